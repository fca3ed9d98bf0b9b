using System.Collections.ObjectModel;
using System.Reflection.Metadata;

using Ordane.Interpreter.Debugging;
using Ordane.Interpreter.Interop;
using Ordane.Interpreter.Reflection;

namespace Ordane.Interpreter;

/// <summary>What host code asks of a domain about its types: the loaded-type table, adaptors, debugging.</summary>
public sealed partial class InterpreterDomain
{
    private readonly object _typeTableLock = new();
    private ReadOnlyDictionary<string, Type>? _loadedTypes;
    private int _loadedTypesModules = -1;
    private DebugService? _debug;

    internal AdaptorRegistry CrossBindingAdaptors { get; } = new();

    /// <summary>
    /// Every type the domain knows, by full name as host reflection writes it (nested types joined
    /// by '+', generic definitions with their arity, as "Ns.Outer+Inner" or "Ns.List`1"): the hot
    /// types of the loaded assemblies as <see cref="HotTypeInfo"/> views, and the host types those
    /// assemblies refer to as the host types themselves. A hot type hides a host type of the same
    /// name. Rebuilt after each load; references that do not resolve are left out.
    /// </summary>
    public IReadOnlyDictionary<string, Type> LoadedTypes
    {
        get
        {
            lock (_typeTableLock)
            {
                if (_loadedTypes is not null && _loadedTypesModules == _modules.Count) return _loadedTypes;
                var table = new Dictionary<string, Type>(StringComparer.Ordinal);
                foreach (var m in _modules)
                {
                    foreach (var h in m.Reader.TypeReferences)
                    {
                        Type host;
                        try
                        {
                            var r = m.ResolveTypeRef(h);
                            if (r.Hot is not null) continue;
                            host = r.HostType;
                        }
                        catch (Exception e) when (e is TypeLoadException or BadImageFormatException or FileNotFoundException or FileLoadException)
                        {
                            continue;
                        }
                        if (host.FullName is { } name) table.TryAdd(name, host);
                    }
                }
                foreach (var m in _modules)
                    foreach (var t in m.Definitions)
                        table[t.ReflectionFullName] = HotTypeInfo.Of(t);
                _loadedTypesModules = _modules.Count;
                return _loadedTypes = new ReadOnlyDictionary<string, Type>(table);
            }
        }
    }

    /// <summary>
    /// Registers a cross-binding adaptor: hot classes deriving from its host class, or
    /// implementing all its host interfaces, reach host code as objects of its adaptor class. A
    /// later registration for the same host class (or the same interfaces) replaces the earlier.
    /// </summary>
    /// <exception cref="ArgumentException">The definition names no host base, or its adaptor class does not derive from the bases and implement <see cref="IHotAdaptor"/>.</exception>
    public void RegisterCrossBindingAdaptor(CrossBindingAdaptor adaptor) => CrossBindingAdaptors.Register(adaptor);

    /// <summary>Whether a cross-binding adaptor is registered for the host class or interface <paramref name="host"/> (generated bindings add one only where none is).</summary>
    public bool HasCrossBindingAdaptor(Type host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return CrossBindingAdaptors.Covers(host);
    }

    /// <summary>
    /// Creates an instance of the hot type of that full name, running its parameterless constructor
    /// only when asked. A type with a host base gets its host face (its adaptor) unless
    /// <paramref name="createHostFace"/> is false, for a host that attaches its own (see <see cref="HotType.CreateBareInstance"/>).
    /// </summary>
    /// <exception cref="TypeLoadException">No hot type has that name.</exception>
    /// <exception cref="MissingAdaptorException">The type's host base class has no registered adaptor (only when a host face is made).</exception>
    public HotInstance CreateInstance(string typeName, bool runConstructor, bool createHostFace = true)
    {
        ArgumentNullException.ThrowIfNull(typeName);
        var type = GetHotType(typeName) ?? throw new TypeLoadException($"Hot type {typeName} was not found.");
        if (createHostFace) return type.CreateInstance(runConstructor);
        var instance = type.CreateBareInstance();
        if (runConstructor)
        {
            var ctor = type.FindConstructor(0) ?? throw new MissingMethodException($"{type.FullName} has no parameterless constructor.");
            Executor.EnsureTypeInit(type);
            Executor.InvokeBoxed(ctor, instance, []);
        }
        return instance;
    }

    /// <summary>The interpreted call stack of the calling thread, for logs and error reports.</summary>
    public DebugService DebugService => _debug ??= new DebugService(this);
}