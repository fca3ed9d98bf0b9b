using Ordane.Interpreter.Delegates;

namespace Ordane.Interpreter;

public sealed partial class InterpreterDomain
{
    private DelegateManager? _delegateManager;

    /// <summary>
    /// The registrations through which hot methods become host delegates: delegate signatures and
    /// convertors to specific host delegate types.
    /// </summary>
    public DelegateManager DelegateManager
        => _delegateManager ?? Interlocked.CompareExchange(ref _delegateManager, new DelegateManager(this), null) ?? _delegateManager;
}