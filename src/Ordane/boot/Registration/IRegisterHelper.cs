using Ordane.Interpreter;

namespace Ordane.Interface;

/// <summary>One group of registrations the interpreter needs before the game's code runs.</summary>
public interface IRegisterHelper
{
    void Register(InterpreterDomain domain);
}