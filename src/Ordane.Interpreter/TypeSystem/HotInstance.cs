using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter;

/// <summary>What the interpreter needs of any object of a hot type, whatever host class carries it.</summary>
internal interface IHotObject
{
    HotType HotType { get; }
    Slot[] Fields { get; }
}

/// <summary>An object of a hot type: its type, its field values and a settable host-side link.</summary>
/// <remarks>Sealed so the executor's type tests on it are one compare.</remarks>
public sealed partial class HotInstance : IHotObject
{
    internal HotInstance(HotType type, Slot[] fields)
    {
        HotType = type;
        Fields = fields;
    }

    public HotType Type => HotType;

    /// <summary>The host object that represents this instance (an adaptor component), if any.</summary>
    public object? HostLink { get; set; }

    internal HotType HotType { get; }
    internal Slot[] Fields { get; set; }
    HotType IHotObject.HotType => HotType;
    Slot[] IHotObject.Fields => Fields;

    private Slot[] CopyFields()
    {
        // A span copy: the array Clone path is a runtime call noticeably slower for these small arrays.
        var copy = Fields.AsSpan().ToArray();
        foreach (int i in HotType.StructFieldSlots)
            copy[i].R = StructValues.Clone(copy[i].R);
        return copy;
    }

    /// <summary>A copy of a hot struct value (structs are copied on every load).</summary>
    internal HotInstance CloneValue()
    {
        // Only fields of struct type hold values to copy; a field of type object holding a box
        // shares it, like any reference.
        return new HotInstance(HotType, CopyFields()) { HostLink = HostLink };
    }

    /// <summary>
    /// A new instance of a type whose host base is object, with its struct fields left without
    /// boxes: only for a constructor that assigns each of them before the object is seen.
    /// </summary>
    internal static HotInstance WithoutStructBoxes(HotType type) => new(type, type.FieldCount == 0 ? [] : new Slot[type.FieldCount]);

    /// <summary>
    /// Struct assignment into a location that already owns a box of the same type: the value's
    /// fields are copied into this box instead of a new one being made. Fields of struct type are
    /// copied the same way, into the boxes this value owns for them.
    /// </summary>
    internal void CopyValueFrom(HotInstance source)
    {
        if (ReferenceEquals(source, this)) return;
        var from = source.Fields;
        var to = Fields;
        var structs = HotType.StructFieldSlots;
        if (structs.Length == 0)
        {
            from.AsSpan().CopyTo(to);
            return;
        }
        for (int i = 0; i < to.Length; i++)
        {
            if (Array.IndexOf(structs, i) < 0) { to[i] = from[i]; continue; }
            to[i].I = from[i].I;
            to[i].R = StructValues.CloneInto(from[i].R, to[i].R);
        }
    }
}