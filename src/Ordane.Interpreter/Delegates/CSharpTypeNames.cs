using System.Text;

using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Delegates;

/// <summary>
/// Host types written as C# source: the error messages tell a developer what to type, and the
/// bindings generator writes the same text into code that must compile.
/// </summary>
internal static class CSharpTypeNames
{
    /// <summary>
    /// The type as C# source. <paramref name="qualified"/> writes every name with <c>global::</c>
    /// and its namespace (for generated code); otherwise types of the namespace <c>System</c>
    /// drop it, as they read in code that has <c>using System;</c>.
    /// </summary>
    public static string Of(Type type, bool qualified = false)
    {
        var sb = new StringBuilder();
        Append(sb, type, qualified);
        return sb.ToString();
    }

    /// <summary>Whether generated code outside the type's assembly can name it.</summary>
    public static bool IsNameable(Type type)
    {
        if (type.IsGenericParameter || type.IsPointer || type.IsByRef || type.IsFunctionPointer) return false;
        if (type.HasElementType) return IsNameable(type.GetElementType()!);
        for (var t = type; t is not null; t = t.DeclaringType)
            if (!(t.IsPublic || t.IsNestedPublic)) return false;
        return !type.IsGenericType || type.GetGenericArguments().All(IsNameable);
    }

    private static void Append(StringBuilder sb, Type type, bool qualified)
    {
        if (PrimitiveTypes.Keyword(type) is { } keyword) { sb.Append(keyword); return; }
        if (type.IsArray)
        {
            Append(sb, type.GetElementType()!, qualified);
            sb.Append('[').Append(',', type.GetArrayRank() - 1).Append(']');
            return;
        }
        if (type.IsByRef || type.IsPointer)
        {
            Append(sb, type.GetElementType()!, qualified);
            sb.Append(type.IsByRef ? "&" : "*");
            return;
        }
        if (type.IsGenericParameter) { sb.Append(type.Name); return; }
        if (Nullable.GetUnderlyingType(type) is { } under)
        {
            Append(sb, under, qualified);
            sb.Append('?');
            return;
        }

        // Nested generic types carry all their arguments on the innermost type; each level of
        // the declaring chain takes the ones it declares itself.
        var args = type.IsGenericType ? type.GetGenericArguments() : [];
        var chain = new List<Type>();
        for (var t = type; t is not null; t = t.DeclaringType) chain.Add(t);
        chain.Reverse();
        var outermost = chain[0];
        if (qualified) sb.Append("global::");
        if (!string.IsNullOrEmpty(outermost.Namespace) && (qualified || outermost.Namespace != "System"))
            sb.Append(outermost.Namespace).Append('.');
        int used = 0;
        for (int i = 0; i < chain.Count; i++)
        {
            if (i > 0) sb.Append('.');
            var level = chain[i];
            var name = level.Name;
            int tick = name.IndexOf('`', StringComparison.Ordinal);
            sb.Append(tick < 0 ? name : name[..tick]);
            int declared = level.IsGenericType ? level.GetGenericArguments().Length : 0;
            if (declared > used && used < args.Length)
            {
                sb.Append('<');
                for (int k = used; k < declared && k < args.Length; k++)
                {
                    if (k > used) sb.Append(", ");
                    Append(sb, args[k], qualified);
                }
                sb.Append('>');
                used = declared;
            }
        }
    }
}