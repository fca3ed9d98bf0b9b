namespace Ordane.Interpreter.Generation;

/// <summary>
/// The delegate part of the generated <c>HostBindings</c>: for every host delegate type the hot
/// assembly makes from hot methods, the signature and (for types outside the base library) the
/// convertor, each added only where none is registered yet.
/// </summary>
public sealed class DelegateBindingEmitter : IBindingEmitter
{
    /// <inheritdoc/>
    public string Name => "Delegates";

    /// <summary>After the call stubs; the parts do not depend on each other.</summary>
    public int Order => 100;

    /// <inheritdoc/>
    public void Emit(BindingContext context, BindingOutput output)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(output);
        var scan = DelegateRegistrations.Scan(context.Image);
        foreach (var (location, reason) in scan.Notes) output.AddSkipped(location, reason);
        var (statements, skipped) = DelegateRegistrations.Compose(scan.DelegateTypes, "domain");
        foreach (var (member, reason) in skipped) output.AddSkipped(member, reason);
        foreach (var s in statements) output.AddStatement(s);
    }
}