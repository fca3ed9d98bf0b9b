using Ordane.Engine;
using Ordane.Interpreter;
using Ordane.Interpreter.Redirection;

namespace Ordane.Core;

/// <summary>The engine's three-component vector in hot code without boxing: each member computes what the vector's own member does.</summary>
public sealed class Vector3Binder : ValueTypeBinder<Vector3>
{
    public override void RegisterRedirections(InterpreterDomain domain)
    {
        Type v = typeof(Vector3);
        Type f = typeof(float);
        RedirectReader(domain, Method("op_Addition", v, v), call => Return(call, Read(call, 0) + Read(call, 1)));
        RedirectReader(domain, Method("op_Subtraction", v, v), call => Return(call, Read(call, 0) - Read(call, 1)));
        RedirectReader(domain, Method("op_Multiply", v, f), call =>
        {
            Vector3 a = Read(call, 0);
            Return(call, a * call.GetSingle(1));
        });
        RedirectReader(domain, Method("op_Multiply", f, v), call =>
        {
            float d = call.GetSingle(0);
            Return(call, d * Read(call, 1));
        });
        RedirectReader(domain, Method("op_Division", v, f), call =>
        {
            Vector3 a = Read(call, 0);
            Return(call, a / call.GetSingle(1));
        });
        RedirectReader(domain, Method("op_UnaryNegation", v), call => Return(call, -Read(call, 0)));
        RedirectReader(domain, Method("op_Equality", v, v), call => call.ReturnBoolean(Read(call, 0) == Read(call, 1)));
        RedirectReader(domain, Method("op_Inequality", v, v), call => call.ReturnBoolean(Read(call, 0) != Read(call, 1)));
        RedirectReader(domain, Method("Dot", v, v), call => call.ReturnSingle(Vector3.Dot(Read(call, 0), Read(call, 1))));
        RedirectReader(domain, Method("Distance", v, v), call => call.ReturnSingle(Vector3.Distance(Read(call, 0), Read(call, 1))));
        RedirectReader(domain, Method("Cross", v, v), call => Return(call, Vector3.Cross(Read(call, 0), Read(call, 1))));
        RedirectReader(domain, Method("get_magnitude"), call => call.ReturnSingle(Read(call, 0).magnitude));
        RedirectReader(domain, Method("get_sqrMagnitude"), call => call.ReturnSingle(Read(call, 0).sqrMagnitude));
        RedirectReader(domain, Method("get_normalized"), call => Return(call, Read(call, 0).normalized));
        RedirectReader(domain, Method("get_one"), call => Return(call, Vector3.one));
        RedirectReader(domain, Method("get_zero"), call => Return(call, Vector3.zero));
        RedirectConstructor(domain, Constructor(f, f, f), (call, first) => new Vector3(call.GetSingle(first), call.GetSingle(first + 1), call.GetSingle(first + 2)));
        RedirectConstructor(domain, Constructor(f, f), (call, first) => new Vector3(call.GetSingle(first), call.GetSingle(first + 1)));
    }
}