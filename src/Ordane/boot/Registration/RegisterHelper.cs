using Ordane.Interface;
using Ordane.Interpreter;

namespace Ordane.Helper;

/// <summary>
/// The shape every registration helper shares: one instance, made on first use, whose
/// <see cref="IRegisterHelper.Register"/> makes all of the helper's registrations again on each call.
/// </summary>
public abstract class RegisterHelper<TSelf>
    where TSelf : RegisterHelper<TSelf>, IRegisterHelper, new()
{
#pragma warning disable CA1000 // the helpers are reached through their own type name
    public static TSelf? Instance;

    public static void HelperRegister(InterpreterDomain domain)
    {
        Instance ??= new TSelf();
        Instance.Register(domain);
    }
#pragma warning restore CA1000
}