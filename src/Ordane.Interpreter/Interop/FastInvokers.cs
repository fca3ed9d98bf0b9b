namespace Ordane.Interpreter.Interop;

/// <summary>Direct invokers for host methods whose shape allows one; null means reflection.</summary>
internal static partial class FastInvokers
{
    public static FastCall? Create(HostInvoker inv, bool allowDynamicCode) => null;
}