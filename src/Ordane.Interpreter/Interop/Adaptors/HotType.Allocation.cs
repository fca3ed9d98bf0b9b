using Ordane.Interpreter.Interop;

namespace Ordane.Interpreter;

public sealed partial class HotType
{
    /// <summary>
    /// A new object of this type with default fields: a plain hot instance, a hot exception, or
    /// the host face of a type with a host base (an adaptor carrying the instance).
    /// </summary>
    internal object Allocate()
    {
        var fields = NewFields(); // lays the type out first, which settles HostBase
        if (HostBase == typeof(object)) return new HotInstance(this, fields);
        if (IsExceptionType) return new HotException(this, fields);
        return Interop.Adaptors.AllocateWithHostFace(this, fields);
    }
}