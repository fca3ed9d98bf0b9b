/*
 * Writes a complete class library in memory with System.Reflection.Metadata and returns its bytes,
 * ready to load as an assembly. Build hands each callback its own encoder, appends the finished
 * body to one shared IL stream, and adds a method row holding that body's offset. Type rows depend
 * on row order, so the module type is added before the methods and Raw after them.
 */
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Ordane.Interpreter.Tests.Harness;

/// <summary>
/// Builds tiny assemblies whose method bodies are written instruction by instruction, for what
/// no compiler emits. Every method is static, takes one int32 and returns int32, on type Fixture.Raw.
/// </summary>
public static class HandWrittenIL
{
    /// <summary>What a body writer may use: the encoder, its control flow, and a reference to System.Object.</summary>
    public sealed record Emitter(InstructionEncoder IL, ControlFlowBuilder Flow, EntityHandle ObjectType);

    /// <summary>A method given as raw IL bytes (no branches, no exception regions).</summary>
    public static (string Name, Action<Emitter> Emit) Raw(string name, params byte[] code)
        => (name, e => e.IL.CodeBuilder.WriteBytes(code));

    public static byte[] Build(string assemblyName, params (string Name, Action<Emitter> Emit)[] methods)
    {
        var md = new MetadataBuilder();
        var il = new BlobBuilder();
        var bodies = new MethodBodyStreamEncoder(il);

        md.AddModule(0, md.GetOrAddString(assemblyName + ".dll"), md.GetOrAddGuid(new Guid("6e1b1f1a-2a5e-4f0e-9a53-0c1d2e3f4a5b")), default, default);
        md.AddAssembly(md.GetOrAddString(assemblyName), new Version(1, 0, 0, 0), default, default, default, AssemblyHashAlgorithm.None);

        // The reference names the assembly that defines object in the running process, so
        // System.Object binds to the real one. The default flags mean the blob is read as a public
        // key token, not a full key.
        AssemblyName core = typeof(object).Assembly.GetName();
        AssemblyReferenceHandle runtime = md.AddAssemblyReference(
            md.GetOrAddString(core.Name!), core.Version!, default, md.GetOrAddBlob(core.GetPublicKeyToken() ?? []), default, default);
        TypeReferenceHandle objectRef = md.AddTypeReference(runtime, md.GetOrAddString("System"), md.GetOrAddString("Object"));

        var signature = new BlobBuilder();
        new BlobEncoder(signature).MethodSignature().Parameters(1, r => r.Type().Int32(), p => p.AddParameter().Type().Int32());
        BlobHandle sig = md.GetOrAddBlob(signature);

        // Metadata reserves the first type row for the module's own type. Its method list starts
        // at row 1, as Raw's does, so its range is empty and the methods fall to Raw.
        md.AddTypeDefinition(default, default, md.GetOrAddString("<Module>"), default, MetadataTokens.FieldDefinitionHandle(1), MetadataTokens.MethodDefinitionHandle(1));
        MethodDefinitionHandle first = default;
        foreach ((string name, Action<Emitter> emit) in methods)
        {
            // Labels and exception regions belong to one body, so neither builder can be carried
            // over to the next method.
            var flow = new ControlFlowBuilder();
            var encoder = new InstructionEncoder(new BlobBuilder(), flow);
            emit(new Emitter(encoder, flow, objectRef));
            // A body may keep at most eight values on the stack and has no locals. Without
            // InitLocals, localloc memory is not guaranteed to be zero, so a body must fill it
            // before reading.
            int offset = bodies.AddMethodBody(encoder, maxStack: 8, localVariablesSignature: default, attributes: MethodBodyAttributes.None);
            MethodDefinitionHandle handle = md.AddMethodDefinition(
                MethodAttributes.Public | MethodAttributes.Static | MethodAttributes.HideBySig,
                MethodImplAttributes.IL, md.GetOrAddString(name), sig, offset, parameterList: MetadataTokens.ParameterHandle(1));
            if (first.IsNil)
            {
                first = handle;
            }
        }
        md.AddTypeDefinition(TypeAttributes.Public | TypeAttributes.Abstract | TypeAttributes.Sealed | TypeAttributes.BeforeFieldInit,
            md.GetOrAddString("Fixture"), md.GetOrAddString("Raw"), objectRef, MetadataTokens.FieldDefinitionHandle(1), first);

        var pe = new ManagedPEBuilder(PEHeaderBuilder.CreateLibraryHeader(), new MetadataRootBuilder(md), il);
        var blob = new BlobBuilder();
        pe.Serialize(blob);
        return blob.ToArray();
    }
}
