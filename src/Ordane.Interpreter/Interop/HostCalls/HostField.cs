using System.Reflection;

using Ordane.Interpreter.Execution;
using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Interop;

/// <summary>A host field used by hot code, with the hot-aware type of its value.</summary>
internal sealed class HostField(FieldInfo field, RType type, bool direct = true)
{
    public FieldInfo Field { get; } = field;
    public RType Type { get; } = type;

    /// <summary>Where the field lies in a box of its struct, read and written in place (<see cref="DirectFields"/>); -1 for reflection.</summary>
    internal int Offset { get; } = direct && type.HostType == field.FieldType && type.Hot is null ? DirectFields.OffsetOf(field) : -1;

    /// <summary>The box of the field's struct that <paramref name="obj"/> holds (or points to, in place), or null.</summary>
    private object? DirectOwner(ref Slot obj, bool viaPtr, bool writes)
    {
        if (Offset < 0) return null;
        object? box = viaPtr
            // A pointer into anything but a slot array reaches a copy: a write must go back through it.
            ? writes && obj.R is not Slot[]? null : PointerOps.Target(ref obj, RType.FromHost(Field.DeclaringType!))
            : obj.R;
        return box?.GetType() == Field.DeclaringType ? box : null;
    }

    private object? Owner(ref Slot obj, bool viaPtr)
    {
        var o = viaPtr ? PointerOps.Target(ref obj, RType.FromHost(Field.DeclaringType!)) : obj.R;
        if (o is null) Executor.ThrowNull();
        // A field a hot class inherits from a host class lives on its host face.
        return o is IHotObject ? Adaptors.HostFace(o, Field.DeclaringType!) : o;
    }

    public void Load(ref Slot obj, bool viaPtr)
    {
        if (DirectOwner(ref obj, viaPtr, writes: false) is { } box)
        {
            DirectFields.Load(box, Offset, Type.Prim, ref obj);
            return;
        }
        var v = Field.GetValue(Owner(ref obj, viaPtr));
        SlotConvert.FromHost(v, ref obj, Type);
    }

    public void Store(ref Slot obj, ref Slot value, bool viaPtr)
    {
        if (DirectOwner(ref obj, viaPtr, writes: true) is { } box)
        {
            DirectFields.Store(box, Offset, Type.Prim, ref value);
            return;
        }
        var owner = Owner(ref obj, viaPtr)!;
        Field.SetValue(owner, SlotConvert.ToHost(ref value, Type, Field.FieldType));
        if (viaPtr && owner.GetType().IsValueType && obj.R is not Slot[])
        {
            // The owner was a copy (array element, boxed content): write it back.
            var tmp = new Slot { R = owner };
            PointerOps.Store(ref obj, ref tmp, RType.FromHost(owner.GetType()));
        }
    }

    public void Address(ref Slot obj, bool viaPtr)
    {
        var owner = Owner(ref obj, viaPtr)!;
        // A struct reached through a pointer into an array element (or anything but its own slot)
        // was copied out: the field pointer must write the copy back there.
        var parent = viaPtr && owner.GetType().IsValueType && obj.R is not Slot[]? obj : default;
        obj.R = new HostFieldRef(owner, Field, parent.R is null ? null : parent, owner.GetType() == Field.DeclaringType ? Offset : -1);
        obj.I = 0;
    }

    public void LoadStatic(ref Slot dst) => SlotConvert.FromHost(Field.GetValue(null), ref dst, Type);

    public void StoreStatic(ref Slot src) => Field.SetValue(null, SlotConvert.ToHost(ref src, Type, Field.FieldType));

    public void AddressStatic(ref Slot dst)
    {
        dst.R = new HostFieldRef(null, Field);
        dst.I = 0;
    }
}

/// <summary>A pointer to a host field (of an object, of a boxed struct, or static).</summary>
internal sealed class HostFieldRef(object? owner, FieldInfo field, Slot? parent = null, int offset = -1) : IRefTarget
{
    public object? Owner { get; } = owner;
    public FieldInfo Field { get; } = field;

    public void Load(long index, ref Slot dst, RType type)
    {
        if (offset >= 0 && parent is null && type.HostType == Field.FieldType)
        {
            DirectFields.Load(Owner!, offset, type.Prim, ref dst);
            return;
        }
        var o = Owner;
        if (parent is { } p) o = PointerOps.Target(ref p, RType.FromHost(Field.DeclaringType!));
        SlotConvert.FromHost(Field.GetValue(o), ref dst, type);
    }

    public void Store(long index, ref Slot src, RType type)
    {
        if (offset >= 0 && parent is null && type.HostType == Field.FieldType)
        {
            DirectFields.Store(Owner!, offset, type.Prim, ref src);
            return;
        }
        if (parent is not { } p)
        {
            Field.SetValue(Owner, SlotConvert.ToHost(ref src, type, Field.FieldType));
            return;
        }
        var declaring = RType.FromHost(Field.DeclaringType!);
        var fresh = PointerOps.Target(ref p, declaring)!;
        Field.SetValue(fresh, SlotConvert.ToHost(ref src, type, Field.FieldType));
        var back = new Slot { R = fresh };
        PointerOps.Store(ref p, ref back, declaring);
    }
}