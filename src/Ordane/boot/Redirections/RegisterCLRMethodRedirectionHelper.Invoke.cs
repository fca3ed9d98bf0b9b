using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

using Ordane.Core;
using Ordane.Engine;
using Ordane.Interpreter;
using Ordane.Interpreter.Redirection;

namespace Ordane.Helper;

/// <summary>
/// Delayed and repeating calls of hot methods. Each call has its own cancellation source, filed
/// under its instance and method name: two instances of one class that delay the same method
/// never share an entry, and a second delay of the same method on the same instance is a second
/// pending call, cancelled with the first by CancelInvoke, as the engine does for its own.
/// <list type="bullet">
/// <item>Invoke and InvokeRepeating need a hot receiver on a scene object (a host one is a cast
/// error); a name the hot class lacks, or a method with parameters, goes to the engine's own call
/// on the adaptor, which reports it.</item>
/// <item>InvokeRepeating refuses a repeat interval of 0 or less as the engine's own does, with its
/// message: a loop that never waits would never give the main thread back.</item>
/// <item>CancelInvoke() and IsInvoking() without a name consider every method of the instance's
/// hot class (and the engine's own calls on its adaptor); with a name, that method of this
/// instance. A host receiver gets the engine's own answer.</item>
/// </list>
/// </summary>
public sealed partial class RegisterCLRMethodRedirectionHelper
{
    private static readonly Dictionary<InvokeKey, List<CancellationTokenSource>> _invokeRepeatingTokens = [];
    private static readonly Dictionary<InvokeKey, List<CancellationTokenSource>> _invokeTokens = [];

    /// <summary>The same message the engine's own InvokeRepeating refuses a non-positive interval with.</summary>
    internal const string RepeatRateMessage = "InvokeRepeating needs a repeat rate above zero.";

    private readonly struct InvokeKey(HotInstance instance, string method) : IEquatable<InvokeKey>
    {
        public readonly HotInstance Instance = instance;
        public readonly string Method = method;

        public bool Equals(InvokeKey other) => ReferenceEquals(Instance, other.Instance) && string.Equals(Method, other.Method, StringComparison.Ordinal);

        public override bool Equals(object? obj) => obj is InvokeKey other && Equals(other);

        // Hot classes may override GetHashCode; the key is the object itself.
        public override int GetHashCode() => HashCode.Combine(RuntimeHelpers.GetHashCode(Instance), StringComparer.Ordinal.GetHashCode(Method));
    }

    private static void InvokeDelayed(RedirectionContext call)
    {
        HotInstance instance = HotReceiver(call);
        string name = call.GetString(1) ?? throw new ArgumentNullException("methodName");
        float delay = call.GetSingle(2);
        MonoBehaviour adaptor = AdaptorOf(instance);
        MethodInfo? method = FindInvokable(instance, name);
        if (method == null || method.GetParameters().Length > 0)
        {
            adaptor.Invoke(name, delay);
            return;
        }
        var key = new InvokeKey(instance, name);
        var source = new CancellationTokenSource();
        File(_invokeTokens, key, source);
        UseMainThreadContext();
        Start(DelayedRoutine(key, source, method, instance, adaptor.gameObject, delay));
    }

    private static void InvokeRepeating(RedirectionContext call)
    {
        HotInstance instance = HotReceiver(call);
        string name = call.GetString(1) ?? throw new ArgumentNullException("methodName");
        float delay = call.GetSingle(2);
        float repeatRate = call.GetSingle(3);
        MonoBehaviour adaptor = AdaptorOf(instance);
        MethodInfo? method = FindInvokable(instance, name);
        if (method == null || method.GetParameters().Length > 0)
        {
            adaptor.InvokeRepeating(name, delay, repeatRate);
            return;
        }
        // A loop with no wait between its turns would never give the main thread back.
        if (!(repeatRate > 0.00001f))
        {
            throw new ArgumentOutOfRangeException(nameof(repeatRate), repeatRate, RepeatRateMessage);
        }
        var key = new InvokeKey(instance, name);
        var source = new CancellationTokenSource();
        File(_invokeRepeatingTokens, key, source);
        UseMainThreadContext();
        Start(RepeatingRoutine(key, source, method, instance, adaptor.gameObject, delay, repeatRate));
    }

