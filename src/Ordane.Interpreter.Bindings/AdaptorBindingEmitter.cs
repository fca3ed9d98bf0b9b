using System.Reflection;
using System.Reflection.Metadata;
using System.Text;

namespace Ordane.Interpreter.Generation;

/// <summary>
/// Writes a cross-binding adaptor for every host class the hot assembly derives from, and every
/// host interface it implements, that has none built in: a subclass that forwards each
/// overridable member to the hot method of the same name and parameter types, and otherwise (or
/// when hot code calls <c>base.Member()</c>) runs the host implementation; an interface's members
/// always run the hot implementation. <c>RegisterAdaptors</c> registers each one unless the host
/// registered its own for that class or interface first.
/// </summary>
public sealed class AdaptorBindingEmitter : IBindingEmitter
{
    public string Name => "Adaptors";
    public int Order => 200;

    private const string Method = "global::Ordane.Interpreter.Interop.AdaptorMethod";
    private const string Instance = "global::Ordane.Interpreter.HotInstance";

    public void Emit(BindingContext context, BindingOutput output)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(output);
        var reader = context.Reader;
        var bases = new List<Type>();
        foreach (var h in reader.TypeDefinitions)
        {
            var td = reader.GetTypeDefinition(h);
            if (td.BaseType.IsNil || context.ResolveHostType(td.BaseType) is not { } b || bases.Contains(b)) continue;
            if (Reason(b) is { } reason)
            {
                if (reason.Length > 0) output.AddSkipped(b.FullName ?? b.Name, reason);
                continue;
            }
            bases.Add(b);
        }
        foreach (var h in reader.TypeDefinitions.SelectMany(t => reader.GetTypeDefinition(t).GetInterfaceImplementations()))
        {
            if (context.ResolveHostType(reader.GetInterfaceImplementation(h).Interface) is not { IsInterface: true } iface || bases.Contains(iface)) continue;
            if (InterfaceReason(iface) is { } reason)
            {
                if (reason.Length > 0) output.AddSkipped(iface.FullName ?? iface.Name, reason);
                continue;
            }
            bases.Add(iface);
        }
        if (bases.Count == 0) return;
        output.SuppressWarning("CS0672"); // an override of an obsolete member
        output.SuppressWarning("CS0809");
        for (int i = 0; i < bases.Count; i++)
        {
            string? adaptor = bases[i].IsInterface ? InterfaceAdaptor(bases[i], i, out string? problem) : Adaptor(bases[i], i, out problem);
            if (adaptor is null)
            {
                output.AddSkipped(bases[i].FullName ?? bases[i].Name, problem!);
                continue;
            }
            string baseName = CSharpNames.TypeName(bases[i])!;
            output.AddMember(adaptor);
            output.AddStatement($"if (!domain.HasCrossBindingAdaptor(typeof({baseName}))) domain.RegisterCrossBindingAdaptor(new AdaptorsDefinition{i}());");
        }
    }

    /// <summary>Why a base class gets no generated adaptor ("" when it needs none and deserves no note), or null.</summary>
    private static string? Reason(Type b)
    {
        if (b == typeof(object) || b == typeof(ValueType) || b == typeof(Enum) || b == typeof(MulticastDelegate) || b == typeof(Delegate) || b == typeof(Attribute)) return "";
        if (typeof(Exception).IsAssignableFrom(b)) return ""; // hot exceptions are host exceptions already
        if (typeof(Interop.IHotAdaptor).IsAssignableFrom(b)) return "";
        if (b.IsGenericType && (b.GetGenericTypeDefinition() == typeof(Comparer<>) || b.GetGenericTypeDefinition() == typeof(EqualityComparer<>))) return "";
        if (IsPlain(b)) return "";
        if (b.IsSealed) return "the class is sealed";
        if (CSharpNames.TypeName(b) is null) return "generated code cannot name the class";
        return null;
    }

    /// <summary>
    /// Interfaces every hot object answers to already, or that the interpreter adapts itself,
    /// get no generated adaptor: registering one would take their place.
    /// </summary>
    private static readonly Type[] Answered =
    [
        typeof(IDisposable), typeof(System.Collections.IEnumerable), typeof(System.Collections.IEnumerator), typeof(IComparable),
        typeof(System.Collections.IComparer), typeof(System.Collections.IEqualityComparer), typeof(IFormattable), typeof(IAsyncDisposable),
        typeof(System.Threading.Tasks.Sources.IValueTaskSource), typeof(IComparer<>), typeof(IEqualityComparer<>), typeof(IComparable<>),
        typeof(IEquatable<>), typeof(IEnumerable<>), typeof(IEnumerator<>), typeof(System.Threading.Tasks.Sources.IValueTaskSource<>),
        typeof(IAsyncEnumerator<>), typeof(IAsyncEnumerable<>),
        // What the compiler implements for async methods and awaiters, which the interpreter drives itself.
        typeof(System.Runtime.CompilerServices.IAsyncStateMachine), typeof(System.Runtime.CompilerServices.INotifyCompletion),
        typeof(System.Runtime.CompilerServices.ICriticalNotifyCompletion),
    ];

    private static string? InterfaceReason(Type iface)
    {
        var def = iface.IsGenericType ? iface.GetGenericTypeDefinition() : iface;
        if (Array.IndexOf(Answered, def) >= 0) return "";
        if (CSharpNames.TypeName(iface) is null) return "generated code cannot name the interface";
        return null;
    }

    /// <summary>An interface adaptor: every member of the interface and the interfaces it extends runs the hot implementation.</summary>
    private static string? InterfaceAdaptor(Type iface, int index, out string? problem)
    {
        problem = null;
        string name = CSharpNames.TypeName(iface)!;
        var fields = new StringBuilder();
        var members = new StringBuilder();
        int n = 0;
        foreach (var t in new[] { iface }.Concat(iface.GetInterfaces()))
        {
            string owner = CSharpNames.TypeName(t)!;
            if (owner is null) { problem = $"generated code cannot name {t}"; return null; }
            var accessors = new HashSet<MethodInfo>();
            foreach (var p in t.GetProperties())
            {
                var get = p.GetMethod;
                var set = p.SetMethod;
                if (get is not null) accessors.Add(get);
                if (set is not null) accessors.Add(set);
                if ((get is null || !get.IsAbstract || get.IsStatic) && (set is null || !set.IsAbstract || set.IsStatic)) continue;
                var indexes = p.GetIndexParameters();
                string? type = CSharpNames.TypeName(p.PropertyType);
                if (type is null || p.PropertyType.IsByRefLike || indexes.Any(x => CSharpNames.TypeName(x.ParameterType) is null || x.ParameterType.IsByRef))
                {
                    problem = $"its property {p.Name} cannot be forwarded";
                    return null;
                }
                string paramList = string.Join(", ", indexes.Select((x, i) => $"{CSharpNames.TypeName(x.ParameterType)} i{i}"));
                string argList = string.Join(", ", indexes.Select((_, i) => $"i{i}"));
                string head = indexes.Length == 0 ? $"{owner}.{CSharpNames.Identifier(p.Name)}" : $"{owner}.this[{paramList}]";
                members.Append($"    {type} {head}\n    {{\n");
                if (get is { IsAbstract: true })
                {
                    string f = $"s_m{n++}";
                    string types = string.Concat(indexes.Select(x => $", typeof({CSharpNames.TypeName(x.ParameterType)})"));
                    fields.Append($"    private static readonly {Method} {f} = new({CSharpNames.Literal(get.Name)}{(indexes.Length == 0 ? ", 0" : types)});\n");
                    members.Append($"        get => {f}.Invoke<{type}>(Instance{(indexes.Length > 0 ? ", " + argList : "")});\n");
                }
                if (set is { IsAbstract: true })
                {
                    string f = $"s_m{n++}";
                    string types = string.Concat(indexes.Select(x => $", typeof({CSharpNames.TypeName(x.ParameterType)})")) + $", typeof({type})";
                    fields.Append($"    private static readonly {Method} {f} = new({CSharpNames.Literal(set.Name)}{types});\n");
                    members.Append($"        set => {f}.Invoke(Instance, {(indexes.Length > 0 ? argList + ", value" : "value")});\n");
                }
                members.Append("    }\n");
            }
            foreach (var m in t.GetMethods())
            {
                if (!m.IsAbstract || m.IsStatic || accessors.Contains(m)) continue;
                if (m.IsSpecialName && (m.Name.StartsWith("add_", StringComparison.Ordinal) || m.Name.StartsWith("remove_", StringComparison.Ordinal)))
                {
                    problem = "it declares events";
                    return null;
                }
                var ps = m.GetParameters();
                string? ret = CSharpNames.TypeName(m.ReturnType);
                if (ret is null || m.IsGenericMethod || m.ReturnType.IsByRefLike || ps.Any(p => p.ParameterType.IsByRef || p.ParameterType.IsPointer || p.ParameterType.IsByRefLike || CSharpNames.TypeName(p.ParameterType) is null))
                {
                    problem = $"its method {m.Name} cannot be forwarded";
                    return null;
                }
                string f = $"s_m{n++}";
                string types = string.Concat(ps.Select(p => $", typeof({CSharpNames.TypeName(p.ParameterType)})"));
                fields.Append($"    private static readonly {Method} {f} = new({CSharpNames.Literal(m.Name)}{(ps.Length == 0 ? ", 0" : types)});\n");
                string paramList = string.Join(", ", ps.Select((p, i) => $"{CSharpNames.TypeName(p.ParameterType)} a{i}"));
                string withArgs = string.Concat(ps.Select((_, i) => $", a{i}"));
                string body = m.ReturnType == typeof(void) ? $"{{ {f}.Invoke(Instance{withArgs}); }}" : $"=> {f}.Invoke<{ret}>(Instance{withArgs});";
                members.Append($"    {ret} {owner}.{CSharpNames.Identifier(m.Name)}({paramList}) {body}\n");
            }
        }
        string cls = $"AdaptorsClass{index}";
        var text = new StringBuilder();
        text.Append("#nullable disable\n");
        text.Append($"/// <summary>Hot objects as {iface.Name}: each member runs the hot implementation.</summary>\n");
        text.Append($"private sealed class {cls} : {name}, global::Ordane.Interpreter.Interop.IHotAdaptor\n{{\n");
        text.Append(fields);
        text.Append($"    public {cls}({Instance} instance) {{ Instance = instance; }}\n");
        text.Append($"    public {Instance} Instance {{ get; }}\n");
        text.Append("    public override string ToString() => Instance.ToString();\n");
        text.Append("    public override bool Equals(object obj) => obj is global::Ordane.Interpreter.Interop.IHotAdaptor a ? Instance.Equals(a.Instance) : Instance.Equals(obj);\n");
        text.Append("    public override int GetHashCode() => Instance.GetHashCode();\n");
        text.Append(members);
        text.Append("}\n\n");
        text.Append($"private sealed class AdaptorsDefinition{index} : global::Ordane.Interpreter.Interop.CrossBindingAdaptor\n{{\n");
        text.Append($"    public override global::System.Type BaseType => typeof({name});\n");
        text.Append($"    public override global::System.Type AdaptorType => typeof({cls});\n");
        text.Append($"    public override object CreateAdaptor(global::Ordane.Interpreter.InterpreterDomain domain, {Instance} instance) => new {cls}(instance);\n");
        text.Append("}\n#nullable restore");
        return text.ToString();
    }

    /// <summary>A class with no state and nothing to override (EventArgs) needs no adaptor; the interpreter knows it too.</summary>
    private static bool IsPlain(Type t)
    {
        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (; t != typeof(object); t = t.BaseType!)
        {
            if (t.IsAbstract || t.GetFields(declared).Length != 0) return false;
            foreach (var m in t.GetMethods(declared))
                if (m.IsVirtual && !m.IsFinal) return false;
        }
        return true;
    }

    private static string? Access(MethodBase m) => m.IsPublic ? "public" : m.IsFamily || m.IsFamilyOrAssembly ? "protected" : null;

    private static string? Adaptor(Type b, int index, out string? problem)
    {
        problem = null;
        string baseName = CSharpNames.TypeName(b)!;
        var ctor = b.GetConstructors(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(c => Access(c) is not null && c.GetParameters().All(p => !p.ParameterType.IsByRef && !p.ParameterType.IsPointer && !p.ParameterType.IsByRefLike && CSharpNames.TypeName(p.ParameterType) is not null))
            .OrderBy(c => c.GetParameters().Length).FirstOrDefault();
        if (ctor is null)
        {
            problem = "it has no constructor generated code can call";
            return null;
        }
        const BindingFlags everything = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        if (b.GetMethods(everything).Any(m => m.IsAbstract && Access(m) is null))
        {
            problem = "it has abstract members another assembly cannot override";
            return null;
        }
        string cls = $"AdaptorsClass{index}";
        var fields = new StringBuilder();
        var members = new StringBuilder();
        int n = 0;
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

        // Properties first (their accessors are left out of the methods below).
        var accessors = new HashSet<MethodInfo>();
        foreach (var p in b.GetProperties(all).GroupBy(p => (p.Name, p.GetIndexParameters().Length)).Select(g => g.First()))
        {
            var get = p.GetGetMethod(true);
            var set = p.GetSetMethod(true);
            if (get is not null) accessors.Add(get);
            if (set is not null) accessors.Add(set);
            bool getOk = get is { IsVirtual: true, IsFinal: false } && Access(get) is not null;
            bool setOk = set is { IsVirtual: true, IsFinal: false } && Access(set) is not null;
            if (!getOk && !setOk) continue;
            var indexes = p.GetIndexParameters();
            var type = CSharpNames.TypeName(p.PropertyType);
            if (type is null || p.PropertyType.IsByRefLike || indexes.Any(x => CSharpNames.TypeName(x.ParameterType) is null || x.ParameterType.IsByRef || x.ParameterType.IsByRefLike))
            {
                if ((getOk && get!.IsAbstract) || (setOk && set!.IsAbstract)) { problem = $"its abstract property {p.Name} cannot be forwarded"; return null; }
                continue;
            }
            // Both accessors of one property share its access in C# unless one is narrower.
            string access = Access(getOk ? get! : set!)!;
            string paramList = string.Join(", ", indexes.Select((x, i) => $"{CSharpNames.TypeName(x.ParameterType)} i{i}"));
            string argList = string.Join(", ", indexes.Select((_, i) => $"i{i}"));
            string head = indexes.Length == 0 ? CSharpNames.Identifier(p.Name) : $"this[{paramList}]";
            string baseRef = indexes.Length == 0 ? $"base.{CSharpNames.Identifier(p.Name)}" : $"base[{argList}]";
            members.Append($"    {access} override {type} {head}\n    {{\n");
            if (getOk)
            {
                string f = $"s_m{n++}";
                string types = string.Concat(indexes.Select(x => $", typeof({CSharpNames.TypeName(x.ParameterType)})"));
                fields.Append($"    private static readonly {Method} {f} = new({CSharpNames.Literal(get!.Name)}{(indexes.Length == 0 ? ", 0" : types)});\n");
                string call = $"{f}.TryInvoke<{type}>(Instance, out var r{(indexes.Length > 0 ? ", " + argList : "")})";
                string body = get.IsAbstract ? $"{f}.Invoke<{type}>(Instance{(indexes.Length > 0 ? ", " + argList : "")})" : $"{call} ? r : {baseRef}";
                members.Append($"        {(Access(get) != access ? Access(get) + " " : "")}get => {body};\n");
            }
            if (setOk)
            {
                string f = $"s_m{n++}";
                string types = string.Concat(indexes.Select(x => $", typeof({CSharpNames.TypeName(x.ParameterType)})")) + $", typeof({type})";
                fields.Append($"    private static readonly {Method} {f} = new({CSharpNames.Literal(set!.Name)}{types});\n");
                string args = indexes.Length > 0 ? argList + ", value" : "value";
                string body = set.IsAbstract ? $"{f}.Invoke(Instance, {args});" : $"if (!{f}.TryInvoke(Instance, out _, {args})) {baseRef} = value;";
                members.Append($"        {(Access(set) != access ? Access(set) + " " : "")}set {{ {body} }}\n");
            }
            members.Append("    }\n");
        }

        // The most derived overridable method of each slot.
        var methods = b.GetMethods(all)
            .Where(m => m.IsVirtual && !m.IsFinal && !accessors.Contains(m) && !m.IsSpecialName && m.Name != "Finalize" && Access(m) is not null)
            .GroupBy(m => m.GetBaseDefinition())
            .Select(g => g.OrderByDescending(m => Depth(m.DeclaringType!)).First());
        foreach (var m in methods)
        {
            var ps = m.GetParameters();
            string? ret = CSharpNames.TypeName(m.ReturnType);
            bool forwardable = ret is not null && !m.ReturnType.IsByRefLike && !m.IsGenericMethod
                && ps.All(p => !p.ParameterType.IsByRef && !p.ParameterType.IsPointer && !p.ParameterType.IsByRefLike && CSharpNames.TypeName(p.ParameterType) is not null);
            if (!forwardable)
            {
                if (m.IsAbstract) { problem = $"its abstract method {m.Name} cannot be forwarded"; return null; }
                continue;
            }
            string f = $"s_m{n++}";
            string types = string.Concat(ps.Select(p => $", typeof({CSharpNames.TypeName(p.ParameterType)})"));
            fields.Append($"    private static readonly {Method} {f} = new({CSharpNames.Literal(m.Name)}{(ps.Length == 0 ? ", 0" : types)});\n");
            string paramList = string.Join(", ", ps.Select((p, i) => $"{CSharpNames.TypeName(p.ParameterType)} a{i}"));
            string argList = string.Join(", ", ps.Select((_, i) => $"a{i}"));
            string withArgs = ps.Length > 0 ? ", " + argList : "";
            string name = CSharpNames.Identifier(m.Name);
            string body = m.ReturnType == typeof(void)
                ? (m.IsAbstract ? $"{{ {f}.Invoke(Instance{withArgs}); }}" : $"{{ if (!{f}.TryInvoke(Instance, out _{withArgs})) base.{name}({argList}); }}")
                : (m.IsAbstract ? $"=> {f}.Invoke<{ret}>(Instance{withArgs});" : $"=> {f}.TryInvoke<{ret}>(Instance, out var r{withArgs}) ? r : base.{name}({argList});");
            members.Append($"    {Access(m)} override {ret} {name}({paramList}) {body}\n");
        }

        string ctorArgs = string.Join(", ", ctor.GetParameters().Select(p => $"default({CSharpNames.TypeName(p.ParameterType)})"));
        var text = new StringBuilder();
        text.Append("#nullable disable\n");
        text.Append($"/// <summary>The host face of hot classes deriving from {b.Name}: each overridable member runs the hot override when there is one.</summary>\n");
        text.Append($"private sealed class {cls} : {baseName}, global::Ordane.Interpreter.Interop.IHotAdaptor\n{{\n");
        text.Append(fields);
        text.Append($"    public {cls}({Instance} instance) : base({ctorArgs}) {{ Instance = instance; }}\n");
        text.Append($"    public {Instance} Instance {{ get; }}\n");
        text.Append(members);
        text.Append("}\n\n");
        text.Append($"private sealed class AdaptorsDefinition{index} : global::Ordane.Interpreter.Interop.CrossBindingAdaptor\n{{\n");
        text.Append($"    public override global::System.Type BaseType => typeof({baseName});\n");
        text.Append($"    public override global::System.Type AdaptorType => typeof({cls});\n");
        text.Append($"    public override object CreateAdaptor(global::Ordane.Interpreter.InterpreterDomain domain, {Instance} instance) => new {cls}(instance);\n");
        text.Append("}\n#nullable restore");
        return text.ToString();
    }

    private static int Depth(Type t)
    {
        int d = 0;
        for (var x = t; x is not null; x = x.BaseType) d++;
        return d;
    }
}