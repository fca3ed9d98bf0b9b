using System.Runtime.CompilerServices;

using Ordane.Interpreter.Interop;
using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Execution;

/// <summary>Boxing, unboxing, copying and type tests of slot values.</summary>
internal static class ValueOps
{
    /// <summary>A copy of a struct value box (hot struct or host struct); anything else is shared.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static object? Clone(object? o) => StructValues.Clone(o);

    /// <summary>The struct value copied into the location's own box where it can be (see <see cref="StructValues.CloneInto"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static object? CloneInto(object? value, object? owned) => StructValues.CloneInto(value, owned);

    public static long ToLong(object o) => o switch
    {
        int i => i,
        long l => l,
        bool b => b ? 1 : 0,
        char c => c,
        byte b => b,
        sbyte sb => sb,
        short sh => sh,
        ushort us => us,
        uint ui => (int)ui,
        ulong ul => (long)ul,
        nint n => n,
        nuint nu => (long)nu,
        Enum e => ConvertEnum(e),
        HotInstance { HotType.IsEnum: true } he => he.Fields[0].I,
        _ => throw new InvalidCastException($"Cannot use a {o.GetType().FullName} as an integer."),
    };

    private static long ConvertEnum(Enum e) => Type.GetTypeCode(Enum.GetUnderlyingType(e.GetType())) switch
    {
        TypeCode.UInt64 => (long)Convert.ToUInt64(e, null),
        TypeCode.UInt32 => (int)Convert.ToUInt32(e, null),
        _ => Convert.ToInt64(e, null),
    };

    /// <summary>Boxes a primitive slot value as exactly its primitive type.</summary>
    public static object BoxPrim(ref Slot s, Prim p) => p switch
    {
        Prim.Bool => s.I != 0,
        Prim.Char => (char)s.I,
        Prim.I1 => (sbyte)s.I,
        Prim.U1 => (byte)s.I,
        Prim.I2 => (short)s.I,
        Prim.U2 => (ushort)s.I,
        Prim.I4 => (int)s.I,
        Prim.U4 => (uint)s.I,
        Prim.I8 => s.I,
        Prim.U8 => (ulong)s.I,
        Prim.I => (nint)s.I,
        Prim.U => (nuint)(ulong)s.I,
        Prim.R4 => s.F,
        Prim.R8 => s.D,
        _ => throw new InvalidOperationException("Not a primitive."),
    };

    /// <summary>Reads a boxed primitive into a slot of primitive type <paramref name="p"/>.</summary>
    public static void UnboxPrim(object o, ref Slot s, Prim p)
    {
        s.R = null;
        switch (p)
        {
            case Prim.R4: s.I = 0; s.F = o is float f ? f : Convert.ToSingle(o, null); return;
            case Prim.R8: s.D = o is double d ? d : Convert.ToDouble(o, null); return;
        }
        long v = ToLong(o);
        s.I = p switch
        {
            Prim.Bool => v != 0 ? 1 : 0,
            Prim.Char or Prim.U2 => (ushort)v,
            Prim.I1 => (sbyte)v,
            Prim.U1 => (byte)v,
            Prim.I2 => (short)v,
            Prim.I4 or Prim.U4 => (int)v,
            _ => v,
        };
    }

    /// <summary>The box instruction: a boxed copy of a value of type <paramref name="t"/>.</summary>
    public static object? Box(ref Slot s, RType t)
    {
        if (t.Hot is { IsEnum: true } he)
        {
            var box = he.CreateDefaultValue();
            box.Fields[0] = s;
            return box;
        }
        switch (t.Kind)
        {
            case SlotKind.I4 or SlotKind.I8 or SlotKind.R4 or SlotKind.R8:
                return t.HostType.IsEnum ? Enum.ToObject(t.HostType, ToLongBits(ref s, t)) : BoxPrim(ref s, t.Prim);
            case SlotKind.Struct:
                // The stack value is already an owned box (nullables: the boxed value or null).
                return s.R;
            case SlotKind.Ptr:
                throw new InvalidProgramException("Cannot box a pointer.");
            default:
                return s.R;
        }
    }

    private static long ToLongBits(ref Slot s, RType t) => t.Prim == Prim.U4 ? (uint)s.I : s.I;

