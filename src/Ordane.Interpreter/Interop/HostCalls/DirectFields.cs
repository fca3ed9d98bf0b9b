using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Interop;

/// <summary>
/// Reads and writes numeric fields of boxed host structs in place, without reflection: a field
/// of a struct with no references (an engine vector's float components) is found once by its
/// offset in the box, and each access is then a typed load or store at that offset, where
/// <see cref="FieldInfo.GetValue"/> boxed every value it read and <see cref="FieldInfo.SetValue"/>
/// unboxed every value it wrote. Works without dynamic code.
/// </summary>
internal static class DirectFields
{
    /// <summary>The payload of a box starts where the first field of a class does.</summary>
    private sealed class RawBox
    {
        public byte Data;
    }

    /// <summary>
    /// The byte offset of <paramref name="field"/> in a box of its declaring struct, or -1 when it
    /// is not a field this path serves (a static field, a class's field, a struct holding
    /// references, a field type other than int, uint, long, ulong, float or double), or its offset
    /// could not be found for certain.
    /// </summary>
    public static int OffsetOf(FieldInfo field)
    {
        Type owner = field.DeclaringType!;
        int width = Width(field.FieldType);
        if (field.IsStatic || width == 0 || !owner.IsValueType || owner.ContainsGenericParameters) return -1;
        try
        {
            if (ContainsReferences(owner)) return -1;
            int size = RuntimeHelpers.SizeOf(owner.TypeHandle);
            // Two different patterns written through reflection must each land at one place only,
            // the same one, with every other byte of the zeroed box left zero.
            int first = Probe(field, owner, size, width, 0x5A3C_6E17_4B2D_1F09);
            return first >= 0 && first == Probe(field, owner, size, width, 0x1F2E_3D4C_5B6A_7988) ? first : -1;
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException or TargetInvocationException or MemberAccessException)
        {
            return -1;
        }
    }

    /// <summary>
    /// What <see cref="RuntimeHelpers.IsReferenceOrContainsReferences{T}"/> answers, without closing
    /// a generic method over the type (which a native image may not have for a host struct).
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = TrimmingReasons.HostMembers)]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = TrimmingReasons.HostMembers)]
    internal static bool ContainsReferences(Type t)
    {
        if (t.IsPointer || t.IsFunctionPointer || t.IsPrimitive || t.IsEnum) return false;
        if (!t.IsValueType || t.IsByRef) return true;
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (ContainsReferences(f.FieldType)) return true;
        return false;
    }

    private static int Width(Type t)
        => t == typeof(int) || t == typeof(uint) || t == typeof(float) ? 4
            : t == typeof(long) || t == typeof(ulong) || t == typeof(double) ? 8
            : 0;

    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = TrimmingReasons.HostMembers)]
    private static int Probe(FieldInfo field, Type owner, int size, int width, long bits)
    {
        object box = RuntimeHelpers.GetUninitializedObject(owner);
        // Each arm boxed as its own type: a conditional of numbers would widen them all to double.
        object pattern = field.FieldType == typeof(int) ? (object)(int)bits
            : field.FieldType == typeof(uint) ? (object)(uint)bits
            : field.FieldType == typeof(float) ? (object)BitConverter.Int32BitsToSingle((int)bits)
            : field.FieldType == typeof(long) ? (object)bits
            : field.FieldType == typeof(ulong) ? (object)(ulong)bits
            : (object)BitConverter.Int64BitsToDouble(bits);
        field.SetValue(box, pattern);
        ReadOnlySpan<byte> data = MemoryMarshal.CreateReadOnlySpan(ref Data(box), size);
        Span<byte> expected = stackalloc byte[8];
        if (width == 4) BitConverter.TryWriteBytes(expected, (int)bits);
        else BitConverter.TryWriteBytes(expected, bits);
        expected = expected[..width];
        int at = data.IndexOf(expected);
        if (at < 0 || data[(at + 1)..].IndexOf(expected) >= 0) return -1;
        for (int i = 0; i < size; i++)
        {
            if ((i < at || i >= at + width) && data[i] != 0) return -1;
        }
        return at;
    }

    private static ref byte Data(object box) => ref Unsafe.As<RawBox>(box).Data;

    /// <summary>Loads the field at <paramref name="offset"/> of <paramref name="box"/> into <paramref name="dst"/> as the interpreter holds a value of <paramref name="prim"/>.</summary>
    public static void Load(object box, int offset, Prim prim, ref Slot dst)
    {
        ref byte at = ref Unsafe.Add(ref Data(box), offset);
        dst.R = null;
        switch (prim)
        {
            case Prim.R4: dst.I = 0; dst.F = Unsafe.ReadUnaligned<float>(ref at); break;
            case Prim.R8: dst.D = Unsafe.ReadUnaligned<double>(ref at); break;
            case Prim.I4 or Prim.U4: dst.I = Unsafe.ReadUnaligned<int>(ref at); break;
            default: dst.I = Unsafe.ReadUnaligned<long>(ref at); break;
        }
    }

    /// <summary>Stores <paramref name="src"/>, a value of <paramref name="prim"/> as the interpreter holds it, into the field at <paramref name="offset"/> of <paramref name="box"/>.</summary>
    public static void Store(object box, int offset, Prim prim, ref Slot src)
    {
        ref byte at = ref Unsafe.Add(ref Data(box), offset);
        switch (prim)
        {
            case Prim.R4: Unsafe.WriteUnaligned(ref at, src.F); break;
            case Prim.R8: Unsafe.WriteUnaligned(ref at, src.D); break;
            case Prim.I4 or Prim.U4: Unsafe.WriteUnaligned(ref at, (int)src.I); break;
            default: Unsafe.WriteUnaligned(ref at, src.I); break;
        }
    }
}