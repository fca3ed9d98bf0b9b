namespace Ordane.Interpreter;

/// <summary>
/// Why the interpreter's reflection is sound in a trimmed or native host, where the analysis cannot
/// follow it. Each suppression names one of these, so what a native host must keep is written down
/// in one place.
/// </summary>
internal static class TrimmingReasons
{
    /// <summary>Host types and members resolved from what hot code names.</summary>
    public const string HostMembers = "Hot code names these host types and members, and resolving them by name is the interpreter's "
        + "job. A trimmed or native host keeps every host type its hot assembly references with the root descriptor that "
        + "'ordane-build --bindings' generates from that assembly; one it lacks is reported by name when the method that uses "
        + "it is decoded.";

    /// <summary>Members looked up on a hot type's reflection view.</summary>
    public const string HotViews = "The type is a hot type's reflection view, whose members the interpreter serves from the loaded "
        + "hot assembly, which no trimming touches.";

    /// <summary>The adaptor classes made for hot objects that stand behind host interfaces.</summary>
    public const string AdaptorTypes = "The adaptor classes' constructors are kept by the interpreter's embedded ILLink.Descriptors.xml; "
        + "closing one over the asked-for interface's type arguments needs the instantiation as for any other host generic, "
        + "and where a native image lacks it making the adaptor throws, naming the type.";

    /// <summary>Generic instantiations and arrays over types hot code names.</summary>
    public const string HostInstantiations = "The instantiation or array is over types hot code names. Over reference types a native "
        + "image runs it on the shared code it always has; over a host value type it needs code the host's own code or its "
        + "generated bindings instantiate, and without it the runtime throws, which reaches hot code as that exception or "
        + "fails the decode naming the member, never as a wrong result.";

    /// <summary>Typed fast paths closed at run time over a call's types.</summary>
    public const string FastPaths = "A typed fast path closed over the call's types at run time. Where a native image lacks that "
        + "instantiation, making it throws and the caller takes the reflection path, which is the reference behaviour.";

    /// <summary>Delegate types' Invoke and constructor.</summary>
    public const string DelegateInvoke = "Trimming keeps the Invoke method and constructor of every delegate type it keeps, "
        + "so looking them up on a delegate type always succeeds.";

    /// <summary>Reflection that runs only where code can be generated.</summary>
    public const string DynamicCodeOnly = "Runs only when dynamic code is supported (the caller checks "
        + "RuntimeFeature.IsDynamicCodeSupported and the domain's AllowDynamicCode); a native host takes the typed or "
        + "reflection path instead.";
}