    private static void CancelInvoke(RedirectionContext call)
    {
        object? receiver = call.GetObject(0);
        string? name = call.ArgumentCount > 1 ? call.GetString(1) : null;
        if (receiver is not HotInstance instance)
        {
            MonoBehaviour host = Receiver<MonoBehaviour>(call);
            if (name == null)
            {
                host.CancelInvoke();
            }
            else
            {
                host.CancelInvoke(name);
            }
            return;
        }
        if (name == null)
        {
            AdaptorOf(instance).CancelInvoke();
            CancelAll(_invokeRepeatingTokens, instance, null);
            CancelAll(_invokeTokens, instance, null);
            return;
        }
        if (FindInvokable(instance, name) == null)
        {
            AdaptorOf(instance).CancelInvoke(name);
            return;
        }
        CancelAll(_invokeRepeatingTokens, instance, name);
        CancelAll(_invokeTokens, instance, name);
    }

    private static void IsInvoking(RedirectionContext call)
    {
        object? receiver = call.GetObject(0);
        string? name = call.ArgumentCount > 1 ? call.GetString(1) : null;
        if (receiver is not HotInstance instance)
        {
            MonoBehaviour host = Receiver<MonoBehaviour>(call);
            call.ReturnBoolean(name == null ? host.IsInvoking() : host.IsInvoking(name));
            return;
        }
        if (name == null)
        {
            call.ReturnBoolean(AdaptorOf(instance).IsInvoking() || Pending(_invokeRepeatingTokens, instance, null) || Pending(_invokeTokens, instance, null));
            return;
        }
        if (FindInvokable(instance, name) == null)
        {
            call.ReturnBoolean(AdaptorOf(instance).IsInvoking(name));
            return;
        }
        call.ReturnBoolean(Pending(_invokeRepeatingTokens, instance, name) || Pending(_invokeTokens, instance, name));
    }

    private static async Task DelayedRoutine(InvokeKey key, CancellationTokenSource source, MethodInfo method, HotInstance instance, GameObject go, float delay)
    {
        try
        {
            if (delay > 0)
            {
                await Wait(delay, source.Token, go);
            }
            if (source.IsCancellationRequested)
            {
                return;
            }
            if (go)
            {
                Loom.QueueOnMainThread(_ => RunHot(method, instance), null);
            }
            else
            {
                source.Cancel();
            }
        }
        finally
        {
            Unfile(_invokeTokens, key, source);
        }
    }

    private static async Task RepeatingRoutine(InvokeKey key, CancellationTokenSource source, MethodInfo method, HotInstance instance, GameObject go, float delay, float repeatRate)
    {
        try
        {
            if (delay > 0)
            {
                await Wait(delay, source.Token, go);
            }
            while (!source.IsCancellationRequested)
            {
                if (go)
                {
                    Loom.QueueOnMainThread(_ => RunHot(method, instance), null);
                }
                else
                {
                    source.Cancel();
                    break;
                }
                await Wait(repeatRate, source.Token, go);
            }
        }
        finally
        {
            Unfile(_invokeRepeatingTokens, key, source);
        }
    }

    // The waits resume through the engine's context, so every turn of a routine runs on the main thread.
    private static void UseMainThreadContext()
    {
        if (EnginePlayer.current is { IsMainThread: true } player && SynchronizationContext.Current != player.SynchronizationContext)
        {
            SynchronizationContext.SetSynchronizationContext(player.SynchronizationContext);
        }
    }

