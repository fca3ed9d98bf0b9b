using System.Runtime.CompilerServices;

namespace Ordane.Interpreter.Execution;

/// <summary>
/// The receiver types a virtual or interface call site (<see cref="Op.GuardVirtual"/>) has
/// copied targets for, with where each copy starts in the body the guard belongs to. Never
/// changed: a site that learns a type gets a new one in a new body, so a frame still running an
/// older body never jumps to a copy its code does not have.
/// </summary>
internal sealed class VirtualCopies(Instr call, HotType[] types, int[] starts, HotMethod[] targets)
{
    /// <summary>Past this many receiver types a site stops copying; the rest take the call.</summary>
    public const int MaxTypes = 4;

    /// <summary>The call the guard replaced (<see cref="Op.CallVirtHot"/> or <see cref="Op.CallIface"/>), for the receivers it has no copy for.</summary>
    public readonly Instr Call = call;
    public readonly HotType[] Types = types;
    public readonly int[] Starts = starts;
    public readonly HotMethod[] Targets = targets;

    /// <summary>Misses that copied nothing (a target that is no leaf, a full table); past a few, the site stops trying.</summary>
    private int _fruitless;

    /// <summary>Whether a miss may still try to copy its target.</summary>
    public bool Learning => Types.Length < MaxTypes && _fruitless < MaxTypes;

    public void Fruitless() => _fruitless++;

    /// <summary>Where the copy for <paramref name="receiver"/>'s type starts, or -1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Find(object? receiver)
    {
        // Exactly a plain hot object: other hot objects (exceptions, adaptors' instances) take the call.
        if (receiver is null || receiver.GetType() != typeof(HotInstance)) return -1;
        var type = Unsafe.As<HotInstance>(receiver).HotType;
        var types = Types;
        for (int k = 0; k < types.Length; k++)
            if (ReferenceEquals(types[k], type)) return Starts[k];
        return -1;
    }

    /// <summary>The target the call resolves to for <paramref name="receiver"/>, as the replaced call would.</summary>
    public HotMethod Resolve(object? receiver)
    {
        if (Call.Op == Op.CallIface) return Operands.As<Interop.CallSite>(Call.O).Resolve(receiver);
        if (receiver is IHotObject ho) return ho.HotType.VTable[Call.B]!;
        Executor.ThrowNull();
        return null!;
    }
}