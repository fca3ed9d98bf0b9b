using System.Runtime.CompilerServices;

using Ordane.Interpreter.Execution;
using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Redirection;

/// <summary>
/// Handlers a value-type binder registered as readers of their arguments, and where their
/// results go without a new box.
/// </summary>
internal static class BoundReaders
{
    private static readonly ConditionalWeakTable<RedirectionHandler, object> s_readers = new();
    private static int s_scratchSites;

    [ThreadStatic]
    private static object?[]? t_scratch;

    public static void Add(RedirectionHandler handler) => s_readers.AddOrUpdate(handler, handler);

    public static bool Contains(RedirectionHandler handler) => s_readers.TryGetValue(handler, out _);

    /// <summary>A new scratch index for one call site (each thread keeps its own box for it).</summary>
    public static int NewScratch() => Interlocked.Increment(ref s_scratchSites) - 1;

    /// <summary>
    /// Writes a value-type result into the box its site placed it in (the destination local's, or
    /// the site's scratch box on this thread) and points the result slot at that box. False when
    /// the site has no placement or the local's box is not a <typeparamref name="T"/>.
    /// </summary>
    public static bool TryPlace<T>(RedirectCall site, Slot[] slots, int pos, in T value)
    {
        ref var r = ref slots[pos];
        if (site.ResultDelta != 0)
        {
            var box = slots[pos + site.ResultDelta].R;
            if (box?.GetType() != typeof(T)) return false;
            ValueSlots.InBox<T>(box) = value;
            r.I = 0;
            r.R = box;
            return true;
        }
        if (site.Scratch >= 0)
        {
            var scratch = t_scratch;
            if (scratch is null || scratch.Length <= site.Scratch)
            {
                Array.Resize(ref scratch, Math.Max(site.Scratch + 1, Math.Max(16, (scratch?.Length ?? 0) * 2)));
                t_scratch = scratch;
            }
            var box = scratch[site.Scratch];
            if (box?.GetType() == typeof(T)) ValueSlots.InBox<T>(box) = value;
            else scratch[site.Scratch] = box = value;
            r.I = 0;
            r.R = box;
            return true;
        }
        return false;
    }
}