using System.Text;

namespace Ordane.Interpreter.Tables;

/// <summary>
/// The arity copies of the typed host invokers: static methods up to <see cref="MaxStaticParams"/>
/// parameters, instance methods of host classes and of host structs (receiver by reference) up to
/// <see cref="MaxInstanceParams"/>, each as an action and as a function.
/// </summary>
public static class Invokers
{
    public const int MaxStaticParams = 3;
    public const int MaxInstanceParams = 2;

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
            sb.Append($"        if (s[pos].R is TThis self && !NeedsReflection(self)) f({args});\n        else Inv.InvokeReflection(s, pos);\n    }}\n}}\n");
        }
        for (int n = 0; n <= MaxInstanceParams; n++)
        {
            string args = "self" + Join(n, k => ", " + Read(k, k));
            string tps = "TThis" + Join(n, k => $", T{k}") + ", TR";
            sb.Append($"\ninternal sealed class InstanceF{n}<{tps}>(HostInvoker inv, Func<{tps}> f) : TypedHostCall(inv) where TThis : class\n{{\n");
            sb.Append("    public override void Invoke(Slot[] s, int pos)\n    {\n");
            sb.Append($"        if (s[pos].R is TThis self && !NeedsReflection(self)) Result(s, pos, f({args}));\n        else Inv.InvokeReflection(s, pos);\n    }}\n}}\n");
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
        return sb.ToString();
    }

    /// <summary>Argument <paramref name="k"/> (parameter k - 1) read from the slot <paramref name="offset"/> above the call's first.</summary>
    private static string Read(int k, int offset) => $"SlotArg<T{k}>.Read(ref s[{(offset == 0 ? "pos" : $"pos + {offset}")}], Ps[{k - 1}])";

    private static string Join(int n, Func<int, string> item) => string.Concat(Enumerable.Range(1, n).Select(item));

    private static string Commas(int typeArgs) => new(',', typeArgs - 1);

    private static void Array(StringBuilder sb, string name, int max, Func<int, string> type)
        => sb.Append($"    private static readonly Type[] {name} = [{string.Join(", ", Enumerable.Range(0, max + 1).Select(n => $"typeof({type(n)})"))}];\n");
}