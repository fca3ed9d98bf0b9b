using System.Reflection;

using Ordane.Interpreter.Tests.Harness;

namespace Ordane.Interpreter.Tests.Hosting;

/// <summary>
/// A hot assembly built against a newer host than the one running it: the host member it calls is
/// not there. Where no code can be made at run time (a native host) the error says how to add it.
/// </summary>
public sealed class MissingBindingTests
{
    private static readonly Lazy<(CompiledProgram Old, CompiledProgram New)> s_host = new(() =>
    {
        const string Shape = "namespace HostApi {{ public static class Shop {{ public static int Price() => 3; {0} }} }}";
        CompiledProgram old = CaseCompiler.CompileAgainst("MissingBindingHost", string.Format(null, Shape, ""), executable: false);
        CompiledProgram added = CaseCompiler.CompileAgainst("MissingBindingHost", string.Format(null, Shape, "public static int Discount(int price) => price - 1;"), executable: false);
        // The process runs the old host; the hot code below is compiled against the new one.
        Assembly.Load([.. old.Image]);
        return (old, added);
    });

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ACallToAHostMemberTheHostLacksNamesTheMemberAndHowToAddItsBinding(bool dynamicCode)
    {
        (_, CompiledProgram newer) = s_host.Value;
        CompiledProgram hot = CaseCompiler.CompileAgainst("MissingBindingGame", """
            public static class Game
            {
                public static int Old() => HostApi.Shop.Price();
                public static int New() => HostApi.Shop.Discount(HostApi.Shop.Price());
            }
            """, executable: false, newer);
        var domain = new InterpreterDomain(new InterpreterOptions { AllowDynamicCode = dynamicCode });
        using (MemoryStream image = hot.OpenImage())
        {
            domain.LoadAssembly(image);
        }

        // What the host still has runs; the new call fails when its method is first decoded, not with a crash.
        Assert.Equal(3, domain.Invoke("Game", "Old", null));
        var e = Assert.Throws<InterpreterException>(() => domain.Invoke("Game", "New", null));
        Assert.Contains("HostApi.Shop::Discount", e.Message, StringComparison.Ordinal);
        Assert.Equal(!dynamicCode, e.Message.Contains("ordane-build --bindings <dir> --reference <host.dll>", StringComparison.Ordinal));
    }
}