using Ordane.Interpreter;
using Ordane.Interpreter.Interop;

namespace Ordane.Core;

/// <summary>A sample host base class whose virtual tick hot classes may override and whose count they inherit.</summary>
public class SampleTicker
{
    public int Ticks { get; protected set; }

    public virtual void Tick(float deltaTime) => Ticks++;
}

public sealed class SampleTickerAdapter : CrossBindingAdaptor
{
    public override Type BaseType => typeof(SampleTicker);

    public override Type AdaptorType => typeof(Adaptor);

    public override object CreateAdaptor(InterpreterDomain domain, HotInstance instance) => new Adaptor(instance);

    public sealed class Adaptor(HotInstance instance) : SampleTicker, IHotAdaptor
    {
        private static readonly AdaptorMethod s_tick = new("Tick", 1);

        public HotInstance? Instance { get; } = instance;

        public override void Tick(float deltaTime)
        {
            if (!s_tick.TryInvoke(Instance, out _, deltaTime))
            {
                base.Tick(deltaTime);
            }
        }
    }
}