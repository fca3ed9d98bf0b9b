namespace Ordane.Interpreter;

/// <summary>A type definition of a loaded hot assembly.</summary>
public sealed partial class HotType
{
    public string Name => throw new NotImplementedException();
    public string FullName => throw new NotImplementedException();

    /// <summary>Creates an instance, running the parameterless constructor only when asked.</summary>
    public HotInstance CreateInstance(bool runConstructor = true) => throw new NotImplementedException();

    /// <summary>A method declared on this type (or inherited from a hot base) by name and parameter count.</summary>
    public HotMethod? GetMethod(string name, int parameterCount) => throw new NotImplementedException();
}

/// <summary>A method of a hot type.</summary>
public sealed partial class HotMethod
{
    public string Name => throw new NotImplementedException();
    public HotType DeclaringType => throw new NotImplementedException();
    public int ParameterCount => throw new NotImplementedException();
    public bool IsStatic => throw new NotImplementedException();
}

/// <summary>An object of a hot type: its type, its field values and a settable host-side link.</summary>
public partial class HotInstance
{
    public HotType Type => throw new NotImplementedException();

    /// <summary>The host object that represents this instance (an adaptor component), if any.</summary>
    public object? HostLink { get; set; }
}
