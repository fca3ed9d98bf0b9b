using Ordane.Interpreter.Execution;
using Ordane.Interpreter.Metadata;

namespace Ordane.Interpreter;

/// <summary>
/// The interpreter's top-level object: loads assemblies, resolves hot types by name,
/// creates hot instances and invokes hot methods. One domain per load.
/// </summary>
public sealed partial class InterpreterDomain
{
    private readonly List<HotModule> _modules = new();
    private HotMethod? _entryPoint;

    public InterpreterDomain(InterpreterOptions? options = null)
    {
        Options = options ?? new InterpreterOptions();
        Executor = new Executor(this);
    }

    public InterpreterOptions Options { get; }
    internal Executor Executor { get; }
    internal HostTypes HostTypes { get; } = new();

    /// <summary>Loads an assembly image (and optionally its portable PDB) from any readable, seekable stream.</summary>
    /// <exception cref="BadImageFormatException">The image is damaged or not a .NET assembly; nothing was added to the domain.</exception>
    public void LoadAssembly(Stream assembly, Stream? pdb = null)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        var image = ImageReader.ReadAll(assembly, "assembly");
        var (pe, reader) = ImageReader.Open(image);
        HotModule module;
        HotMethod? entry = null;
        try
        {
            module = new HotModule(this, image, pe, reader);
            var entryToken = pe.PEHeaders.CorHeader?.EntryPointTokenOrRelativeVirtualAddress ?? 0;
            if (entryToken != 0)
            {
                var h = module.CheckedHandle(entryToken);
                entry = module.ResolveMethod(h, default) as HotMethod
                    ?? throw new BadImageFormatException($"The entry point token 0x{entryToken:X8} is not a method of this assembly.");
            }
        }
        catch (Exception e) when (e is BadImageFormatException or InvalidOperationException or ArgumentException or TypeLoadException or MissingMemberException or IndexOutOfRangeException)
        {
            pe.Dispose();
            throw e as BadImageFormatException ?? new BadImageFormatException("The assembly image is damaged: " + e.Message, e);
        }
        if (pdb is not null) Debugging.SymbolReader.Attach(module, pdb);
        _modules.Add(module);
        _entryPoint = entry;
    }

    /// <summary>The hot type of that full name (nested types as "Outer/Inner"), or null.</summary>
    public HotType? GetHotType(string fullName) => FindHotType(fullName);

    internal HotType? FindHotType(string fullName)
    {
        for (int i = _modules.Count - 1; i >= 0; i--)
        {
            if (_modules[i].ByName.TryGetValue(fullName, out var t)) return t;
            if (fullName.Contains('+') && _modules[i].ByName.TryGetValue(fullName.Replace('+', '/'), out t)) return t;
        }
        return null;
    }

    /// <summary>The entry point of the last loaded assembly, or null when it has none.</summary>
    public HotMethod? EntryPoint => _entryPoint;

    /// <summary>Invokes a hot method found by type full name, method name and argument count.</summary>
    public object? Invoke(string typeName, string methodName, object? instance, params object?[]? args)
    {
        args ??= [];
        var type = GetHotType(typeName) ?? throw new TypeLoadException($"Hot type {typeName} was not found.");
        var method = type.GetMethod(methodName, args.Length)
            ?? throw new MissingMethodException($"Hot method {typeName}.{methodName} taking {args.Length} arguments was not found.");
        return Invoke(method, instance, args);
    }

    /// <summary>Invokes a resolved hot method; an instance method runs on a hot instance of its type (or the adaptor carrying one).</summary>
    /// <exception cref="ArgumentException">The instance is not of the method's type.</exception>
    public object? Invoke(HotMethod method, object? instance, params object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(method);
        if (method.DeclaringType.Module.Domain != this)
            throw new ArgumentException("The method belongs to another domain.", nameof(method));
        if (!method.IsStatic)
        {
            if (instance is null) throw new ArgumentNullException(nameof(instance), $"{method} is an instance method.");
            // The interpreted code reads its fields by number: on an object of another type it
            // would read and write that object's fields.
            var target = Reflection.Views.HotTarget(instance);
            if (target is null || !target.HotType.IsAssignableTo(method.DeclaringType.Self))
                throw new ArgumentException($"{method} cannot run on {(target is null ? "an object of type " + instance.GetType().FullName : "an instance of " + target.HotType.ReflectionFullName)}: it needs a {method.DeclaringType.ReflectionFullName}.", nameof(instance));
        }
        return Executor.InvokeBoxed(method, method.IsStatic ? null : instance, args ?? []);
    }

    /// <summary>Creates an instance of a hot type, running the constructor that matches the arguments.</summary>
    public object Instantiate(string typeName, params object?[]? args)
    {
        args ??= [];
        var type = GetHotType(typeName) ?? throw new TypeLoadException($"Hot type {typeName} was not found.");
        var ctor = type.FindConstructor(args.Length);
        if (type.IsValueType)
        {
            var v = type.CreateDefaultValue();
            if (ctor is not null) Executor.InvokeBoxed(ctor, v, args);
            else if (args.Length != 0) throw new MissingMethodException($"{typeName} has no constructor taking {args.Length} arguments.");
            return v;
        }
        if (ctor is null) throw new MissingMethodException($"{typeName} has no constructor taking {args.Length} arguments.");
        Executor.EnsureTypeInit(type);
        var obj = type.Allocate();
        Executor.InvokeBoxed(ctor, obj, args);
        return obj;
    }
}