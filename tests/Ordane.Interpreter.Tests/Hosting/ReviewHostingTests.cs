using Ordane.Interpreter.Tests.Harness;
using Ordane.Interpreter.Tests.Hosting.HostSide;

namespace Ordane.Interpreter.Tests.Hosting;

/// <summary>Host code that stores a hot callback and runs it later, and records the interpreted stack it sees.</summary>
public static class ReviewCallbacks
{
    [ThreadStatic] public static Action? Stored;
    [ThreadStatic] public static InterpreterDomain? Domain;
    [ThreadStatic] public static string? Trace;

    public static void RunStored() => Stored!();

    public static void Capture() => Trace = Domain!.DebugService.GetStackTrace();
}

/// <summary>Paths a host framework takes through the hosting API, found wrong in review.</summary>
public sealed class ReviewHostingTests
{
    private const string Source = """
        using System;
        using Ordane.Interpreter.Tests.Hosting;
        using Ordane.Interpreter.Tests.Hosting.HostSide;

        namespace Game
        {
            public class Purse
            {
                public int Coins = 5;
                public void Set(int coins) => Coins = coins;
            }

            public class Badge
            {
                public int Rank = 77;
            }

            public class Countdown : System.Collections.Generic.IEnumerator<object>
            {
                private int _left = 2;
                public bool MoveNext() => _left-- > 0;
                public object Current => _left;
                void System.Collections.IEnumerator.Reset() { }
                void IDisposable.Dispose() { }

                public static string Run(Countdown c) => Runner.Run(c);
            }

            public class Hound : Creature
            {
                public override string Speak() => "woof";
                public string Tagged() => Tag;
            }

            public static class Nest
            {
                public static int Counter;

                public static void Outer()
                {
                    ReviewCallbacks.Stored = Inner;
                    Counter++;
                    ReviewCallbacks.RunStored(); // OUTER-CALL
                }

                private static void Inner()
                {
                    ReviewCallbacks.Capture();
                    if (Counter > 1) throw new InvalidOperationException("late"); // INNER-THROW
                }
            }
        }
        """;

    private static CompiledProgram Program => HostedPrograms.Compile("ReviewHostingFixture", Source);

    private static int LineOf(string marker) => Source.Split('\n').Select((l, i) => (l, i)).Single(x => x.l.Contains(marker)).i + 1;

    [Fact]
    public void InvokingAnInstanceMethodOnAnObjectOfAnotherTypeIsRefusedAndChangesNothing()
    {
        var d = HostedPrograms.Load(Program);
        var set = d.GetHotType("Game.Purse")!.GetMethod("Set", 1)!;
        var badge = d.CreateInstance("Game.Badge", runConstructor: true);

        // The method would store into the badge's first field.
        var e = Assert.Throws<ArgumentException>(() => d.Invoke(set, badge, 9));
        Assert.Contains("Game.Badge", e.Message);
        Assert.Equal(77, badge.GetFieldValue("Rank"));
        Assert.Throws<ArgumentException>(() => d.Invoke("Game.Purse", "Set", "a host object", 9));

        var purse = d.CreateInstance("Game.Purse", runConstructor: true);
        d.Invoke(set, purse, 9);
        Assert.Equal(9, purse.GetFieldValue("Coins"));
    }

    [Fact]
    public void AFrameWaitingInAHostCallThatCalledBackIsAtThatCall()
    {
        var d = HostedPrograms.Load(Program);
        ReviewCallbacks.Domain = d;
        string outer = "ReviewHostingFixture.cs:line " + LineOf("OUTER-CALL");

        d.Invoke("Game.Nest", "Outer", null);
        var lines = ReviewCallbacks.Trace!.Split('\n');
        Assert.Contains("Game.Nest::Inner()", lines[0]);
        Assert.Contains("Game.Nest::Outer()", lines[1]);
        Assert.EndsWith(outer, lines[1].TrimEnd());

        // The trace a hot exception takes through the host call says the same.
        var thrown = Assert.Throws<InvalidOperationException>(() => d.Invoke("Game.Nest", "Outer", null));
        var trace = d.DebugService.GetStackTrace(thrown)!.Split('\n');
        Assert.EndsWith("ReviewHostingFixture.cs:line " + LineOf("INNER-THROW"), trace[0].TrimEnd());
        Assert.EndsWith(outer, trace[1].TrimEnd());
    }

    [Fact]
    public void AnInstanceLinkedToItselfStillReachesHostCodeThroughItsRegisteredInterfaceAdaptor()
    {
        var d = HostedPrograms.Load(Program);
        d.RegisterCrossBindingAdaptor(new RoutineAdaptor());
        // A host framework links instances it has no host object for to themselves.
        var countdown = d.CreateInstance("Game.Countdown", runConstructor: true);
        countdown.HostLink = countdown;
        Assert.Equal("Adaptor,1,0", d.Invoke("Game.Countdown", "Run", null, countdown));
        Assert.Same(countdown, countdown.HostLink);
    }

    [Fact]
    public void AnInstanceWhoseHostFaceWasReplacedSaysSoWhenHotCodeNeedsTheFace()
    {
        var d = HostedPrograms.Load(Program);
        d.RegisterCrossBindingAdaptor(new CreatureAdaptor());
        var hound = d.CreateInstance("Game.Hound", runConstructor: true);
        Assert.Equal("untagged", d.Invoke("Game.Hound", "Tagged", hound));

        hound.HostLink = hound;
        var e = Assert.Throws<InvalidCastException>(() => d.Invoke("Game.Hound", "Tagged", hound));
        Assert.Contains("HostLink is the instance itself, not its host face", e.Message);
        Assert.Contains(typeof(CreatureAdaptor.Adaptor).FullName!, e.Message);
    }
}