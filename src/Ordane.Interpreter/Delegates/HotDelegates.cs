using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

using Ordane.Interpreter.Execution;
using Ordane.Interpreter.Reflection;
using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Interop;

/// <summary>
/// The target object of a host delegate that stands for a hot method. Host code invokes the
/// delegate normally; its typed entry methods write the arguments straight into the interpreter's
/// slots, and hot code invoking such a delegate skips the delegate altogether.
/// </summary>
internal sealed class HotDelegateTarget(Executor interp, HotMethod method, object? target, bool openInstance = false)
{
    public Executor Interp { get; } = interp;
    public HotMethod Method { get; } = method;
    public object? Target { get; } = target;

    /// <summary>
    /// A static method taking one parameter more than the delegate passes is closed over its first
    /// argument (an extension method's group, <c>"text".Count</c>, even over null): the target is
    /// that argument, where an instance method gets its receiver. One static method may be bound
    /// both ways under delegate types of different arity, so this is asked per arity.
    /// </summary>
    public bool TakesNoReceiver(int arity) => _open || (_static && _paramCount == arity);

    private readonly bool _static = method.IsStatic;
    private readonly int _paramCount = method.ParameterCount;

    /// <summary>
    /// An instance method bound without a receiver (<see cref="System.Reflection.MethodInfo.CreateDelegate(Type)"/>):
    /// the delegate's first argument is the receiver, and a virtual method runs that receiver's override.
    /// </summary>
    private readonly bool _open = openInstance && !method.IsStatic;

    /// <summary>The types of the arguments the delegate passes, in order.</summary>
    private readonly RType[] _argTypes = openInstance && !method.IsStatic ? [method.DeclaringType.Self, .. method.Params] : method.Params;

    /// <summary>The receiver slot's mark: -1 for a boxed hot struct receiver (its methods take it by reference), 0 otherwise.</summary>
    public readonly int ThisMark = !method.IsStatic && method.DeclaringType.IsValueType ? -1 : 0;

    /// <summary>Starts a call with <paramref name="arity"/> arguments: the receiver, if any, goes in; returns the frame and the first argument's slot and parameter.</summary>
    private int Begin(ExecThread t, int arity, out int argSlot, out int firstParam)
    {
        int fp = t.Top;
        if (_open || TakesNoReceiver(arity))
        {
            argSlot = fp;
            firstParam = 0;
            return fp;
        }
        ref var s = ref t.Stack[fp];
        s.R = Target;
        s.I = ThisMark;
        argSlot = fp + 1;
        firstParam = _static ? 1 : 0;
        return fp;
    }

    private void Run(ExecThread t, int fp) => Interp.InvokePrepared(t, _open ? Resolve(t.Stack[fp].R) : Method, fp);

    /// <summary>The method a call runs once its arguments are in place: an open delegate's receiver's override.</summary>
    public HotMethod MethodFor(object? receiver) => _open ? Resolve(receiver) : Method;

    private HotMethod Resolve(object? receiver)
    {
        if (receiver is null) throw new NullReferenceException("Object reference not set to an instance of an object.");
        if (!Method.IsVirtual) return Method;
        return Views.HotTarget(receiver) is { } hot && hot.HotType.FindImplementation(Method) is { } impl ? impl : Method;
    }

    /// <summary>
    /// Writes one argument. A hot struct the method only reads is lent the caller's box rather
    /// than a copy of it (a host LINQ operator passing each element of a list to a hot lambda).
    /// </summary>
    private void Arg<T>(ref Slot s, T v, RType type, int arg)
    {
        if (!typeof(T).IsValueType && type.Kind == SlotKind.Struct && !_open && v is HotInstance { HotType.IsValueType: true } h
            && arg < 32 && (Method.Body.ReadOnlyStructArgs & (1u << arg)) != 0)
        {
            s.R = h;
            s.I = 0;
            return;
        }
        SlotIO<T>.Write(ref s, v, type);
    }

    private TR Result<TR>(ExecThread t, int fp) => SlotIO<TR>.Read(ref t.Stack[fp], Method.ReturnType);

