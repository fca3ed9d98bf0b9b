namespace Ordane.Interpreter.Execution;

/// <summary>The decoder's rewriting passes, named in the order they run.</summary>
internal enum DecoderPass
{
    Forward,
    LoadPairs,
    LocalFieldReads,
    PointerUpdates,
    FieldAdds,
    LocalsAfterCalls,
    ArrayLoopTests,
    Inline,
    StructsIntoFields,
    BorrowCopies,
    FieldUpdates,
    StructConstruction,
    ForwardIntoInlined,
    InlinedAccessors,
    ElementUpdates,
    StructsInPlace,
    TemporaryStructs,
    BareFieldAllocation,
    StoreObjectsInPlace,
    LocalReceiverCalls,
    DelegateLoads,
    PairedUpdates,
    InnerUpdates,
    HostFieldsInPlace,
    FieldReceivers,
    FieldOperands,
    ObjectFieldAdds,
    HostResults,
    ElementsInPlace,
    GuardedCopies,
}

/// <summary>
/// The pipeline between the stack simulation and the final code. Two stages always run: the
/// normalisation before the first pass (every rewritable instruction names its stack operands,
/// the form the executor reads and every pass starts from) and the compaction after the last
/// (removed instructions and no-ops dropped, every index remapped). Between them each pass is a
/// rewrite that keeps what the program does; any of them can be turned off for a domain
/// (<see cref="InterpreterOptions.DisabledPasses"/>), and the conformance suite runs with all on,
/// all off and each off in turn, so a pass that changes a program's output fails there.
/// <para>
/// The passes are the partial files of <see cref="Decoder"/> in this folder, by concern; the
/// pipeline that runs them in this order is <c>Decoder.Optimise</c> (Decoder.Pipeline.cs), and
/// the stack simulation before it is in the folder above. A new pass goes into
/// <see cref="DecoderPass"/> and <see cref="Order"/> at the place its notes allow, and into
/// <c>Optimise</c> behind its switch.
/// </para>
/// </summary>
internal static class DecoderPasses
{
    /// <summary>A pass, and what must have run before it for it to find the shapes it looks for.</summary>
    internal readonly record struct Entry(DecoderPass Pass, string MustRunAfter);

    public static readonly Entry[] Order =
    [
        new(DecoderPass.Forward, "normalisation. Pushes of locals, arguments and constants that only feed the next instruction are read in place; results stored straight into a local are written there."),
        new(DecoderPass.LoadPairs, "Forward (it looks for the pushes Forward left). Shares one walk with LocalFieldReads: a pair it takes is not looked at again."),
        new(DecoderPass.LocalFieldReads, "Forward."),
        new(DecoderPass.PointerUpdates, "Forward."),
        new(DecoderPass.FieldAdds, "Forward."),
        new(DecoderPass.LocalsAfterCalls, "Forward."),
        new(DecoderPass.ArrayLoopTests, "Forward (the test reads the index where Forward left it). Before Inline, so a callee's loops come fused."),
        new(DecoderPass.Inline, "every pass above: they assume each pushed slot is read once, which an inlined callee's arguments are not, so no pass after this one may drop a push."),
        new(DecoderPass.StructsIntoFields, "Inline (the copies it removes are those of inlined constructors and setters)."),
        new(DecoderPass.BorrowCopies, "Inline (an operator taking a struct by value, once inlined, is the shape it shares)."),
        new(DecoderPass.FieldUpdates, "Inline."),
        new(DecoderPass.StructConstruction, "Inline (it fuses an inlined constructor that only stores its arguments)."),
        new(DecoderPass.ForwardIntoInlined, "Inline; and FieldUpdates and StructConstruction, which read the pushes it would forward."),
        new(DecoderPass.InlinedAccessors, "Inline (the null check and the copied accessor it fuses) and ForwardIntoInlined; before the passes that fuse field reads into operators and updates, which then find a plain field access."),
        new(DecoderPass.ElementUpdates, "Inline (ref-taking callees inlined) and FieldUpdates."),
        new(DecoderPass.StructsInPlace, "Inline."),
        new(DecoderPass.TemporaryStructs, "StructConstruction (the constructions it unboxes are the fused ones)."),
        new(DecoderPass.BareFieldAllocation, "Inline (the inlined constructor's stores)."),
        new(DecoderPass.StoreObjectsInPlace, "Inline."),
        new(DecoderPass.LocalReceiverCalls, "Inline."),
        new(DecoderPass.DelegateLoads, "Inline."),
        new(DecoderPass.PairedUpdates, "FieldUpdates and ElementUpdates, whose single updates it pairs."),
        new(DecoderPass.InnerUpdates, "PairedUpdates (it takes paired and single updates alike)."),
        new(DecoderPass.HostFieldsInPlace, "Forward (it reads the pointer's duplicate Forward removed); after the field updates, which take a hot field's address on their own."),
        new(DecoderPass.FieldReceivers, "every pass that looks for a field update's pushed object (the field updates); before FieldOperands and ObjectFieldAdds, which take the field read it rewrites."),
        new(DecoderPass.FieldOperands, "every pass that looks at a struct field read on its own; a body copied into a caller brings its pairs back (see FieldOperand)."),
        new(DecoderPass.ObjectFieldAdds, "every pass that looks for a hot object's field read on its own (the field updates)."),
        new(DecoderPass.HostResults, "every pass that rewrites a call's result store or its next call (it reads the final shape), and BorrowCopies, whose shared boxes a placed result must not write into. A host struct result stored into a local next, or copied out by the next host call, goes into the local's box or a scratch box of the site (Decoder.HostCalls)."),
        new(DecoderPass.ElementsInPlace, "every pass that looks for an element read or write with its pushes (the element updates); last, so each slot it stops pushing is checked dead where the code is final."),
        new(DecoderPass.GuardedCopies, "the whole pipeline, whose result it extends: not at decoding but while the method runs, a delegate or virtual call site that meets a small leaf target gets a copy of the target's code appended and becomes a guard that jumps there (Decoder.Copies)."),
    ];

    /// <summary>Every pass, as a set of <see cref="InterpreterOptions.DisabledPasses"/>.</summary>
    public static readonly ulong All = (1UL << Enum.GetValues<DecoderPass>().Length) - 1;

    public static ulong Bit(DecoderPass pass) => 1UL << (int)pass;
}