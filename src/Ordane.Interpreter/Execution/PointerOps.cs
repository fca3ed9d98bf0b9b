using System.Buffers.Binary;
using System.Runtime.CompilerServices;

using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Execution;

/// <summary>
/// Loads and stores through managed pointers. A pointer is a container plus an index: a slot array
/// (locals, arguments, hot fields, statics), a hot struct itself (index -1), a host array element,
/// or an <see cref="IRefTarget"/>.
/// </summary>
internal static class PointerOps
{
    public static void Load(ref Slot ptr, ref Slot dst, RType t)
    {
        var c = ptr.R;
        long i = ptr.I;
        switch (c)
        {
            // A Slot[] is itself an Array, so this case has to come before the general array case.
            case Slot[] slots:
                dst = slots[i];
                // The slot assignment copies only the reference to a struct's box. Without the
                // clone, a later change to dst's struct would also change the location it was read
                // from.
                if (t.Kind == SlotKind.Struct) dst.R = ValueOps.Clone(dst.R);
                return;
            case HotInstance hi when i == -1:
                // A class instance keeps its identity; only a value type is copied.
                dst.R = hi.HotType.IsValueType ? hi.CloneValue() : hi;
                dst.I = 0;
                return;
            case IRefTarget rt:
                rt.Load(i, ref dst, t);
                return;
            case Array a:
                ArrayOps.Load(a, (int)i, ref dst, t);
                return;
            case string str:
                // A string yields one UTF-16 unit, zero-extended into the payload, so 'A' gives
                // 65.
                dst.R = null;
                dst.I = str[(int)i];
                return;
            case null:
                throw new NullReferenceException("Object reference not set to an instance of an object.");
            default:
                throw new InvalidProgramException($"Cannot load through a pointer into a {c.GetType().FullName}.");
        }
    }

    public static void Store(ref Slot ptr, ref Slot src, RType t)
    {
        var c = ptr.R;
        long i = ptr.I;
        switch (c)
        {
            case Slot[] slots:
                // Taken only when the location already holds a hot struct and a different box
                // arrives. Otherwise the slot is overwritten whole, so a first store into an empty
                // location adopts src's box without cloning it.
                if (t.Kind == SlotKind.Struct && slots[i].R is HotInstance target && src.R is HotInstance value && target != value && target.HotType.IsValueType)
                {
                    // Keep the location's own struct object so pointers into its fields stay valid.
                    target.Fields = value.CloneValue().Fields;
                    return;
                }
                slots[i] = src;
                return;
            case HotInstance hi when i == -1:
                // Only the field array is replaced, so every holder of this object sees the new
                // value while its identity stays the same.
                if (src.R is HotInstance v) hi.Fields = v.CloneValue().Fields;
                return;
            case IRefTarget rt:
                rt.Store(i, ref src, t);
                return;
            case Array a:
                ArrayOps.Store(a, (int)i, ref src, t);
                return;
            case null:
                throw new NullReferenceException("Object reference not set to an instance of an object.");
            default:
                throw new InvalidProgramException($"Cannot store through a pointer into a {c.GetType().FullName}.");
        }
    }

    /// <summary>The object a pointer designates when it points at a struct or class reference (no copy).</summary>
    public static object? Target(ref Slot ptr, RType? t)
    {
        var c = ptr.R;
        switch (c)
        {
            case Slot[] slots:
                {
                    ref var s = ref slots[ptr.I];
                    // A primitive lives in the payload and not in R, so it must be boxed to be
                    // returned as an object. With a null t, R is returned as it stands.
                    if (t is not null && t.Kind is SlotKind.I4 or SlotKind.I8 or SlotKind.R4 or SlotKind.R8) return ValueOps.Box(ref s, t);
                    return s.R;
                }
            case HotInstance hi when ptr.I == -1:
                return hi;
            default:
                {
                    // The remaining containers are read into a scratch slot, so a null pointer
                    // raises Load's NullReferenceException here too.
                    var tmp = default(Slot);
                    Load(ref ptr, ref tmp, t ?? RType.Object);
                    if (t is not null && t.Kind is SlotKind.I4 or SlotKind.I8 or SlotKind.R4 or SlotKind.R8) return ValueOps.Box(ref tmp, t);
                    return tmp.R;
                }
        }
    }

    /// <summary>
    /// The bytes one step of a pointer into this container spans: pointers into a pinned array or
    /// string count elements, so a byte offset (what C# adds to an <c>int*</c>) is divided by the
    /// element size; native buffers count bytes.
    /// </summary>
    public static long ElementSize(object? container) => container switch
    {
        string => sizeof(char),
        Slot[] => 1,
        Array arr when arr.GetType().GetElementType() is { IsPrimitive: true } e => System.Runtime.CompilerServices.RuntimeHelpers.SizeOf(e.TypeHandle),
        _ => 1,
    };

