using Ordane.Interpreter.Execution;
using Ordane.Interpreter.Interop;
using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Redirection;

/// <summary>A call site of a redirected host method: runs the handler on the caller's slots.</summary>
internal sealed class RedirectCall : SpecialCall
{
    public RedirectCall(InterpreterDomain domain, RedirectedMethod method, RedirectionHandler handler, RType[] argTypes, RType result, bool constructs, bool hasInstance, bool generated = false)
    {
        Generated = generated;
        Domain = domain;
        Method = method;
        Handler = handler;
        ArgTypes = argTypes;
        Result = result;
        Constructs = constructs;
        HasInstance = hasInstance;
        ReadsOnly = BoundReaders.Contains(handler);
    }

    /// <summary>A copy of this site for one decoded call, with where its value-type result goes.</summary>
    internal RedirectCall WithPlacement(bool reuseFirstArgument, int resultDelta, int scratch)
        => new(Domain, Method, Handler, ArgTypes, Result, Constructs, HasInstance, Generated)
        {
            ReuseFirstArgument = reuseFirstArgument,
            ResultDelta = resultDelta,
            Scratch = scratch,
            Placed = true,
        };

    public InterpreterDomain Domain { get; }
    public RedirectedMethod Method { get; }
    public RedirectionHandler Handler { get; }
    /// <summary>Stack types of the arguments as they lie in the slots, the instance first.</summary>
    public RType[] ArgTypes { get; }
    /// <summary>The type of the value the call leaves (the created type for a constructing call), or void.</summary>
    public RType Result { get; }
    public bool Constructs { get; }
    public bool HasInstance { get; }
    /// <summary>A value-type result goes into the box of argument 0, a by-value argument of the result's type.</summary>
    public bool ReuseFirstArgument { get; init; }
    /// <summary>
    /// The handler was registered by a binder as a reader: it reads its by-value arguments before
    /// leaving its result, keeps no reference to them and writes nothing through them, so a
    /// struct argument may be the caller's own box rather than a copy.
    /// </summary>
    public bool ReadsOnly { get; }
    /// <summary>
    /// The handler is a generated stub (<see cref="InterpreterDomain.TryAddGeneratedRedirection"/>):
    /// it reads every by-value argument into a local of its own before it calls the member, so a
    /// struct argument may be the caller's own box, as for a reader. Unlike a reader's, the member
    /// may run hot code, so the caller must not rely on other boxes staying unchanged across it.
    /// </summary>
    public bool Generated { get; }
    /// <summary>Set on the copy the decoder made for one call site, whose placement below is final.</summary>
    public bool Placed { get; init; }
    /// <summary>
    /// When not 0, the slot (relative to the first argument's) of the local the result is stored
    /// into next: the result is written into that local's own box.
    /// </summary>
    public int ResultDelta { get; init; }
    /// <summary>When not -1, this site's per-thread scratch box takes the result, which the next bound reader consumes at once.</summary>
    public int Scratch { get; init; } = -1;

    public override void Invoke(Executor interp, Slot[] s, int pos)
    {
        var state = default(CallState);
        Handler(new RedirectionContext(s, pos, this, ref state));
        // An instance that could not be reached in place was lent as a copy: store it back.
        if (state.Lent is not null)
        {
            var v = new Slot { R = state.Lent };
            PointerOps.Store(ref state.LentFrom, ref v, ArgTypes[0].Element!);
        }
        // Without a result the caller would go on with the first argument as if it were the value.
        if (!state.Returned && Result.Kind != SlotKind.Void)
            throw new InvalidOperationException($"The redirection of {Method} left no result; a handler of a method that returns {Result.Name} must call one of the Return methods of its call.");
    }
}

/// <summary>What a handler did to its call, kept on the caller's side of the context.</summary>
internal struct CallState
{
    public bool Returned;
    /// <summary>A box holding a copy of the instance, handed out by reference, to store back through <see cref="LentFrom"/>.</summary>
    public object? Lent;
    public Slot LentFrom;
}