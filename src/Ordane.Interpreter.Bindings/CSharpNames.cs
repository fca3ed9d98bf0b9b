using System.Text;

namespace Ordane.Interpreter.Generation;

/// <summary>How host types and members are spelled in generated C#.</summary>
public static class CSharpNames
{
    private static readonly HashSet<string> Keywords = new(StringComparer.Ordinal)
    {
        "abstract", "as", "base", "bool", "break", "byte", "case", "catch", "char", "checked", "class", "const", "continue",
        "decimal", "default", "delegate", "do", "double", "else", "enum", "event", "explicit", "extern", "false", "finally",
        "fixed", "float", "for", "foreach", "goto", "if", "implicit", "in", "int", "interface", "internal", "is", "lock",
        "long", "namespace", "new", "null", "object", "operator", "out", "override", "params", "private", "protected",
        "public", "readonly", "ref", "return", "sbyte", "sealed", "short", "sizeof", "stackalloc", "static", "string",
        "struct", "switch", "this", "throw", "true", "try", "typeof", "uint", "ulong", "unchecked", "unsafe", "ushort",
        "using", "virtual", "void", "volatile", "while",
    };

    /// <summary>An identifier, escaped with @ when it is a keyword.</summary>
    public static string Identifier(string name) => Keywords.Contains(name) ? "@" + name : name;

    /// <summary>
    /// The fully qualified C# spelling of a closed host type (<c>global::Ns.Outer.Inner&lt;global::System.Int32&gt;[]</c>),
    /// or null when C# cannot name it here: pointers, by-refs, open generic parameters and types
    /// that are not public.
    /// </summary>
    public static string? TypeName(Type t)
    {
        if (t.IsByRef || t.IsPointer || t.IsFunctionPointer || t.IsGenericParameter || t.ContainsGenericParameters || !t.IsVisible) return null;
        if (t.IsArray)
        {
            var e = TypeName(t.GetElementType()!);
            if (e is null) return null;
            return e + (t.IsSZArray ? "[]" : "[" + new string(',', t.GetArrayRank() - 1) + "]");
        }
        if (t == typeof(void)) return "void";
        return Named(t, t.IsGenericType ? t.GetGenericArguments() : []);
    }

    /// <summary>
    /// A named type given all its generic arguments: a type nested in a generic type carries the
    /// enclosing type's arguments first (List&lt;int&gt;.Enumerator is Enumerator over [int]).
    /// </summary>
    private static string? Named(Type t, Type[] args)
    {
        var def = t.IsGenericType ? t.GetGenericTypeDefinition() : t;
        var b = new StringBuilder("global::");
        int own = def.IsGenericType ? def.GetGenericArguments().Length : 0;
        if (def.IsNested)
        {
            var outerDef = def.DeclaringType!;
            int outerCount = outerDef.IsGenericTypeDefinition ? outerDef.GetGenericArguments().Length : 0;
            if (outerCount > args.Length) return null;
            var outer = Named(outerDef, args[..outerCount]);
            if (outer is null) return null;
            b.Clear().Append(outer).Append('.');
            args = args[outerCount..];
            own -= outerCount;
        }
        else if (!string.IsNullOrEmpty(def.Namespace))
        {
            foreach (var part in def.Namespace.Split('.')) b.Append(Identifier(part)).Append('.');
        }
        string name = def.Name;
        int tick = name.IndexOf('`');
        if (tick >= 0) name = name[..tick];
        b.Append(Identifier(name));
        if (own > 0)
        {
            if (args.Length != own) return null;
            b.Append('<');
            for (int i = 0; i < args.Length; i++)
            {
                var a = TypeName(args[i]);
                if (a is null) return null;
                if (i > 0) b.Append(", ");
                b.Append(a);
            }
            b.Append('>');
        }
        return b.ToString();
    }

    /// <summary>A C# string literal.</summary>
    public static string Literal(string s)
    {
        var b = new StringBuilder("\"");
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': b.Append("\\\""); break;
                case '\\': b.Append("\\\\"); break;
                case '\n': b.Append("\\n"); break;
                case '\r': b.Append("\\r"); break;
                case '\t': b.Append("\\t"); break;
                default:
                    if (char.IsControl(c) || char.IsSurrogate(c)) b.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
                    else b.Append(c);
                    break;
            }
        }
        return b.Append('"').ToString();
    }
}