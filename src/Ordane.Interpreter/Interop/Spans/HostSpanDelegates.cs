using System.Buffers;
using System.Diagnostics.CodeAnalysis;

using Ordane.Interpreter.Execution;

namespace Ordane.Interpreter.Interop;

/// <summary>
/// Host delegates whose first parameter is a span (<see cref="SpanAction{T, TArg}"/>,
/// <see cref="ReadOnlySpanAction{T, TArg}"/>, as <c>string.Create</c> takes) over a hot method.
/// The host's span may be memory no object owns (the string being made), so the hot method gets
/// a hot span over a copy, and what it wrote is copied back before the delegate returns.
/// </summary>
internal static class HostSpanDelegates
{
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = TrimmingReasons.DelegateInvoke)]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = TrimmingReasons.HostInstantiations)]
    public static Delegate? TryCreate(Type delegateType, HotDelegateTarget target)
    {
        if (!delegateType.IsGenericType) return null;
        var def = delegateType.GetGenericTypeDefinition();
        if (def != typeof(SpanAction<,>) && def != typeof(ReadOnlySpanAction<,>)) return null;
        var args = delegateType.GetGenericArguments();
        if (HostMemory.UnmanagedSize(args[0]) == 0 || args[1].IsByRefLike || target.Method.Params.Length != 2) return null;
        var thunk = Activator.CreateInstance(typeof(SpanActionThunk<,>).MakeGenericType(args), target)!;
        return Delegate.CreateDelegate(delegateType, thunk, def == typeof(SpanAction<,>) ? nameof(SpanActionThunk<int, int>.Invoke) : nameof(SpanActionThunk<int, int>.InvokeReadOnly));
    }
}

internal sealed class SpanActionThunk<T, TArg>(HotDelegateTarget target)
{
    public void Invoke(Span<T> span, TArg arg)
    {
        var copy = ArrayPool<T>.Shared.Rent(span.Length);
        span.CopyTo(copy);
        try
        {
            target.A2<object, TArg>(new HotSpan(copy, 0, span.Length), arg);
        }
        finally
        {
            // Writes made before a throw are kept, as they would be in the host's own memory.
            copy.AsSpan(0, span.Length).CopyTo(span);
            ArrayPool<T>.Shared.Return(copy);
        }
    }

    public void InvokeReadOnly(ReadOnlySpan<T> span, TArg arg) => target.A2<object, TArg>(new HotSpan(span.ToArray(), 0, span.Length), arg);
}