using System.Reflection;

using Ordane.Interpreter.Execution;
using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Interop;

/// <summary>
/// Calls one host method or constructor with arguments read from slots, made once per call site.
/// Reflection is the path that always works; <see cref="FastHostInvokers"/> supplies typed
/// invokers for common shapes and, for the others when dynamic code is allowed,
/// <see cref="FastInvokers"/> compiled ones.
/// </summary>
internal sealed class HostInvoker
{
    private readonly Type[] _hostParams;
    private readonly bool[] _byRef;
    private readonly bool _anyByRef;
    private FastCall? _fast;
    private TypedHostCall? _typed;
    private bool _fastTried;
    private readonly InterpreterDomain _domain;

    public HostInvoker(MethodBase method, RType[] ps, RType ret, bool hasThis, bool thisIsPtr, RType? thisElem, InterpreterDomain domain)
    {
        Method = method;
        Params = ps;
        Return = ret;
        HasThis = hasThis;
        ThisIsPtr = thisIsPtr;
        ThisElem = thisElem;
        _domain = domain;
        domain?.NoteReflectionInvoker(method);
        var hp = method.GetParameters();
        if (hp.Length != ps.Length) throw new MissingMethodException($"Parameter count of {method.DeclaringType}.{method.Name} does not match its reference.");
        _hostParams = hp.Select(p => p.ParameterType).ToArray();
        _byRef = _hostParams.Select(p => p.IsByRef).ToArray();
        _anyByRef = _byRef.Any(b => b);
        foreach (var p in _hostParams)
        {
            var e = p.IsByRef ? p.GetElementType()! : p;
            if (e.IsByRefLike)
                throw new NotSupportedException($"Host method {method.DeclaringType}.{method.Name} takes the ref struct {e.Name}, which cannot cross the host-call boundary; it needs a redirection.");
        }
        if (method is MethodInfo mi && mi.ReturnType.IsByRefLike)
            throw new NotSupportedException($"Host method {method.DeclaringType}.{method.Name} returns the ref struct {mi.ReturnType.Name}, which cannot cross the host-call boundary; it needs a redirection.");
        if (method is MethodInfo mr && mr.ReturnType.IsByRef)
            throw new NotSupportedException($"Host method {method.DeclaringType}.{method.Name} returns a reference, which is not supported.");
    }

    public MethodBase Method { get; }

    /// <summary>
    /// Where a host struct result goes without a new box, set by the decoder that made this site:
    /// when not 0, the slot (from the result's) of the local the result is stored into next, whose
    /// own box takes it; else, when <see cref="ResultScratch"/> is not -1, this site's per-thread
    /// scratch box, which the next call copies out at once. The typed invokers use them.
    /// </summary>
    internal int ResultDelta { get; set; }
    internal int ResultScratch { get; set; } = -1;

    public RType[] Params { get; }
    public RType Return { get; }
    public bool HasThis { get; }
    public bool ThisIsPtr { get; }
    public RType? ThisElem { get; }

    public void Invoke(Executor interp, Slot[] s, int pos)
    {
        // The typed invoker called as itself, not through a delegate: one call less per host call.
        var typed = _typed;
        if (typed is not null && (!ThisIsPtr || s[pos].R is Slot[]))
        {
            typed.Invoke(s, pos);
            return;
        }
        InvokeOther(s, pos);
    }

    private void InvokeOther(Slot[] s, int pos)
    {
        if (!_fastTried)
        {
            // The typed invokers before the compiled ones: as fast or faster (entry points), and they
            // place struct results instead of boxing them; compiled ones take the shapes they do not.
            _fast = FastHostInvokers.Exact(this);
            if (_fast is null) _typed = FastHostInvokers.Create(this);
            if (_fast is null && _typed is null) _fast = FastInvokers.Create(this, _domain?.Options.AllowDynamicCode ?? false);
            _fastTried = true;
            if (_typed is not null)
            {
                Invoke(null!, s, pos);
                return;
            }
        }
        if (_fast is not null && (!ThisIsPtr || s[pos].R is Slot[]))
        {
            _fast(s, pos);
            return;
        }
        InvokeReflection(s, pos);
    }

