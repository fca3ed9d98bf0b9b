using Ordane.Interface;
using Ordane.Interpreter;

namespace Ordane.Helper;

/// <summary>
/// The native redirections of host methods for hot code. The redirections themselves are added to
/// <see cref="Redirections"/> by the subsystems that own the redirected methods; this helper makes
/// them, in the order they were added, at its place in the boot's registration order.
/// </summary>
public sealed class RegisterCLRMethodRedirectionHelper : RegisterHelper<RegisterCLRMethodRedirectionHelper>, IRegisterHelper
{
    public static readonly List<Action<InterpreterDomain>> Redirections = [];

    public void Register(InterpreterDomain domain)
    {
        foreach (Action<InterpreterDomain> redirection in Redirections.ToArray())
        {
            redirection(domain);
        }
    }
}