using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

using Ordane.Interpreter.Tests.Harness;

namespace Ordane.Interpreter.Tests.Internals;

/// <summary>
/// Method bodies are decoded lazily, so a damaged body loads fine and must fail when first called,
/// with an error naming the method and the IL offset, and without disturbing later calls.
/// </summary>
public sealed class DamagedBodyTests
{
    private const string Source = """
        public static class P
        {
            public static int Pick(int x)
            {
                int r = 0;
                for (int i = 0; i < x; i++) r += i;
                return r;
            }

            public static int Fine(int x) => x * 3;

            public static void Main() { }
        }
        """;

    public static TheoryData<string, Type, string> Damage() => new()
    {
        // A short branch whose target lies past the end of the body.
        { "branch", typeof(BadImageFormatException), "not an instruction boundary" },
        // An opcode byte that no instruction uses.
        { "opcode", typeof(InvalidProgramException), "unknown opcode" },
        // The body ends in the middle of an operand.
        { "truncated", typeof(BadImageFormatException), "end of body" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void DamagedBodyFailsOnFirstCallNamingMethodAndOffset(string damage, Type expected, string reason)
    {
        byte[] image = [.. CaseCompiler.Compile("Internals/Damaged", Source, BuildConfiguration.Release).Image];
        Patch(image, "Pick", damage);

        var domain = new InterpreterDomain();
        domain.LoadAssembly(new MemoryStream(image));
        var error = Assert.Throws(expected, () => domain.Invoke("P", "Pick", null, 4));
        string text = error.ToString();
        Assert.Contains("P::Pick", error.Message, StringComparison.Ordinal);
        Assert.Matches(@"IL_[0-9A-F]{4}", error.Message);
        Assert.Contains(reason, text, StringComparison.Ordinal);

        // The damage stays with that method: the rest of the assembly still runs.
        Assert.Equal(21, domain.Invoke("P", "Fine", null, 7));
    }

    /// <summary>Finds the IL of a method in the file and damages it in place.</summary>
    private static void Patch(byte[] image, string method, string damage)
    {
        using var pe = new PEReader(new MemoryStream(image));
        var md = pe.GetMetadataReader();
        var handle = md.MethodDefinitions.First(h => md.GetString(md.GetMethodDefinition(h).Name) == method);
        int rva = md.GetMethodDefinition(handle).RelativeVirtualAddress;
        var body = pe.GetMethodBody(rva);
        int headerSize = body.Size - body.GetILBytes()!.Length;
        int start = FileOffset(pe, rva) + headerSize;
        byte[] il = body.GetILBytes()!;
        switch (damage)
        {
            case "branch":
                {
                    int at = FindShortBranch(il);
                    image[start + at + 1] = 0x7F;
                    break;
                }
            case "opcode":
                image[start] = 0xA6;
                break;
            case "truncated":
                {
                    // Rewrite the header's code size so the body ends right after a branch opcode byte.
                    int at = FindShortBranch(il);
                    Assert.True(headerSize == 12, "expected a fat header for a method with locals");
                    BitConverter.TryWriteBytes(image.AsSpan(start - 8, 4), at + 1);
                    break;
                }
        }
    }

    private static int FindShortBranch(byte[] il)
    {
        // Walk a few simple opcodes from the start; Roslyn emits a short branch into the loop early on.
        for (int i = 0; i < il.Length; i++)
            if (il[i] is >= 0x2B and <= 0x37) return i;
        throw new Xunit.Sdk.XunitException("no short branch in the fixture method");
    }

    private static int FileOffset(PEReader pe, int rva)
    {
        foreach (var s in pe.PEHeaders.SectionHeaders)
            if (rva >= s.VirtualAddress && rva < s.VirtualAddress + s.VirtualSize)
                return s.PointerToRawData + (rva - s.VirtualAddress);
        throw new Xunit.Sdk.XunitException("RVA outside every section");
    }
}