    public void A0() { var t = ExecThread.Current; int fp = Begin(t, 0, out _, out _); Run(t, fp); }
    public void A1<T1>(T1 a1) { var t = ExecThread.Current; int fp = Begin(t, 1, out int b, out int p); Arg(ref t.Stack[b], a1, _argTypes[p], b - fp); Run(t, fp); }
    public void A2<T1, T2>(T1 a1, T2 a2) { var t = ExecThread.Current; int fp = Begin(t, 2, out int b, out int p); Arg(ref t.Stack[b], a1, _argTypes[p], b - fp); Arg(ref t.Stack[b + 1], a2, _argTypes[p + 1], b - fp + 1); Run(t, fp); }
    public void A3<T1, T2, T3>(T1 a1, T2 a2, T3 a3) { var t = ExecThread.Current; int fp = Begin(t, 3, out int b, out int p); Arg(ref t.Stack[b], a1, _argTypes[p], b - fp); Arg(ref t.Stack[b + 1], a2, _argTypes[p + 1], b - fp + 1); Arg(ref t.Stack[b + 2], a3, _argTypes[p + 2], b - fp + 2); Run(t, fp); }
    public void A4<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4) { var t = ExecThread.Current; int fp = Begin(t, 4, out int b, out int p); Arg(ref t.Stack[b], a1, _argTypes[p], b - fp); Arg(ref t.Stack[b + 1], a2, _argTypes[p + 1], b - fp + 1); Arg(ref t.Stack[b + 2], a3, _argTypes[p + 2], b - fp + 2); Arg(ref t.Stack[b + 3], a4, _argTypes[p + 3], b - fp + 3); Run(t, fp); }
    public TR F0<TR>() { var t = ExecThread.Current; int fp = Begin(t, 0, out _, out _); Run(t, fp); return Result<TR>(t, fp); }
    public TR F1<T1, TR>(T1 a1) { var t = ExecThread.Current; int fp = Begin(t, 1, out int b, out int p); Arg(ref t.Stack[b], a1, _argTypes[p], b - fp); Run(t, fp); return Result<TR>(t, fp); }
    public TR F2<T1, T2, TR>(T1 a1, T2 a2) { var t = ExecThread.Current; int fp = Begin(t, 2, out int b, out int p); Arg(ref t.Stack[b], a1, _argTypes[p], b - fp); Arg(ref t.Stack[b + 1], a2, _argTypes[p + 1], b - fp + 1); Run(t, fp); return Result<TR>(t, fp); }
    public TR F3<T1, T2, T3, TR>(T1 a1, T2 a2, T3 a3) { var t = ExecThread.Current; int fp = Begin(t, 3, out int b, out int p); Arg(ref t.Stack[b], a1, _argTypes[p], b - fp); Arg(ref t.Stack[b + 1], a2, _argTypes[p + 1], b - fp + 1); Arg(ref t.Stack[b + 2], a3, _argTypes[p + 2], b - fp + 2); Run(t, fp); return Result<TR>(t, fp); }
    public TR F4<T1, T2, T3, T4, TR>(T1 a1, T2 a2, T3 a3, T4 a4) { var t = ExecThread.Current; int fp = Begin(t, 4, out int b, out int p); Arg(ref t.Stack[b], a1, _argTypes[p], b - fp); Arg(ref t.Stack[b + 1], a2, _argTypes[p + 1], b - fp + 1); Arg(ref t.Stack[b + 2], a3, _argTypes[p + 2], b - fp + 2); Arg(ref t.Stack[b + 3], a4, _argTypes[p + 3], b - fp + 3); Run(t, fp); return Result<TR>(t, fp); }

    /// <summary>Fallback for any other shape (more parameters): boxed arguments.</summary>
    public object? Boxed(object?[] args) => _open ? Interp.InvokeBoxed(Resolve(args[0]), args[0], args[1..]) : !_static || TakesNoReceiver(args.Length) ? Interp.InvokeBoxed(Method, Target, args) : Interp.InvokeBoxed(Method, null, [Target, .. args]);
}

