using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

using Ordane.Interpreter.Execution;
using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Interop;

/// <summary>
/// Host memory a hot span can be a window on when it is not a plain array of its element type:
/// the bytes of an array or a string seen as another element type, or a list's elements. The
/// memory is found again from its owner on every access, so the garbage collector may move it.
/// </summary>
internal abstract class HostMemory
{
    private static readonly ConcurrentDictionary<Type, int> Sizes = new();

    public abstract ref byte Data(out int byteLength);

    public virtual bool IsReadOnly => false;

    /// <summary>The size of a type whose values hold no references, or 0 for any other type.</summary>
    public static int UnmanagedSize(Type t) => Sizes.GetOrAdd(t, static t => IsUnmanaged(t, 0) ? RuntimeHelpers.SizeOf(t.TypeHandle) : 0);

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = TrimmingReasons.HostMembers)]
    private static bool IsUnmanaged(Type t, int depth)
    {
        if (t.IsPrimitive || t.IsEnum) return true;
        if (!t.IsValueType || t.IsByRefLike || t.ContainsGenericParameters || depth > 16) return false;
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (!IsUnmanaged(f.FieldType, depth + 1)) return false;
        return true;
    }

    /// <summary>Whether an array of <paramref name="element"/> can be seen as a span of <paramref name="view"/> element for element.</summary>
    public static bool CanView(Type element, Type view)
        => element == view || ((element.IsPrimitive || element.IsEnum) && (view.IsPrimitive || view.IsEnum) && UnmanagedSize(element) == UnmanagedSize(view) && UnmanagedSize(view) > 0);

    private static bool Within(ref byte start, long byteLength, ref byte target, long targetBytes, out int offset)
    {
        nint off = Unsafe.ByteOffset(ref start, ref target);
        offset = (int)off;
        return off >= 0 && off + targetBytes <= byteLength;
    }

    /// <summary>
    /// The hot span for <paramref name="length"/> elements at <paramref name="target"/> when they
    /// lie in the memory of <paramref name="owner"/> (a span's container, or an argument), else null.
    /// </summary>
    public static HotSpan? Map<U>(object? owner, object? pooled, int start, ref byte target, int length, string method)
    {
        int size = Unsafe.SizeOf<U>();
        long bytes = (long)length * size;
        switch (owner)
        {
            case Slot[] slots:
                {
                    if (pooled is not Array copy || UnmanagedSize(copy.GetType().GetElementType()!) is not (> 0 and int cs)) return null;
                    if (!Within(ref MemoryMarshal.GetArrayDataReference(copy), (long)copy.Length * cs, ref target, bytes, out int inCopy)) return null;
                    // The copy stands for the slots from the span's start on; any other view of it would see neither.
                    if (copy is not U[] || inCopy % size != 0)
                        throw new NotSupportedException($"Host method {method} returned a span of {typeof(U)} over hot stack or inline-array memory seen as another element type, which hot code cannot reach; it needs a redirection.");
                    return new HotSpan(slots, start + inCopy / size, length);
                }
            case Array array when UnmanagedSize(array.GetType().GetElementType()!) is > 0 and int es:
                {
                    if (!Within(ref MemoryMarshal.GetArrayDataReference(array), (long)array.Length * es, ref target, bytes, out int off)) return null;
                    if (CanView(array.GetType().GetElementType()!, typeof(U)) && off % size == 0) return new HotSpan(array, off / size, length);
                    return new HotSpan(new HostMemoryView<U>(new ArrayMemory(array, es), off), 0, length);
                }
            case string text:
                {
                    if (!Within(ref Unsafe.As<char, byte>(ref MemoryMarshal.GetReference(text.AsSpan())), (long)text.Length * 2, ref target, bytes, out int off)) return null;
                    if (typeof(U) == typeof(char) && off % 2 == 0) return new HotSpan(text, off / 2, length);
                    return new HotSpan(new HostMemoryView<U>(new StringMemory(text), off), 0, length);
                }
            case HostMemoryView view:
                {
                    if (!Within(ref view.Origin.Data(out int n), n, ref target, bytes, out int off)) return null;
                    int rel = off - view.ByteOffset;
                    if (view.Element == typeof(U) && rel >= 0 && rel % size == 0) return new HotSpan(view, rel / size, length);
                    return new HotSpan(new HostMemoryView<U>(view.Origin, off), 0, length);
                }
            case List<U> list:
                {
                    var origin = new ListMemory<U>(list);
                    if (!Within(ref origin.Data(out int n), n, ref target, bytes, out int off)) return null;
                    return new HotSpan(new HostMemoryView<U>(origin, off), 0, length);
                }
            case ArraySegment<U> segment when segment.Array is { } segArray:
                return Map<U>(segArray, null, 0, ref target, length, method);
        }
        return null;
    }
}

