/*
 * Routes protocol-buffer and JSON calls made through the interpreter to HotProtobuf and HotJson
 * when hot types are involved, and to the ordinary library otherwise. Each Register method looks
 * up library methods by reflection and attaches a handler to the given domain. A handler reads its
 * arguments from the RedirectionContext, decides between hot and host, and hands any result back
 * through ReturnObject. Generic calls with host types go through ForwardToHost, which invokes the
 * redirected method by reflection. The class keeps no state of its own.
 */
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

using LitJson;

using Ordane.Interpreter;
using Ordane.Interpreter.Redirection;

using ProtoBuf;

namespace Ordane.Core;

/// <summary>
/// The serializer's and the JSON mapper's interpreter support, registered by the boot after the
/// hand-written registrations: their generic entry points given hot types go to the hot readers
/// and writers; given host types they run as they are.
/// </summary>
public static class HotSerializerSupport
{
    /// <summary>The protocol-buffer serializer over hot messages (reading beyond the redirected Deserialize forms, and writing).</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2111", Justification = TrimmingReasons.ProtobufByType)]
    public static void RegisterProtobuf(InterpreterDomain domain)
    {
        ArgumentNullException.ThrowIfNull(domain);
        MethodInfo[] methods = typeof(Serializer).GetMethods(BindingFlags.Public | BindingFlags.Static);
        // The second parameter is left unchecked (null), so the match rests on the name, the
        // generic definition, two parameters and a leading Stream.
        domain.RegisterRedirection(Single(methods, "Serialize", typeof(Stream), null), call =>
        {
            // Null here means the type argument is not hot, so the library can handle the call
            // itself.
            if (call.Method.GetHotGenericArgument(0) == null)
            {
                ForwardToHost(call);
                return;
            }
            Stream destination = call.GetReference<Stream>(0) ?? throw new ArgumentNullException("destination");
            object? message = call.GetObject(1);
            // A null message fails this test, so the call ends without writing to the stream.
            if (message is HotInstance instance)
            {
                HotProtobuf.Serialize(destination, instance);
            }
        });
        domain.RegisterRedirection(Single(methods, "Merge", typeof(Stream), null), call =>
        {
            if (call.Method.GetHotGenericArgument(0) is not { } hot)
            {
                ForwardToHost(call);
                return;
            }
            Stream source = call.GetReference<Stream>(0) ?? throw new ArgumentNullException("source");
            // The cast yields null when the caller passes no existing instance; the merged object
            // is therefore always taken from the return value, not from this variable.
            HotInstance? into = call.GetObject(1) as HotInstance;
            call.ReturnObject(HotProtobuf.Merge(hot.ReflectionType, source, into));
        });
        // The list pattern demands exactly three parameters and a first one of
        // ReadOnlyMemory<byte>, which keeps out overloads with another source. First throws if
        // nothing matches, so a missing overload shows up at registration.
        domain.RegisterRedirection(methods.First(m => m.Name == "Deserialize" && m.IsGenericMethodDefinition && m.GetParameters() is [{ ParameterType: var p }, _, _] && p == typeof(ReadOnlyMemory<byte>)), DeserializeMemory);
    }

    private static void DeserializeMemory(RedirectionContext call)
    {
        if (call.Method.GetHotGenericArgument(0) is not { } hot)
        {
            ForwardToHost(call);
            return;
        }
        ReadOnlyMemory<byte> source = call.GetValue<ReadOnlyMemory<byte>>(0);
        HotInstance? into = call.GetObject(1) as HotInstance;
        // HotProtobuf.Merge reads from a Stream, so the memory is copied into an array and wrapped
        // read-only.
        using var stream = new MemoryStream(source.ToArray(), writable: false);
        call.ReturnObject(HotProtobuf.Merge(hot.ReflectionType, stream, into));
    }

