using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

using Ordane.Interpreter.Interop;

namespace Ordane.Interpreter.Delegates;

public sealed partial class DelegateManager
{
    private enum PlanKind
    {
        /// <summary>The delegate type is its shape's general Action/Func, made by the shape's factory.</summary>
        General,
        /// <summary>A base-library delegate type bound to the closed entry method of its shape's factory.</summary>
        Bound,
        /// <summary>A base-library delegate type whose shape's factory the runtime could not instantiate: the entry method is closed directly.</summary>
        BuiltIn,
        Convert,
        Fail,
    }

    private sealed record Plan(PlanKind Kind, int Generation, SignatureEntry? Signature = null, Func<Delegate, Delegate>? Convertor = null, string? Error = null);

    private static readonly ConditionalWeakTable<object, TargetDelegates>.CreateValueCallback NewTargetDelegates = _ => new TargetDelegates();

    private readonly ConcurrentDictionary<Type, Plan> _plans = new();
    private int _generation;

    // Host code compares delegates (Delegate.Equals, and so event removal) by target object and
    // method, so the same hot method over the same target must always get the same
    // HotDelegateTarget; a converted delegate is a new closure each time, so those are kept too.
    private readonly ConditionalWeakTable<object, TargetDelegates> _byTarget = new();
    private readonly ConcurrentDictionary<HotMethod, HotDelegateTarget> _staticTargets = new();
    private readonly ConcurrentDictionary<(HotMethod, Type), (Delegate Converted, int Generation)> _staticConverted = new();

    private void Invalidate()
    {
        Interlocked.Increment(ref _generation);
        _plans.Clear();
    }

    /// <summary>A host delegate of <paramref name="delegateType"/> that runs <paramref name="method"/> on <paramref name="target"/>.</summary>
    /// <exception cref="DelegateRegistrationException">No registration or built-in path makes that delegate type.</exception>
    internal Delegate CreateHostDelegate(Type delegateType, HotMethod method, object? target)
    {
        int generation = Volatile.Read(ref _generation);
        if (!_plans.TryGetValue(delegateType, out var plan) || plan.Generation != generation)
            _plans[delegateType] = plan = Resolve(delegateType, generation);
        switch (plan.Kind)
        {
            case PlanKind.General:
                return plan.Signature!.CreateGeneral(TargetFor(method, target));
            case PlanKind.Bound:
                return plan.Signature!.CreateBound(delegateType, TargetFor(method, target));
            case PlanKind.BuiltIn:
                return BuiltIn(delegateType, method, target);
            case PlanKind.Convert:
                return Converted(plan, delegateType, method, target);
            default:
                return HostSpanDelegates.TryCreate(delegateType, TargetFor(method, target)) ?? throw new DelegateRegistrationException(plan.Error + $" Needed for the hot method {method}.");
        }
    }

    /// <summary>
    /// A host delegate of <paramref name="delegateType"/> whose first argument is the receiver of
    /// the instance method <paramref name="method"/> (an open-instance delegate). These are made
    /// only through reflection and never compare equal to another.
    /// </summary>
    internal Delegate CreateOpenInstanceDelegate(Type delegateType, HotMethod method)
    {
        int generation = Volatile.Read(ref _generation);
        if (!_plans.TryGetValue(delegateType, out var plan) || plan.Generation != generation)
            _plans[delegateType] = plan = Resolve(delegateType, generation);
        var target = new HotDelegateTarget(_domain.Executor, method, null, openInstance: true);
        switch (plan.Kind)
        {
            case PlanKind.General:
                return plan.Signature!.CreateGeneral(target);
            case PlanKind.Bound:
                return plan.Signature!.CreateBound(delegateType, target);
            case PlanKind.BuiltIn:
                return DelegateThunks.Create(delegateType, target);
            case PlanKind.Convert:
                return plan.Convertor!(plan.Signature!.CreateGeneral(target));
            default:
                throw new DelegateRegistrationException(plan.Error + $" Needed for the hot method {method}.");
        }
    }

    private Plan Resolve(Type delegateType, int generation)
    {
        var key = SignatureKey.Of(InvokeOf(delegateType));
        _signatures.TryGetValue(key, out var signature);
        if (_convertors.TryGetValue(delegateType, out var convertor))
        {
            // The shape was checked when the convertor was registered.
            return signature is null
                ? new Plan(PlanKind.Fail, generation, Error: $"No delegate signature is registered for {CSharpTypeNames.Of(delegateType)} ({key}), which its convertor receives. Register it with domain.DelegateManager.{key.RegistrationCall()}.")
                : new Plan(PlanKind.Convert, generation, signature, convertor);
        }
        var problem = ShapeProblem(delegateType);
        if (problem is not null)
            return new Plan(PlanKind.Fail, generation, Error: $"A hot method cannot become a {CSharpTypeNames.Of(delegateType)} ({key}): {problem}.");
        if (IsBaseLibrary(delegateType))
        {
            // Without a registration the shape's factory is instantiated here, which needs the
            // runtime to close a generic type over the delegate's types; where it cannot, the
            // entry method is closed directly, and failing that the error names the registration.
            signature ??= InstantiateSignature(key);
            if (signature is null) return new Plan(PlanKind.BuiltIn, generation);
            return new Plan(signature.GeneralType == delegateType ? PlanKind.General : PlanKind.Bound, generation, signature);
        }
        return new Plan(PlanKind.Fail, generation, Error: MissingConvertor(delegateType, key, signature is null));
    }

