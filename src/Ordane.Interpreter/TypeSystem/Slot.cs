using System.Runtime.InteropServices;

namespace Ordane.Interpreter.TypeSystem;

/// <summary>
/// One value cell of the interpreter: a 64-bit payload for primitives and a reference for objects.
/// Locals, arguments and evaluation stacks of every frame of a thread live in one array of these,
/// so primitives never box. int32-like values are kept sign-extended in <see cref="I"/> so the
/// 64-bit compare and bitwise instructions serve both widths.
/// A managed pointer is a container in <see cref="R"/> (a slot array, a host array or an
/// <see cref="IRefTarget"/>) and an index in <see cref="I"/>.
/// </summary>
[StructLayout(LayoutKind.Explicit)]
internal struct Slot
{
    [FieldOffset(0)] public long I;
    [FieldOffset(0)] public double D;
    [FieldOffset(0)] public float F;
    [FieldOffset(8)] public object? R;

    public override readonly string ToString() => $"I={I} R={R}";
}

/// <summary>A location a managed pointer can point into that is neither a slot array nor a host array.</summary>
internal interface IRefTarget
{
    void Load(long index, ref Slot dst, TypeSystem.RType type);
    void Store(long index, ref Slot src, TypeSystem.RType type);
}