using System.Reflection;

namespace Ordane.Interpreter.Interop;

/// <summary>
/// A host member that host code calls on hot objects (an interface method of an adaptor, an object
/// override), with the hot implementation it found last. Host code tends to call one member on
/// objects of one hot type many times in a row (a comparer inside a sort, keys in a dictionary), and
/// asking the type each time goes through its locked dispatch table. It keeps the last hot type it
/// saw alive until it sees another.
/// </summary>
internal sealed class FastHostDispatchMember(MethodInfo method)
{
    /// <summary>Type and implementation as one immutable object, so threads never see a torn pair.</summary>
    private sealed class Seen(HotType type, HotMethod? impl)
    {
        public readonly HotType Type = type;
        public readonly HotMethod? Impl = impl;
    }

    private Seen? _seen;

    public MethodInfo Method { get; } = method;

    /// <summary>The hot implementation of <see cref="Method"/> on <paramref name="type"/>, or null when it has none.</summary>
    public HotMethod? Find(HotType type)
    {
        var seen = _seen;
        if (seen is not null && seen.Type == type) return seen.Impl;
        var impl = type.FindImplementation(Method);
        _seen = new Seen(type, impl);
        return impl;
    }
}