    /// <summary>A byte offset as a count of the container's elements.</summary>
    public static long Elements(object? container, long bytes)
    {
        long size = ElementSize(container);
        return size == 1 ? bytes : bytes / size;
    }

    /// <summary>The field array of the hot object or struct a pointer designates.</summary>
    public static Slot[] FieldsOf(ref Slot ptr)
    {
        var c = ptr.R;
        if (c is Slot[] slots)
        {
            var o = slots[ptr.I].R;
            if (o is HotInstance hi0) return hi0.Fields;
            return o is IHotObject h ? h.Fields : throw new NullReferenceException("Object reference not set to an instance of an object.");
        }
        if (c is HotInstance hi && ptr.I == -1) return hi.Fields;
        // An element of an array of hot structs (or of hot objects): the element is the box itself.
        if (c is object?[] arr && (ulong)ptr.I < (ulong)arr.Length)
        {
            // The unsigned comparison rejects negative indexes along with those past the end: -1
            // becomes 18446744073709551615. An element that is no hot object falls through to
            // Target.
            var e = arr[ptr.I];
            if (e is HotInstance he) return he.Fields;
            if (e is IHotObject ho) return ho.Fields;
        }
        var t = Target(ref ptr, null);
        return t is IHotObject h2 ? h2.Fields : throw new NullReferenceException("Object reference not set to an instance of an object.");
    }
}

/// <summary>Memory from <c>localloc</c>: raw bytes addressed by byte offset.</summary>
internal sealed class NativeBuffer(byte[] bytes) : IRefTarget
{
    public NativeBuffer(int size) : this(new byte[size]) { }

    public byte[] Bytes { get; } = bytes;

    // Compiled code reading or writing past a stackalloc block touches whatever memory lies there;
    // the interpreter reports it as the access violation it is instead.
    private Span<byte> At(long index, RType type)
    {
        int size = type.Prim switch
        {
            Prim.Bool or Prim.U1 or Prim.I1 => 1,
            Prim.I2 or Prim.U2 or Prim.Char => 2,
            Prim.I4 or Prim.U4 or Prim.R4 => 4,
            _ => 8,
        };
        if (index < 0 || index > Bytes.Length - size)
            throw new AccessViolationException($"Attempted to access {size} bytes at offset {index} of a {Bytes.Length}-byte stackalloc block.");
        return Bytes.AsSpan((int)index);
    }

    public void Load(long index, ref Slot dst, RType type)
    {
        var span = At(index, type);
        dst.R = null;
        switch (type.Prim)
        {
            case Prim.Bool or Prim.U1: dst.I = span[0]; break;
            case Prim.I1: dst.I = (sbyte)span[0]; break;
            case Prim.I2: dst.I = BinaryPrimitives.ReadInt16LittleEndian(span); break;
            case Prim.U2 or Prim.Char: dst.I = BinaryPrimitives.ReadUInt16LittleEndian(span); break;
            case Prim.I4 or Prim.U4: dst.I = BinaryPrimitives.ReadInt32LittleEndian(span); break;
            case Prim.R4: dst.I = 0; dst.F = BinaryPrimitives.ReadSingleLittleEndian(span); break;
            case Prim.R8: dst.D = BinaryPrimitives.ReadDoubleLittleEndian(span); break;
            default: dst.I = BinaryPrimitives.ReadInt64LittleEndian(span); break;
        }
    }

    public void Store(long index, ref Slot src, RType type)
    {
        var span = At(index, type);
        switch (type.Prim)
        {
            case Prim.Bool or Prim.U1 or Prim.I1: span[0] = (byte)src.I; break;
            case Prim.I2 or Prim.U2 or Prim.Char: BinaryPrimitives.WriteInt16LittleEndian(span, (short)src.I); break;
            case Prim.I4 or Prim.U4: BinaryPrimitives.WriteInt32LittleEndian(span, (int)src.I); break;
            case Prim.R4: BinaryPrimitives.WriteSingleLittleEndian(span, src.F); break;
            case Prim.R8: BinaryPrimitives.WriteDoubleLittleEndian(span, src.D); break;
            default: BinaryPrimitives.WriteInt64LittleEndian(span, src.I); break;
        }
    }
}

/// <summary>A pointer to the contents of a boxed host value (from <c>unbox</c>).</summary>
internal sealed class BoxContentRef(object box) : IRefTarget
{
    public object Box { get; } = box;

    public void Load(long index, ref Slot dst, RType type)
    {
        // The index plays no part, since there is one value in the box. A struct is handed out as
        // a copy, which keeps changes to the loaded value away from Box.
        if (type.Kind == SlotKind.Struct) { dst.R = RuntimeHelpers.GetObjectValue(Box); dst.I = 0; }
        else ValueOps.UnboxPrim(Box, ref dst, type.Prim);
    }

    public void Store(long index, ref Slot src, RType type)
        => throw new InvalidProgramException("Writing into a boxed host value through a pointer is not supported.");
}