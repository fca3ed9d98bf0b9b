using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

using Ordane.Interpreter.Execution;
using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Interop;

/// <summary>
/// Async methods: the compiler's state machine is a hot type, which cannot instantiate the host
/// builders' generic methods (they require an <see cref="IAsyncStateMachine"/> type). The builder
/// calls run here: Start steps the hot machine, and awaits hand the host builder an adaptor that
/// steps it when the awaited task completes.
/// </summary>
internal static class AsyncCalls
{
    private static readonly MethodInfo MoveNextMethod = typeof(IAsyncStateMachine).GetMethod(nameof(IAsyncStateMachine.MoveNext))!;

    [UnconditionalSuppressMessage("Trimming", "IL2060", Justification = TrimmingReasons.HostInstantiations)]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = TrimmingReasons.HostInstantiations)]
    public static SpecialCall? TryGet(MethodBase mb, RType[] methodArgs)
    {
        var dt = mb.DeclaringType!;
        if (dt.Namespace != "System.Runtime.CompilerServices" || !dt.Name.Contains("MethodBuilder", StringComparison.Ordinal)) return null;
        switch (mb.Name)
        {
            case "Start" or "MoveNext" when methodArgs.Length == 1 && methodArgs[0].Hot is not null:
                return new LambdaCall((interp, s, p) =>
                {
                    var sm = PointerOps.Target(ref s[p + 1], null) as IHotObject ?? throw new InvalidOperationException("Async state machine missing.");
                    Step(sm);
                });
            case "AwaitOnCompleted" or "AwaitUnsafeOnCompleted" when methodArgs.Length == 2 && methodArgs[1].Hot is not null:
                {
                    var open = ((MethodInfo)mb).IsGenericMethodDefinition ? (MethodInfo)mb : ((MethodInfo)mb).GetGenericMethodDefinition();
                    var awaiterType = methodArgs[0];
                    return new LambdaCall((interp, s, p) =>
                    {
                        var builder = PointerOps.Target(ref s[p], null)!;
                        var awaiter = PointerOps.Target(ref s[p + 1], awaiterType)!;
                        var sm = PointerOps.Target(ref s[p + 2], null) as IHotObject ?? throw new InvalidOperationException("Async state machine missing.");
                        var adaptor = (object)new HotStateMachine(sm);
                        var m = open.MakeGenericMethod(awaiter.GetType(), typeof(HotStateMachine));
                        m.Invoke(builder, BindingFlags.DoNotWrapExceptions, null, [awaiter, adaptor], null);
                    });
                }
            case "SetStateMachine":
                return NopCall.Instance;
        }
        return null;
    }

    internal static void Step(IHotObject sm)
    {
        var move = sm.HotType.FindImplementation(MoveNextMethod)
            ?? throw new MissingMethodException($"{sm.HotType.FullName} does not implement IAsyncStateMachine.MoveNext.");
        sm.HotType.Domain.Executor.InvokeBoxed(move, sm, []);
    }
}

/// <summary>What the host builder holds for a hot state machine.</summary>
internal sealed class HotStateMachine(IHotObject machine) : IAsyncStateMachine
{
    public void MoveNext() => AsyncCalls.Step(machine);

    public void SetStateMachine(IAsyncStateMachine stateMachine) { }
}