using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Ordane.Engine;

/// <summary>
/// The callbacks by name that one behaviour class defines, looked up once per class. Calls go through
/// open-instance delegates bound to the declaring class, so a frame pays no reflection.
/// </summary>
internal sealed class BehaviourCallbacks
{
    /// <summary>
    /// Entries are never removed, so a class is searched once and its set, shared by all its
    /// instances, must hold no per-instance state.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, BehaviourCallbacks> s_cache = new();

    private BehaviourCallbacks(Type type)
    {
        Awake = Callback.Create(MessageDispatch.FindMethod(type, "Awake", false));
        OnEnable = Callback.Create(MessageDispatch.FindMethod(type, "OnEnable", false));
        Start = Callback.Create(MessageDispatch.FindMethod(type, "Start", false));
        OnDisable = Callback.Create(MessageDispatch.FindMethod(type, "OnDisable", false));
        OnDestroy = Callback.Create(MessageDispatch.FindMethod(type, "OnDestroy", false));
        OnApplicationQuit = Callback.Create(MessageDispatch.FindMethod(type, "OnApplicationQuit", false));
        OnTransformParentChanged = Callback.Create(MessageDispatch.FindMethod(type, "OnTransformParentChanged", false));
        OnTransformChildrenChanged = Callback.Create(MessageDispatch.FindMethod(type, "OnTransformChildrenChanged", false));
        OnApplicationFocus = Callback.Create(FindBoolMethod(type, "OnApplicationFocus"));
        OnApplicationPause = Callback.Create(FindBoolMethod(type, "OnApplicationPause"));
        Update = MessageDispatch.FindMethod(type, "Update", false);
        LateUpdate = MessageDispatch.FindMethod(type, "LateUpdate", false);
        FixedUpdate = MessageDispatch.FindMethod(type, "FixedUpdate", false);
        ExecutionOrder = DefaultExecutionOrder.For(type);
    }

    /// <summary>The class's place in each tick and Start batch (<see cref="DefaultExecutionOrder"/>).</summary>
    public int ExecutionOrder { get; }

    public Callback? Awake { get; }

    public Callback? OnEnable { get; }

    public Callback? Start { get; }

    public Callback? OnDisable { get; }

    public Callback? OnDestroy { get; }

    public Callback? OnApplicationQuit { get; }

    public Callback? OnTransformParentChanged { get; }

    public Callback? OnTransformChildrenChanged { get; }

    public Callback? OnApplicationFocus { get; }

    public Callback? OnApplicationPause { get; }

    public MethodInfo? Update { get; }

    public MethodInfo? LateUpdate { get; }

    public MethodInfo? FixedUpdate { get; }

    /// <summary>
    /// Two threads asking at once may both build a set, but GetOrAdd hands both the one that was
    /// stored.
    /// </summary>
    public static BehaviourCallbacks For(Type type) => s_cache.GetOrAdd(type, static t => new BehaviourCallbacks(t));

    /// <summary>A per-frame callback closed over its instance: the cheapest call a frame tick can make.</summary>
    public static Action BindTick(MethodInfo method, MonoBehaviour instance)
    {
        // An Action can bind directly to a void method only. Any other return type goes through a
        // Callback, and the lambda drops the result, so an enumerator returned by a tick method is
        // not run here.
        if (method.ReturnType == typeof(void))
        {
            return method.CreateDelegate<Action>(instance);
        }

        Callback call = Callback.Create(method)!;
        return () => call.Invoke(instance, false);
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = MessageDispatch.KeptMethods)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = MessageDispatch.KeptMethods)]
    private static MethodInfo? FindBoolMethod(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // GetMethods with DeclaredOnly sees one class at a time, so the walk up the base types is
        // what finds private methods of base classes. Starting at the most derived class makes its
        // version win, and the walk stops before MonoBehaviour itself.
        for (Type? t = type; t is not null && t != typeof(MonoBehaviour); t = t.BaseType)
        {
            foreach (MethodInfo m in t.GetMethods(flags))
            {
                if (m.Name == name && !m.IsGenericMethodDefinition)
                {
                    ParameterInfo[] ps = m.GetParameters();
                    // An overload with other parameters is passed over and the search goes on,
                    // also into the base classes.
                    if (ps.Length == 1 && ps[0].ParameterType == typeof(bool))
                    {
                        return m;
                    }
                }
            }
        }

        return null;
    }
}

