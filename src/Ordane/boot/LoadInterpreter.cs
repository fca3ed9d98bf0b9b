using System.Diagnostics.CodeAnalysis;
using System.Reflection;

using Ordane.Helper;
using Ordane.Interpreter;

namespace Ordane.Core;

/// <summary>Every registration the interpreter needs before the game's code runs, in a fixed order.</summary>
public static class LoadInterpreter
{
    /// <summary>The class the bindings generator writes into the host, found by name so a host without it still boots.</summary>
    public const string GeneratedBindingsType = "Ordane.Generated.HostBindings";

    /// <summary>The serializer's own interpreter support (its redirections), made at step 8; filled by the redirections work.</summary>
    public static Action<InterpreterDomain>? ProtobufSupport = HotSerializerSupport.RegisterProtobuf;

    /// <summary>The JSON mapper's own interpreter support (its redirections), made at step 9; filled by the redirections work.</summary>
    public static Action<InterpreterDomain>? JsonMapperSupport = HotSerializerSupport.RegisterJsonMapper;

    // Tells tests which step runs; nothing in the product listens.
    internal static Action<string>? StepObserver;

    public static void InitializeInterpreter(InterpreterDomain domain)
    {
        Step("adaptors");
        RegisterCrossBindingAdaptorHelper.HelperRegister(domain);
        Step("redirections");
        RegisterCLRMethodRedirectionHelper.HelperRegister(domain);
        Step("method delegates");
        RegisterMethodDelegateHelper.HelperRegister(domain);
        Step("function delegates");
        RegisterFunctionDelegateHelper.HelperRegister(domain);
        Step("convertors");
        RegisterDelegateConvertorHelper.HelperRegister(domain);
        Step("json");
        RegisterJsonMapperHelper.HelperRegister(domain);
        Step("binders");
        RegisterValueTypeBinderHelper.HelperRegister(domain);
        Step("protobuf");
        ProtobufSupport?.Invoke(domain);
        Step("json mapper");
        JsonMapperSupport?.Invoke(domain);
        Step("generated bindings");
        InitializeGeneratedBindings(domain);
        Step("done");
    }

    /// <summary>
    /// Runs the generated bindings after every hand-written registration, so the hand-written ones
    /// win (generated code only adds what is missing). A host without them runs on reflection.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "A host that ships generated bindings roots the class, as its bindings' notes say.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "As above.")]
    internal static bool InitializeGeneratedBindings(InterpreterDomain domain, string typeName = GeneratedBindingsType)
    {
        MethodInfo? initialize = FindGeneratedBindings(typeName)?.GetMethod("Initialize", BindingFlags.Public | BindingFlags.Static, [typeof(InterpreterDomain)]);
        if (initialize == null)
        {
            return false;
        }
        initialize.Invoke(null, BindingFlags.DoNotWrapExceptions, null, [domain], null);
        return true;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = TrimmingReasons.NamedHostTypes)]
    private static Type? FindGeneratedBindings(string typeName)
    {
        if (Assembly.GetEntryAssembly()?.GetType(typeName) is { } inEntry)
        {
            return inEntry;
        }
        foreach (Assembly assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!assembly.IsDynamic && assembly.GetType(typeName) is { } type)
            {
                return type;
            }
        }
        return null;
    }

    private static void Step(string name) => StepObserver?.Invoke(name);
}