namespace Ordane.Interpreter;

public sealed partial class HotType
{
    /// <summary>Creates an instance, running the parameterless constructor only when asked.</summary>
    public HotInstance CreateInstance(bool runConstructor = true)
    {
        if (IsOpenDefinition)
            throw new InvalidOperationException($"Cannot create an instance of the open generic type {FullName}.");
        if (IsInterface || (IsAbstract && !IsValueType))
            throw new InvalidOperationException($"Cannot create an instance of the abstract type {FullName}.");
        EnsureLayout(); // the host base, which the exception test reads, is known only once the type is laid out
        if (IsExceptionType)
            throw new InvalidOperationException($"{FullName} is an exception type; create it with InterpreterDomain.Instantiate.");
        var inst = (HotInstance)Allocate();
        if (runConstructor && !IsValueType)
        {
            var ctor = FindConstructor(0) ?? throw new MissingMethodException($"{FullName} has no parameterless constructor.");
            Domain.Executor.InvokeBoxed(ctor, inst, []);
        }
        return inst;
    }
}