/// <summary>One callback of one class; returns what the method returned (a routine for an IEnumerator Start).</summary>
internal abstract class Callback
{
    /// <summary>
    /// Callbacks without a parameter ignore the argument, so callers can pass false for them.
    /// </summary>
    public abstract object? Invoke(MonoBehaviour target, bool argument);

    public static Callback? Create(MethodInfo? method)
    {
        if (method is null)
        {
            return null;
        }

        Type declaring = method.DeclaringType!;
        bool hasBool = method.GetParameters().Length == 1;
        Type? generic = (method.ReturnType, hasBool) switch
        {
            (var r, false) when r == typeof(void) => typeof(ActionCallback<>),
            (var r, false) when r == typeof(IEnumerator) => typeof(RoutineCallback<>),
            (var r, true) when r == typeof(void) => typeof(BoolActionCallback<>),
            _ => null,
        };
        // Without dynamic code (a native image) neither the generic callbacks over the declaring class nor a
        // compiled expression can be made for a class known only at run time: the method is invoked directly.
        if (!RuntimeFeature.IsDynamicCodeSupported)
        {
            return new ReflectionCallback(method);
        }

        if (generic is null || declaring.IsValueType)
        {
            return new CompiledCallback(method);
        }

        return (Callback)Activator.CreateInstance(generic.MakeGenericType(declaring), method)!;
    }

    private sealed class ReflectionCallback(MethodInfo method) : Callback
    {
        private readonly bool _hasArgument = method.GetParameters().Length == 1;

        public override object? Invoke(MonoBehaviour target, bool argument)
        {
            try
            {
                return _hasArgument ? method.Invoke(target, [argument]) : method.Invoke(target, null);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
                throw;
            }
        }
    }

    private sealed class ActionCallback<T>(MethodInfo method) : Callback
        where T : class
    {
        private readonly Action<T> _call = method.CreateDelegate<Action<T>>();

        public override object? Invoke(MonoBehaviour target, bool argument)
        {
            // Unsafe.As does no type check, so the target must really derive from the declaring
            // class. That holds when the callback comes from the set of the target's own class.
            _call(Unsafe.As<T>(target));
            return null;
        }
    }

    private sealed class RoutineCallback<T>(MethodInfo method) : Callback
        where T : class
    {
        private readonly Func<T, IEnumerator> _call = method.CreateDelegate<Func<T, IEnumerator>>();

        /// <summary>
        /// Hands the enumerator back without advancing it; running the routine is up to the caller.
        /// </summary>
        public override object? Invoke(MonoBehaviour target, bool argument) => _call(Unsafe.As<T>(target));
    }

    private sealed class BoolActionCallback<T>(MethodInfo method) : Callback
        where T : class
    {
        private readonly Action<T, bool> _call = method.CreateDelegate<Action<T, bool>>();

        public override object? Invoke(MonoBehaviour target, bool argument)
        {
            _call(Unsafe.As<T>(target), argument);
            return null;
        }
    }

    /// <summary>Any other signature (a callback that returns a value): compiled once, still no per-call reflection.</summary>
    private sealed class CompiledCallback : Callback
    {
        private readonly Func<MonoBehaviour, bool, object?> _call;

        public CompiledCallback(MethodInfo method)
        {
            ParameterExpression target = Expression.Parameter(typeof(MonoBehaviour));
            ParameterExpression arg = Expression.Parameter(typeof(bool));
            // Unlike the typed wrappers, this cast is checked and throws on a target of the wrong
            // class.
            Expression instance = Expression.Convert(target, method.DeclaringType!);
            Expression call = method.GetParameters().Length == 1 ? Expression.Call(instance, method, arg) : Expression.Call(instance, method);
            // The delegate must yield an object: a void call is followed by a null constant, and a
            // value-type result is boxed.
            Expression body = method.ReturnType == typeof(void)
                ? Expression.Block(call, Expression.Constant(null, typeof(object)))
                : Expression.Convert(call, typeof(object));
            _call = Expression.Lambda<Func<MonoBehaviour, bool, object?>>(body, target, arg).Compile();
        }

        public override object? Invoke(MonoBehaviour target, bool argument) => _call(target, argument);
    }
}