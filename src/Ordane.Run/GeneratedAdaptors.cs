/*
 * Builds, at run time, the adaptor classes that let hot types stand in for host base classes and
 * interfaces. Register first scans the image's metadata, and only if a type may need an adaptor
 * does it generate C# source, compile it in memory, load the result into the default context and
 * call its Initialize on the domain. InterpretedRunner calls it after HostReferences.Prepare,
 * since Compile references the libraries already loaded by then, and before the program's method
 * is invoked. A failure to generate or compile comes back as a note, and the run goes on without
 * the adaptors.
 */
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.Loader;

using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

using Ordane.Interpreter;
using Ordane.Interpreter.Generation;

namespace Ordane.Run;

/// <summary>
/// Hot classes deriving from host classes need a cross-binding adaptor. The runner writes them
/// with the bindings generator, compiles them and registers them before the program starts, so a
/// program runs as it does under the JIT without hand-written adaptors.
/// </summary>
internal static class GeneratedAdaptors
{
    /// <summary>Base classes that never need a generated adaptor: checked first, so most programs never start the compiler.</summary>
    private static readonly HashSet<string> Plain = new(StringComparer.Ordinal)
    {
        "System.Object", "System.ValueType", "System.Enum", "System.MulticastDelegate", "System.Delegate", "System.Attribute", "System.EventArgs",
    };

    /// <summary>Registers the adaptors the program needs; returns a note when they could not be built, else null.</summary>
    public static string? Register(InterpreterDomain domain, byte[] image)
    {
        // The cheap test comes first: it reads metadata only, while the steps below start the
        // generator and the C# compiler.
        if (!DerivesFromHostClasses(image))
        {
            return null;
        }
        IReadOnlyList<GeneratedFile> files;
        try
        {
            files = BindingGenerator.Generate(new MemoryStream(image, writable: false), [new AdaptorBindingEmitter()]);
        }
        catch (Exception e) when (e is BadImageFormatException or IOException or TypeLoadException or MissingMemberException or NotSupportedException)
        {
            return "the adaptors were not generated: " + e.Message;
        }
        // The scan above is coarse and the generator has the last word: if no file contains a
        // registration call, there is nothing to register and compiling is skipped.
        if (!files.Any(f => f.Text.Contains("RegisterCrossBindingAdaptor(", StringComparison.Ordinal)))
        {
            return null;
        }
        // Compile returns null exactly when it has set the assembly, which is what makes "built!"
        // valid here.
        return Compile(files, out Assembly? built) is { } failure ? failure : Initialize(built!, domain);
    }

    /// <summary>
    /// Goes through reflection because the type exists only in the assembly just compiled; both
    /// names must match what the generator writes. The null result fits Register's convention that
    /// null means nothing to note. An exception is not turned into a note but reaches the caller.
    /// </summary>
    private static string? Initialize(Assembly built, InterpreterDomain domain)
    {
        built.GetType("Ordane.Generated.HostBindings", throwOnError: true)!.GetMethod("Initialize")!.Invoke(null, [domain]);
        return null;
    }

    /// <summary>Interfaces the interpreter answers for every hot object, or adapts itself.</summary>
    private static readonly HashSet<string> Answered = new(StringComparer.Ordinal)
    {
        "System.IDisposable", "System.Collections.IEnumerable", "System.Collections.IEnumerator", "System.IComparable", "System.Collections.IComparer",
        "System.Collections.IEqualityComparer", "System.IFormattable", "System.IAsyncDisposable", "System.Collections.Generic.IEnumerable`1",
        "System.Collections.Generic.IEnumerator`1", "System.Collections.Generic.IComparer`1", "System.Collections.Generic.IEqualityComparer`1",
        "System.IComparable`1", "System.IEquatable`1", "System.Collections.Generic.IAsyncEnumerable`1", "System.Collections.Generic.IAsyncEnumerator`1",
        "System.Threading.Tasks.Sources.IValueTaskSource", "System.Threading.Tasks.Sources.IValueTaskSource`1",
        "System.Runtime.CompilerServices.IAsyncStateMachine", "System.Runtime.CompilerServices.INotifyCompletion", "System.Runtime.CompilerServices.ICriticalNotifyCompletion",
    };