    private static readonly Type[] ActionShapes = [typeof(ActionSignature0), typeof(ActionSignature<>), typeof(ActionSignature<,>), typeof(ActionSignature<,,>), typeof(ActionSignature<,,,>)];
    private static readonly Type[] FuncShapes = [typeof(FuncSignature<>), typeof(FuncSignature<,>), typeof(FuncSignature<,,>), typeof(FuncSignature<,,,>), typeof(FuncSignature<,,,,>)];

    /// <summary>The factory a registration of this shape would have made, or null where the runtime cannot instantiate it.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2055", Justification = TrimmingReasons.FastPaths)]
    [UnconditionalSuppressMessage("Trimming", "IL2062", Justification = TrimmingReasons.FastPaths)]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = TrimmingReasons.FastPaths)]
    private static SignatureEntry? InstantiateSignature(SignatureKey key)
    {
        var ps = key.Parameters;
        try
        {
            Type shape = key.Result == typeof(void)
                ? (ps.Length == 0 ? ActionShapes[0] : ActionShapes[ps.Length].MakeGenericType(ps))
                : FuncShapes[ps.Length].MakeGenericType([.. ps, key.Result]);
            return (SignatureEntry)Activator.CreateInstance(shape)!;
        }
        catch (Exception e) when (e is NotSupportedException or MemberAccessException or InvalidOperationException or ArgumentException or TypeLoadException)
        {
            return null;
        }
    }

    private static string MissingConvertor(Type delegateType, SignatureKey key, bool needsSignature)
    {
        var name = CSharpTypeNames.Of(delegateType);
        var general = CSharpTypeNames.Of(key.GeneralType);
        var args = string.Join(", ", key.Parameters.Select((_, i) => LambdaParameter(i)));
        var convertor = $"domain.DelegateManager.RegisterDelegateConvertor<{name}>(d => new {name}(({args}) => (({general})d)({args})))";
        return $"No delegate convertor is registered for {name} ({key}). Register one with "
            + (needsSignature ? $"domain.DelegateManager.{key.RegistrationCall()} and " : "")
            + convertor + ".";
    }

    // a, b, c, e: "d" is the convertor's own parameter in the suggested code.
    private static string LambdaParameter(int index) => "abce"[index].ToString();

    /// <summary>Why a hot method cannot stand behind this delegate type, or null when it can.</summary>
    internal static string? ShapeProblem(Type delegateType)
    {
        var invoke = InvokeOf(delegateType);
        var ps = invoke.GetParameters();
        if (ps.Length > 4) return $"it has {ps.Length} parameters, and at most four are supported";
        foreach (var p in ps)
        {
            var t = p.ParameterType;
            if (t.IsByRef) return $"its parameter {p.Name} is passed by reference";
            if (t.IsPointer || t.IsFunctionPointer) return $"its parameter {p.Name} is a pointer";
            if (t.IsByRefLike) return $"its parameter {p.Name} is a ref struct";
        }
        var r = invoke.ReturnType;
        if (r.IsByRef) return "it returns by reference";
        if (r.IsPointer || r.IsFunctionPointer) return "it returns a pointer";
        if (r.IsByRefLike) return "it returns a ref struct";
        return null;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = TrimmingReasons.DelegateInvoke)]
    internal static MethodInfo InvokeOf(Type delegateType)
        => delegateType.GetMethod("Invoke", BindingFlags.Public | BindingFlags.Instance)
            ?? throw new ArgumentException($"{delegateType.FullName} has no Invoke method.", nameof(delegateType));

    /// <summary>
    /// Delegate types of the base library, which the built-in path serves without registration.
    /// A game's own type in a namespace called System does not qualify: its assembly is not
    /// one of the runtime's.
    /// </summary>
    internal static bool IsBaseLibrary(Type delegateType)
    {
        var ns = delegateType.Namespace;
        if (ns is null || !(ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal))) return false;
        var asm = delegateType.Assembly.GetName().Name ?? "";
        return asm is "System.Private.CoreLib" or "mscorlib" or "netstandard" || asm.StartsWith("System.", StringComparison.Ordinal);
    }

    private Delegate BuiltIn(Type delegateType, HotMethod method, object? target)
    {
        try
        {
            return DelegateThunks.Create(delegateType, TargetFor(method, target));
        }
        catch (Exception e) when (e is NotSupportedException or MemberAccessException or InvalidOperationException)
        {
            // A runtime without a JIT cannot close the entry method over every value type.
            var key = SignatureKey.Of(InvokeOf(delegateType));
            throw new DelegateRegistrationException(
                $"Cannot build a {CSharpTypeNames.Of(delegateType)} ({key}) for the hot method {method} on this runtime without a registered signature. Register it with domain.DelegateManager.{key.RegistrationCall()}.", e);
        }
    }

    private Delegate Converted(Plan plan, Type delegateType, HotMethod method, object? target)
    {
        if (IsClosureLambda(method)) return Convert(plan, delegateType, method, target);
        if (target is null)
        {
            if (_staticConverted.TryGetValue((method, delegateType), out var known) && known.Generation == plan.Generation) return known.Converted;
            var made = Convert(plan, delegateType, method, null);
            _staticConverted[(method, delegateType)] = (made, plan.Generation);
            return made;
        }
        var set = _byTarget.GetValue(target, NewTargetDelegates);
        lock (set)
        {
            if (set.FindConverted(method, delegateType, plan.Generation) is { } found) return found;
        }
        var result = Convert(plan, delegateType, method, target);
        lock (set)
        {
            // Another thread may have converted the same pair meanwhile; both results behave the same,
            // but only one may be handed out from now on.
            return set.FindConverted(method, delegateType, plan.Generation) ?? set.AddConverted(method, delegateType, plan.Generation, result);
        }
    }

    private Delegate Convert(Plan plan, Type delegateType, HotMethod method, object? target)
    {
        var general = plan.Signature!.CreateGeneral(TargetFor(method, target));
        Delegate? result;
        try
        {
            result = plan.Convertor!(general);
        }
        catch (Exception e)
        {
            throw new DelegateRegistrationException($"The delegate convertor registered for {CSharpTypeNames.Of(delegateType)} threw {e.GetType().FullName} for the hot method {method}: {e.Message}", e);
        }
        if (!delegateType.IsInstanceOfType(result))
            throw new DelegateRegistrationException($"The delegate convertor registered for {CSharpTypeNames.Of(delegateType)} returned {(result is null ? "null" : "a " + CSharpTypeNames.Of(result.GetType()))} instead of a {CSharpTypeNames.Of(delegateType)} for the hot method {method}.");
        return result;
    }

    private HotDelegateTarget TargetFor(HotMethod method, object? target)
    {
        // A lambda over captured locals gets a new closure object nearly every time it is made (most
        // LINQ calls), and only that same lambda over that same closure could ever compare equal, so
        // it skips the table: a million such closures handed to host code took 1.06-1.17 s with an
        // entry each and 0.59-0.60 s without.
        if (IsClosureLambda(method)) return new HotDelegateTarget(_domain.Executor, method, target);
        if (target is null)
            return _staticTargets.TryGetValue(method, out var st) ? st : _staticTargets.GetOrAdd(method, m => new HotDelegateTarget(_domain.Executor, m, null));
        var set = _byTarget.GetValue(target, NewTargetDelegates);
        lock (set)
        {
            return set.FindTarget(method) ?? set.AddTarget(new HotDelegateTarget(_domain.Executor, method, target));
        }
    }

    /// <summary>A lambda body the compiler put in a class of captured locals (named methods and local functions are not).</summary>
    private static bool IsClosureLambda(HotMethod method)
        => method.Name.StartsWith('<') && method.Name.Contains(">b__", StringComparison.Ordinal)
            && method.DeclaringType.Name.StartsWith("<>c__DisplayClass", StringComparison.Ordinal);

    /// <summary>The delegate targets and converted delegates made for one target object. Lock it to use it.</summary>
    private sealed class TargetDelegates
    {
        private HotDelegateTarget[] _targets = [];
        private (HotMethod Method, Type Type, int Generation, Delegate Converted)[] _converted = [];

        public HotDelegateTarget? FindTarget(HotMethod method)
        {
            foreach (var t in _targets)
                if (t.Method == method) return t;
            return null;
        }

        public HotDelegateTarget AddTarget(HotDelegateTarget target)
        {
            _targets = [.. _targets, target];
            return target;
        }

        public Delegate? FindConverted(HotMethod method, Type type, int generation)
        {
            foreach (var c in _converted)
                if (c.Method == method && c.Type == type && c.Generation == generation) return c.Converted;
            return null;
        }

        public Delegate AddConverted(HotMethod method, Type type, int generation, Delegate converted)
        {
            // Entries of an older generation belong to a replaced convertor and are never handed out again.
            _converted = [.. _converted.Where(c => c.Generation == generation), (method, type, generation, converted)];
            return converted;
        }
    }
}