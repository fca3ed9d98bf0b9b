using Ordane.Engine;
using Ordane.Interpreter;
using Ordane.Interpreter.Redirection;

namespace Ordane.Core;

/// <summary>The engine's two-component vector in hot code without boxing, with its conversions to and from the three-component vector.</summary>
public sealed class Vector2Binder : ValueTypeBinder<Vector2>
{
    public override void RegisterRedirections(InterpreterDomain domain)
    {
        Type v = typeof(Vector2);
        Type f = typeof(float);
        RedirectReader(domain, Method("op_Addition", v, v), call => Return(call, Read(call, 0) + Read(call, 1)));
        RedirectReader(domain, Method("op_Subtraction", v, v), call => Return(call, Read(call, 0) - Read(call, 1)));
        RedirectReader(domain, Method("op_Multiply", v, f), call =>
        {
            Vector2 a = Read(call, 0);
            Return(call, a * call.GetSingle(1));
        });
        RedirectReader(domain, Method("op_Multiply", f, v), call =>
        {
            float d = call.GetSingle(0);
            Return(call, d * Read(call, 1));
        });
        RedirectReader(domain, Method("op_Division", v, f), call =>
        {
            Vector2 a = Read(call, 0);
            Return(call, a / call.GetSingle(1));
        });
        RedirectReader(domain, Method("op_UnaryNegation", v), call => Return(call, -Read(call, 0)));
        RedirectReader(domain, Method("op_Equality", v, v), call => call.ReturnBoolean(Read(call, 0) == Read(call, 1)));
        RedirectReader(domain, Method("op_Inequality", v, v), call => call.ReturnBoolean(Read(call, 0) != Read(call, 1)));
        RedirectReader(domain, Method("Dot", v, v), call => call.ReturnSingle(Vector2.Dot(Read(call, 0), Read(call, 1))));
        RedirectReader(domain, Method("Distance", v, v), call => call.ReturnSingle(Vector2.Distance(Read(call, 0), Read(call, 1))));
        RedirectReader(domain, Method("get_magnitude"), call => call.ReturnSingle(Read(call, 0).magnitude));
        RedirectReader(domain, Method("get_sqrMagnitude"), call => call.ReturnSingle(Read(call, 0).sqrMagnitude));
        RedirectReader(domain, Method("get_normalized"), call => Return(call, Read(call, 0).normalized));
        RedirectReader(domain, Method("get_one"), call => Return(call, Vector2.one));
        RedirectReader(domain, Method("get_zero"), call => Return(call, Vector2.zero));
        foreach (System.Reflection.MethodInfo implicitOperator in v.GetMethods().Where(m => m.Name == "op_Implicit"))
        {
            if (implicitOperator.ReturnType == typeof(Vector3))
            {
                RedirectReader(domain, implicitOperator, call => call.ReturnValue<Vector3>(Read(call, 0)));
            }
            else
            {
                RedirectReader(domain, implicitOperator, call => Return(call, call.GetValue<Vector3>(0)));
            }
        }
        RedirectConstructor(domain, Constructor(f, f), (call, first) => new Vector2(call.GetSingle(first), call.GetSingle(first + 1)));
    }
}