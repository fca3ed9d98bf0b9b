namespace Ordane;

/// <summary>
/// Why the framework's reflection is sound in a trimmed or native host, where the analysis cannot follow it.
/// Each suppression names one of these, so what a native host must keep is written down in one place.
/// </summary>
internal static class TrimmingReasons
{
    /// <summary>Members looked up on a class that hot code declares or derives from.</summary>
    public const string HotMembers = "The type is a hot class's reflection view, whose members the interpreter serves from the loaded "
        + "assembly and no trimming touches, or the host class a hot class derives from, whose members the host's generated "
        + "bindings and root descriptor keep.";

    /// <summary>Host types named by a string in hot code, content or configuration.</summary>
    public const string NamedHostTypes = "Hot code and content name host types by string; a trimmed or native host keeps the types its "
        + "hot assembly names with the root descriptor generated from that assembly, and a missing one is reported by name.";

    /// <summary>Collections and arrays made at run time over the element type a hot member declares.</summary>
    public const string HostInstantiations = "Over a hot element the collection is made over object, which every image has; over a host "
        + "element it is one the host's own code or the generated root descriptor instantiates, and a native image without it "
        + "throws a NotSupportedException naming the type rather than running wrong.";

    /// <summary>The protocol-buffer serializer's by-type entry points, reached through redirections.</summary>
    public const string ProtobufByType = "The serializer's by-type methods are registered as redirections for hot code; the message types "
        + "they read are hot classes, built by the framework's own reader, or host messages the host keeps.";

    /// <summary>Engine and base-library methods the framework registers redirections for.</summary>
    public const string EngineMethods = "The methods are engine or base-library members named here in code; a trimmed or native host roots the "
        + "engine and framework assemblies whole, since hot code may call any of their members.";
}