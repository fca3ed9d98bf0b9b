/*
 * Compiles one fixture of span-using methods, loads it into interpreter domains and invokes its
 * methods by name. The theory walks a table of refused methods and checks both the exception type
 * and its text, while the fact is the counterpart, a cast that must keep working. Both run with
 * dynamic code off and on, so the two settings must agree. The compiled program is shared, but
 * every invocation gets its own domain.
 */
using Ordane.Interpreter.Tests.Harness;

namespace Ordane.Interpreter.Tests.Internals;

/// <summary>
/// Host methods with spans that the span path cannot take fail with an error naming the method:
/// at decode when the signature is out of reach, at the call when a returned span lies in memory
/// hot code cannot reach. These errors differ from the JIT by design, so they are checked here.
/// </summary>
public sealed class HostSpanRefusalTests
{
    private const string Source = """
        using System;
        using System.Runtime.InteropServices;
        using System.Text;

        public static class P
        {
            // Spans of managed elements, with no overload taking arrays.
            public static int ManagedElements(string a) => new[] { "x", a }.AsSpan().IndexOfAny(a, "y");

            // A managed reference into a span's memory.
            public static int ByReference(int[] a) { ref int first = ref MemoryMarshal.GetReference(a.AsSpan()); return first; }

            // The preamble is the encoding's own memory, not any argument's.
            public static int Preamble() => Encoding.UTF8.Preamble.Length;

            // An inline array goes to the host as a copy; a view of that copy as bytes reaches neither.
            public static int CastOfInlineArray(int x)
            {
                Span<int> values = [x, x + 1];
                return MemoryMarshal.Cast<int, byte>(values).Length;
            }

            // The same cast over an array is a window on the array.
            public static int CastOfArray(int x)
            {
                var values = new[] { x, x + 1 };
                var bytes = MemoryMarshal.Cast<int, byte>(values.AsSpan());
                bytes[4] = 9;
                return values[1] * 100 + bytes.Length;
            }

            public static int Main() => 0;
        }
        """;

    /// <summary>
    /// Compiled on first use and then kept, so the table rows and both dynamic-code settings load
    /// the same image.
    /// </summary>
    private static readonly Lazy<CompiledProgram> Program = new(() => CaseCompiler.Compile("HostSpanRefusals", Source, BuildConfiguration.Release));

    private static InterpreterDomain Load(bool dynamicCode)
    {
        var domain = new InterpreterDomain(new InterpreterOptions { AllowDynamicCode = dynamicCode });
        domain.LoadAssembly(Program.Value.OpenImage(), Program.Value.OpenPdb());
        return domain;
    }

    /// <summary>
    /// The columns are the method on P, its arguments, text the error must contain, and whether the
    /// refusal comes at decode. The last two rows have to run first, because only the returned span
    /// shows which memory it covers.
    /// </summary>
    public static TheoryData<string, object?[], string, bool> Refusals() => new()
    {
        { "ManagedElements", ["a"], "System.MemoryExtensions.IndexOfAny", true },
        { "ByReference", [new[] { 1 }], "System.Runtime.InteropServices.MemoryMarshal.GetReference", true },
        { "Preamble", [], "System.Text.Encoding.get_Preamble returned a span over memory that is not the memory of one of its arguments", false },
        { "CastOfInlineArray", [3], "System.Runtime.InteropServices.MemoryMarshal.Cast returned a span of System.Byte over hot stack or inline-array memory", false },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void AHostSpanMethodOutOfReachIsRefusedNamingTheMethod(string method, object?[] args, string expected, bool atDecode)
    {
        foreach (bool dynamicCode in new[] { false, true })
        {
            var domain = Load(dynamicCode);
            // ThrowsAny admits either kind of refusal; the branches below then demand the exact
            // type, since IsType rejects derived exceptions.
            var error = Assert.ThrowsAny<Exception>(() => domain.Invoke("P", method, null, args));
            if (atDecode)
            {
                Assert.IsType<InterpreterException>(error);
                Assert.Contains("Cannot decode P::" + method, error.Message, StringComparison.Ordinal);
            }
            else
            {
                Assert.IsType<NotSupportedException>(error);
            }
            Assert.Contains(expected, error.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void TheSameCastOverAnArrayIsAWindowOnIt()
    {
        foreach (bool dynamicCode in new[] { false, true })
        {
            // With x = 3 the array is {3, 4}. Byte 4 is the low byte of the second int on a
            // little-endian machine, so writing 9 turns 4 into 9, and 9 * 100 + 8 bytes gives 908.
            // A cast over a copy would give 408.
            Assert.Equal(908, Load(dynamicCode).Invoke("P", "CastOfArray", null, 3));
        }
    }
}
