using System.Text;

namespace Ordane.Interpreter.Tables;

/// <summary>
/// The arity copies of the typed host invokers: static methods up to <see cref="MaxStaticParams"/>
/// parameters, instance methods of host classes and of host structs (receiver by reference) up to
/// <see cref="MaxInstanceParams"/>, each as an action and as a function; and the same for static
/// methods and class instance methods called through the method's own entry point (a function
/// pointer) instead of a delegate.
/// </summary>
public static class Invokers
{
    public const int MaxStaticParams = 5;
    public const int MaxInstanceParams = 4;

    public static string Render(string header)
    {
        var sb = new StringBuilder(header);
        sb.Append("""
            using System.Runtime.CompilerServices;

            using Ordane.Interpreter.TypeSystem;

            namespace Ordane.Interpreter.Interop;


            """);
        sb.Append("/// <summary>An open delegate over a host struct instance method: the receiver by reference, so a mutating method keeps its effect.</summary>\n");
        for (int n = 0; n <= MaxInstanceParams; n++)
            sb.Append($"internal delegate TR FastRefFunc<TThis{Join(n, k => $", in T{k}")}, out TR>(ref TThis self{Join(n, k => $", T{k} a{k}")});\n");
        for (int n = 0; n <= MaxInstanceParams; n++)
            sb.Append($"internal delegate void FastRefAction<TThis{Join(n, k => $", in T{k}")}>(ref TThis self{Join(n, k => $", T{k} a{k}")});\n");

        sb.Append("\ninternal static partial class FastHostInvokers\n{\n");
        sb.Append($"    private const int MaxStaticParams = {MaxStaticParams};\n    private const int MaxInstanceParams = {MaxInstanceParams};\n\n");
        Array(sb, "StaticFuncs", MaxStaticParams, n => $"StaticF{n}<{Commas(n + 1)}>");
        Array(sb, "StaticActions", MaxStaticParams, n => n == 0 ? "StaticA0" : $"StaticA{n}<{Commas(n)}>");
        Array(sb, "InstanceFuncs", MaxInstanceParams, n => $"InstanceF{n}<{Commas(n + 2)}>");
        Array(sb, "InstanceActions", MaxInstanceParams, n => $"InstanceA{n}<{Commas(n + 1)}>");
        Array(sb, "RefFuncs", MaxInstanceParams, n => $"RefF{n}<{Commas(n + 2)}>");
        Array(sb, "RefActions", MaxInstanceParams, n => $"RefA{n}<{Commas(n + 1)}>");
        Array(sb, "RefFuncDelegates", MaxInstanceParams, n => $"FastRefFunc<{Commas(n + 2)}>");
        Array(sb, "StaticPointerFuncs", MaxStaticParams, n => $"StaticPF{n}<{Commas(n + 1)}>");
        Array(sb, "StaticPointerActions", MaxStaticParams, n => n == 0 ? "StaticPA0" : $"StaticPA{n}<{Commas(n)}>");
        Array(sb, "InstancePointerFuncs", MaxInstanceParams, n => $"InstancePF{n}<{Commas(n + 2)}>");
        Array(sb, "InstancePointerActions", MaxInstanceParams, n => $"InstancePA{n}<{Commas(n + 1)}>");
        Array(sb, "RefPointerFuncs", MaxInstanceParams, n => $"RefPF{n}<{Commas(n + 2)}>");
        Array(sb, "RefPointerActions", MaxInstanceParams, n => $"RefPA{n}<{Commas(n + 1)}>");
        Array(sb, "NewStructPointers", MaxInstanceParams, n => $"NewStructP{n}<{Commas(n + 1)}>");
        Array(sb, "RefActionDelegates", MaxInstanceParams, n => $"FastRefAction<{Commas(n + 1)}>");
        sb.Append("}\n");

        for (int n = 0; n <= MaxStaticParams; n++)
        {
            string args = Join(n, k => (k > 1 ? ", " : "") + Read(k, k - 1));
            string tps = Join(n, k => (k > 1 ? ", " : "") + $"T{k}");
            sb.Append($"\ninternal sealed class StaticA{n}{(n == 0 ? "" : $"<{tps}>")}(HostInvoker inv, Action{(n == 0 ? "" : $"<{tps}>")} f) : TypedHostCall(inv)\n{{\n");
            sb.Append($"    public override void Invoke(Slot[] s, int pos) => f({args});\n}}\n");
        }
        for (int n = 0; n <= MaxStaticParams; n++)
        {
            string args = Join(n, k => (k > 1 ? ", " : "") + Read(k, k - 1));
            string tps = Join(n, k => $"T{k}, ") + "TR";
            sb.Append($"\ninternal sealed class StaticF{n}<{tps}>(HostInvoker inv, Func<{tps}> f) : TypedHostCall(inv)\n{{\n");
            sb.Append($"    public override void Invoke(Slot[] s, int pos) => Result(s, pos, f({args}));\n}}\n");
        }
        for (int n = 0; n <= MaxInstanceParams; n++)
        {
            string args = "self" + Join(n, k => ", " + Read(k, k));
            string tps = "TThis" + Join(n, k => $", T{k}");
            sb.Append(n == 0 ? "\n/// <summary>Instance methods of host classes: a receiver of another kind (null, a hot object) takes the reflection path.</summary>\n" : "\n");
            sb.Append($"internal sealed class InstanceA{n}<{tps}>(HostInvoker inv, Action<{tps}> f) : TypedHostCall(inv) where TThis : class\n{{\n");
            sb.Append("    public override void Invoke(Slot[] s, int pos)\n    {\n");
            sb.Append($"        var self = s[pos].R;\n        if (self is not null && (self.GetType() == Seen || Accepts<TThis>(self))) f({args.Replace("self", "Unsafe.As<TThis>(self)")});\n        else Inv.InvokeReflection(s, pos);\n    }}\n}}\n");
        }
        for (int n = 0; n <= MaxInstanceParams; n++)
        {
            string args = "self" + Join(n, k => ", " + Read(k, k));
            string tps = "TThis" + Join(n, k => $", T{k}") + ", TR";
            sb.Append($"\ninternal sealed class InstanceF{n}<{tps}>(HostInvoker inv, Func<{tps}> f) : TypedHostCall(inv) where TThis : class\n{{\n");
            sb.Append("    public override void Invoke(Slot[] s, int pos)\n    {\n");
            sb.Append($"        var self = s[pos].R;\n        if (self is not null && (self.GetType() == Seen || Accepts<TThis>(self))) Result(s, pos, f({args.Replace("self", "Unsafe.As<TThis>(self)")}));\n        else Inv.InvokeReflection(s, pos);\n    }}\n}}\n");
        }
        for (int n = 0; n <= MaxInstanceParams; n++)
        {
            string tps = "TThis" + Join(n, k => $", T{k}");
            sb.Append($"\ninternal sealed class RefA{n}<{tps}>(HostInvoker inv, FastRefAction<{tps}> f) : TypedHostCall(inv) where TThis : struct\n{{\n");
            sb.Append("    public override void Invoke(Slot[] s, int pos)\n    {\n        TThis scratch = default;\n");
            for (int k = 1; k <= n; k++) sb.Append($"        var a{k} = {Read(k, k)};\n");
            sb.Append($"        f(ref RefReceiver<TThis>.Get(ref s[pos], Inv.ThisElem!, ref scratch){Join(n, k => $", a{k}")});\n    }}\n}}\n");
        }
        for (int n = 0; n <= MaxInstanceParams; n++)
        {
            string tps = "TThis" + Join(n, k => $", T{k}") + ", TR";
            sb.Append($"\ninternal sealed class RefF{n}<{tps}>(HostInvoker inv, FastRefFunc<{tps}> f) : TypedHostCall(inv) where TThis : struct\n{{\n");
            sb.Append("    public override void Invoke(Slot[] s, int pos)\n    {\n        TThis scratch = default;\n");
            for (int k = 1; k <= n; k++) sb.Append($"        var a{k} = {Read(k, k)};\n");
            sb.Append($"        var r = f(ref RefReceiver<TThis>.Get(ref s[pos], Inv.ThisElem!, ref scratch){Join(n, k => $", a{k}")});\n");
            sb.Append("        Result(s, pos, r);\n    }\n}\n");
        }
        sb.Append("\n/// <summary>Static methods called through their entry point.</summary>\n");
        for (int n = 0; n <= MaxStaticParams; n++)
        {
            string args = Join(n, k => (k > 1 ? ", " : "") + Read(k, k - 1));
            string tps = Join(n, k => (k > 1 ? ", " : "") + $"T{k}");
            string sig = Join(n, k => $"T{k}, ");
            sb.Append($"internal sealed unsafe class StaticPA{n}{(n == 0 ? "" : $"<{tps}>")}(HostInvoker inv, nint fn) : TypedHostCall(inv)\n{{\n");
            sb.Append($"    public override void Invoke(Slot[] s, int pos) => ((delegate*<{sig}void>)fn)({args});\n}}\n\n");
        }
        for (int n = 0; n <= MaxStaticParams; n++)
        {
            string args = Join(n, k => (k > 1 ? ", " : "") + Read(k, k - 1));
            string tps = Join(n, k => $"T{k}, ") + "TR";
            sb.Append($"internal sealed unsafe class StaticPF{n}<{tps}>(HostInvoker inv, nint fn) : TypedHostCall(inv)\n{{\n");
            sb.Append($"    public override void Invoke(Slot[] s, int pos) => Result(s, pos, ((delegate*<{tps}>)fn)({args}));\n}}\n\n");
        }
        sb.Append("/// <summary>Non-virtual instance methods of host classes called through their entry point, the receiver as the first argument.</summary>\n");
        for (int n = 0; n <= MaxInstanceParams; n++)
        {
            string args = "Unsafe.As<TThis>(self)" + Join(n, k => ", " + Read(k, k));
            string tps = "TThis" + Join(n, k => $", T{k}");
            sb.Append($"internal sealed unsafe class InstancePA{n}<{tps}>(HostInvoker inv, nint fn) : TypedHostCall(inv) where TThis : class\n{{\n");
            sb.Append("    public override void Invoke(Slot[] s, int pos)\n    {\n");
            sb.Append($"        var self = s[pos].R;\n        if (self is not null && (self.GetType() == Seen || Accepts<TThis>(self))) ((delegate*<{tps}, void>)fn)({args});\n        else Inv.InvokeReflection(s, pos);\n    }}\n}}\n\n");
        }
        for (int n = 0; n <= MaxInstanceParams; n++)
        {
            string args = "Unsafe.As<TThis>(self)" + Join(n, k => ", " + Read(k, k));
            string tps = "TThis" + Join(n, k => $", T{k}") + ", TR";
            sb.Append($"internal sealed unsafe class InstancePF{n}<{tps}>(HostInvoker inv, nint fn) : TypedHostCall(inv) where TThis : class\n{{\n");
            sb.Append("    public override void Invoke(Slot[] s, int pos)\n    {\n");
            sb.Append($"        var self = s[pos].R;\n        if (self is not null && (self.GetType() == Seen || Accepts<TThis>(self))) Result(s, pos, ((delegate*<{tps}>)fn)({args}));\n        else Inv.InvokeReflection(s, pos);\n    }}\n}}\n\n");
        }
        sb.Append("\n/// <summary>Non-virtual methods and constructors of host structs called through their entry point, the struct by reference.</summary>\n");
        for (int n = 0; n <= MaxInstanceParams; n++)
        {
            string tps = "TThis" + Join(n, k => $", T{k}");
            sb.Append($"internal sealed unsafe class RefPA{n}<{tps}>(HostInvoker inv, nint fn) : TypedHostCall(inv) where TThis : struct\n{{\n");
            sb.Append("    public override void Invoke(Slot[] s, int pos)\n    {\n        TThis scratch = default;\n");
            for (int k = 1; k <= n; k++) sb.Append($"        var a{k} = {Read(k, k)};\n");
            sb.Append($"        ((delegate*<ref {tps}, void>)fn)(ref RefReceiver<TThis>.Get(ref s[pos], Inv.ThisElem!, ref scratch){Join(n, k => $", a{k}")});\n    }}\n}}\n\n");
        }
        for (int n = 0; n <= MaxInstanceParams; n++)
        {
            string tps = "TThis" + Join(n, k => $", T{k}") + ", TR";
            sb.Append($"internal sealed unsafe class RefPF{n}<{tps}>(HostInvoker inv, nint fn) : TypedHostCall(inv) where TThis : struct\n{{\n");
            sb.Append("    public override void Invoke(Slot[] s, int pos)\n    {\n        TThis scratch = default;\n");
            for (int k = 1; k <= n; k++) sb.Append($"        var a{k} = {Read(k, k)};\n");
            sb.Append($"        var r = ((delegate*<ref {tps}>)fn)(ref RefReceiver<TThis>.Get(ref s[pos], Inv.ThisElem!, ref scratch){Join(n, k => $", a{k}")});\n");
            sb.Append("        Result(s, pos, r);\n    }\n}\n\n");
        }
        sb.Append("/// <summary><c>newobj</c> of a host struct: the constructor run on a new value, which is the result.</summary>\n");
        for (int n = 0; n <= MaxInstanceParams; n++)
        {
            string tps = "TThis" + Join(n, k => $", T{k}");
            sb.Append($"internal sealed unsafe class NewStructP{n}<{tps}>(HostInvoker inv, nint fn) : TypedHostCall(inv) where TThis : struct\n{{\n");
            sb.Append("    public override void Invoke(Slot[] s, int pos)\n    {\n");
            for (int k = 1; k <= n; k++) sb.Append($"        var a{k} = {Read(k, k - 1)};\n");
            sb.Append("        TThis value = default;\n");
            sb.Append($"        ((delegate*<ref {tps}, void>)fn)(ref value{Join(n, k => $", a{k}")});\n");
            sb.Append($"        Result(s, pos, value);\n    }}\n}}\n{(n < MaxInstanceParams ? "\n" : "")}");
        }
        return sb.ToString();
    }

    /// <summary>Argument <paramref name="k"/> (parameter k - 1) read from the slot <paramref name="offset"/> above the call's first.</summary>
    private static string Read(int k, int offset) => $"SlotArg<T{k}>.Read(ref s[{(offset == 0 ? "pos" : $"pos + {offset}")}], Ps[{k - 1}])";

    private static string Join(int n, Func<int, string> item) => string.Concat(Enumerable.Range(1, n).Select(item));

    private static string Commas(int typeArgs) => new(',', typeArgs - 1);

    private static void Array(StringBuilder sb, string name, int max, Func<int, string> type)
        => sb.Append($"    private static readonly Type[] {name} = [{string.Join(", ", Enumerable.Range(0, max + 1).Select(n => $"typeof({type(n)})"))}];\n");
}