using System.Diagnostics.CodeAnalysis;

using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Execution;

/// <summary>Creation and element access of host arrays for any element type.</summary>
internal static class ArrayOps
{
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = TrimmingReasons.HostInstantiations)]
    public static Array New(RType element, long length)
    {
        if (length < 0 || length > int.MaxValue) throw new OverflowException("Arithmetic operation resulted in an overflow.");
        int n = (int)length;
        switch (element.Prim)
        {
            // The HostType test keeps out types that share the I4 primitive but have another host
            // type, such as an enum; they fall through to CreateInstance at the end.
            case Prim.I4 when element.Hot is null && element.HostType == typeof(int): return new int[n];
            case Prim.R8 when element.HostType == typeof(double): return new double[n];
            case Prim.R4 when element.HostType == typeof(float): return new float[n];
            case Prim.U1 when element.HostType == typeof(byte): return new byte[n];
            case Prim.I8 when element.HostType == typeof(long): return new long[n];
        }
        if (element.Kind == SlotKind.Ref) return element.HostType == typeof(object) ? new object?[n] : Array.CreateInstance(element.HostType, n);
        // Each element gets its own default box, so no element starts as null and no two elements
        // share a box.
        if (element.IsHotStruct)
        {
            var a = new object?[n];
            for (int i = 0; i < n; i++) a[i] = element.Hot!.CreateDefaultValue();
            return a;
        }
        // A by-ref-like type cannot be an array element on the host, so its array holds objects,
        // which start as null.
        return Array.CreateInstance(element.IsByRefLike ? typeof(object) : element.HostType, n);
    }

    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = TrimmingReasons.HostInstantiations)]
    public static Array NewMd(RType element, int[] lengths)
    {
        // Checked up front because Array.CreateInstance reports a negative length with a different
        // exception type.
        foreach (var l in lengths) if (l < 0) throw new OverflowException("Arithmetic operation resulted in an overflow.");
        var a = Array.CreateInstance(element.HostType, lengths);
        if (element.IsHotStruct)
        {
            var idx = new int[lengths.Length];
            for (long k = 0; k < a.Length; k++)
            {
                long r = k;
                // Turns the flat position k into one index per dimension, last dimension fastest.
                // With lengths 2 and 3, k = 4 gives 4 % 3 = 1, then 1 % 2 = 1, so the index is [1,
                // 1]. A zero length never divides here, because a.Length is then 0 and the loop
                // does not run.
                for (int d = lengths.Length - 1; d >= 0; d--) { idx[d] = (int)(r % lengths[d]); r /= lengths[d]; }
                a.SetValue(element.Hot!.CreateDefaultValue(), idx);
            }
        }
        return a;
    }

    public static void Load(Array a, int i, ref Slot dst, RType t)
    {
        switch (a)
        {
            case int[] ia: dst.R = null; dst.I = t.Prim == Prim.U4 ? (int)(uint)ia[i] : ia[i]; return;
            // Array covariance brings string[] and other reference arrays here too. Struct
            // elements are boxes, so the slot receives a clone; sharing the box would let a write
            // through the slot change the array.
            case object?[] oa when a.GetType() == typeof(object[]) || !a.GetType().GetElementType()!.IsValueType:
                dst.I = 0;
                dst.R = t.Kind == SlotKind.Struct ? ValueOps.Clone(oa[i]) : oa[i];
                return;
            case double[] da: dst.R = null; dst.D = da[i]; return;
            case float[] fa: dst.R = null; dst.I = 0; dst.F = fa[i]; return;
            case long[] la: dst.R = null; dst.I = la[i]; return;
            case ulong[] ula: dst.R = null; dst.I = (long)ula[i]; return;
            case uint[] ua: dst.R = null; dst.I = (int)ua[i]; return;
            // The runtime lets byte[] pass as sbyte[] (and short[] as ushort[]): the element type
            // asked for, not the pattern that matched, decides the extension.
            case byte[] ba: dst.R = null; dst.I = t.Prim == Prim.I1 ? (sbyte)ba[i] : ba[i]; return;
            case sbyte[] sba: dst.R = null; dst.I = t.Prim is Prim.U1 or Prim.Bool ? (byte)sba[i] : sba[i]; return;
            case short[] sa: dst.R = null; dst.I = t.Prim is Prim.U2 or Prim.Char ? (ushort)sa[i] : sa[i]; return;
            case ushort[] usa: dst.R = null; dst.I = t.Prim == Prim.I2 ? (short)usa[i] : usa[i]; return;
            case char[] ca: dst.R = null; dst.I = t.Prim == Prim.I2 ? (short)ca[i] : ca[i]; return;
            case bool[] boa: dst.R = null; dst.I = boa[i] ? 1 : 0; return;
        }
        // The unsigned comparison catches negative indexes as well, since -1 becomes 4294967295. A
        // null array matches no case above and fails here on a.Length.
        if ((uint)i >= (uint)a.Length) throw new IndexOutOfRangeException("Index was outside the bounds of the array.");
        var v = a.GetValue(i);
        // A null element read for a primitive type leaves dst as it was.
        if (t.Kind is SlotKind.Ref or SlotKind.Struct) { dst.R = v; dst.I = 0; }
        else if (v is not null) ValueOps.UnboxPrim(v, ref dst, t.Prim == Prim.None ? Prim.I8 : t.Prim);
    }

    public static void Store(Array a, int i, ref Slot src, RType t)
    {
        switch (a)
        {
            case int[] ia: ia[i] = (int)src.I; return;
            // The reference is stored as it is, struct boxes included, so the element and src
            // share one box afterwards.
            case object?[] oa when a.GetType() == typeof(object[]) || !a.GetType().GetElementType()!.IsValueType: oa[i] = src.R; return;
            case double[] da: da[i] = src.D; return;
            case float[] fa: fa[i] = src.F; return;
            case long[] la: la[i] = src.I; return;
            case ulong[] ula: ula[i] = (ulong)src.I; return;
            case uint[] ua: ua[i] = (uint)src.I; return;
            // Narrow stores keep only the low bits: 300 is stored as 44.
            case byte[] ba: ba[i] = (byte)src.I; return;
            case sbyte[] sba: sba[i] = (sbyte)src.I; return;
            case short[] sa: sa[i] = (short)src.I; return;
            case ushort[] usa: usa[i] = (ushort)src.I; return;
            case char[] ca: ca[i] = (char)src.I; return;
            case bool[] boa: boa[i] = src.I != 0; return;
        }
        if ((uint)i >= (uint)a.Length) throw new IndexOutOfRangeException("Index was outside the bounds of the array.");
        var et = a.GetType().GetElementType()!;
        // Without a primitive in t, the array's own element type decides how the number is boxed.
        object? v = t.Kind is SlotKind.Ref or SlotKind.Struct ? src.R : ValueOps.BoxPrim(ref src, t.Prim == Prim.None ? RType.FromHost(et).Prim : t.Prim);
        // A boxed plain number is turned into the enum type so that it matches the element type.
        if (et.IsEnum && v is not null && v.GetType() != et) v = Enum.ToObject(et, v);
        a.SetValue(v, i);
    }
}