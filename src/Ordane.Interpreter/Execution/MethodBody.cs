using System.Runtime.CompilerServices;

using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Execution;

/// <summary>One decoded instruction. <see cref="O"/> holds the resolved operand (member, type, call site).</summary>
internal struct Instr
{
    public Op Op;
    public int A;
    public int B;
    public int C;
    public long L;
    public object? O;
}

/// <summary>
/// An instruction's object operand (<see cref="Instr.O"/>) as the type its decoding put there.
/// Release builds read it without a type test (the decoder is the only writer); Debug builds
/// check it, so a case that reads an operand its instruction does not carry fails at once.
/// Taking the operand itself rather than the instruction keeps the dispatch loop's instruction
/// reference out of the call, so the loop's registers stay as they were.
/// </summary>
internal static class Operands
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T As<T>(object? operand) where T : class
    {
#if DEBUG
        if (operand is not T) Wrong(operand, typeof(T));
#endif
        return Unsafe.As<T>(operand!);
    }

#if DEBUG
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Wrong(object? operand, Type expected)
        => throw new InvalidOperationException($"An instruction carries {(operand is null ? "no operand" : "a " + operand.GetType().Name)} where {expected.Name} was expected.");
#endif
}

internal enum ClauseKind : byte { Catch, Filter, Finally, Fault }

/// <summary>An exception region, in instruction indices. Each clause owns one hidden frame slot.</summary>
internal sealed class EhClause
{
    public ClauseKind Kind;
    public int TryStart, TryEnd, HandlerStart, HandlerEnd, FilterStart;
    public RType? CatchType;
    /// <summary>Frame slot holding the caught exception (catch, filter) or the finally's continuation.</summary>
    public int Slot;
}

/// <summary>What a <c>leave</c> must run on its way out: the finally clauses to pass, inner first, then the target.</summary>
internal sealed class LeaveInfo(EhClause[] finallys, int target)
{
    public EhClause[] Finallys { get; } = finallys;
    public int Target { get; } = target;
}

/// <summary>
/// Where an instruction copied in from a callee came from: the callee's body, where its frame
/// would start in the caller's, and the instruction's index there. A fault raised at such an
/// instruction recreates that frame, so the handler search and stack trace see the call.
/// <paramref name="Call"/> is the index of the call when the copy lies elsewhere (after the
/// method's own code, see <see cref="Op.GuardDelegate"/>), or -1 when the copy is in its place.
/// </summary>
internal sealed record InlineSite(MethodBody Body, int Shift, int Pc, int Call = -1);

/// <summary>A method decoded once into its executable form.</summary>
internal sealed class MethodBody
{
    public required HotMethod Method { get; init; }
    public required Instr[] Code { get; init; }
    public required int[] ILOffsets { get; init; }
    public required int ArgCount { get; init; }
    /// <summary>Locals plus the hidden per-clause slots: the range zeroed on entry.</summary>
    public required int LocalCount { get; init; }
    public required int FrameSize { get; init; }
    public required EhClause[] Clauses { get; init; }
    /// <summary>Frame slots of locals whose type needs a fresh default box, with those types.</summary>
    public required (int Slot, RType Type)[] StructLocals { get; init; }
    public required RType[] ArgTypes { get; init; }
    public bool IsStructConstructor { get; init; }
    /// <summary>Per instruction, the inlined callee it belongs to, or null; absent when nothing was inlined.</summary>
    public InlineSite?[]? Inlined { get; init; }
    /// <summary>How many times call sites of this body were given copies of their targets since it was decoded (see <see cref="Decoder.CopyDelegateTarget"/>).</summary>
    public int Extensions { get; init; }
    public int StackBase => ArgCount + LocalCount;

    private uint _readOnlyStructArgs;
    private bool _readOnlyStructArgsKnown;

    /// <summary>Bit k set: argument k is a hot struct this body only reads, so a caller may lend it a box it holds (see <see cref="ReadOnlyArguments"/>).</summary>
    public uint ReadOnlyStructArgs
    {
        get
        {
            if (!_readOnlyStructArgsKnown)
            {
                // Racing threads compute the same answer.
                _readOnlyStructArgs = ReadOnlyArguments.Of(this);
                _readOnlyStructArgsKnown = true;
            }
            return _readOnlyStructArgs;
        }
    }

    public override string ToString() => Method.ToString();
}