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
        => TryPlace(site.ResultDelta, site.Scratch, slots, pos, in value);

    /// <summary>
    /// The same for any call site with a placement: <paramref name="resultDelta"/>, when not 0,
    /// is the slot (from the result's) of the local whose box takes the result; else
    /// <paramref name="scratch"/>, when not -1, is the site's scratch box.
    /// </summary>
    public static bool TryPlace<T>(int resultDelta, int scratch, Slot[] slots, int pos, in T value)
    {
        ref var r = ref slots[pos];
        if (resultDelta != 0)
        {
            var box = slots[pos + resultDelta].R;
            if (box?.GetType() != typeof(T)) return false;
            ValueSlots.InBox<T>(box) = value;
            r.I = 0;
            r.R = box;
            return true;
        }
        if (scratch >= 0)
        {
            var boxes = t_scratch;
            if (boxes is null || boxes.Length <= scratch)
            {
                Array.Resize(ref boxes, Math.Max(scratch + 1, Math.Max(16, (boxes?.Length ?? 0) * 2)));
                t_scratch = boxes;
            }
            var box = boxes[scratch];
            if (box?.GetType() == typeof(T)) ValueSlots.InBox<T>(box) = value;
            else boxes[scratch] = box = value;
            r.I = 0;
            r.R = box;
            return true;
        }
        return false;
    }
}