using System.Reflection;
using System.Text;

using static Ordane.Interpreter.Generation.CSharpNames;

namespace Ordane.Interpreter.Generation;

/// <summary>
/// Static call stubs for the host methods, constructors, property and event accessors and
/// operators the hot code calls, registered as generated redirections: a stub reads the
/// arguments from the interpreter's slots with the typed reads of the call context, calls the
/// member directly and leaves the result typed, so no reflection is involved.
/// </summary>
public sealed class HostCallEmitter : IBindingEmitter
{
    private const string Context = "global::Ordane.Interpreter.Redirection.RedirectionContext";

    /// <inheritdoc/>
    public string Name => "HostCalls";

    /// <inheritdoc/>
    public int Order => 0;

    /// <inheritdoc/>
    public void Emit(BindingContext context, BindingOutput output)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(output);
        foreach (var (member, reason) in context.UnresolvedReferences) output.AddSkipped(member, reason);
        int n = 0;
        foreach (var m in context.HostMethods)
        {
            string label = Label(m);
            string? lookup = null;
            string? body = Reject(m) is { } why ? null : Body(m, out why);
            if (body is not null) lookup = Lookup(m, out why);
            if (body is null || lookup is null)
            {
                output.AddSkipped(label, why!);
                continue;
            }
            foreach (var o in Obsolete(m))
                if (o.DiagnosticId is { Length: > 0 } id) output.SuppressWarning(id);
            // A stub hands a Lock on as an object, as the reflection call would; it never locks on it.
            if (m.DeclaringType == typeof(Lock) || (m is MethodInfo { ReturnType: var rt } && rt == typeof(Lock)) || m.GetParameters().Any(p => p.ParameterType == typeof(Lock)))
                output.SuppressWarning("CS9216");
            string stub = "HostCall" + n++.ToString(System.Globalization.CultureInfo.InvariantCulture);
            output.AddMember($"// {label}\n{Requirements(m)}private static void {stub}({Context} call)\n{{\n{body}}}");
            output.AddStatement($"domain.TryAddGeneratedRedirection({lookup}, {stub});");
            // FindMethod's annotation keeps every method of the types it is given, and marking a
            // method that needs unreferenced code when invoked by reflection is reported here.
            output.AddAttribute(LookupOnly("IL2026"));
            output.AddAttribute(LookupOnly("IL2111"));
            if (m is MethodInfo { IsGenericMethod: true })
            {
                output.AddAttribute("""global::System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Each instantiation made here is one a stub of this class calls directly, so a native image has its code.")""");
                output.AddAttribute("""global::System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2060", Justification = "Each instantiation made here is one a stub of this class calls directly, so its code is kept.")""");
            }
        }
        EmitFields(context, output);
    }

    private static string LookupOnly(string id)
        => $$"""global::System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "{{id}}", Justification = "The members are only looked up here, to key their redirections; nothing is invoked through reflection, and each stub calls its member directly, where the analysis sees it.")""";

    /// <summary>Accessor stubs for the host fields the hot code reads and writes.</summary>
    private static void EmitFields(BindingContext context, BindingOutput output)
    {
        int n = 0;
        foreach (var f in context.HostFields)
        {
            string label = (f.DeclaringType?.ToString() ?? "?") + "::" + f.Name;
            if (RejectField(f) is { } why)
            {
                output.AddSkipped(label, why);
                continue;
            }
            var dt = f.DeclaringType!;
            string type = TypeName(dt)!;
            string owner = f.IsStatic ? type
                : dt.IsValueType ? $"call.GetInstanceRef<{type}>()"
                : dt == typeof(string) ? "call.GetString(0)!" : $"call.GetReference<{type}>(0)!";
            string access = owner + "." + Identifier(f.Name);
            string id = n++.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (f.GetCustomAttribute<ObsoleteAttribute>() is { DiagnosticId: { Length: > 0 } diag }) output.SuppressWarning(diag);
            output.AddMember($"// {label}\nprivate static void FieldGet{id}({Context} call)\n{{\n    var value = {access};\n    {Return(f.FieldType, "value")};\n}}");
            string setter = "null";
            if (!f.IsInitOnly)
            {
                output.AddMember($"// {label}\nprivate static void FieldSet{id}({Context} call)\n{{\n    {access} = {Arg(f.FieldType, f.IsStatic ? 0 : 1)};\n}}");
                setter = "FieldSet" + id;
            }
            output.AddStatement($"domain.TryAddGeneratedFieldAccessors(FindField(typeof({type}), {Literal(f.Name)}), FieldGet{id}, {setter});");
        }
    }

    private static string? RejectField(FieldInfo f)
    {
        var dt = f.DeclaringType;
        if (dt is null) return "a global field";
        if (f.IsLiteral) return "a constant (hot code has its value)";
        if (!f.IsPublic) return "not public";
        if (dt.IsByRefLike) return "a field of a ref struct";
        if (TypeName(dt) is null) return "its declaring type is not public";
        var t = f.FieldType;
        if (t.IsPointer || t.IsFunctionPointer || t.IsByRef || t.IsByRefLike) return "a pointer, reference or ref struct field";
        if (TypeName(t) is null) return $"its type {t} cannot be named from C#";
        if (f.GetCustomAttribute<ObsoleteAttribute>() is { IsError: true }) return "obsolete as an error";
        if (t == typeof(Lock)) return "a Lock field (the interpreter hands it on)";
        return null;
    }

    private static string Label(MethodBase m)
        => (m.DeclaringType?.ToString() ?? "?") + "::" + m.Name + "(" + string.Join(", ", m.GetParameters().Select(p => p.ParameterType.ToString())) + ")";

    /// <summary>Why a member gets no stub, or null when it can have one.</summary>
    private static string? Reject(MethodBase m)
    {
        var dt = m.DeclaringType;
        if (dt is null) return "a global function";
        if (dt.IsInterface) return "an interface member: hot objects implement it with their own methods, which the interpreter dispatches to";
        if (dt == typeof(object) || dt == typeof(ValueType) || dt == typeof(Enum) || dt == typeof(Exception) || (dt == typeof(Array) && !m.IsStatic) || typeof(Delegate).IsAssignableFrom(dt)
            || (dt.IsGenericType && dt.GetGenericTypeDefinition() == typeof(Nullable<>)))
            return "handled by the interpreter itself (hot overrides, enums, nullables, delegates)";
        if (dt.IsByRefLike) return "a member of a ref struct";
        if (TypeName(dt) is null) return "its declaring type is not public";
        if (!m.IsPublic) return "not public";
        if (m.ContainsGenericParameters) return "generic over types the host's constraints reject; called through reflection";
        if ((m.CallingConvention & CallingConventions.VarArgs) != 0) return "a varargs method";
        if (m is ConstructorInfo && dt.IsAbstract) return "a constructor of an abstract class";
        if (m is ConstructorInfo && typeof(Attribute).IsAssignableFrom(dt)) return "an attribute constructor (metadata, not a call)";
        if (m.CustomAttributes.Any(a => a.AttributeType.FullName == "System.Diagnostics.CodeAnalysis.ExperimentalAttribute")) return "experimental";
        foreach (var p in m.GetParameters())
        {
            var t = p.ParameterType;
            if (t.IsByRef) t = t.GetElementType()!;
            if (t.IsPointer || t.IsFunctionPointer) return "takes a pointer";
            if (t.IsByRefLike) return "takes a ref struct";
            if (TypeName(t) is null) return $"its parameter type {t} cannot be named from C#";
        }
        if (m is MethodInfo mi)
        {
            var r = mi.ReturnType;
            if (r.IsByRef) return "returns by reference";
            if (r.IsPointer || r.IsFunctionPointer) return "returns a pointer";
            if (r.IsByRefLike) return "returns a ref struct";
            if (TypeName(r) is null) return $"its return type {r} cannot be named from C#";
            foreach (var g in mi.IsGenericMethod ? mi.GetGenericArguments() : [])
                if (g.IsByRefLike || TypeName(g) is null) return $"its generic argument {g} cannot be named from C#";
        }
        if (Obsolete(m).Any(o => o.IsError)) return "obsolete as an error";
        return null;
    }

    /// <summary>The registration's method lookup expression.</summary>
    private static string? Lookup(MethodBase m, out string? why)
    {
        why = null;
        var def = m is MethodInfo { IsGenericMethod: true } g ? g.GetGenericMethodDefinition() : m;
        var ps = string.Join(", ", def.GetParameters().Select(p => Literal(p.ParameterType.ToString())));
        string find = $"FindMethod(typeof({TypeName(m.DeclaringType!)}), {Literal(m.Name)}, {(def.IsGenericMethodDefinition ? def.GetGenericArguments().Length : 0)}, new string[] {{ {ps} }})";
        if (m is MethodInfo { IsGenericMethod: true } gm)
            return $"((global::System.Reflection.MethodInfo){find}).MakeGenericMethod({string.Join(", ", gm.GetGenericArguments().Select(a => "typeof(" + TypeName(a) + ")"))})";
        return find;
    }

    /// <summary>
    /// Argument expressions of one stub. A by-reference argument is read into a local before the
    /// call, passed as <c>ref</c>, <c>out</c> or <c>in</c>, and written back after it.
    /// </summary>
    private sealed class Arguments
    {
        public readonly StringBuilder Before = new();
        public readonly StringBuilder After = new();

        public string Of(ParameterInfo[] ps, Func<int, string> index)
            => string.Join(", ", ps.Select((p, k) => Of(p, index(k), k)));

        public string Of(ParameterInfo p, string index, int k)
        {
            var t = p.ParameterType;
            if (!t.IsByRef) return Arg(t, index);
            var e = t.GetElementType()!;
            string local = "arg" + k.ToString(System.Globalization.CultureInfo.InvariantCulture);
            string mode = p.IsOut ? "out" : p.IsIn ? "in" : "ref";
            // An out reference may come back null whatever its annotation ([MaybeNullWhen]); a
            // ref one must match the parameter's annotation exactly.
            bool nullable = !e.IsValueType && (mode == "out" || (mode == "ref" && !Generic(p) && Nullability.Create(p).ReadState == NullabilityState.Nullable));
            string read = Arg(e, index);
            if (nullable && read.EndsWith('!')) read = read[..^1];
            Before.Append($"    {TypeName(e)}{(nullable ? "?" : "")} {local} = {read};\n");
            if (mode != "in") After.Append($"    call.{(e.IsValueType ? "SetByRef" : "SetByRefObject")}({index}, {local});\n");
            return mode + " " + local;
        }
    }

    private static readonly NullabilityInfoContext Nullability = new();

    /// <summary>
    /// Whether the parameter's declared type is a generic parameter: its annotation then follows
    /// the type argument, which the stubs always spell without '?'.
    /// </summary>
    private static bool Generic(ParameterInfo p)
    {
        var m = p.Member as MethodBase;
        if (m is MethodInfo { IsGenericMethod: true } gm) m = gm.GetGenericMethodDefinition();
        if (m?.DeclaringType is { IsConstructedGenericType: true } ct)
            m = MethodBase.GetMethodFromHandle(m.MethodHandle, ct.GetGenericTypeDefinition().TypeHandle);
        var declared = m?.GetParameters()[p.Position].ParameterType;
        return declared is not null && (declared.HasElementType ? declared.GetElementType()! : declared).ContainsGenericParameters;
    }

    private static Func<int, string> From(int first) => k => (first + k).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The stub's statements, or null (with the reason) when C# cannot call the member directly.</summary>
    private static string? Body(MethodBase m, out string? why)
    {
        why = null;
        var dt = m.DeclaringType!;
        string type = TypeName(dt)!;
        var ps = m.GetParameters();
        var args = new Arguments();
        var b = new StringBuilder();

        if (m is ConstructorInfo)
        {
            if (!dt.IsValueType)
            {
                string list = args.Of(ps, From(0));
                b.Append(args.Before).Append($"    var value = new {type}({list});\n").Append(args.After).Append("    call.ReturnObject(value);\n");
                return b.ToString();
            }
            // A struct is constructed either as a new value (newobj) or in place at an address.
            b.Append("    int first = call.IsConstructing ? 0 : 1;\n");
            string slist = args.Of(ps, k => "first + " + k.ToString(System.Globalization.CultureInfo.InvariantCulture));
            b.Append(args.Before).Append($"    var value = new {type}({slist});\n").Append(args.After);
            b.Append("    if (call.IsConstructing) call.ReturnValue(value);\n    else call.SetByRef(0, value);\n");
            return b.ToString();
        }

        var mi = (MethodInfo)m;
        int first = m.IsStatic ? 0 : 1;
        string receiver;
        if (m.IsStatic) receiver = type;
        else if (dt.IsPrimitive || dt.IsEnum)
        {
            b.Append($"    var self = call.GetValue<{type}>(0);\n");
            receiver = "self";
        }
        else if (dt.IsValueType)
        {
            // In place, as a native call on the variable: a struct that other threads or its own
            // callbacks also touch (a value-task source) must not be copied out and back.
            b.Append($"    ref var self = ref call.GetInstanceRef<{type}>();\n");
            receiver = "self";
        }
        else receiver = dt == typeof(string) ? "call.GetString(0)!" : $"call.GetReference<{type}>(0)!";

        string? expr = Expression(mi, receiver, ps, first, args, out bool isStatement, out why);
        if (expr is null) return null;
        var ret = mi.ReturnType;
        b.Append(args.Before);
        if (ret == typeof(void) || isStatement) b.Append("    ").Append(expr).Append(";\n");
        else b.Append("    var result = ").Append(expr).Append(";\n");
        b.Append(args.After);
        if (ret != typeof(void) && !isStatement) b.Append("    ").Append(Return(ret, "result")).Append(";\n");
        return b.ToString();
    }

    private static string? Expression(MethodInfo m, string receiver, ParameterInfo[] ps, int first, Arguments args, out bool isStatement, out string? why)
    {
        isStatement = false;
        why = null;
        string name = m.Name;
        if (m.IsSpecialName)
        {
            if (name.StartsWith("op_", StringComparison.Ordinal))
                return Operator(m, ps, first, out why);
            if (ps.Any(p => p.ParameterType.IsByRef)) { why = "an accessor with a by-reference parameter"; return null; }
            if (name.StartsWith("get_", StringComparison.Ordinal) || name.StartsWith("set_", StringComparison.Ordinal))
            {
                var prop = m.DeclaringType!.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly)
                    .FirstOrDefault(p => m.Equals(p.GetMethod) || m.Equals(p.SetMethod));
                if (prop is null) { why = "an accessor without its property"; return null; }
                bool setter = m.Equals(prop.SetMethod);
                var index = prop.GetIndexParameters();
                string target = index.Length > 0
                    ? $"{receiver}[{args.Of(index, From(first))}]"
                    : $"{receiver}.{Identifier(prop.Name)}";
                if (!setter) return target;
                isStatement = true;
                return $"{target} = {Arg(ps[^1].ParameterType, first + ps.Length - 1)}";
            }
            if (name.StartsWith("add_", StringComparison.Ordinal) || name.StartsWith("remove_", StringComparison.Ordinal))
            {
                var ev = m.DeclaringType!.GetEvents(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly)
                    .FirstOrDefault(e => m.Equals(e.AddMethod) || m.Equals(e.RemoveMethod));
                if (ev is null || ps.Length != 1) { why = "an accessor without its event"; return null; }
                isStatement = true;
                return $"{receiver}.{Identifier(ev.Name)} {(m.Equals(ev.AddMethod) ? "+=" : "-=")} {Arg(ps[0].ParameterType, first)}";
            }
        }
        string targs = m.IsGenericMethod ? "<" + string.Join(", ", m.GetGenericArguments().Select(a => TypeName(a))) + ">" : "";
        return $"{receiver}.{Identifier(name)}{targs}({args.Of(ps, From(first))})";
    }

    private static readonly Dictionary<string, string> Binary = new(StringComparer.Ordinal)
    {
        ["op_Addition"] = "+",
        ["op_Subtraction"] = "-",
        ["op_Multiply"] = "*",
        ["op_Division"] = "/",
        ["op_Modulus"] = "%",
        ["op_Equality"] = "==",
        ["op_Inequality"] = "!=",
        ["op_LessThan"] = "<",
        ["op_GreaterThan"] = ">",
        ["op_LessThanOrEqual"] = "<=",
        ["op_GreaterThanOrEqual"] = ">=",
        ["op_BitwiseAnd"] = "&",
        ["op_BitwiseOr"] = "|",
        ["op_ExclusiveOr"] = "^",
        ["op_LeftShift"] = "<<",
        ["op_RightShift"] = ">>",
        ["op_UnsignedRightShift"] = ">>>",
    };

    private static readonly Dictionary<string, string> Unary = new(StringComparer.Ordinal)
    {
        ["op_UnaryNegation"] = "-",
        ["op_UnaryPlus"] = "+",
        ["op_LogicalNot"] = "!",
        ["op_OnesComplement"] = "~",
    };

    private static string? Operator(MethodInfo m, ParameterInfo[] ps, int first, out string? why)
    {
        why = null;
        if (ps.Any(p => p.ParameterType.IsByRef && !p.IsIn)) { why = "an operator with a ref parameter"; return null; }
        // Operator syntax passes 'in' operands itself: read them by value.
        var types = ps.Select(p => p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType).ToArray();
        if (ps.Length == 2 && Binary.TryGetValue(m.Name, out var op))
            return $"{Arg(types[0], first)} {op} {Arg(types[1], first + 1)}";
        if (ps.Length == 1 && Unary.TryGetValue(m.Name, out var uop))
            return $"{uop}{Arg(types[0], first)}";
        if (ps.Length == 1 && m.Name is "op_Implicit" or "op_Explicit")
            return $"({TypeName(m.ReturnType)}){Arg(types[0], first)}";
        why = $"the operator {m.Name} has no plain C# form here";
        return null;
    }

    private static string Arg(Type t, int index) => Arg(t, index.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The typed read of one argument as an expression of exactly the parameter's type.</summary>
    private static string Arg(Type t, string index)
    {
        if (t == typeof(bool)) return $"call.GetBoolean({index})";
        if (t == typeof(int)) return $"call.GetInt32({index})";
        if (t == typeof(uint) || t == typeof(short) || t == typeof(ushort) || t == typeof(byte) || t == typeof(sbyte) || t == typeof(char))
            return $"unchecked(({TypeName(t)})call.GetInt32({index}))";
        if (t == typeof(long)) return $"call.GetInt64({index})";
        if (t == typeof(ulong) || t == typeof(nint) || t == typeof(nuint)) return $"unchecked(({TypeName(t)})call.GetInt64({index}))";
        if (t == typeof(float)) return $"call.GetSingle({index})";
        if (t == typeof(double)) return $"call.GetDouble({index})";
        if (t.IsValueType) return $"call.GetValue<{TypeName(t)}>({index})";
        if (t == typeof(string)) return $"call.GetString({index})!";
        if (t == typeof(object)) return $"call.GetObject({index})!";
        return $"call.GetReference<{TypeName(t)}>({index})!";
    }

    /// <summary>The typed result statement for a value of type <paramref name="t"/>.</summary>
    private static string Return(Type t, string value)
    {
        if (t == typeof(bool)) return $"call.ReturnBoolean({value})";
        if (t == typeof(int) || t == typeof(short) || t == typeof(ushort) || t == typeof(byte) || t == typeof(sbyte) || t == typeof(char))
            return $"call.ReturnInt32({value})";
        if (t == typeof(uint)) return $"call.ReturnInt32(unchecked((int){value}))";
        if (t == typeof(long) || t == typeof(nint)) return $"call.ReturnInt64({value})";
        if (t == typeof(ulong) || t == typeof(nuint)) return $"call.ReturnInt64(unchecked((long){value}))";
        if (t == typeof(float)) return $"call.ReturnSingle({value})";
        if (t == typeof(double)) return $"call.ReturnDouble({value})";
        if (t.IsValueType) return $"call.ReturnValue({value})";
        return $"call.ReturnObject({value})";
    }

    /// <summary>
    /// For a member that needs unreferenced or dynamic code, the suppressions its stub carries: the
    /// stub makes the call hot code asked for, so it needs what that call needs and no more.
    /// </summary>
    private static string Requirements(MethodBase m)
    {
        const string why = "Hot code calls this member; the stub makes the call hot code asked for, which needs what the member says it needs.";
        var b = new StringBuilder();
        bool Has(string name) => m.GetCustomAttributesData().Any(a => a.AttributeType.FullName == name)
            || m.DeclaringType!.GetCustomAttributesData().Any(a => a.AttributeType.FullName == name);
        if (Has("System.Diagnostics.CodeAnalysis.RequiresUnreferencedCodeAttribute"))
            b.Append($$"""[global::System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "{{why}}")]""").Append('\n');
        if (Has("System.Diagnostics.CodeAnalysis.RequiresDynamicCodeAttribute"))
            b.Append($$"""[global::System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("AOT", "IL3050", Justification = "{{why}}")]""").Append('\n');
        return b.ToString();
    }

    /// <summary>The obsolete marks on a member and on every type its stub names.</summary>
    private static IEnumerable<ObsoleteAttribute> Obsolete(MethodBase m)
    {
        var types = new List<Type> { m.DeclaringType! };
        types.AddRange(m.GetParameters().Select(p => p.ParameterType));
        if (m is MethodInfo mi)
        {
            types.Add(mi.ReturnType);
            if (mi.IsGenericMethod) types.AddRange(mi.GetGenericArguments());
        }
        var marks = new List<ObsoleteAttribute>();
        if (m.GetCustomAttribute<ObsoleteAttribute>() is { } own) marks.Add(own);
        var seen = new HashSet<Type>();
        while (types.Count > 0)
        {
            var t = types[^1];
            types.RemoveAt(types.Count - 1);
            if (t.HasElementType) t = t.GetElementType()!;
            if (!seen.Add(t)) continue;
            // Ref structs carry an error-level obsolete mark for compilers that predate them.
            if (!t.IsByRefLike && t.GetCustomAttribute<ObsoleteAttribute>(inherit: false) is { } o) marks.Add(o);
            if (t.IsNested) types.Add(t.DeclaringType!);
            if (t.IsConstructedGenericType) types.AddRange(t.GetGenericArguments());
        }
        return marks;
    }

}