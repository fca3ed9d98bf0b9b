using System.Buffers;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

using Ordane.Interpreter.Execution;
using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Interop;

/// <summary>Makes the value of one position of a span-path call from its slots, and finishes it after the call.</summary>
internal interface IHostSpanArg<P> where P : allows ref struct
{
    static abstract P Get(ref HostSpanFrame f, int i);

    /// <summary>Runs after the call, also when the host threw: writes made before a throw are kept, as natively.</summary>
    static abstract void After(ref HostSpanFrame f, int i);
}

/// <summary>Turns the result of a span-path call into a slot value.</summary>
internal interface IHostSpanResult<R> where R : allows ref struct
{
    static abstract void Write(in HostSpanFrame f, R value, ref Slot dst);
}

/// <summary>Sixteen bytes per position, for values passed by reference: the callee gets the address of its cell.</summary>
[InlineArray(HostSpanInvokers.MaxPositions * 2)]
internal struct HostSpanCells
{
    private long _first;
}

/// <summary>Per position, the pooled copy behind a span over slots while the call runs.</summary>
[InlineArray(HostSpanInvokers.MaxPositions)]
internal struct HostSpanHeld
{
    private object? _first;
}

/// <summary>
/// The state of one span-path call. It lives on the host stack of the call, which is what makes
/// the addresses of its cells safe to hand to the callee: stack memory does not move.
/// </summary>
internal ref struct HostSpanFrame
{
    public Slot[] S;
    public int Pos;
    public HostSpanCall Site;
    public object? Receiver;
    public nint ReceiverPtr;
    public HostSpanCells Cells;
    public HostSpanHeld Held;
    public int Prepared;

    public readonly ref Slot SlotOf(int i) => ref S[Pos + Site.Offsets[i]];

    /// <summary>The host span for the hot span at position <paramref name="i"/>: its own memory where it has one.</summary>
    public Span<T> SpanOf<T>(int i, bool writable)
    {
        var o = SlotOf(i).R;
        if (o is null) return default;
        if (o is not HotSpan hs) throw new InvalidProgramException($"Host method {Site.Name} takes a span at position {i}, but the value there is a {o.GetType()}.");
        switch (hs.Container)
        {
            case null:
                return default;
            case T[] array:
                return new Span<T>(array, hs.Start, hs.Length);
            case string text when typeof(T) == typeof(char):
                if (writable) throw new NotSupportedException($"Host method {Site.Name} would write into the characters of a string.");
                return MemoryMarshal.CreateSpan(ref Unsafe.As<char, T>(ref MemoryMarshal.GetReference(text.AsSpan(hs.Start, hs.Length))), hs.Length);
            case Slot[] slots:
                {
                    // Slots are not the host's layout: the elements go through a pooled copy, and back for a writable span.
                    if ((uint)hs.Start > (uint)slots.Length || (uint)hs.Length > (uint)(slots.Length - hs.Start)) throw new IndexOutOfRangeException("Index was outside the bounds of the array.");
                    var copy = ArrayPool<T>.Shared.Rent(hs.Length);
                    var et = Site.Types[i];
                    for (int k = 0; k < hs.Length; k++) copy[k] = HostSpanValues<T>.Read(ref slots[hs.Start + k], et);
                    Held[i] = copy;
                    return copy.AsSpan(0, hs.Length);
                }
            case HostMemoryView view:
                return view.GetSpan<T>(hs.Start, hs.Length, writable, Site.Name);
            case Array array when HostMemory.CanView(array.GetType().GetElementType()!, typeof(T)):
                {
                    if ((uint)hs.Start > (uint)array.Length || (uint)hs.Length > (uint)(array.Length - hs.Start)) throw new IndexOutOfRangeException("Index was outside the bounds of the array.");
                    ref T first = ref Unsafe.As<byte, T>(ref MemoryMarshal.GetArrayDataReference(array));
                    return MemoryMarshal.CreateSpan(ref Unsafe.Add(ref first, hs.Start), hs.Length);
                }
            default:
                throw new NotSupportedException($"Host method {Site.Name} takes a span of {typeof(T)}, but hot code passed a span over a {hs.Container.GetType()}; it needs a redirection.");
        }
    }

    /// <summary>Copies a pooled copy back into its slots (for a writable span) and returns it to the pool.</summary>
    public void Release<T>(int i, bool writable)
    {
        if (Held[i] is not T[] copy) return;
        Held[i] = null;
        if (writable && SlotOf(i).R is HotSpan { Container: Slot[] slots } hs)
        {
            var et = Site.Types[i];
            for (int k = 0; k < hs.Length; k++) HostSpanValues<T>.Write(ref slots[hs.Start + k], copy[k], et);
        }
        ArrayPool<T>.Shared.Return(copy);
    }

    /// <summary>
    /// A span the host returned, as a hot span over the same memory: the memory of one of the
    /// arguments (a span's container, an array, a string or a list passed by value).
    /// </summary>
    public readonly HotSpan MapResult<U>(ref U first, int length)
    {
        if (length == 0) return new HotSpan(null, 0, 0);
        ref byte target = ref Unsafe.As<U, byte>(ref first);
        for (int i = 0; i < Site.Kinds.Length; i++)
        {
            HotSpan? mapped = Site.Kinds[i] switch
            {
                HostSpanKind.Span or HostSpanKind.ReadOnlySpan when SlotOf(i).R is HotSpan hs => HostMemory.Map<U>(hs.Container, Held[i], hs.Start, ref target, length, Site.Name),
                HostSpanKind.Value => HostMemory.Map<U>(SlotOf(i).R, null, 0, ref target, length, Site.Name),
                HostSpanKind.Receiver => HostMemory.Map<U>(Receiver, null, 0, ref target, length, Site.Name),
                _ => null,
            };
            if (mapped is not null) return mapped;
        }
        throw new NotSupportedException($"Host method {Site.Name} returned a span over memory that is not the memory of one of its arguments, which hot code cannot reach; it needs a redirection.");
    }
}