internal sealed class ArrayMemory(Array array, int elementSize) : HostMemory
{
    public override ref byte Data(out int byteLength)
    {
        byteLength = array.Length * elementSize;
        return ref MemoryMarshal.GetArrayDataReference(array);
    }
}

internal sealed class StringMemory(string text) : HostMemory
{
    public override bool IsReadOnly => true;

    public override ref byte Data(out int byteLength)
    {
        byteLength = text.Length * 2;
        return ref Unsafe.As<char, byte>(ref MemoryMarshal.GetReference(text.AsSpan()));
    }
}

/// <summary>A list's elements as they are now: a list that grew has moved them to a new array.</summary>
internal sealed class ListMemory<T>(List<T> list) : HostMemory
{
    public override ref byte Data(out int byteLength)
    {
        var span = CollectionsMarshal.AsSpan(list);
        byteLength = span.Length * Unsafe.SizeOf<T>();
        return ref Unsafe.As<T, byte>(ref MemoryMarshal.GetReference(span));
    }
}

/// <summary>A window of host memory seen as elements of one type, from a byte offset on; a hot span indexes it by element.</summary>
internal abstract class HostMemoryView(HostMemory origin, int byteOffset) : IRefTarget
{
    public HostMemory Origin { get; } = origin;
    public int ByteOffset { get; } = byteOffset;
    public abstract Type Element { get; }
    public abstract int ElementSize { get; }

    public abstract Span<T> GetSpan<T>(int start, int length, bool writable, string method);

    public abstract void Load(long index, ref Slot dst, RType type);

    public abstract void Store(long index, ref Slot src, RType type);

    /// <summary>The elements <paramref name="start"/>.. as a new array of the view's element type.</summary>
    public abstract Array ToArray(int start, int length);

    protected ref byte At(long index, long count)
    {
        ref byte data = ref Origin.Data(out int n);
        long off = ByteOffset + index * ElementSize;
        if (index < 0 || off + count * ElementSize > n) throw new IndexOutOfRangeException("Index was outside the bounds of the array.");
        return ref Unsafe.Add(ref data, (nint)off);
    }
}

internal sealed class HostMemoryView<U>(HostMemory origin, int byteOffset) : HostMemoryView(origin, byteOffset)
{
    public override Type Element => typeof(U);
    public override int ElementSize => Unsafe.SizeOf<U>();

    public override Span<T> GetSpan<T>(int start, int length, bool writable, string method)
    {
        if (writable && Origin.IsReadOnly) throw new NotSupportedException($"Host method {method} would write into the characters of a string.");
        if (Unsafe.SizeOf<T>() != ElementSize || !HostMemory.CanView(typeof(U), typeof(T)))
            throw new NotSupportedException($"Host method {method} takes a span of {typeof(T)}, but hot code passed a span of {typeof(U)}.");
        return MemoryMarshal.CreateSpan(ref Unsafe.As<byte, T>(ref At(start, length)), length);
    }

    public override void Load(long index, ref Slot dst, RType type)
        => HostSpanValues<U>.Write(ref dst, Unsafe.ReadUnaligned<U>(ref At(index, 1)), type);

    public override void Store(long index, ref Slot src, RType type)
    {
        if (Origin.IsReadOnly) throw new InvalidOperationException("The characters of a string cannot be written.");
        Unsafe.WriteUnaligned(ref At(index, 1), HostSpanValues<U>.Read(ref src, type));
    }

    public override Array ToArray(int start, int length)
    {
        var a = new U[length];
        if (length > 0) MemoryMarshal.CreateSpan(ref Unsafe.As<byte, U>(ref At(start, length)), length).CopyTo(a);
        return a;
    }
}