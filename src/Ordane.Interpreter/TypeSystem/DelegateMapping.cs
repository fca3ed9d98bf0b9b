using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Ordane.Interpreter.TypeSystem;

/// <summary>Hot delegate types stand for the host Func/Action of the same shape.</summary>
internal static class DelegateMapping
{
    private static readonly Type[] Actions = [typeof(Action), typeof(Action<>), typeof(Action<,>), typeof(Action<,,>), typeof(Action<,,,>), typeof(Action<,,,,>), typeof(Action<,,,,,>), typeof(Action<,,,,,,>), typeof(Action<,,,,,,,>)];
    private static readonly Type[] Funcs = [typeof(Func<>), typeof(Func<,>), typeof(Func<,,>), typeof(Func<,,,>), typeof(Func<,,,,>), typeof(Func<,,,,,>), typeof(Func<,,,,,,>), typeof(Func<,,,,,,,>), typeof(Func<,,,,,,,,>)];

    /// <summary>The host Func/Action for a hot delegate type, or null when its shape has none (by-ref parameters).</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2055", Justification = TrimmingReasons.HostInstantiations)]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = TrimmingReasons.HostInstantiations)]
    public static RType? MapHotDelegate(HotType t)
    {
        var invoke = t.Methods.FirstOrDefault(m => m.Name == "Invoke");
        if (invoke is null) return null;
        var ps = invoke.Params;
        if (ps.Length >= Actions.Length || ps.Any(p => p.IsByRef || p.IsPointer || p.IsByRefLike) || invoke.ReturnType.IsByRef || invoke.ReturnType.IsByRefLike)
            return null;
        var hostPs = ps.Select(p => p.HostType).ToArray();
        if (invoke.ReturnType.Kind == SlotKind.Void)
            return RType.FromHost(hostPs.Length == 0 ? typeof(Action) : Actions[hostPs.Length].MakeGenericType(hostPs));
        return RType.FromHost(Funcs[hostPs.Length].MakeGenericType([.. hostPs, invoke.ReturnType.HostType]));
    }

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = TrimmingReasons.DelegateInvoke)]
    public static MethodBase HostMember(RType mapped, string name)
    {
        var t = mapped.HostType;
        if (t == typeof(MulticastDelegate))
            throw new NotSupportedException("This hot delegate type has a shape (by-ref parameters or too many parameters) that has no host equivalent.");
        return name switch
        {
            ".ctor" => t.GetConstructors()[0],
            "Invoke" => t.GetMethod("Invoke")!,
            _ => throw new NotSupportedException($"Delegate member {name} (asynchronous delegate invocation) is not supported."),
        };
    }
}