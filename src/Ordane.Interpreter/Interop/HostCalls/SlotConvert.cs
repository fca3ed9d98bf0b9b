using Ordane.Interpreter.Execution;
using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Interop;

/// <summary>Moving values between slots and host objects at the host-call boundary.</summary>
internal static class SlotConvert
{
    /// <summary>A host object into a slot of type <paramref name="t"/>.</summary>
    public static void FromHost(object? o, ref Slot s, RType t)
    {
        switch (t.Kind)
        {
            case SlotKind.I4 or SlotKind.I8 or SlotKind.R4 or SlotKind.R8:
                if (o is null) { s = default; return; }
                ValueOps.UnboxPrim(o is HotInstance { HotType.IsEnum: true } he ? ValueOps.BoxPrim(ref he.Fields[0], he.HotType.EnumUnderlying!.Prim) : o, ref s, t.Prim);
                return;
            case SlotKind.Struct:
                s.I = 0;
                if (o is null && t.NeedsDefaultBox) { s.R = t.CreateDefaultBox(); return; }
                // A hot struct coming back from host code (a list element, a field) is a copy.
                s.R = o is IHotAdaptor sa ? sa.Instance : o is HotInstance { HotType.IsValueType: true } hv ? hv.CloneValue() : o;
                return;
            case SlotKind.Ptr:
                s.I = 0;
                s.R = o;
                return;
            default:
                s.I = 0;
                s.R = o is IHotAdaptor ad ? ad.Instance : o;
                return;
        }
    }

    /// <summary>A slot of type <paramref name="t"/> as a host object of type <paramref name="host"/>.</summary>
    public static object? ToHost(ref Slot s, RType t, Type host)
    {
        switch (t.Kind)
        {
            case SlotKind.I4 or SlotKind.I8 or SlotKind.R4 or SlotKind.R8:
                {
                    var h = host.IsByRef ? host.GetElementType()! : host;
                    if (h.IsEnum) return Enum.ToObject(h, t.Prim == Prim.U4 ? (uint)s.I : s.I);
                    var hp = RType.FromHost(h);
                    if (hp.Prim != Prim.None && hp.Prim != t.Prim) return ValueOps.BoxPrim(ref s, hp.Prim);
                    if (t.Hot is { IsEnum: true } && (h == typeof(object) || h == typeof(Enum) || h == typeof(ValueType))) return ValueOps.Box(ref s, t);
                    return ValueOps.BoxPrim(ref s, t.Prim);
                }
            default:
                {
                    var o = s.R;
                    if (o is not IHotObject) return o;
                    // A by-reference parameter carries the value of its element type in and out.
                    var h = host.IsByRef ? host.GetElementType()! : host;
                    if (h != typeof(object) && Adaptors.NeedsWrap(o, h))
                        return Adaptors.Wrap(o, h);
                    return o;
                }
        }
    }

    /// <summary>A slot as a boxed object for host callers that asked for object.</summary>
    public static object? ToBoxed(ref Slot s, RType t)
        => t.Kind is SlotKind.Ref or SlotKind.Struct or SlotKind.Ptr ? s.R : ValueOps.Box(ref s, t);
}