using System.Runtime.CompilerServices;

using Ordane.Interpreter.Execution;
using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Interop;

/// <summary>
/// What hot code holds in place of a span split enumerator (a ref struct): the ranges the host's
/// own splitting found, taken while the call still had the source span, and the span itself.
/// <c>foreach</c> disposes the enumerator through <see cref="IDisposable"/>, which reaches this object.
/// </summary>
internal sealed class HostSpanSplit(object? source, Range[] ranges) : IDisposable
{
    private int _index = -1;

    public object? Source { get; } = source;

    public HostSpanSplit Copy() => new(Source, ranges) { _index = _index };

    public bool MoveNext()
    {
        if (_index >= ranges.Length) return false;
        return ++_index < ranges.Length;
    }

    public void Dispose() { }

    public Range Current => (uint)_index < (uint)ranges.Length ? ranges[_index] : default;

    public static SpecialCall? Member(string name) => name switch
    {
        "GetEnumerator" => new LambdaCall((i, s, p) => { s[p].R = Self(ref s[p])?.Copy(); s[p].I = 0; }),
        "MoveNext" or "System.Collections.IEnumerator.MoveNext" => new LambdaCall((i, s, p) => { s[p].I = Self(ref s[p])?.MoveNext() == true ? 1 : 0; s[p].R = null; }),
        "get_Current" or "System.Collections.Generic.IEnumerator<System.Range>.get_Current" => new LambdaCall((i, s, p) => { s[p].R = Self(ref s[p])?.Current ?? default(Range); s[p].I = 0; }),
        "get_Source" => new LambdaCall((i, s, p) => { s[p].R = Self(ref s[p])?.Source; s[p].I = 0; }),
        "Dispose" or "System.IDisposable.Dispose" => NopCall.Instance,
        _ => null,
    };

    private static HostSpanSplit? Self(ref Slot s) => (s.R is Slot[] slots ? slots[s.I].R : s.R) as HostSpanSplit;
}

/// <summary>A split enumerator returned by the host, run to its end while its source span is alive.</summary>
internal readonly struct SplitResult<T> : IHostSpanResult<MemoryExtensions.SpanSplitEnumerator<T>> where T : IEquatable<T>
{
    public static void Write(in HostSpanFrame f, MemoryExtensions.SpanSplitEnumerator<T> value, ref Slot dst)
    {
        var ranges = new List<Range>();
        foreach (var r in value) ranges.Add(r);
        dst.R = new HostSpanSplit(f.SlotOf(0).R, [.. ranges]);
        dst.I = 0;
    }
}