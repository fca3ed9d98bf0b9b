/*
 * Looks up an instance method by class and name, and calls it with at most one argument. Deliver
 * asks Find for a Target per behaviour; on a cache miss Build picks the method through FindMethod
 * and wraps it in a delegate, compiled where dynamic code is supported and reflective otherwise.
 * FindRoutine takes the same path but keeps only coroutine methods. The two static caches also
 * store misses as null, so a name that a class lacks is not searched for again at the next
 * message.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Ordane.Engine;

/// <summary>
/// Finds methods by name for messages and timed invocations. Each (class, name) pair is looked up once;
/// the call goes through a compiled delegate.
/// </summary>
internal static class MessageDispatch
{
    internal sealed class Target
    {
        /// <summary>
        /// Takes the instance, then the message value; a void method yields null.
        /// </summary>
        public required Func<object, object?, object?> Call { get; init; }

        public Type? ParameterType { get; init; }

        public required Type ReturnType { get; init; }

        /// <summary>
        /// Does no check of its own, so call Accepts first: a value of the wrong type makes the
        /// delegate's cast or unboxing throw.
        /// </summary>
        public object? Invoke(object target, object? value) => Call(target, value);

        /// <summary>
        /// For a method taking an int, a boxed 5 passes, the string "5" is refused, and null passes
        /// and arrives as 0.
        /// </summary>
        public bool Accepts(object? value)
        {
            if (ParameterType is null)
            {
                // A method without parameters takes any message; the value is dropped.
                return true;
            }

            return value is null ? true : ParameterType.IsInstanceOfType(value);
        }
    }

    /// <summary>Why the lookups by name over behaviour classes are kept in a trimmed or native build.</summary>
    internal const string KeptMethods = "Callbacks and messages are found by name on MonoBehaviour classes; MonoBehaviour is annotated "
        + "to keep the methods of every class derived from it, which covers each class between the one searched and MonoBehaviour.";

    /// <summary>
    /// DeclaredOnly limits each query to one class, because FindMethod climbs the base classes
    /// itself. That climb also reaches private methods of base classes, which reflection on the
    /// derived type would leave out.
    /// </summary>
    private const BindingFlags AnyInstance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly ConcurrentDictionary<(Type, string), Target?> s_targets = new();

    /// <summary>Calls the method on every live MonoBehaviour of an active object; true when one had it.</summary>
    internal static bool Deliver(GameObject go, string methodName, object? value)
    {
        if (!go._activeInHierarchy)
        {
            return false;
        }

        bool received = false;
        // The loop runs over a copy because a called method may add or remove components, which
        // would break enumeration of the live list. Components added meanwhile miss this message,
        // and those destroyed meanwhile fail the IsAlive test.
        foreach (Component c in go._components.ToArray())
        {
            if (c is not MonoBehaviour || !c.IsAlive)
            {
                continue;
            }

            Target? target = Find(c.GetType(), methodName);
            // A value of the wrong type counts as not received, just like a missing method.
            if (target is null || !target.Accepts(value))
            {
                continue;
            }

            // Set before the call, so a method that throws still counts as having received the
            // message.
            received = true;
            try
            {
                target.Call(c, value);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }

        return received;
    }

    /// <summary>
    /// Kept apart from s_targets because one key can have a Target there and null here, as for a
    /// void method.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), Target?> s_routines = new();

    /// <summary>A method of that name returning IEnumerator, for StartCoroutine by name.</summary>
    internal static Target? FindRoutine(Type type, string methodName) => s_routines.GetOrAdd((type, methodName), static key =>
    {
        Target? t = Build(key.Item1, key.Item2);
        // The return type must be exactly IEnumerator; a method declared to return IEnumerator<T>
        // gives null.
        return t is not null && t.ReturnType == typeof(System.Collections.IEnumerator) ? t : null;
    });

    internal static Target? Find(Type type, string methodName) => s_targets.GetOrAdd((type, methodName), static key => Build(key.Item1, key.Item2));

    /// <summary>A method with no parameters, or with one when <paramref name="allowParameter"/> is set; the most derived class wins.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = KeptMethods)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = KeptMethods)]
    internal static MethodInfo? FindMethod(Type type, string methodName, bool allowParameter)
    {
        // Stops before MonoBehaviour, so the engine's own methods there can't be reached by name.
        for (Type? t = type; t is not null && t != typeof(MonoBehaviour); t = t.BaseType)
        {
            MethodInfo? best = null;
            foreach (MethodInfo m in t.GetMethods(AnyInstance))
            {
                if (m.Name != methodName || m.IsGenericMethodDefinition)
                {
                    continue;
                }

                ParameterInfo[] ps = m.GetParameters();
                if (ps.Length == 0)
                {
                    // Within one class the form without parameters wins: of Hit(int) and Hit(),
                    // Hit() is chosen. Across classes the derived one wins, so Hit(int) there
                    // hides a base class's Hit().
                    return m;
                }

                if (allowParameter && ps.Length == 1 && !ps[0].ParameterType.IsByRef && !ps[0].ParameterType.IsPointer)
                {
                    // Remembered rather than returned, since a form without parameters may still
                    // follow in this class.
                    best ??= m;
                }
            }

            if (best is not null)
            {
                return best;
            }
        }

        return null;
    }

    private static Target? Build(Type type, string methodName)
    {
        MethodInfo? method = FindMethod(type, methodName, allowParameter: true);
        if (method is null)
        {
            return null;
        }

        // FindMethod lets through methods with zero or one parameter, so ps[0] is the only one to
        // handle.
        ParameterInfo[] ps = method.GetParameters();
        if (!RuntimeFeature.IsDynamicCodeSupported)
        {
            // A native image compiles no expression: the method is invoked directly.
            return new Target { Call = Reflective(method, ps), ParameterType = ps.Length == 0 ? null : ps[0].ParameterType, ReturnType = method.ReturnType };
        }

        ParameterExpression target = Expression.Parameter(typeof(object), "target");
        ParameterExpression value = Expression.Parameter(typeof(object), "value");
        Expression instance = Expression.Convert(target, method.DeclaringType!);
        Expression call;
        Type? parameterType = null;
        if (ps.Length == 0)
        {
            call = Expression.Call(instance, method);
        }
        else
        {
            parameterType = ps[0].ParameterType;
            // Unboxing null would throw, so a value type gets its default instead. A reference
            // type is cast, and null goes through unchanged.
            Expression arg = parameterType.IsValueType
                ? Expression.Condition(
                    Expression.Equal(value, Expression.Constant(null)),
                    Expression.Default(parameterType),
                    Expression.Unbox(value, parameterType))
                : Expression.Convert(value, parameterType);
            call = Expression.Call(instance, method, arg);
        }

        // The delegate must return an object: a void call is followed by a null constant, and a
        // value type result is boxed.
        Expression body = method.ReturnType == typeof(void)
            ? Expression.Block(call, Expression.Constant(null, typeof(object)))
            : Expression.Convert(call, typeof(object));
        var lambda = Expression.Lambda<Func<object, object?, object?>>(body, target, value);
        return new Target { Call = lambda.Compile(), ParameterType = parameterType, ReturnType = method.ReturnType };
    }

    private static Func<object, object?, object?> Reflective(MethodInfo method, ParameterInfo[] ps)
    {
        // Invoke passes a value type's default for a null argument, as the compiled form does.
        bool hasParameter = ps.Length == 1;
        return (target, value) =>
        {
            try
            {
                return hasParameter ? method.Invoke(target, [value]) : method.Invoke(target, null);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                // Reflection wraps what the method threw. Rethrowing the inner exception with its
                // stack trace lets callers log the same exception as from the compiled form.
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
                throw;
            }
        };
    }
}