    /// <summary>
    /// Waits the given game seconds as real time divided by the time scale, recomputed on every turn:
    /// a change of time scale changes what is left, a time scale of 0 holds the wait. Ends early,
    /// quietly, on cancellation or when the scene object is destroyed.
    /// </summary>
    private static async Task Wait(float seconds, CancellationToken cancellation, GameObject go)
    {
        EngineStopwatch stopwatch = Time.StartStopwatch();
        while (true)
        {
            float scale = Time.timeScale;
            if (scale != 0 && seconds * 1000 / scale <= stopwatch.Elapsed.TotalMilliseconds)
            {
                return;
            }
            try
            {
                await Time.Delay(1, cancellation);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            if (cancellation.IsCancellationRequested || !go)
            {
                return;
            }
        }
    }

    private static void RunHot(MethodInfo method, HotInstance instance)
    {
        if (AdaptorOf(instance) is { } adaptor && adaptor)
        {
            method.Invoke(method.IsStatic ? null : instance, BindingFlags.DoNotWrapExceptions, null, null, null);
        }
    }

    private static void Start(Task routine)
    {
        // The routines resume on the main thread; what they throw goes to the log, not to a lost task.
        if (routine.IsCompleted)
        {
            Report(routine);
            return;
        }
        routine.ContinueWith(Report, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static void Report(Task routine)
    {
        if (routine.Exception is { } e)
        {
            Debug.LogException(e.InnerException ?? e);
        }
    }

    /// <summary>The named method of the hot type: instance or static, public or not, inherited included (the most derived first).</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = TrimmingReasons.HotMembers)]
    private static MethodInfo? FindInvokable(HotInstance instance, string name)
    {
        for (Type? t = instance.ReflectionType; t is Ordane.Interpreter.Reflection.HotTypeInfo; t = t.BaseType)
        {
            MethodInfo? method = t.GetMethods(AllMembers | BindingFlags.DeclaredOnly).Where(m => m.Name == name).OrderBy(m => m.GetParameters().Length).FirstOrDefault();
            if (method != null)
            {
                return method;
            }
        }
        return null;
    }

    private static HotInstance HotReceiver(RedirectionContext call)
    {
        object? receiver = call.GetObject(0);
        return receiver switch
        {
            HotInstance instance => instance,
            null => throw new NullReferenceException("Object reference not set to an instance of an object."),
            _ => throw new InvalidCastException($"Invoke is redirected for hot behaviours; {receiver.GetType().Name} is a host object."),
        };
    }

    private static MonoBehaviour AdaptorOf(HotInstance instance) => instance.HostLink as MonoBehaviour
        ?? throw new InvalidCastException($"{instance.Type.FullName} is not attached to a scene object: it has no behaviour component to invoke on.");

    private static void File(Dictionary<InvokeKey, List<CancellationTokenSource>> map, InvokeKey key, CancellationTokenSource source)
    {
        if (!map.TryGetValue(key, out List<CancellationTokenSource>? list))
        {
            map[key] = list = [];
        }
        list.Add(source);
    }

    private static void Unfile(Dictionary<InvokeKey, List<CancellationTokenSource>> map, InvokeKey key, CancellationTokenSource source)
    {
        if (map.TryGetValue(key, out List<CancellationTokenSource>? list) && list.Remove(source) && list.Count == 0)
        {
            map.Remove(key);
        }
    }

    /// <summary>Cancels the instance's calls of one method, or of every method of its type when the name is null.</summary>
    private static void CancelAll(Dictionary<InvokeKey, List<CancellationTokenSource>> map, HotInstance instance, string? name)
    {
        foreach ((InvokeKey key, List<CancellationTokenSource> sources) in map.ToArray())
        {
            if (ReferenceEquals(key.Instance, instance) && (name == null || key.Method == name))
            {
                foreach (CancellationTokenSource source in sources.ToArray())
                {
                    source.Cancel();
                }
                map.Remove(key);
            }
        }
    }

    private static bool Pending(Dictionary<InvokeKey, List<CancellationTokenSource>> map, HotInstance instance, string? name) =>
        map.Any(e => ReferenceEquals(e.Key.Instance, instance) && (name == null || e.Key.Method == name) && e.Value.Any(s => !s.IsCancellationRequested));
}