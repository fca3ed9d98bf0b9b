/*
 * Checks that HostField gives the same results with a direct byte offset as through plain
 * reflection. The theory takes a struct type and field name, builds two equal boxes, and runs one
 * through each path: first a load, then a series of stores into the same pair of boxes, comparing
 * the boxes after each store. A separate fact pins the field kinds for which DirectFields.OffsetOf
 * answers -1, the value that also marks a HostField built with direct: false.
 */
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

using Ordane.Interpreter.Execution;
using Ordane.Interpreter.Interop;
using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Tests.Internals;

/// <summary>
/// Numeric fields of boxed host structs are read and written at their offset in the box; the
/// same loads and stores through reflection must give the same slots and the same boxes.
/// </summary>
public sealed class DirectFieldTests
{
    /// <summary>
    /// High covers the upper four bytes of Whole, so a store to either changes both; bytes 8 to 11
    /// belong to no field, which puts Tail at 12.
    /// </summary>
    [StructLayout(LayoutKind.Explicit)]
    private struct Overlaid
    {
        [FieldOffset(0)] public long Whole;
        [FieldOffset(4)] public int High;
        [FieldOffset(12)] public float Tail;
    }

    /// <summary>
    /// Alignment puts Mass at 8 rather than 1, so an offset summed from field sizes would miss.
    /// </summary>
    private struct Padded
    {
        public byte Tag;
        public double Mass;
        public int Id;
        public uint Flags;
        public long Ticks;
        public ulong Bits;
        public float Scale;
    }

    /// <summary>
    /// Builds new boxes on each call, so the two paths never write to the same object.
    /// </summary>
    private static object[] Boxes() =>
    [
        new Vector3(1.5f, -2, float.NaN),
        new Padded { Tag = 9, Mass = -0.125, Id = int.MinValue, Flags = uint.MaxValue, Ticks = long.MinValue + 5, Bits = ulong.MaxValue - 1, Scale = float.Epsilon },
        new Overlaid { Whole = 0x0123_4567_89AB_CDEF, Tail = -3.75f },
    ];

    /// <summary>
    /// Tag is left out because a byte field gets no offset, and the theory requires one.
    /// </summary>
    public static TheoryData<string, string> Fields() => new()
    {
        { nameof(Vector3), nameof(Vector3.X) }, { nameof(Vector3), nameof(Vector3.Z) },
        { nameof(Padded), nameof(Padded.Mass) }, { nameof(Padded), nameof(Padded.Id) }, { nameof(Padded), nameof(Padded.Flags) },
        { nameof(Padded), nameof(Padded.Ticks) }, { nameof(Padded), nameof(Padded.Bits) }, { nameof(Padded), nameof(Padded.Scale) },
        { nameof(Overlaid), nameof(Overlaid.Whole) }, { nameof(Overlaid), nameof(Overlaid.High) }, { nameof(Overlaid), nameof(Overlaid.Tail) },
    };

    [Theory]
    [MemberData(nameof(Fields))]
    public void LoadsAndStoresMatchReflection(string type, string name)
    {
        object Box() => Boxes().Single(b => b.GetType().Name == type);
        FieldInfo field = Box().GetType().GetField(name)!;
        RType rtype = RType.FromHost(field.FieldType);
        var direct = new HostField(field, rtype);
        var reflected = new HostField(field, rtype, direct: false);
        Assert.True(direct.Offset >= 0, $"{type}.{name} has no offset");
        Assert.Equal(-1, reflected.Offset);

        object a = Box(), b = Box();
        // R carries the box in; the load replaces it with the number, leaving R null.
        var fast = new Slot { R = a };
        var slow = new Slot { R = b };
        direct.Load(ref fast, viaPtr: false);
        reflected.Load(ref slow, viaPtr: false);
        Assert.Equal(slow.I, fast.I);
        Assert.Null(fast.R);

        // Every other field keeps its value: the store writes only its own bytes.
        foreach (long bits in new[] { 0L, -1L, 0x7FF8_0000_0000_0001, 0x1234_5678 })
        {
            // The 32-bit cases keep only the low half of the pattern: 0x7FF8_0000_0000_0001 is a
            // NaN as a double but 1 as an int.
            var value = new Slot();
            object boxed = field.FieldType switch
            {
                var t when t == typeof(float) => (object)BitConverter.Int32BitsToSingle((int)bits),
                var t when t == typeof(double) => (object)BitConverter.Int64BitsToDouble(bits),
                var t when t == typeof(int) => (object)(int)bits,
                var t when t == typeof(uint) => (object)(uint)bits,
                var t when t == typeof(ulong) => (object)(ulong)bits,
                _ => (object)bits,
            };
            ValueOps.UnboxPrim(boxed, ref value, rtype.Prim);
            var fastValue = value;
            var intoA = new Slot { R = a };
            var intoB = new Slot { R = b };
            // The boxes carry over between patterns, so each store starts from what the previous
            // one left.
            direct.Store(ref intoA, ref fastValue, viaPtr: false);
            reflected.Store(ref intoB, ref value, viaPtr: false);
            Assert.Equal(Bytes(b), Bytes(a));
        }
    }

    [Fact]
    public void FieldsItCannotPlaceGoThroughReflection()
    {
        // A struct holding a reference, a byte field, a class's field, a static field.
        Assert.Equal(-1, DirectFields.OffsetOf(typeof((string, int)).GetField("Item2")!));
        Assert.Equal(-1, DirectFields.OffsetOf(typeof(Padded).GetField(nameof(Padded.Tag))!));
        Assert.Equal(-1, DirectFields.OffsetOf(typeof(StrongBox<int>).GetField(nameof(StrongBox<int>.Value))!));
        // A constant is a static field, so there is no box to hold it.
        Assert.Equal(-1, DirectFields.OffsetOf(typeof(int).GetField(nameof(int.MaxValue))!));
    }

    /// <summary>
    /// Floats are compared as bits because NaNs with different payloads would all print alike.
    /// </summary>
    private static string Bytes(object box)
    {
        // The struct's own bytes, compared through reflection's view of each field.
        return string.Join(",", box.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Select(f => f.GetValue(box) switch { float x => BitConverter.SingleToInt32Bits(x).ToString(), double x => BitConverter.DoubleToInt64Bits(x).ToString(), var o => o!.ToString() }));
    }
}
