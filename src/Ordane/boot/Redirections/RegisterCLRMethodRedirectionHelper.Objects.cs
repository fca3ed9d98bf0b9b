using System.Diagnostics.CodeAnalysis;

using Ordane.Core;
using Ordane.Engine;
using Ordane.Interpreter.Interop;
using Ordane.Interpreter.Redirection;
using Ordane.Interpreter.Reflection;

using ProtoBuf;

namespace Ordane.Helper;

public sealed partial class RegisterCLRMethodRedirectionHelper
{
    /// <summary>Serializer.Deserialize(type, stream): a hot type is read into a hot instance; an adaptor result gives what it carries.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = TrimmingReasons.ProtobufByType)]
    private static void DeserializeByType(RedirectionContext call)
    {
        Type type = call.GetReference<Type>(0) ?? throw new ArgumentNullException("type");
        Stream source = call.GetReference<Stream>(1) ?? throw new ArgumentNullException("source");
        object? result = HotProtobuf.IsHotMessage(type) ? HotProtobuf.Deserialize(type, source) : Serializer.Deserialize(type, source);
        call.ReturnObject(result is IHotAdaptor { Instance: { } carried } ? carried : result);
    }

    /// <summary>Serializer.Deserialize&lt;T&gt;(stream): as the by-type form with T's reflection view.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = TrimmingReasons.ProtobufByType)]
    private static void DeserializeGeneric(RedirectionContext call)
    {
        Stream source = call.GetReference<Stream>(0) ?? throw new ArgumentNullException("source");
        Type type = call.Method.GenericArguments[0];
        call.ReturnObject(HotProtobuf.IsHotMessage(type) ? HotProtobuf.Deserialize(type, source) : Serializer.Deserialize(type, source));
    }

    /// <summary>
    /// FindObjectsOfType over a hot type gives the adaptors in the loaded scenes that carry an
    /// instance of it (or of a class derived directly from it); a host type is the engine's own search.
    /// </summary>
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = TrimmingReasons.HostInstantiations)]
    private static void FindObjectsOfType(RedirectionContext call)
    {
        bool generic = call.Method.GenericArgumentCount == 1;
        Type type = generic ? call.Method.GenericArguments[0] : call.GetReference<Type>(0) ?? throw new ArgumentNullException("type");
        int flagAt = generic ? 0 : 1;
        bool includeInactive = call.ArgumentCount > flagAt && call.GetBoolean(flagAt);
        if (type is HotTypeInfo)
        {
            List<IHotAdaptor> adaptors = Tools.FindObjectsOfTypeAll<IHotAdaptor>();
            if (!includeInactive)
            {
                adaptors.RemoveAll(a => a is not Behaviour { isActiveAndEnabled: true });
            }
            object[] found = Tools.GetHotComponent(adaptors, type);
            // Hot code reads a hot-typed array as objects; the by-type form returns engine objects, the adaptors.
            call.ReturnObject(generic ? found : found.Select(i => ((Ordane.Interpreter.HotInstance)i).HostLink).OfType<EngineObject>().ToArray());
            return;
        }
        if (generic)
        {
            EngineObject[] hostFound = EngineObject.FindObjectsOfType(type, includeInactive);
            var typed = Array.CreateInstance(type, hostFound.Length);
            Array.Copy(hostFound, typed, hostFound.Length);
            call.ReturnObject(typed);
            return;
        }
        call.ReturnObject(EngineObject.FindObjectsOfType(type, includeInactive));
    }

    /// <summary>GetValueOrDefault() of a nullable: its value, or its value type's default when empty.</summary>
    private static void NullableValue<T>(RedirectionContext call)
        where T : struct
    {
        T? value = call.GetValue<T?>(0);
        call.ReturnValue(value.GetValueOrDefault());
    }
}