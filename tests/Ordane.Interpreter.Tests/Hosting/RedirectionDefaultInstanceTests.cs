/*
 * Tests default-instance creators by running one small program that fills struct locals from
 * default values. Both tests load the shared image into a domain of their own, register creators
 * there and then run it. One compares the result with the JIT's, and the other checks which
 * registrations are refused at once and which fail when the creator is used.
 */
namespace Ordane.Interpreter.Tests.Hosting;

public struct DefaultedCell
{
    public int Value;
    public string? Label;
}

/// <summary>
/// Has no creator in these tests, so its default has to come out right without one.
/// </summary>
public struct UnregisteredCell
{
    public int Value;
}

/// <summary>Default-instance creators: where the interpreter asks for them, and what they may return.</summary>
public sealed class RedirectionDefaultInstanceTests
{
    /// <summary>
    /// Only local is assigned, so its Value prints 1. The other three values print 0 and d.Label
    /// prints null, giving "1|0|null|0|0".
    /// </summary>
    private const string Program = """
        using Ordane.Interpreter.Tests.Hosting;

        namespace Hot
        {
            public static class Program
            {
                public static string Run()
                {
                    DefaultedCell local;
                    local.Value = 1;
                    local.Label = "set";
                    var d = default(DefaultedCell);
                    DefaultedCell x = local;
                    x = default;
                    UnregisteredCell other = default;
                    return local.Value + "|" + d.Value + "|" + (d.Label ?? "null") + "|" + x.Value + "|" + other.Value;
                }
            }
        }
        """;

    private static readonly Lazy<byte[]> s_image = new(() => HostedProgram.Compile("DefaultInstanceHot", Program, optimize: false));

    [Fact]
    public void CreatorMakesTheDefaultsOfItsTypeOnly()
    {
        var domain = HostedProgram.Load(s_image.Value);
        var shared = new DefaultedCell();
        int calls = 0;
        domain.RegisterDefaultInstanceCreator(() => { calls++; return shared; });

        Assert.Equal(HostedProgram.RunJit(s_image.Value), HostedProgram.Run(domain));
        // A second run on the same domain shows that the writes of the first did not leak into
        // later defaults.
        Assert.Equal("1|0|null|0|0", HostedProgram.Run(domain));
        // Locals and default(T) each came from the creator; mutating them never touched its instance.
        Assert.True(calls >= 2, $"the creator was called {calls} times");
        Assert.Equal(0, shared.Value);
        Assert.True(domain.HasDefaultInstanceCreator(typeof(DefaultedCell)));
        Assert.False(domain.HasDefaultInstanceCreator(typeof(UnregisteredCell)));
    }

    [Fact]
    public void CreatorOfTheWrongTypeAndNonValueTypesAreRefused()
    {
        var domain = HostedProgram.Load(s_image.Value);
        Assert.Throws<ArgumentException>(() => domain.RegisterDefaultInstanceCreator(typeof(string), () => ""));
        // The untyped overload accepts this creator, because its result is unknown until it is
        // called. The mismatch therefore surfaces during Run, whereas typeof(string) above is
        // refused on registration.
        domain.RegisterDefaultInstanceCreator(typeof(DefaultedCell), () => 5);
        var e = Assert.ThrowsAny<Exception>(() => HostedProgram.Run(domain));
        Assert.Contains("returned a System.Int32; it must return a Ordane.Interpreter.Tests.Hosting.DefaultedCell", e.Message, StringComparison.Ordinal);

        // Nullables may be registered (the framework does, for the empty value) and stay empty.
        domain.RegisterDefaultInstanceCreator(typeof(bool?), () => null);
        Assert.True(domain.HasDefaultInstanceCreator(typeof(bool?)));
    }
}
