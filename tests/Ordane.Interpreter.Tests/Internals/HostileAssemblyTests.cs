using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

using Ordane.Interpreter.Tests.Harness;

namespace Ordane.Interpreter.Tests.Internals;

/// <summary>
/// An assembly from the network may be damaged or written to hurt: bad bodies, tokens past their
/// tables, self-referencing metadata, endless recursion, allocations no machine can serve. Each
/// must end as a clean load or execution error, never as a crash or a hang of the host.
/// </summary>
public sealed class HostileAssemblyTests
{
    public static TheoryData<string, byte[], Type> Bodies() => new()
    {
        // pop with nothing on the stack.
        { "underflow", [0x26, 0x16, 0x2A], typeof(InvalidProgramException) },
        // Two values left on the stack at ret.
        { "extra-at-ret", [0x02, 0x02, 0x2A], typeof(InvalidProgramException) },
        // ret of an int32 method with an empty stack.
        { "empty-ret", [0x2A], typeof(InvalidProgramException) },
        // The branch reaches L with an empty stack, the fall-through with one value.
        { "unbalanced-merge", [0x02, 0x2D, 0x01, 0x17, 0x18, 0x2A], typeof(InvalidProgramException) },
        // br.s into the middle of the ldc.i4 that follows it.
        { "branch-into-operand", [0x2B, 0x01, 0x20, 0x01, 0x00, 0x00, 0x00, 0x2A], typeof(BadImageFormatException) },
        // The body ends without ret.
        { "falls-off-end", [0x02], typeof(InvalidProgramException) },
        // Tokens past the end of their tables: a member reference, a field, a method, a string, a type.
        { "call-past-table", [0x28, 0xFF, 0xFF, 0x00, 0x0A, 0x2A], typeof(BadImageFormatException) },
        { "field-past-table", [0x7E, 0x99, 0x00, 0x00, 0x04, 0x2A], typeof(BadImageFormatException) },
        { "method-past-table", [0x02, 0x28, 0x34, 0x12, 0x00, 0x06, 0x2A], typeof(BadImageFormatException) },
        { "string-past-heap", [0x72, 0xFF, 0xFF, 0xFF, 0x00, 0x26, 0x16, 0x2A], typeof(BadImageFormatException) },
        { "type-past-table", [0x02, 0x8D, 0xFF, 0xFF, 0x00, 0x01, 0x8E, 0x69, 0x2A], typeof(BadImageFormatException) },
        // A token of a kind the instruction does not take: a string token as a call target.
        { "call-of-a-string", [0x28, 0x01, 0x00, 0x00, 0x70, 0x2A], typeof(BadImageFormatException) },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void DamagedBodyIsRefusedAndTheRestRuns(string name, byte[] code, Type expected)
    {
        byte[] image = HandWrittenIL.Build("Hostile_" + name.Replace('-', '_'),
            HandWrittenIL.Raw("Bad", code),
            HandWrittenIL.Raw("Fine", 0x02, 0x17, 0x58, 0x2A));
        var domain = new InterpreterDomain();
        domain.LoadAssembly(new MemoryStream(image));

        Exception error = Assert.Throws(expected, () => domain.Invoke("Fixture.Raw", "Bad", null, 3));
        Assert.Contains("Bad", error.Message, StringComparison.Ordinal);
        Assert.Equal(8, domain.Invoke("Fixture.Raw", "Fine", null, 7));
    }

    private const string Program = """
        using System;

        public struct S { public int X; }
        public struct Box { public S Inner; public int Y; }
        public struct W<T> { public T V; }
        public struct G<T> { public W<W<T>> Inner; }
        public struct Nest<T> { public T Value; }
        public static class Outer { public static class Inner { public static int One() => 1; } }

        public static class P
        {
            public static int Down(int n) => n == 0 ? 0 : Down(n - 1) + 1;
            public static int Deeper<T>(int n) => n == 0 ? 0 : Deeper<Nest<T>>(n - 1) + 1;
            public static int DeeperFromInt(int n) => Deeper<int>(n);
            public static unsafe int Stack(int n) { byte* p = stackalloc byte[n]; p[n - 1] = 1; return p[0]; }
            public static int Array(int n) => new long[n].Length;
            public static unsafe int Past(int n) { int* p = stackalloc int[4]; p[n] = 1; return p[0]; }
            public static object MakeBox() => new Box();
            public static object MakeG() => new G<int>();
            public static string Folder() => Environment.SpecialFolder.Desktop.ToString();
            public static int Fine(int x) => x * 3;
            public static int Nested() => Outer.Inner.One();
            public static string Text() => new System.Text.StringBuilder("x").ToString();
            public static void Main() { }
        }
        """;

    [Fact]
    public void RecursionWithoutEndIsACleanErrorAndTheDomainLivesOn()
    {
        var domain = Load(Compile());
        // Plain recursion, and recursion that makes a new generic instantiation at every level.
        Assert.Throws<HotStackOverflowException>(() => domain.Invoke("P", "Down", null, 10_000_000));
        Assert.Throws<HotStackOverflowException>(() => domain.Invoke("P", "DeeperFromInt", null, 10_000_000));
        Assert.Equal(9, domain.Invoke("P", "Fine", null, 3));
    }

    [Theory]
    [InlineData("Stack", int.MaxValue, typeof(OutOfMemoryException))]
    [InlineData("Stack", -1, typeof(OverflowException))]
    [InlineData("Array", int.MaxValue, typeof(OutOfMemoryException))]
    [InlineData("Array", -1, typeof(OverflowException))]
    // Past the end of a stackalloc block, where compiled code would write over whatever lies there.
    [InlineData("Past", 4, typeof(AccessViolationException))]
    [InlineData("Past", -1, typeof(AccessViolationException))]
    public void AllocationNoMachineServesFailsAsTheRuntimeFailsIt(string method, int size, Type expected)
    {
        var domain = Load(Compile());
        Assert.Throws(expected, () => domain.Invoke("P", method, null, size));
        Assert.Equal(9, domain.Invoke("P", "Fine", null, 3));
    }

    [Fact]
    public void StructThatContainsItselfIsATypeLoadError()
    {
        // Box.Inner's field signature is patched from S to Box: a struct that holds itself by value.
        byte[] image = Compile();
        PatchFieldType(image, "Box", "Inner", from: "S", to: "Box");
        var domain = Load(image);
        var error = Assert.Throws<TypeLoadException>(() => domain.Invoke("P", "MakeBox", null));
        Assert.Contains("contains itself", error.Message, StringComparison.Ordinal);
        // The failed call's frame is gone: the next call from host code starts on a clean stack.
        Assert.Empty(domain.DebugService.GetFrames());
        Assert.Equal(9, domain.Invoke("P", "Fine", null, 3));
    }

    [Fact]
    public void StructThatNestsEverDeeperInstantiationsIsATypeLoadError()
    {
        // G<T>.Inner is patched from W<W<T>> to G<W<T>>: G<int> holds G<W<int>>, which holds
        // G<W<W<int>>>, without end.
        byte[] image = Compile();
        PatchFieldType(image, "G`1", "Inner", from: "W`1", to: "G`1");
        var domain = Load(image);
        Assert.Throws<TypeLoadException>(() => domain.Invoke("P", "MakeG", null));
        Assert.Empty(domain.DebugService.GetFrames());
        Assert.Equal(9, domain.Invoke("P", "Fine", null, 3));
    }

    [Fact]
    public void NestedTypeReferenceThatIsItsOwnOuterTypeIsABadImage()
    {
        // Environment.SpecialFolder is a reference nested in the reference to Environment; its scope
        // is patched to point at itself.
        byte[] image = Compile();
        using (var pe = new PEReader(new MemoryStream(image)))
        {
            MetadataReader md = pe.GetMetadataReader();
            TypeReferenceHandle nested = md.TypeReferences.First(h => md.GetString(md.GetTypeReference(h).Name) == "SpecialFolder");
            Assert.Equal(HandleKind.TypeReference, md.GetTypeReference(nested).ResolutionScope.Kind);
            int row = MetadataTokens.GetRowNumber(nested);
            int at = pe.PEHeaders.MetadataStartOffset + md.GetTableMetadataOffset(TableIndex.TypeRef) + ((row - 1) * md.GetTableRowSize(TableIndex.TypeRef));
            Assert.True(md.TypeReferences.Count < (1 << 14), "a two-byte resolution scope");
            // ResolutionScope is the row's first column: a coded index whose tag 3 is TypeRef.
            BitConverter.TryWriteBytes(image.AsSpan(at, 2), (ushort)((row << 2) | 3));
        }
        var domain = Load(image);
        var error = Assert.Throws<BadImageFormatException>(() => domain.Invoke("P", "Folder", null));
        Assert.Contains("nested in itself", error.ToString(), StringComparison.Ordinal);
        Assert.Equal(9, domain.Invoke("P", "Fine", null, 3));
    }

    public static TheoryData<string> DamagedTables() => ["enclosed-by-itself", "empty-type-name", "unknown-culture"];

    [Theory]
    [MemberData(nameof(DamagedTables))]
    public void DamagedTableRowIsABadImageOrATypeLoadError(string damage)
    {
        byte[] image = Compile();
        string method;
        using (var pe = new PEReader(new MemoryStream(image)))
        {
            MetadataReader md = pe.GetMetadataReader();
            int tables = pe.PEHeaders.MetadataStartOffset;
            switch (damage)
            {
                case "enclosed-by-itself":
                    {
                        // The nested-class row of Inner names Inner as its own enclosing type.
                        TypeDefinitionHandle inner = md.TypeDefinitions.First(h => md.GetString(md.GetTypeDefinition(h).Name) == "Inner");
                        int at = tables + md.GetTableMetadataOffset(TableIndex.NestedClass);
                        Assert.Equal(1, md.GetTableRowCount(TableIndex.NestedClass));
                        BitConverter.TryWriteBytes(image.AsSpan(at + 2, 2), (ushort)MetadataTokens.GetRowNumber(inner));
                        method = "Nested";
                        break;
                    }
                case "empty-type-name":
                    {
                        // The reference to StringBuilder gets an empty name (string heap offset 0).
                        TypeReferenceHandle builder = md.TypeReferences.First(h => md.GetString(md.GetTypeReference(h).Name) == "StringBuilder");
                        int at = tables + md.GetTableMetadataOffset(TableIndex.TypeRef) + ((MetadataTokens.GetRowNumber(builder) - 1) * md.GetTableRowSize(TableIndex.TypeRef));
                        // ResolutionScope (2 bytes), then the name's string index.
                        int width = md.GetTableRowSize(TableIndex.TypeRef) == 6 ? 2 : 4;
                        image.AsSpan(at + 2, width).Clear();
                        method = "Text";
                        break;
                    }
                default:
                    {
                        // Every assembly reference gets the culture "System.Text", which is no culture name.
                        StringHandle name = md.GetTypeReference(md.TypeReferences.First(h => md.GetString(md.GetTypeReference(h).Name) == "StringBuilder")).Namespace;
                        int size = md.GetTableRowSize(TableIndex.AssemblyRef);
                        Assert.True(md.GetHeapSize(HeapIndex.String) < (1 << 16) && md.GetHeapSize(HeapIndex.Blob) < (1 << 16), "two-byte heap indexes");
                        for (int row = 0; row < md.GetTableRowCount(TableIndex.AssemblyRef); row++)
                        {
                            // Version (8), flags (4), public key (2), name (2), then the culture.
                            int at = tables + md.GetTableMetadataOffset(TableIndex.AssemblyRef) + (row * size) + 16;
                            BitConverter.TryWriteBytes(image.AsSpan(at, 2), (ushort)MetadataTokens.GetHeapOffset(name));
                        }
                        method = "Text";
                        break;
                    }
            }
        }

        object? result = null;
        Exception? error = Record.Exception(() => result = Load(image).Invoke("P", method, null));
        Assert.True(error is not null, $"{method} returned {result}");
        Assert.True(error is BadImageFormatException or TypeLoadException or InterpreterException { InnerException: TypeLoadException }, error!.ToString());
    }

    private static byte[] Compile() => [.. CaseCompiler.Compile("Internals/Hostile", Program, BuildConfiguration.Release).Image];

    private static InterpreterDomain Load(byte[] image)
    {
        var domain = new InterpreterDomain();
        domain.LoadAssembly(new MemoryStream(image));
        return domain;
    }

    /// <summary>Rewrites the type a field signature names (VALUETYPE or GENERICINST VALUETYPE) from one type definition to another.</summary>
    private static void PatchFieldType(byte[] image, string typeName, string fieldName, string from, string to)
    {
        using var pe = new PEReader(new MemoryStream(image));
        MetadataReader md = pe.GetMetadataReader();
        TypeDefinitionHandle Def(string name) => md.TypeDefinitions.First(h => md.GetString(md.GetTypeDefinition(h).Name) == name);
        FieldDefinition field = md.GetTypeDefinition(Def(typeName)).GetFields().Select(md.GetFieldDefinition).First(f => md.GetString(f.Name) == fieldName);
        byte fromCode = (byte)(MetadataTokens.GetRowNumber(Def(from)) << 2);
        byte toCode = (byte)(MetadataTokens.GetRowNumber(Def(to)) << 2);
        Assert.True(md.TypeDefinitions.Count < 32, "one-byte coded type indexes");
        byte[] sig = md.GetBlobBytes(field.Signature);
        int blob = pe.PEHeaders.MetadataStartOffset + md.GetHeapMetadataOffset(HeapIndex.Blob) + MetadataTokens.GetHeapOffset(field.Signature) + 1;
        Assert.Equal(sig, image.AsSpan(blob, sig.Length).ToArray());
        // FIELD, then VALUETYPE (0x11) or GENERICINST (0x15) VALUETYPE: the first type index after them.
        int at = sig[1] == 0x15 ? 3 : 2;
        Assert.Equal(fromCode, sig[at]);
        image[blob + at] = toCode;
    }
}