    public static bool IsInstance(object? o, RType t)
    {
        if (o is null) return false;
        if (o is IHotObject h) return h.HotType.IsAssignableTo(t) || (t.IsNullable && t.Element is { } e && h.HotType.IsAssignableTo(e));
        if (t.Hot is not null)
        {
            if (o is IHotAdaptor ad) return ad.Instance is { } ai && ai.HotType.IsAssignableTo(t);
            return false;
        }
        if (t.IsNullable) return t.Element!.HostType.IsInstanceOfType(o);
        return t.HostType.IsInstanceOfType(o);
    }

    public static object? CastClass(object? o, RType t)
    {
        if (o is null) return null;
        if (IsInstance(o, t)) return HotFace(o, t);
        if (o is IHotAdaptor ad && IsInstance(ad.Instance, t)) return ad.Instance;
        throw new InvalidCastException($"Unable to cast object of type '{TypeName(o)}' to type '{t.Name}'.");
    }

    /// <summary>isinst: the object as a <paramref name="t"/>, or null.</summary>
    public static object? IsInst(object? o, RType t) => IsInstance(o, t) ? HotFace(o!, t) : null;

    /// <summary>
    /// A location of a hot type holds the hot instance, never the adaptor that carries it for host
    /// code: field reads take the object in such a location as a hot instance.
    /// </summary>
    private static object HotFace(object o, RType t) => t.Hot is not null && o is IHotAdaptor { Instance: { } inner } && o is not IHotObject ? inner : o;

    /// <summary>An element read from an array of a hot class type, which host code may have filled with adaptors.</summary>
    public static object? HotElement(object? o) => o is IHotAdaptor { Instance: { } inner } && o is not IHotObject ? inner : o;

    public static string TypeName(object o) => o is IHotObject h ? h.HotType.ReflectionFullName : o.GetType().FullName ?? o.GetType().Name;

    /// <summary>unbox.any to a value type: a type-checked copy into the slot.</summary>
    public static void UnboxAny(object? o, ref Slot dst, RType t)
    {
        if (t.IsNullable)
        {
            if (o is not null && !IsInstance(o, t.Element!))
                throw new InvalidCastException($"Unable to cast object of type '{TypeName(o)}' to type '{t.Name}'.");
            dst.R = Clone(o);
            dst.I = 0;
            return;
        }
        if (o is null) throw new NullReferenceException("Object reference not set to an instance of an object.");
        if (t.Hot is { IsEnum: true } he && o is not HotInstance && o.GetType() is var boxedType
            && (boxedType.IsEnum ? Enum.GetUnderlyingType(boxedType) : boxedType) == he.EnumUnderlying!.HostType)
        {
            // An enum unboxes from its underlying type's box (and from a host enum of that type), as
            // the runtime allows; host code hands hot enum values over as their numbers.
            UnboxPrim(boxedType.IsEnum ? Convert.ChangeType(o, boxedType.GetEnumUnderlyingType(), System.Globalization.CultureInfo.InvariantCulture) : o, ref dst, he.EnumUnderlying.Prim);
            return;
        }
        if (t.Hot is { } ht)
        {
            if (o is not HotInstance hi || hi.HotType != ht)
                throw new InvalidCastException($"Unable to cast object of type '{TypeName(o)}' to type '{t.Name}'.");
            if (ht.IsEnum) { dst = hi.Fields[0]; return; }
            dst.R = hi.CloneValue();
            dst.I = 0;
            return;
        }
        if (t.Kind == SlotKind.Struct)
        {
            if (!t.HostType.IsInstanceOfType(o))
                throw new InvalidCastException($"Unable to cast object of type '{TypeName(o)}' to type '{t.Name}'.");
            dst.R = RuntimeHelpers.GetObjectValue(o);
            dst.I = 0;
            return;
        }
        // Primitives and enums: the runtime allows an enum box to unbox as its underlying type and back.
        var ot = o.GetType();
        var want = t.HostType;
        bool ok = ot == want
            || (ot.IsEnum && Enum.GetUnderlyingType(ot) == (want.IsEnum ? Enum.GetUnderlyingType(want) : want))
            || (want.IsEnum && Enum.GetUnderlyingType(want) == ot)
            || (o is HotInstance { HotType.IsEnum: true } hot2 && hot2.HotType.EnumUnderlying!.HostType == want);
        if (!ok) throw new InvalidCastException($"Unable to cast object of type '{TypeName(o)}' to type '{t.Name}'.");
        UnboxPrim(o, ref dst, t.Prim);
    }
}