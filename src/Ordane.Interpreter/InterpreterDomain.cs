using System.Reflection;

namespace Ordane.Interpreter;

/// <summary>
/// The interpreter's top-level object: loads assemblies, resolves hot types by name,
/// creates hot instances and invokes hot methods. One domain per load.
/// </summary>
public sealed partial class InterpreterDomain
{
    public InterpreterDomain(InterpreterOptions? options = null)
    {
        Options = options ?? new InterpreterOptions();
    }

    public InterpreterOptions Options { get; }

    /// <summary>Loads an assembly image (and optionally its portable PDB) from any readable, seekable stream.</summary>
    public void LoadAssembly(Stream assembly, Stream? pdb = null) => throw new NotImplementedException();

    /// <summary>The hot type of that full name (nested types as "Outer/Inner"), or null.</summary>
    public HotType? GetHotType(string fullName) => throw new NotImplementedException();

    /// <summary>The entry point of the last loaded assembly, or null when it has none.</summary>
    public HotMethod? EntryPoint => throw new NotImplementedException();

    /// <summary>Invokes a hot method found by type full name, method name and argument count.</summary>
    public object? Invoke(string typeName, string methodName, object? instance, params object?[]? args)
        => throw new NotImplementedException();

    /// <summary>Invokes a resolved hot method.</summary>
    public object? Invoke(HotMethod method, object? instance, params object?[]? args)
        => throw new NotImplementedException();

    /// <summary>Creates an instance of a hot type, running the constructor that matches the arguments.</summary>
    public object Instantiate(string typeName, params object?[]? args) => throw new NotImplementedException();
}

public sealed class InterpreterOptions
{
    /// <summary>Interpreted call depth past which a <see cref="HotStackOverflowException"/> is raised.</summary>
    public int MaxCallDepth { get; set; } = 50_000;

    /// <summary>
    /// Whether faster invokers may be built with dynamic code where the runtime supports it.
    /// Off, the interpreter takes only the paths that also run under NativeAOT.
    /// </summary>
    public bool AllowDynamicCode { get; set; } = System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeSupported;
}
