using Ordane.Core;
using Ordane.Engine;
using Ordane.Interface;
using Ordane.Interpreter;

namespace Ordane.Helper;

/// <summary>The value-type binders: vector, rotation and the protected int computed in hot code without boxing.</summary>
public sealed class RegisterValueTypeBinderHelper : RegisterHelper<RegisterValueTypeBinderHelper>, IRegisterHelper
{
    public const int Count = 4;

    public void Register(InterpreterDomain domain)
    {
        domain.RegisterValueTypeBinder(typeof(Vector3), new Vector3Binder());
        domain.RegisterValueTypeBinder(typeof(Quaternion), new QuaternionBinder());
        domain.RegisterValueTypeBinder(typeof(Vector2), new Vector2Binder());
        domain.RegisterValueTypeBinder(typeof(OrdInt), new OrdIntBinder());
    }
}