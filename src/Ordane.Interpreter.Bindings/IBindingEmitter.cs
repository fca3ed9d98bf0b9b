namespace Ordane.Interpreter.Generation;

/// <summary>
/// One part of the generated <c>Ordane.Generated.HostBindings</c>: looks at the hot assembly and
/// writes the registrations it needs. The generated <c>Initialize(domain)</c> calls each
/// emitter's part in turn, in the order of <see cref="Order"/> then <see cref="Name"/>.
/// <para>
/// This is the generator's extension point. A class in this library that implements the
/// interface and has a public parameterless constructor is found and run by every generation
/// (<see cref="BindingGenerator.DiscoverEmitters"/>); nothing else needs to change.
/// </para>
/// </summary>
public interface IBindingEmitter
{
    /// <summary>
    /// A C# identifier naming this part: the generated file is <c>HostBindings.{Name}.cs</c> and
    /// its registration method <c>Register{Name}(InterpreterDomain domain)</c>.
    /// </summary>
    string Name { get; }

    /// <summary>Position in <c>Initialize</c>: lower first; equal orders go by name.</summary>
    int Order { get; }

    /// <summary>
    /// Writes this part. Statements go into the registration method, where the parameter
    /// <c>domain</c> is in scope; they must add a registration only where none exists yet and
    /// never replace one (the framework's hand-written registrations run first).
    /// </summary>
    void Emit(BindingContext context, BindingOutput output);
}