/// <summary>A value passed as itself.</summary>
internal readonly struct ValueArg<T> : IHostSpanArg<T>
{
    public static T Get(ref HostSpanFrame f, int i) => HostSpanValues<T>.Read(ref f.SlotOf(i), f.Site.Types[i]);

    public static void After(ref HostSpanFrame f, int i) { }
}

/// <summary>The receiver as an object: a host object, or the box of a struct for its methods reached through the box.</summary>
internal readonly struct ReceiverArg : IHostSpanArg<object?>
{
    public static object? Get(ref HostSpanFrame f, int i) => f.Receiver;

    public static void After(ref HostSpanFrame f, int i) => f.Site.StoreReceiver(ref f);
}

/// <summary>The receiver of a struct method: the address of its pinned box.</summary>
internal readonly struct ReceiverPtrArg : IHostSpanArg<nint>
{
    public static nint Get(ref HostSpanFrame f, int i) => f.ReceiverPtr;

    public static void After(ref HostSpanFrame f, int i) => f.Site.StoreReceiver(ref f);
}

internal readonly struct SpanArg<T> : IHostSpanArg<Span<T>>
{
    public static Span<T> Get(ref HostSpanFrame f, int i) => f.SpanOf<T>(i, true);

    public static void After(ref HostSpanFrame f, int i) => f.Release<T>(i, true);
}

internal readonly struct ReadOnlySpanArg<T> : IHostSpanArg<ReadOnlySpan<T>>
{
    public static ReadOnlySpan<T> Get(ref HostSpanFrame f, int i) => f.SpanOf<T>(i, false);

    public static void After(ref HostSpanFrame f, int i) => f.Release<T>(i, false);
}

/// <summary>
/// A primitive passed by reference (<c>ref</c>, <c>out</c>, <c>in</c>): the value is loaded into
/// the position's cell, the callee gets the cell's address, and the cell is stored back after.
/// </summary>
internal readonly unsafe struct ByRefArg<T> : IHostSpanArg<nint>
{
    public static nint Get(ref HostSpanFrame f, int i)
    {
        var et = f.Site.Types[i];
        var cur = default(Slot);
        PointerOps.Load(ref f.SlotOf(i), ref cur, et);
        ref long cell = ref f.Cells[i * 2];
        Unsafe.As<long, T>(ref cell) = HostSpanValues<T>.Read(ref cur, et);
        f.Prepared |= 1 << i;
        return (nint)Unsafe.AsPointer(ref cell);
    }

    public static void After(ref HostSpanFrame f, int i)
    {
        if ((f.Prepared & (1 << i)) == 0 || f.Site.ReadOnlyRefs[i]) return;
        var et = f.Site.Types[i];
        var v = default(Slot);
        HostSpanValues<T>.Write(ref v, Unsafe.As<long, T>(ref f.Cells[i * 2]), et);
        PointerOps.Store(ref f.SlotOf(i), ref v, et);
    }
}

internal readonly struct ValueResult<T> : IHostSpanResult<T>
{
    public static void Write(in HostSpanFrame f, T value, ref Slot dst) => HostSpanValues<T>.Write(ref dst, value, f.Site.Ret);
}

internal readonly struct SpanResult<U> : IHostSpanResult<Span<U>>
{
    public static void Write(in HostSpanFrame f, Span<U> value, ref Slot dst)
    {
        dst.R = f.MapResult(ref MemoryMarshal.GetReference(value), value.Length);
        dst.I = 0;
    }
}

internal readonly struct ReadOnlySpanResult<U> : IHostSpanResult<ReadOnlySpan<U>>
{
    public static void Write(in HostSpanFrame f, ReadOnlySpan<U> value, ref Slot dst)
    {
        dst.R = f.MapResult(ref MemoryMarshal.GetReference(value), value.Length);
        dst.I = 0;
    }
}

/// <summary>Slot reads and writes of host values, with native-sized integers (which live in the payload) added.</summary>
internal static class HostSpanValues<T>
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Read(ref Slot s, RType rt)
    {
        if (typeof(T) == typeof(nint) || typeof(T) == typeof(nuint)) { long v = s.I; return Unsafe.As<long, T>(ref v); }
        return SlotArg<T>.Read(ref s, rt);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Write(ref Slot s, T v, RType rt)
    {
        if (typeof(T) == typeof(nint) || typeof(T) == typeof(nuint)) { s.R = null; s.I = Unsafe.As<T, long>(ref v); return; }
        SlotResult<T>.Write(ref s, v, rt);
    }
}