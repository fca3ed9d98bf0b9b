/*
 * Registers host handlers for the operators, value getter and int constructor of OrdInt, so hot
 * calls to them work on typed values read from the call and returned to it.
 */
using Ordane.Interpreter;
using Ordane.Interpreter.Redirection;

namespace Ordane.Core;

/// <summary>The protected int in hot code without boxing: its conversions, steps and value.</summary>
public sealed class OrdIntBinder : ValueTypeBinder<OrdInt>
{
    public override void RegisterRedirections(InterpreterDomain domain)
    {
        Type p = typeof(OrdInt);
        // The conversions share one name and differ by direction, so the return type picks the
        // handler: int means unwrap argument 0, anything else means wrap an int.
        foreach (System.Reflection.MethodInfo conversion in p.GetMethods().Where(m => m.Name == "op_Implicit"))
        {
            if (conversion.ReturnType == typeof(int))
            {
                RedirectReader(domain, conversion, call => call.ReturnInt32(Read(call, 0).Value));
            }
            else
            {
                RedirectReader(domain, conversion, call => Return(call, new OrdInt(call.GetInt32(0))));
            }
        }
        RedirectReader(domain, Method("op_Increment", p), call => Return(call, new OrdInt(Read(call, 0).Value + 1)));
        RedirectReader(domain, Method("op_Decrement", p), call => Return(call, new OrdInt(Read(call, 0).Value - 1)));
        RedirectReader(domain, Method("get_Value"), call => call.ReturnInt32(Read(call, 0).Value));
        // The constructor's int is read at the index passed in as first, not at a fixed 0.
        RedirectConstructor(domain, Constructor(typeof(int)), (call, first) => new OrdInt(call.GetInt32(first)));
    }
}
