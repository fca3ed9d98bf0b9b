using Ordane.Interpreter.Execution;

using MethodBody = Ordane.Interpreter.Execution.MethodBody;

namespace Ordane.Interpreter;

/// <summary>A hot method's decoded body, which the executor runs: decoded once, on first use.</summary>
public sealed partial class HotMethod
{
    private MethodBody? _body;

    /// <summary>The decoded body, decoded on first use. Read on every call: the decoded case stays small enough to inline.</summary>
    internal MethodBody Body => _body ?? DecodeBody();

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private MethodBody DecodeBody()
    {
        lock (this)
        {
            return _body ??= Decoder.Decode(this);
        }
    }

    internal bool IsDecoded => _body is not null;

    /// <summary>
    /// Replaces the decoded body by one that extends it (same instructions at the same indices,
    /// more after them), so frames running either may move to the new one. The caller holds
    /// this method's lock.
    /// </summary>
    internal void ExtendBody(MethodBody extended)
    {
        System.Diagnostics.Debug.Assert(System.Threading.Monitor.IsEntered(this) && _body is not null && extended.Code.Length >= _body.Code.Length);
        _body = extended;
    }

    /// <summary>
    /// The decoded body for copying into a caller that is being decoded. Never waits for another
    /// thread's decoding of this method (two threads decoding callers of each other's callees
    /// would deadlock): if the method is busy, it is decoded once more, privately.
    /// </summary>
    internal MethodBody BodyForInlining()
    {
        if (_body is { } b) return b;
        if (!System.Threading.Monitor.TryEnter(this)) return Decoder.Decode(this);
        try
        {
            return _body ??= Decoder.Decode(this);
        }
        finally
        {
            System.Threading.Monitor.Exit(this);
        }
    }
}