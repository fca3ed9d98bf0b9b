/*
 * Covers two features that need a running player: async methods in hot code, and the protected
 * value types. The async test loads a compiled assembly into an interpreter domain, starts a
 * method and runs frames until its continuations are done. The other test uses the protected types
 * like plain ones, then alters stored memory and counts the reports.
 * OrdProtection.OnCheatingDetected is static, so Dispose clears it for the tests that follow.
 */
using Ordane.Core;
using Ordane.Engine;
using Ordane.Interpreter;

namespace Ordane.Tests.Boot;

[Collection(FrameworkCollection.Name)]
public sealed class AsyncAndProtectedTests : IDisposable
{
    /// <summary>
    /// Go is async void, so the caller gets no task to wait on; the result is left in the static
    /// Seen field. Twice(21) awaits twice before it returns 42, so the continuation has to find its
    /// way back more than once.
    /// </summary>
    private const string Source = """
        using System.Threading.Tasks;
        using Ordane.Engine;

        namespace HotUpdateScripts
        {
            public static class Waiter
            {
                public static string Seen = "";

                public static async void Go()
                {
                    int got = await Twice(21);
                    Seen = got + " on main " + EnginePlayer.current.IsMainThread;
                }

                private static async Task<int> Twice(int n)
                {
                    await Time.Delay(30);
                    await Task.Yield();
                    return n * 2;
                }
            }
        }
        """;

    private readonly TestPlayer _player = new();

    public void Dispose()
    {
        OrdProtection.OnCheatingDetected = null;
        _player.Dispose();
    }

    // Debug builds make their state machines classes, which reach the host's builders as the
    // asynchronous state-machine interface; optimised builds make structs.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void HotAsyncMethodsResumeOnTheMainThreadInEitherBuild(bool debug)
    {
        var domain = new InterpreterDomain();
        domain.LoadAssembly(new MemoryStream(HotCompiler.Compile(Source, debug: debug).Dll));
        LoadInterpreter.InitializeInterpreter(domain);
        // This must come before Invoke: an await captures the synchronization context that is
        // current when it suspends, and without one the continuation could resume on a pool
        // thread.
        _player.Player.InstallSynchronizationContext();
        domain.Invoke("HotUpdateScripts.Waiter", "Go", null);
        // Go returns at its first incomplete await, so frames are run to let the waiting
        // continuations execute.
        for (int i = 0; i < 10; i++)
        {
            _player.Frame();
        }
        Assert.Equal("42 on main True", domain.GetHotType("HotUpdateScripts.Waiter")!.ReflectionType.GetField("Seen")!.GetValue(null));
        // An exception in an async void method is posted to the context instead of being thrown
        // from Invoke, so the log is checked too.
        Assert.Empty(_player.Lines(LogType.Exception));
    }

    [Fact]
    public void ProtectedValuesBehaveLikeThePlainTypeAndReportTampering()
    {
        OrdInt coins = 41;
        coins++;
        Assert.Equal(42, (int)coins);
        Assert.Equal(43, coins + 1);
        Assert.True(coins == 42);
        OrdDouble rate = 0.5;
        Assert.Equal(1.5, rate + 1);
        OrdDecimal price = 19.99m;
        Assert.Equal(19.99m, (decimal)price);
        OrdString name = "牌";
        Assert.Equal("牌", (string?)name);
        // A default value never passed through the conversion from a plain number, yet it must
        // read as zero.
        Assert.Equal(0, (int)default(OrdInt));
        Assert.Equal(0m, (decimal)default(OrdDecimal));

        int detected = 0;
        OrdProtection.OnCheatingDetected = () => detected++;
        // A memory editor flipping a bit of the stored word.
        OrdInt tampered = coins;
        // The stored words are key, scrambled bits, check: flip a bit of the second.
        ref long words = ref System.Runtime.CompilerServices.Unsafe.As<OrdInt, long>(ref tampered);
        // Offset 1 counts in longs, so this changes the word 8 bytes in. The assignment above
        // copied the struct, which leaves coins intact.
        System.Runtime.CompilerServices.Unsafe.Add(ref words, 1) ^= 0x40;
        _ = tampered.Value;
        Assert.Equal(1, detected);
        // Reading the untouched original must not raise the count, which shows that a report comes
        // from the altered value and not from reading as such.
        _ = coins.Value;
        Assert.Equal(1, detected);
    }
}
