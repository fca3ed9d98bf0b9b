using Ordane.Interpreter;
using Ordane.Interpreter.Interop;

namespace Ordane.Core;

/// <summary>A sample host base class with an abstract and a virtual member, for hot classes to derive from.</summary>
public abstract class SampleScoreKeeper
{
    public int Total { get; private set; }

    public abstract int Score(int hits);

    public virtual string Describe() => "score keeper";

    /// <summary>Host code driving the hot override.</summary>
    public int Add(int hits)
    {
        Total += Score(hits);
        return Total;
    }
}

public sealed class SampleScoreKeeperAdapter : CrossBindingAdaptor
{
    public override Type BaseType => typeof(SampleScoreKeeper);

    public override Type AdaptorType => typeof(Adaptor);

    public override object CreateAdaptor(InterpreterDomain domain, HotInstance instance) => new Adaptor(instance);

    public sealed class Adaptor(HotInstance instance) : SampleScoreKeeper, IHotAdaptor
    {
        private static readonly AdaptorMethod s_score = new("Score", 1);
        private static readonly AdaptorMethod s_describe = new("Describe", 0);

        public HotInstance? Instance { get; } = instance;

        public override int Score(int hits) => s_score.Invoke<int>(Instance, hits);

        public override string Describe() => s_describe.TryInvoke(Instance, out string text) ? text : base.Describe();
    }
}