    /// <summary>The reference path, for every shape and value; the typed invokers hand it what they do not take.</summary>
    internal void InvokeReflection(Slot[] s, int pos)
    {
        object? target = null;
        int k = pos;
        if (HasThis)
        {
            target = ThisIsPtr ? PointerOps.Target(ref s[pos], ThisElem) : s[pos].R;
            if (target is null) Executor.ThrowNull();
            if (target is IHotObject && !Method.DeclaringType!.IsInstanceOfType(target)) target = Adaptors.Wrap(target, Method.DeclaringType!);
            k++;
        }
        var args = Params.Length == 0 ? [] : new object?[Params.Length];
        for (int i = 0; i < args.Length; i++)
        {
            if (_byRef[i])
            {
                var elem = Params[i].Element ?? RType.Object;
                var tmp = default(Slot);
                if (s[k + i].R is not null) PointerOps.Load(ref s[k + i], ref tmp, elem);
                args[i] = SlotConvert.ToHost(ref tmp, elem, _hostParams[i]);
            }
            else args[i] = SlotConvert.ToHost(ref s[k + i], Params[i], _hostParams[i]);
        }
        object? result;
        try
        {
            result = Method.Invoke(target, BindingFlags.DoNotWrapExceptions, null, args, null);
        }
        catch (TargetException) when (target is not null && !Method.DeclaringType!.IsInstanceOfType(target))
        {
            // Only a damaged body passes a receiver of another type; the JIT refuses such IL too.
            throw new InvalidProgramException($"A call to {Method.DeclaringType!.FullName}.{Method.Name} has a receiver of type {target.GetType().FullName}.");
        }
        if (_anyByRef)
        {
            for (int i = 0; i < args.Length; i++)
            {
                if (!_byRef[i] || s[k + i].R is null) continue;
                var elem = Params[i].Element ?? RType.Object;
                var tmp = default(Slot);
                SlotConvert.FromHost(args[i], ref tmp, elem);
                PointerOps.Store(ref s[k + i], ref tmp, elem);
            }
        }
        if (ThisIsPtr && target is not null && target.GetType().IsValueType && s[pos].R is not Slot[])
        {
            // The call ran on a copy (array element or field of a box): store the mutated value back.
            var tmp = new Slot { R = target };
            PointerOps.Store(ref s[pos], ref tmp, ThisElem!);
        }
        if (Return.Kind != SlotKind.Void) SlotConvert.FromHost(result, ref s[pos], Return);
    }

    public void Construct(Executor interp, Slot[] s, int pos)
    {
        if (!_fastTried)
        {
            // A host struct's constructor has a typed path (see FastHostInvokers.Create); classes keep reflection.
            if (Return.IsHostStruct) _typed = FastHostInvokers.Create(this);
            _fastTried = true;
        }
        if (_typed is { } typed)
        {
            typed.Invoke(s, pos);
            return;
        }
        var args = Params.Length == 0 ? [] : new object?[Params.Length];
        for (int i = 0; i < args.Length; i++)
        {
            if (_byRef[i])
            {
                var elem = Params[i].Element ?? RType.Object;
                var tmp = default(Slot);
                PointerOps.Load(ref s[pos + i], ref tmp, elem);
                args[i] = SlotConvert.ToHost(ref tmp, elem, _hostParams[i]);
            }
            else args[i] = SlotConvert.ToHost(ref s[pos + i], Params[i], _hostParams[i]);
        }
        object? result = ((ConstructorInfo)Method).Invoke(BindingFlags.DoNotWrapExceptions, null, args, null);
        SlotConvert.FromHost(result, ref s[pos], Return);
    }

    /// <summary>Runs a host constructor on an object that already exists (a hot exception's base constructor).</summary>
    public void InvokeOnExisting(object target, Slot[] s, int pos)
    {
        var args = Params.Length == 0 ? [] : new object?[Params.Length];
        for (int i = 0; i < args.Length; i++) args[i] = SlotConvert.ToHost(ref s[pos + 1 + i], Params[i], _hostParams[i]);
        Method.Invoke(target, BindingFlags.DoNotWrapExceptions, null, args, null);
    }

    public override string ToString() => Method.DeclaringType + "::" + Method.Name;
}

/// <summary>A compiled or direct invoker: arguments at <c>s[pos..]</c>, result into <c>s[pos]</c>.</summary>
internal delegate void FastCall(Slot[] s, int pos);