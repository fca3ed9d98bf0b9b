using Ordane.Interpreter;
using Ordane.Interpreter.Redirection;

namespace Ordane.Bench.Bindings;

/// <summary>
/// Value-type binders for the benchmark's host structs, written as a game registers its engine's
/// (the framework's own binders for the engine vectors have the same shape): each member computes
/// what the struct's own member does, reading the values off the interpreter's slots.
/// </summary>
public sealed class BenchVec3Binder : ValueTypeBinder<BenchVec3>
{
    public override void RegisterRedirections(InterpreterDomain domain)
    {
        Type v = typeof(BenchVec3);
        Type f = typeof(float);
        RedirectReader(domain, Method("op_Addition", v, v), call => Return(call, Read(call, 0) + Read(call, 1)));
        RedirectReader(domain, Method("op_Multiply", v, f), call =>
        {
            BenchVec3 a = Read(call, 0);
            Return(call, a * call.GetSingle(1));
        });
        RedirectReader(domain, Method("Dot", v, v), call => call.ReturnSingle(BenchVec3.Dot(Read(call, 0), Read(call, 1))));
        RedirectReader(domain, Method("get_magnitude"), call => call.ReturnSingle(Read(call, 0).magnitude));
        RedirectConstructor(domain, Constructor(f, f, f), (call, first) => new BenchVec3(call.GetSingle(first), call.GetSingle(first + 1), call.GetSingle(first + 2)));
    }
}

/// <summary>The colour struct of the wide-call workload.</summary>
public sealed class BenchColorBinder : ValueTypeBinder<BenchColor>
{
    public override void RegisterRedirections(InterpreterDomain domain)
    {
        Type f = typeof(float);
        RedirectReader(domain, Method("get_grayscale"), call => call.ReturnSingle(Read(call, 0).grayscale));
        RedirectConstructor(domain, Constructor(f, f, f, f), (call, first) => new BenchColor(call.GetSingle(first), call.GetSingle(first + 1), call.GetSingle(first + 2), call.GetSingle(first + 3)));
    }
}

/// <summary>The benchmark's binders, registered as a game's boot code registers its own.</summary>
public static class HostBinders
{
    public static void Register(InterpreterDomain domain)
    {
        domain.RegisterValueTypeBinder(new BenchVec3Binder());
        domain.RegisterValueTypeBinder(new BenchColorBinder());
    }
}