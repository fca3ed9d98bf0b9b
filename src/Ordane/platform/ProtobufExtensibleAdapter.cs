using Ordane.Interpreter;
using Ordane.Interpreter.Interop;

using ProtoBuf;

namespace Ordane.Core;

/// <summary>Lets hot message classes implement the serializer's extensible-message interface.</summary>
public sealed class ProtobufExtensibleAdapter : CrossBindingAdaptor
{
    public override Type BaseType => typeof(IExtensible);

    public override Type AdaptorType => typeof(Adaptor);

    public override object CreateAdaptor(InterpreterDomain domain, HotInstance instance) => new Adaptor(instance);

    public sealed class Adaptor(HotInstance instance) : IExtensible, IHotAdaptor
    {
        private static readonly AdaptorMethod s_getExtensionObject = new("GetExtensionObject", 1);

        public HotInstance? Instance { get; } = instance;

        public IExtension GetExtensionObject(bool createIfMissing) => s_getExtensionObject.Invoke<IExtension>(Instance, createIfMissing);
    }
}