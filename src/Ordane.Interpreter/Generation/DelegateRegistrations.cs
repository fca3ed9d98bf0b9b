using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Text;

using Ordane.Interpreter.Delegates;
using Ordane.Interpreter.Metadata;

namespace Ordane.Interpreter.Generation;

/// <summary>What a scan of a hot assembly found: the host delegate types it makes from hot methods.</summary>
public sealed class DelegateScanResult
{
    internal DelegateScanResult(IReadOnlyList<Type> delegateTypes, IReadOnlyList<string> notes)
    {
        DelegateTypes = delegateTypes;
        Notes = notes;
    }

    /// <summary>
    /// The closed host delegate types, in order of first use. A hot delegate type appears as the
    /// <c>Action&lt;…&gt;</c> / <c>Func&lt;…&gt;</c> that stands for it in host code.
    /// </summary>
    public IReadOnlyList<Type> DelegateTypes { get; }

    /// <summary>Places the scan could not turn into a registration, each with its location and reason.</summary>
    public IReadOnlyList<string> Notes { get; }
}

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
    /// <summary>The class <see cref="EmitSource"/> writes, in the namespace <c>Ordane.Generated</c>.</summary>
    public const string ClassName = "DelegateBindings";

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
    /// variable <paramref name="domain"/>, each guarded so it adds only what is not registered yet.
    /// </summary>
    public static string EmitStatements(IEnumerable<Type> delegateTypes, string domain = "domain", string indent = "        ")
    {
        ArgumentNullException.ThrowIfNull(delegateTypes);
        var sb = new StringBuilder();
        // Host delegate types may annotate parameters as nullable where Action/Func of the same
        // types cannot say so; the conversion is exact either way.
        sb.Append("#nullable disable\n");
        // A block of its own, so the local below cannot clash with the code it is pasted into.
        sb.Append(indent).Append("{\n");
        indent += "    ";
        sb.Append(indent).Append("var delegates = ").Append(domain).Append(".DelegateManager;\n");
        var signatures = new HashSet<SignatureKey>();
        var convertors = new HashSet<Type>();
        foreach (var type in delegateTypes)
        {
            if (!typeof(Delegate).IsAssignableFrom(type) || type == typeof(Delegate) || type == typeof(MulticastDelegate) || type.ContainsGenericParameters)
                throw new ArgumentException($"{type} is not a closed delegate type.", nameof(delegateTypes));
            var invoke = DelegateManager.InvokeOf(type);
            var key = SignatureKey.Of(invoke);
            string name = CSharpTypeNames.Of(type);
            if (DelegateManager.ShapeProblem(type) is { } problem)
            {
                sb.Append(indent).Append("// ").Append(name).Append(" (").Append(key).Append(") cannot stand for a hot method: ").Append(problem).Append(".\n");
                continue;
            }
            bool custom = !DelegateManager.IsBaseLibrary(type);
            var unnameable = key.Parameters.Append(key.Result).Where(t => t != typeof(void)).Prepend(type).FirstOrDefault(t => !CSharpTypeNames.IsNameable(t));
            if (unnameable is not null)
            {
                sb.Append(indent).Append("// ").Append(name).Append(" (").Append(key).Append("): ").Append(CSharpTypeNames.Of(unnameable))
                    .Append(" is not public, so generated code cannot name it; register it by hand.\n");
                continue;
            }
            var general = CSharpTypeNames.Of(GeneralType(key), qualified: true);
            if (signatures.Add(key))
            {
                sb.Append(indent).Append("if (!delegates.IsSignatureRegistered(typeof(").Append(general).Append("))) delegates.")
                    .Append(RegistrationCall(key)).Append(";\n");
            }
            if (custom && convertors.Add(type))
            {
                var qualified = CSharpTypeNames.Of(type, qualified: true);
                sb.Append(indent).Append("if (!delegates.IsConvertorRegistered<").Append(qualified).Append(">())\n")
                    .Append(indent).Append("    delegates.RegisterDelegateConvertor<").Append(qualified).Append(">(static d => new ")
                    .Append(qualified).Append("(((").Append(general).Append(")d).Invoke));\n");
            }
        }
        sb.Append(indent[..^4]).Append("}\n");
        sb.Append("#nullable restore\n");
        return sb.ToString();
    }

    /// <summary>
    /// A complete C# file: the static class <c>Ordane.Generated.DelegateBindings</c> whose
    /// <c>Register(InterpreterDomain domain)</c> makes the registrations of <see cref="EmitStatements"/>,
    /// with the scan's notes as comments.
    /// </summary>
    public static string EmitSource(DelegateScanResult scan)
    {
        ArgumentNullException.ThrowIfNull(scan);
        var sb = new StringBuilder();
        sb.Append("// <auto-generated>\n// Delegate registrations for the host delegate types the hot assembly makes from hot methods.\n// </auto-generated>\n");
        foreach (var note in scan.Notes) sb.Append("// ").Append(note.ReplaceLineEndings(" ")).Append('\n');
        sb.Append("namespace Ordane.Generated\n{\n");
        sb.Append("    /// <summary>Delegate signatures and convertors the hot assembly needs; adds only what is not registered yet.</summary>\n");
        sb.Append("    public static class ").Append(ClassName).Append("\n    {\n");
        sb.Append("        /// <summary>Registers what is missing with <paramref name=\"domain\"/>'s delegate manager.</summary>\n");
        sb.Append("        /// <param name=\"domain\">The domain the hot assembly is loaded into.</param>\n");
        sb.Append("        public static void Register(global::Ordane.Interpreter.InterpreterDomain domain)\n        {\n");
        sb.Append("            global::System.ArgumentNullException.ThrowIfNull(domain);\n");
        sb.Append(EmitStatements(scan.DelegateTypes, "domain", "            "));
        sb.Append("        }\n    }\n}\n");
        return sb.ToString();
    }

    private static string RegistrationCall(SignatureKey key)
    {
        var types = key.Parameters.Select(p => CSharpTypeNames.Of(p, qualified: true)).ToList();
        bool function = key.Result != typeof(void);
        if (function) types.Add(CSharpTypeNames.Of(key.Result, qualified: true));
        var name = function ? "RegisterFunctionDelegate" : "RegisterMethodDelegate";
        return types.Count == 0 ? name + "()" : $"{name}<{string.Join(", ", types)}>()";
    }

    private static readonly Type[] Actions = [typeof(Action), typeof(Action<>), typeof(Action<,>), typeof(Action<,,>), typeof(Action<,,,>)];
    private static readonly Type[] Funcs = [typeof(Func<>), typeof(Func<,>), typeof(Func<,,>), typeof(Func<,,,>), typeof(Func<,,,,>)];

    private static Type GeneralType(SignatureKey key)
    {
        var ps = key.Parameters;
        if (key.Result == typeof(void)) return ps.Length == 0 ? typeof(Action) : Actions[ps.Length].MakeGenericType(ps);
        return Funcs[ps.Length].MakeGenericType([.. ps, key.Result]);
    }
}