/// <summary>Typed slot reads and writes that avoid boxing for the common primitive types.</summary>
internal static class SlotIO<T>
{
    public static void Write(ref Slot s, T v, RType type)
    {
        // First, so the one shared instantiation for reference types (where the type tests below
        // are not constants) goes straight to its case.
        if (!typeof(T).IsValueType)
        {
            if (type.Kind == SlotKind.Ref)
            {
                object? o = v;
                // Hot objects are the common argument of callbacks; an exact type test is cheaper than the interface test.
                s.R = o is null || o.GetType() == typeof(HotInstance) ? o : o is IHotAdaptor ad ? ad.Instance : o;
                s.I = 0;
                return;
            }
            SlotConvert.FromHost(v, ref s, type);
            return;
        }
        if (typeof(T) == typeof(int)) { s.I = Unsafe.As<T, int>(ref v); s.R = null; return; }
        if (typeof(T) == typeof(long)) { s.I = Unsafe.As<T, long>(ref v); s.R = null; return; }
        if (typeof(T) == typeof(double)) { s.D = Unsafe.As<T, double>(ref v); s.R = null; return; }
        if (typeof(T) == typeof(float)) { s.I = 0; s.F = Unsafe.As<T, float>(ref v); s.R = null; return; }
        if (typeof(T) == typeof(bool)) { s.I = Unsafe.As<T, bool>(ref v) ? 1 : 0; s.R = null; return; }
        SlotConvert.FromHost(v, ref s, type);
    }

    public static T Read(ref Slot s, RType type)
    {
        if (!typeof(T).IsValueType) return (T)SlotConvert.ToHost(ref s, type, typeof(T))!;
        if (typeof(T) == typeof(int)) { int x = (int)s.I; return Unsafe.As<int, T>(ref x); }
        if (typeof(T) == typeof(long)) { long x = s.I; return Unsafe.As<long, T>(ref x); }
        if (typeof(T) == typeof(double)) { double x = s.D; return Unsafe.As<double, T>(ref x); }
        if (typeof(T) == typeof(float)) { float x = s.F; return Unsafe.As<float, T>(ref x); }
        if (typeof(T) == typeof(bool)) { bool x = s.I != 0; return Unsafe.As<bool, T>(ref x); }
        return (T)SlotConvert.ToHost(ref s, type, typeof(T))!;
    }
}

/// <summary>Makes host delegates (of any delegate type) that run hot methods.</summary>
internal static class DelegateThunks
{
    private static readonly ConcurrentDictionary<Type, MethodInfo?> Shapes = new();

    public static Delegate Create(Type delegateType, HotDelegateTarget target)
    {
        var mi = Shapes.GetOrAdd(delegateType, Shape);
        if (mi is null)
            throw new NotSupportedException($"Cannot make a {delegateType} from the hot method {target.Method}: only delegates of up to four parameters passed by value are supported.");
        return Delegate.CreateDelegate(delegateType, target, mi);
    }

    [UnconditionalSuppressMessage("Trimming", "IL2060", Justification = TrimmingReasons.HostInstantiations)]
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = TrimmingReasons.DelegateInvoke)]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = TrimmingReasons.HostInstantiations)]
    private static MethodInfo? Shape(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke")!;
        var ps = invoke.GetParameters().Select(p => p.ParameterType).ToArray();
        if (ps.Length > 4 || ps.Any(p => p.IsByRef || p.IsPointer || p.IsByRefLike)) return null;
        bool isVoid = invoke.ReturnType == typeof(void);
        var name = (isVoid ? "A" : "F") + ps.Length;
        var m = typeof(HotDelegateTarget).GetMethod(name)!;
        var args = isVoid ? ps : [.. ps, invoke.ReturnType];
        return args.Length == 0 ? m : m.MakeGenericMethod(args);
    }
}

/// <summary>newobj of a delegate type: binds a target object and a method pointer.</summary>
internal sealed class DelegateFactory(Type delegateType, HotType? hotDelegate = null)
{
    public Type DelegateType { get; } = delegateType;

