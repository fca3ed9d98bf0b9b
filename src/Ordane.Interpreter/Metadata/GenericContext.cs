using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Metadata;

/// <summary>The type arguments in force while a signature or body is decoded.</summary>
internal readonly record struct GenericContext(RType[] TypeArgs, RType[] MethodArgs)
{
    public bool IsEmpty => (TypeArgs is null || TypeArgs.Length == 0) && (MethodArgs is null || MethodArgs.Length == 0);
}