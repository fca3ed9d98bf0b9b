using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Text;

using Ordane.Interpreter.Delegates;
using Ordane.Interpreter.Metadata;

namespace Ordane.Interpreter.Generation;

/// <summary>
/// The bindings generator's delegate part: finds every place where a hot assembly turns a hot
/// method into a host delegate (<c>ldftn</c> or <c>ldvirtftn</c> of a hot method followed by
/// <c>newobj</c> of a delegate constructor) and writes the delegate registrations those need, so a
/// game built with the generator never meets a missing registration. The written code adds a
/// signature or convertor only where none is registered yet: hand-written registrations made
/// before it always stay.
/// </summary>
public static partial class DelegateRegistrations
{
    /// <summary>Scans a hot assembly image read from <paramref name="hotAssembly"/>.</summary>
    /// <exception cref="BadImageFormatException">The image or one of its method bodies is damaged; the message names where.</exception>
    public static DelegateScanResult Scan(Stream hotAssembly)
    {
        ArgumentNullException.ThrowIfNull(hotAssembly);
        var (pe, reader) = ImageReader.Open(ImageReader.ReadAll(hotAssembly, "assembly"));
        using (pe) return new Scanner(pe, reader).Run();
    }

    /// <summary>Scans a hot assembly already open as a <see cref="PEReader"/>.</summary>
    /// <exception cref="BadImageFormatException">The image or one of its method bodies is damaged; the message names where.</exception>
    public static DelegateScanResult Scan(PEReader hotAssembly)
    {
        ArgumentNullException.ThrowIfNull(hotAssembly);
        MetadataReader reader;
        try
        {
            if (!hotAssembly.HasMetadata) throw new BadImageFormatException("The image has no .NET metadata (not a managed assembly).");
            reader = hotAssembly.GetMetadataReader();
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            throw new BadImageFormatException("The assembly image is damaged: " + e.Message, e);
        }
        return new Scanner(hotAssembly, reader).Run();
    }

    /// <summary>
    /// C# statements that register what <paramref name="delegateTypes"/> need with the domain in the
    /// variable <paramref name="domain"/>, each guarded so it adds only what is not registered yet;
    /// what cannot be registered becomes a comment.
    /// </summary>
    /// <exception cref="ArgumentException">An entry is not a closed delegate type.</exception>
    public static string EmitStatements(IEnumerable<Type> delegateTypes, string domain = "domain", string indent = "        ")
    {
        var (statements, skipped) = Compose(delegateTypes, domain);
        var sb = new StringBuilder();
        foreach (var (member, reason) in skipped) sb.Append(indent).Append("// ").Append(member).Append(": ").Append(reason).Append('\n');
        foreach (var statement in statements)
            sb.Append(statement.StartsWith('#') ? "" : indent).Append(statement).Append('\n');
        return sb.ToString();
    }

    /// <summary>The guarded registration statements for the types, and the types left out with the reason.</summary>
    internal static (List<string> Statements, List<(string Member, string Reason)> Skipped) Compose(IEnumerable<Type> delegateTypes, string domain)
    {
        ArgumentNullException.ThrowIfNull(delegateTypes);
        ArgumentException.ThrowIfNullOrWhiteSpace(domain);
        var statements = new List<string>();
        var skipped = new List<(string, string)>();
        var signatures = new HashSet<SignatureKey>();
        var convertors = new HashSet<Type>();
        string manager = domain + ".DelegateManager";
        foreach (var type in delegateTypes)
        {
            if (!typeof(Delegate).IsAssignableFrom(type) || type == typeof(Delegate) || type == typeof(MulticastDelegate) || type.ContainsGenericParameters)
                throw new ArgumentException($"{type} is not a closed delegate type.", nameof(delegateTypes));
            var key = SignatureKey.Of(DelegateManager.InvokeOf(type));
            string name = $"{CSharpTypeNames.Of(type)} ({key})";
            if (DelegateManager.ShapeProblem(type) is { } problem)
            {
                skipped.Add((name, $"cannot stand for a hot method: {problem}"));
                continue;
            }
            var unnameable = key.Parameters.Append(key.Result).Where(t => t != typeof(void)).Prepend(type).FirstOrDefault(t => !CSharpTypeNames.IsNameable(t));
            if (unnameable is not null)
            {
                skipped.Add((name, $"{CSharpTypeNames.Of(unnameable)} is not public, so generated code cannot name it; register it by hand"));
                continue;
            }
            var general = CSharpTypeNames.Of(key.GeneralType, qualified: true);
            if (signatures.Add(key))
                statements.Add($"if (!{manager}.IsSignatureRegistered(typeof({general}))) {manager}.{key.RegistrationCall(qualified: true)};");
            if (!DelegateManager.IsBaseLibrary(type) && convertors.Add(type))
            {
                var qualified = CSharpTypeNames.Of(type, qualified: true);
                statements.Add($"if (!{manager}.IsConvertorRegistered<{qualified}>()) {manager}.RegisterDelegateConvertor<{qualified}>(static d => new {qualified}((({general})d).Invoke));");
            }
        }
        if (statements.Count > 0)
        {
            // Host delegate types may annotate parameters as nullable where Action/Func of the same
            // types cannot say so; the conversion is exact either way.
            statements.Insert(0, "#nullable disable");
            statements.Add("#nullable restore");
        }
        return (statements, skipped);
    }
}