    /// <summary>The JSON mapper over hot types: ToObject into hot types, ToJson of hot objects.</summary>
    public static void RegisterJsonMapper(InterpreterDomain domain)
    {
        ArgumentNullException.ThrowIfNull(domain);
        Type mapper = typeof(JsonMapper);
        // One handler serves each generic ToObject overload, which is why it must sort out the
        // kind of its first argument at run time.
        foreach (MethodInfo method in mapper.GetMethods(BindingFlags.Public | BindingFlags.Static).Where(m => m.Name == "ToObject" && m.IsGenericMethodDefinition))
        {
            domain.RegisterRedirection(method, call =>
            {
                Type type = call.Method.GenericArguments[0];
                if (!HotJson.IsHot(type))
                {
                    ForwardToHost(call);
                    return;
                }
                // Type patterns do not match null, so a null source falls to the last arm, which
                // reports the parameter name of the overload actually called.
                call.ReturnObject(call.GetObject(0) switch
                {
                    string json => HotJson.ToObject(json, type),
                    JsonReader reader => HotJson.ToObject(reader, type),
                    TextReader text => HotJson.ToObject(text, type),
                    _ => throw new ArgumentNullException(call.Method.Method.GetParameters()[0].Name),
                });
            });
        }
        domain.RegisterRedirection(mapper.GetMethod("ToObject", [typeof(string), typeof(Type)])!, call =>
        {
            string json = call.GetString(0) ?? throw new ArgumentNullException("json");
            Type type = call.GetReference<Type>(1) ?? throw new ArgumentNullException("ConvertType");
            // The target type is an ordinary argument here, so the host path can call JsonMapper
            // directly without reflection.
            call.ReturnObject(HotJson.IsHot(type) ? HotJson.ToObject(json, type) : JsonMapper.ToObject(json, type));
        });
        domain.RegisterRedirection(mapper.GetMethod("ToJson", [typeof(object)])!, call =>
        {
            object? value = call.GetObject(0);
            // The parameter is a plain object, so the choice depends on the value itself rather
            // than on a type argument.
            call.ReturnObject(HotJson.NeedsHotWriter(value) ? HotJson.ToJson(value) : JsonMapper.ToJson(value));
        });
        domain.RegisterRedirection(mapper.GetMethod("ToJson", [typeof(object), typeof(JsonWriter)])!, call =>
        {
            object? value = call.GetObject(0);
            JsonWriter writer = call.GetReference<JsonWriter>(1) ?? throw new ArgumentNullException("writer");
            if (HotJson.NeedsHotWriter(value))
            {
                HotJson.Write(value, writer);
            }
            else
            {
                JsonMapper.ToJson(value, writer);
            }
        });
    }

    /// <summary>
    /// Takes the first match and throws InvalidOperationException when there is none; despite its
    /// name it does not check that the match is unique.
    /// </summary>
    private static MethodInfo Single(MethodInfo[] methods, string name, Type first, Type? second) => methods.First(m =>
        m.Name == name && m.IsGenericMethodDefinition && m.GetParameters() is { Length: 2 } p && p[0].ParameterType == first && (second == null || p[1].ParameterType == second));

    /// <summary>Runs the host method itself for host type arguments, with the call's arguments.</summary>
    private static void ForwardToHost(RedirectionContext call)
    {
        // Invoke needs a method with its type arguments filled in, and a null target because the
        // redirected methods are static.
        MethodInfo method = (MethodInfo)call.Method.Method;
        object?[] args = new object?[call.ArgumentCount];
        for (int i = 0; i < args.Length; i++)
        {
            args[i] = call.GetObject(i);
        }
        // DoNotWrapExceptions lets a library exception reach the caller as its own type instead of
        // inside a TargetInvocationException, so catch clauses still match.
        object? result = method.Invoke(null, BindingFlags.DoNotWrapExceptions, null, args, null);
        // A void method such as Serialize has no result to hand back.
        if (method.ReturnType != typeof(void))
        {
            call.ReturnObject(result);
        }
    }
}
