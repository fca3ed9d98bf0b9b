using System.Runtime.CompilerServices;

using Ordane.Interpreter.Interop;
using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Execution;

/// <summary>Runs decoded methods of one domain. Entry points for host code and frame management.</summary>
internal sealed partial class Executor(InterpreterDomain domain)
{
    public InterpreterDomain Domain { get; } = domain;
    private int MaxDepth => Domain.Options.MaxCallDepth;

    /// <summary>Calls a hot method from host code with boxed arguments; the result comes back boxed.</summary>
    public object? InvokeBoxed(HotMethod m, object? self, object?[] args)
    {
        if (args.Length != m.ParameterCount)
            throw new System.Reflection.TargetParameterCountException($"{m} takes {m.ParameterCount} arguments, {args.Length} given.");
        var t = ExecThread.Current;
        var body = m.Body;
        EnsureTypeInit(m.DeclaringType);
        int fp = t.Top;
        CheckRoom(t, fp, body, m);
        var s = t.Stack;
        int k = fp;
        if (!m.IsStatic)
        {
            if (self is null) throw new NullReferenceException($"Instance method {m} called without an instance.");
            if (self is IHotAdaptor ad) self = ad.Instance;
            s[k].R = self;
            s[k].I = m.DeclaringType.IsValueType ? -1 : 0;
            k++;
        }
        for (int i = 0; i < args.Length; i++)
            SlotConvert.FromHost(args[i], ref s[k + i], m.Params[i]);
        Run(t, body, fp, m);
        return m.ReturnType.Kind == SlotKind.Void ? null : SlotConvert.ToBoxed(ref s[fp], m.ReturnType);
    }

    /// <summary>Starts a hot call whose arguments the caller already wrote at <see cref="ExecThread.Top"/>.</summary>
    public void InvokePrepared(ExecThread t, HotMethod m, int fp)
    {
        Run(t, m.Body, fp, m);
    }

    /// <summary>
    /// Pushes the entry frame and runs it. Whatever fails, the thread's depth is what it was
    /// before: a frame whose locals could not be made (a struct local of a type that fails to
    /// load) must not stay on the stack under the next call from host code.
    /// </summary>
    private void Run(ExecThread t, MethodBody body, int fp, HotMethod m)
    {
        int depth = t.Depth;
        try
        {
            Push(t, body, fp, m);
            Execute(t, t.Depth);
        }
        catch
        {
            t.Depth = depth;
            throw;
        }
    }

    private void CheckRoom(ExecThread t, int fp, MethodBody body, HotMethod m)
    {
        if (fp + body.FrameSize > t.Stack.Length)
            throw new HotStackOverflowException($"Interpreter stack exhausted calling {m}.");
    }

    private void Push(ExecThread t, MethodBody body, int fp, HotMethod m)
    {
        CheckRoom(t, fp, body, m);
        int depth = t.Depth + 1;
        if (depth >= MaxDepth)
            throw new HotStackOverflowException($"Interpreted call depth exceeded {MaxDepth} calling {m}.");
        var frames = t.Frames;
        if (depth >= frames.Length) frames = t.Grow();
        frames[depth].Body = body;
        frames[depth].Fp = fp;
        frames[depth].Pc = 0;
        t.Depth = depth;
        InitLocals(t.Stack, fp, body, this);
    }

    private static void InitLocals(Slot[] s, int fp, MethodBody body, Executor executor)
    {
        int start = fp + body.ArgCount;
        int n = body.LocalCount;
        if (n != 0)
        {
            if (n <= 8) for (int k = 0; k < n; k++) s[start + k] = default;
            else Array.Clear(s, start, n);
        }
        if (body.StructLocals.Length != 0) InitStructLocals(s, fp, body, executor);
    }

    /// <summary>Gives each struct local of a new frame its own default box.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void InitStructLocals(Slot[] s, int fp, MethodBody body, Executor executor)
    {
        var sl = body.StructLocals;
        for (int k = 0; k < sl.Length; k++) s[fp + sl[k].Slot].R = sl[k].Type.CreateDefaultBox(executor.Domain);
    }

    /// <summary>Runs a type's static constructor the first time the type is touched.</summary>
    public void EnsureTypeInit(HotType type)
    {
        if (type.InitDone) return;
        RunTypeInit(type);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void RunTypeInit(HotType type)
    {
        if (type.InitError is { } err) throw err;
        if (type.InitDone) return;
        // Marked first: a cctor that touches its own type (or a cycle) sees it as initialising, as the runtime does.
        type.InitDone = true;
        if (type.BaseType?.Hot is { } b && !b.IsBeforeFieldInit) EnsureTypeInit(b);
        var cctor = type.Methods.FirstOrDefault(m => m.IsStaticConstructor);
        if (cctor is null) return;
        try
        {
            InvokeBoxed(cctor, null, []);
        }
        catch (Exception e) when (e is not InterpreterException)
        {
            Debugging.HotStackTrace.EndAt(e, cctor);
            type.InitError = new TypeInitializationException(type.ReflectionFullName, e);
            // Every later access must fail the same way: send it back through the slow path.
            type.InitDone = false;
            throw type.InitError;
        }
    }
}