/*
 * Registers host handlers for common Quaternion operations, so hot calls to them read typed
 * arguments, run the engine's own operation and write back a typed result. Read and Return handle
 * the bound rotation type, while vectors, floats and booleans go through the call's own typed
 * accessors.
 */
using Ordane.Engine;
using Ordane.Interpreter;
using Ordane.Interpreter.Redirection;

namespace Ordane.Core;

/// <summary>The engine's rotation in hot code without boxing.</summary>
public sealed class QuaternionBinder : ValueTypeBinder<Quaternion>
{
    public override void RegisterRedirections(InterpreterDomain domain)
    {
        Type q = typeof(Quaternion);
        Type v = typeof(Vector3);
        Type f = typeof(float);
        RedirectReader(domain, Method("op_Multiply", q, q), call => Return(call, Read(call, 0) * Read(call, 1)));
        // Shares its name with the rotation product above, so the parameter types select the
        // overload; the result is a rotated vector, hence ReturnValue rather than Return.
        RedirectReader(domain, Method("op_Multiply", q, v), call =>
        {
            Quaternion rotation = Read(call, 0);
            call.ReturnValue(rotation * call.GetValue<Vector3>(1));
        });
        RedirectReader(domain, Method("op_Equality", q, q), call => call.ReturnBoolean(Read(call, 0) == Read(call, 1)));
        RedirectReader(domain, Method("op_Inequality", q, q), call => call.ReturnBoolean(Read(call, 0) != Read(call, 1)));
        RedirectReader(domain, Method("Dot", q, q), call => call.ReturnSingle(Quaternion.Dot(Read(call, 0), Read(call, 1))));
        RedirectReader(domain, Method("Angle", q, q), call => call.ReturnSingle(Quaternion.Angle(Read(call, 0), Read(call, 1))));
        RedirectReader(domain, Method("Euler", f, f, f), call => Return(call, Quaternion.Euler(call.GetSingle(0), call.GetSingle(1), call.GetSingle(2))));
        RedirectReader(domain, Method("Euler", v), call => Return(call, Quaternion.Euler(call.GetValue<Vector3>(0))));
        // An instance getter finds its rotation at index 0, just as a static method finds its
        // first argument there.
        RedirectReader(domain, Method("get_eulerAngles"), call => call.ReturnValue(Read(call, 0).eulerAngles));
        RedirectReader(domain, Method("get_identity"), call => Return(call, Quaternion.identity));
        // Components are read in order from first: if first is 1, they come from indexes 1, 2, 3
        // and 4.
        RedirectConstructor(domain, Constructor(f, f, f, f), (call, first) => new Quaternion(call.GetSingle(first), call.GetSingle(first + 1), call.GetSingle(first + 2), call.GetSingle(first + 3)));
    }
}
