using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

using Ordane.Interpreter.Execution;
using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Interop;

/// <summary>
/// One forwarded member of an adaptor: the hot method of a name and parameter count, looked up
/// once per hot type and then reused. Keep one in a static field per member of the adaptor class.
/// </summary>
/// <example>
/// <code>
/// static readonly AdaptorMethod s_speak = new("Speak", 0);
/// public override string Speak() => s_speak.TryInvoke(Instance, out var r) ? (string)r! : base.Speak();
/// </code>
/// </example>
public sealed class AdaptorMethod
{
    /// <summary>The last hot type looked up with its method, as one object so threads never see a torn pair.</summary>
    private sealed class Entry(HotType type, HotMethod? method)
    {
        public readonly HotType Type = type;
        public readonly HotMethod? Method = method;
    }

    private Entry? _last;
    // Weak: one adaptor class serves every domain, and a domain's types must not outlive it.
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<HotType, Entry> _byType = new();

    // Set while hot code makes a non-virtual call of a host method on itself (base.Member()):
    // the adaptor's override then runs the base implementation instead of the hot override,
    // which would call base.Member() again for ever.
    [ThreadStatic] private static HotInstance? t_baseCallInstance;
    [ThreadStatic] private static string? t_baseCallName;
    [ThreadStatic] private static int t_baseCallCount;

    public AdaptorMethod(string name, int parameterCount)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentOutOfRangeException.ThrowIfNegative(parameterCount);
        Name = name;
        ParameterCount = parameterCount;
    }

    /// <summary>
    /// The hot method of a name whose parameters are of these host types, for a member with
    /// overloads of the same parameter count (TextWriter's Write(char) and Write(string)). A hot
    /// class parameter matches <see cref="object"/>, which is how host generics see hot classes.
    /// </summary>
    public AdaptorMethod(string name, params Type[] parameterTypes)
        : this(name, (parameterTypes ?? throw new ArgumentNullException(nameof(parameterTypes))).Length)
    {
        _parameterTypes = parameterTypes;
    }

    private readonly Type[]? _parameterTypes;

    private HotMethod? Lookup(HotType type)
    {
        if (_parameterTypes is null) return type.GetMethod(Name, ParameterCount);
        for (var t = type; t is not null; t = t.BaseType?.Hot)
        {
            foreach (var m in t.Methods)
            {
                if (m.Name != Name || m.ParameterCount != ParameterCount || m.IsStatic) continue;
                bool same = true;
                for (int i = 0; same && i < _parameterTypes.Length; i++)
                {
                    var p = m.Params[i];
                    same = p.HostType == _parameterTypes[i] || (p.Hot is { IsValueType: false } && _parameterTypes[i] == typeof(object));
                }
                if (same) return m;
            }
        }
        return null;
    }

    /// <summary>The hot method's name.</summary>
    public string Name { get; }

    /// <summary>The hot method's parameter count.</summary>
    public int ParameterCount { get; }

    /// <summary>The hot method for the instance's type (hot base classes included), or null when it has none.</summary>
    public HotMethod? Find(HotInstance instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        var type = instance.HotType;
        var last = _last;
        if (last is not null && last.Type == type) return last.Method;
        var entry = _byType.GetValue(type, t => new Entry(t, Lookup(t)));
        _last = entry;
        return entry.Method;
    }

    /// <summary>
    /// Runs the hot method on the instance when there is one (and hot code is not calling the
    /// base implementation of this very member); false tells the adaptor to run its base
    /// implementation. An absent instance also answers false.
    /// </summary>
    public bool TryInvoke(HotInstance? instance, out object? result, params object?[] args)
    {
        result = null;
        if (instance is null) return false;
        if (t_baseCallInstance is not null && ReferenceEquals(t_baseCallInstance, instance) && t_baseCallName == Name && t_baseCallCount == ParameterCount)
        {
            t_baseCallInstance = null;
            return false;
        }
        if (Find(instance) is not { } m) return false;
        result = instance.HotType.Domain.Invoke(m, instance, args);
        return true;
    }

    /// <summary>
    /// <see cref="TryInvoke(HotInstance?, out object?, object?[])"/> with the result as the adaptor
    /// member's type: a hot object comes back as its host face or adaptor for that type.
    /// </summary>
    public bool TryInvoke<T>(HotInstance? instance, out T result, params object?[] args)
    {
        if (TryInvoke(instance, out var r, args))
        {
            result = HostValue<T>(r);
            return true;
        }
        result = default!;
        return false;
    }

    /// <summary><see cref="Invoke(HotInstance?, object?[])"/> with the result as the adaptor member's type.</summary>
    public T Invoke<T>(HotInstance? instance, params object?[] args) => HostValue<T>(Invoke(instance, args));

    private static T HostValue<T>(object? r) => r switch
    {
        null => default!,
        T t => t,
        IHotObject => (T)Adaptors.Wrap(r, typeof(T)),
        _ => (T)r,
    };

    /// <summary>Runs the hot method, which must exist (an abstract member of the host base).</summary>
    /// <exception cref="MissingMethodException">The hot type does not define the member.</exception>
    public object? Invoke(HotInstance? instance, params object?[] args)
    {
        if (instance is null) throw new NullReferenceException($"The adaptor carries no hot instance to run {Name} on.");
        if (TryInvoke(instance, out var r, args)) return r;
        throw new MissingMethodException($"Hot type {instance.HotType.FullName} does not define {Name} with {ParameterCount} parameters, which its adaptor forwards to.");
    }

    /// <summary>Marks the coming host call of <paramref name="name"/> on the host face of <paramref name="instance"/> as a base call.</summary>
    internal static void BeginBaseCall(HotInstance instance, string name, int parameterCount)
    {
        t_baseCallInstance = instance;
        t_baseCallName = name;
        t_baseCallCount = parameterCount;
    }

    internal static void EndBaseCall() => t_baseCallInstance = null;
}