    public object Create(Executor interp, object? target, object? fn)
    {
        if (hotDelegate is not null)
        {
            if (fn is not HotMethod hm) throw new NotSupportedException($"A {hotDelegate.FullName} can only be bound to hot methods.");
            if (!hm.IsStatic && target is null) Executor.ThrowNull();
            return new HotDelegate(hotDelegate, [(hm, target)]);
        }
        switch (fn)
        {
            case HotMethod hm:
                if (!hm.IsStatic && target is null) Executor.ThrowNull();
                return interp.Domain.DelegateManager.CreateHostDelegate(DelegateType, hm, target);
            case MethodInfo mi:
                if (target is IHotObject && !mi.IsStatic && !mi.DeclaringType!.IsInstanceOfType(target))
                    target = Adaptors.Wrap(target, mi.DeclaringType);
                return mi.IsStatic && target is null ? Delegate.CreateDelegate(DelegateType, mi) : Delegate.CreateDelegate(DelegateType, target, mi);
            default:
                throw new InvalidProgramException("Delegate constructed without a method pointer.");
        }
    }
}

/// <summary>Invoke of a delegate from hot code: a single hot target runs directly, anything else through the host.</summary>
internal sealed class DelegateInvokeSite(HostInvoker? invoker, int paramCount)
{
    /// <summary>
    /// A host delegate with a single hot target, and that target, as one object so threads never
    /// see a torn pair. The target's parts are copied in so the dispatch loop reads them from here.
    /// </summary>
    internal sealed class Seen(object del, HotDelegateTarget target, int paramCount)
    {
        public readonly object Delegate = del;
        public readonly HotDelegateTarget Target = target;
        public readonly HotMethod Method = target.Method;
        public readonly object? Receiver = target.Target;
        public readonly int ThisMark = target.ThisMark;
        public readonly bool NoReceiver = target.TakesNoReceiver(paramCount);
    }

    /// <summary>
    /// The last hot-target delegate this site invoked. Delegates never change, so meeting the same
    /// object again means the same method and receiver, and the delegate's own checks (its type, its
    /// invocation list, its target) can be skipped; a loop calling one lambda hits every time. It keeps
    /// that one delegate alive until the site sees another.
    /// </summary>
    private Seen? _seen;

    /// <summary>The last hot-target delegate this site invoked, or null.</summary>
    internal Seen? Last => _seen;

    /// <summary>The target whose code the caller copied in for this site (see <see cref="Execution.Op.GuardDelegate"/>), once chosen.</summary>
    private HotMethod? _copied;

    /// <summary>The last delegate for <see cref="_copied"/> the guard met, so meeting it again costs one comparison.</summary>
    private Seen? _copyHit;

    internal Seen? CopyHit => _copyHit;

    /// <summary>Hot targets met before one could be copied (calls, handlers): past a few, the site stops trying.</summary>
    private int _refused;

    /// <summary>True until the site has chosen the one target it may have copied, or has met too many it could not copy.</summary>
    internal bool MayCopy => _copied is null && _refused < MaxRefused;

    private const int MaxRefused = 4;

    internal void CopyRefused() => _refused++;

    /// <summary>Chooses <paramref name="target"/> as the copied target; false when one was chosen already.</summary>
    internal bool ClaimCopy(HotMethod target)
    {
        if (Interlocked.CompareExchange(ref _copied, target, null) is not null) return false;
        if (_seen is { } seen && seen.Method == target) _copyHit = seen;
        return true;
    }

    /// <summary>Whether <paramref name="del"/> is a single-target delegate for the copied target; it becomes <see cref="CopyHit"/>.</summary>
    internal bool MatchCopy(object? del)
    {
        if (del is Delegate d && d.HasSingleTarget && d.Target is HotDelegateTarget ht && ReferenceEquals(ht.Method, _copied))
        {
            _copyHit = new Seen(d, ht, paramCount);
            return true;
        }
        return false;
    }

    public HostInvoker? Invoker { get; } = invoker;

    /// <summary>The delegate type's parameter count.</summary>
    public int ParamCount => paramCount;

    /// <summary>Rewrites the call in place for a hot target and returns it; or invokes through the host and returns null.</summary>
    public HotMethod? Prepare(Executor ex, Slot[] s, int pos)
    {
        var seen = _seen;
        if (seen is not null && ReferenceEquals(s[pos].R, seen.Delegate)) return Enter(seen.Target, seen.NoReceiver, s, pos);
        return PrepareSlow(ex, s, pos);
    }

