using Ordane.Interpreter;

namespace Ordane.Core;

/// <summary>A place for host code to run once the game's code is loaded; it does nothing today.</summary>
public static class HotFixLoadedHelper
{
    public static void Init(InterpreterDomain domain)
    {
        _ = domain;
    }
}