using Ordane.Interpreter;
using Ordane.Interpreter.Interop;

namespace Ordane.Core;

/// <summary>A sample host interface that hot classes implement and host code calls.</summary>
public interface ISampleGreeter
{
    string Greet(string name);
}

public sealed class SampleGreeterAdapter : CrossBindingAdaptor
{
    public override Type BaseType => typeof(ISampleGreeter);

    public override Type AdaptorType => typeof(Adaptor);

    public override object CreateAdaptor(InterpreterDomain domain, HotInstance instance) => new Adaptor(instance);

    public sealed class Adaptor(HotInstance instance) : ISampleGreeter, IHotAdaptor
    {
        private static readonly AdaptorMethod s_greet = new("Greet", 1);

        public HotInstance? Instance { get; } = instance;

        public string Greet(string name) => s_greet.Invoke<string>(Instance, name);
    }
}