    private HotMethod? PrepareSlow(Executor ex, Slot[] s, int pos)
    {
        if (s[pos].R is HotDelegate hd) return hd.Prepare(ex, s, pos, paramCount);
        var del = s[pos].R as Delegate;
        if (del is null) Executor.ThrowNull();
        if (del!.Target is HotDelegateTarget ht && del.HasSingleTarget)
        {
            _seen = new Seen(del, ht, paramCount);
            return Enter(ht, ht.TakesNoReceiver(paramCount), s, pos);
        }
        Invoker!.Invoke(null!, s, pos);
        return null;
    }

    /// <summary>The delegate's slot becomes the receiver, or, for a static target, the arguments move down over it.</summary>
    private HotMethod Enter(HotDelegateTarget ht, bool noReceiver, Slot[] s, int pos)
    {
        if (noReceiver)
        {
            int n = paramCount;
            for (int k = 0; k < n; k++) s[pos + k] = s[pos + k + 1];
            return ht.MethodFor(s[pos].R);
        }
        else
        {
            s[pos].R = ht.Target;
            s[pos].I = ht.ThisMark;
        }
        return ht.Method;
    }
}

/// <summary>
/// A delegate of a hot delegate type that has no host equivalent (by-ref parameters): its
/// invocation list of hot methods and targets. Only hot code sees these.
/// </summary>
internal sealed class HotDelegate(HotType type, (HotMethod Method, object? Target)[] list) : IHotObject
{
    public HotType HotType { get; } = type;
    public Slot[] Fields => [];
    public (HotMethod Method, object? Target)[] List { get; } = list;

    public HotMethod Prepare(Executor ex, Slot[] s, int pos, int n)
    {
        // All but the last run now, nested, with the same arguments (by-ref ones point at the same places).
        for (int k = 0; k < List.Length - 1; k++)
        {
            var (m, target) = List[k];
            var t = ExecThread.Current;
            int fp = t.Top;
            int b = fp;
            if (!m.IsStatic || m.ParameterCount > n) { t.Stack[fp].R = target; t.Stack[fp].I = ThisMark(m); b++; }
            for (int j = 0; j < n; j++) t.Stack[b + j] = s[pos + 1 + j];
            ex.InvokePrepared(t, m, fp);
        }
        var (last, lastTarget) = List[^1];
        if (last.IsStatic && last.ParameterCount == n) for (int j = 0; j < n; j++) s[pos + j] = s[pos + j + 1];
        else { s[pos].R = lastTarget; s[pos].I = ThisMark(last); }
        return last;
    }

    /// <summary>-1 for a hot struct's method (its receiver is the box, by reference), 0 for a class's or a closed static method's first argument.</summary>
    private static int ThisMark(HotMethod m) => !m.IsStatic && m.DeclaringType.IsValueType ? -1 : 0;

    public static object? Combine(object? a, object? b)
    {
        if (a is null) return b;
        if (b is null) return a;
        var x = (HotDelegate)a;
        var y = (HotDelegate)b;
        return new HotDelegate(x.HotType, [.. x.List, .. y.List]);
    }

    public static object? Remove(object? source, object? value)
    {
        if (source is not HotDelegate src || value is not HotDelegate v) return source;
        var list = src.List;
        for (int i = list.Length - v.List.Length; i >= 0; i--)
        {
            bool match = true;
            for (int k = 0; k < v.List.Length && match; k++)
                match = list[i + k].Method == v.List[k].Method && ReferenceEquals(list[i + k].Target, v.List[k].Target);
            if (!match) continue;
            var rest = list.Take(i).Concat(list.Skip(i + v.List.Length)).ToArray();
            return rest.Length == 0 ? null : new HotDelegate(src.HotType, rest);
        }
        return source;
    }

    public static bool Same(object? a, object? b)
    {
        if (a is not HotDelegate x || b is not HotDelegate y) return ReferenceEquals(a, b);
        return x.List.Length == y.List.Length && x.List.Zip(y.List).All(p => p.First.Method == p.Second.Method && ReferenceEquals(p.First.Target, p.Second.Target));
    }
}