namespace Ordane.Interpreter;

public sealed class InterpreterOptions
{
    /// <summary>Interpreted call depth past which a <see cref="HotStackOverflowException"/> is raised.</summary>
    public int MaxCallDepth { get; set; } = 50_000;

    /// <summary>
    /// Whether faster invokers may be built with dynamic code where the runtime supports it.
    /// Off, the interpreter takes only the paths that also run under NativeAOT.
    /// </summary>
    public bool AllowDynamicCode { get; set; } = System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeSupported;

    /// <summary>
    /// The decoder passes turned off, as bits of <see cref="Execution.DecoderPass"/>: for tests that
    /// check every pass keeps what a program does.
    /// </summary>
    internal ulong DisabledPasses { get; set; }
}