    /// <summary>
    /// Stops at the first type that may need an adaptor. An image whose metadata cannot be read
    /// gives false, so Register does nothing.
    /// </summary>
    private static bool DerivesFromHostClasses(byte[] image)
    {
        try
        {
            using var pe = new PEReader(new MemoryStream(image, writable: false));
            MetadataReader reader = pe.GetMetadataReader();
            foreach (TypeDefinitionHandle h in reader.TypeDefinitions)
            {
                TypeDefinition td = reader.GetTypeDefinition(h);
                // Interfaces have no base type, and a base defined in the image itself gives a
                // null name; neither counts. A class deriving from List<int> yields
                // "System.Collections.Generic.List`1", which is not in Plain, so the answer is
                // true. Bases whose name ends in "Exception" are passed over.
                if (!td.BaseType.IsNil && HostName(reader, td.BaseType) is { } b && !Plain.Contains(b) && !b.EndsWith("Exception", StringComparison.Ordinal))
                {
                    return true;
                }
                foreach (InterfaceImplementationHandle i in td.GetInterfaceImplementations())
                {
                    // Names carry the arity mark: IComparable<int> appears as
                    // "System.IComparable`1", which is in Answered, while a host interface outside
                    // that set makes the answer true.
                    if (HostName(reader, reader.GetInterfaceImplementation(i).Interface) is { } name && !Answered.Contains(name))
                    {
                        return true;
                    }
                }
            }
            return false;
        }
        catch (Exception e) when (e is BadImageFormatException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>The full name of a host type reference (of a generic instantiation's definition), or null for a hot type.</summary>
    private static string? HostName(MetadataReader reader, EntityHandle handle)
    {
        // A constructed type such as List<int> is stored as a signature blob, which must be read
        // strictly in order to reach the generic definition.
        if (handle.Kind == HandleKind.TypeSpecification)
        {
            BlobReader blob = reader.GetBlobReader(reader.GetTypeSpecification((TypeSpecificationHandle)handle).Signature);
            if (blob.ReadSignatureTypeCode() != SignatureTypeCode.GenericTypeInstance)
            {
                // "?" is in neither set, so a signature of another form counts as a host type and
                // the generator decides.
                return "?";
            }
            // Skips the class-or-value-type marker that stands between the generic-instance code
            // and the type handle; without this read the handle would be decoded from the wrong
            // byte.
            blob.ReadSignatureTypeCode();
            handle = blob.ReadTypeHandle();
        }
        if (handle.Kind != HandleKind.TypeReference)
        {
            return null;
        }
        TypeReference r = reader.GetTypeReference((TypeReferenceHandle)handle);
        return reader.GetString(r.Namespace) + "." + reader.GetString(r.Name);
    }

    /// <summary>
    /// Returns the error text, or null with the assembly set.
    /// </summary>
    private static string? Compile(IReadOnlyList<GeneratedFile> files, out Assembly? built)
    {
        built = null;
        var references = new List<MetadataReference>();
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        string tpa = AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") as string ?? "";
        string runtime = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        // From the platform list only the DLLs in the core library's own folder are taken. When
        // the list is missing, the split yields no usable path and only the loaded assemblies
        // below serve as references.
        foreach (string path in tpa.Split(Path.PathSeparator).Where(p => p.Length > 0 && Path.GetDirectoryName(p) == runtime && p.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)))
        {
            // Keyed by file name without regard to case, so a library reachable by two paths is
            // referenced once and the compiler does not see its types twice. The runtime's copy
            // wins because this loop runs first.
            if (seen.Add(Path.GetFileName(path)))
            {
                references.Add(MetadataReference.CreateFromFile(path));
            }
        }
        // The interpreter, and the program's own libraries loaded beside it.
        foreach (Assembly a in AssemblyLoadContext.Default.Assemblies)
        {
            // A reference needs a file on disk, which rules out dynamic assemblies and those
            // loaded from a stream, whose Location is empty.
            if (!a.IsDynamic && a.Location.Length > 0 && File.Exists(a.Location) && seen.Add(Path.GetFileName(a.Location)))
            {
                references.Add(MetadataReference.CreateFromFile(a.Location));
            }
        }
        // The GUID gives each compilation its own assembly name, so a second one in the same
        // process does not collide in the default context.
        var compilation = CSharpCompilation.Create("Ordane.Generated.Adaptors." + Guid.NewGuid().ToString("N"),
            files.Select(f => CSharpSyntaxTree.ParseText(f.Text, new CSharpParseOptions(LanguageVersion.Latest), path: f.Name)),
            references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable, optimizationLevel: OptimizationLevel.Release));
        using var pe = new MemoryStream();
        var emitted = compilation.Emit(pe);
        if (!emitted.Success)
        {
            return "the generated adaptors do not compile: " + string.Join("; ", emitted.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error).Take(3));
        }
        // ToArray copies the whole image whatever the stream's position, which Emit leaves at the
        // end. Loading into the default context makes the adaptors bind to the same host types the
        // interpreter uses.
        built = AssemblyLoadContext.Default.LoadFromStream(new MemoryStream(pe.ToArray()));
        return null;
    }
}
