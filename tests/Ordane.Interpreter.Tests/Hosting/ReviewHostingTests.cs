/*
 * Exercises the places where hot instances, their host adaptors and host code hand objects and
 * calls to each other. ReviewCallbacks and ReviewFaces are the host side: the fixture's hot
 * classes call into them, and they call back, capture a stack trace or return adaptors in arrays.
 * The tests load the cached fixture into a new domain, register an adaptor where a hot class needs
 * one, and then invoke the hot entry points by name. Registration comes before the instances are
 * created.
 */
using Ordane.Interpreter.Tests.Harness;
using Ordane.Interpreter.Tests.Hosting.HostSide;

namespace Ordane.Interpreter.Tests.Hosting;

/// <summary>Host code that stores a hot callback and runs it later, and records the interpreted stack it sees.</summary>
public static class ReviewCallbacks
{
    /// <summary>
    /// These three are per thread, so tests running side by side do not overwrite each other.
    /// Setting Domain, running the hot code and reading Trace must therefore happen on one thread.
    /// </summary>
    [ThreadStatic] public static Action? Stored;
    [ThreadStatic] public static InterpreterDomain? Domain;
    [ThreadStatic] public static string? Trace;

    public static void RunStored() => Stored!();

    /// <summary>
    /// Domain has to be set beforehand. Each capture replaces the last one, so a test reads Trace
    /// before it makes another run.
    /// </summary>
    public static void Capture() => Trace = Domain!.DebugService.GetStackTrace();
}

/// <summary>Host code that hands hot objects back the way engines do: as their host faces, inside arrays.</summary>
public static class ReviewFaces
{
    public static object[] Wrap(Creature face) => [face];

    /// <summary>
    /// The step through object is needed because C# has no direct cast from a class to an
    /// unconstrained type parameter.
    /// </summary>
    public static T[] FindAll<T>(Creature face) => [(T)(object)face];

    public static int CountAll(System.Collections.IEnumerable items)
    {
        int n = 0;
        // For a non-generic enumerable the compiler ends the loop by testing the enumerator for
        // IDisposable and disposing it if the test succeeds. That cleanup is what the Walk fixture
        // is after.
        foreach (object? _ in items) n++;
        return n;
    }
}

/// <summary>Paths a host framework takes through the hosting API, found wrong in review.</summary>
public sealed class ReviewHostingTests
{
    /// <summary>
    /// The markers OUTER-CALL and INNER-THROW are used to find line numbers, so each must stay on
    /// exactly one line, next to the statement it marks.
    /// </summary>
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
                public int Hp = 7;
                public override string Speak() => "woof";
                public string Tagged() => Tag;

                // Host code gives this hound back as its adaptor, in an object array and in an array of the hot type.
                public static string Faces()
                {
                    var h = new Hound();
                    object[] boxed = ReviewFaces.Wrap(h);
                    int cast = ((Hound)boxed[0]).Hp;
                    int matched = boxed[0] is Hound m ? m.Hp : -1;
                    int found = ReviewFaces.FindAll<Hound>(h)[0].Hp;
                    bool same = ReferenceEquals(boxed[0] as Hound, h);
                    return cast + "," + matched + "," + found + "," + same;
                }
            }

            // Enumerable without a disposable enumerator: host foreach disposes what it can.
            public class Walk : System.Collections.IEnumerable
            {
                public System.Collections.IEnumerator GetEnumerator() => new Steps();
                public static int Count() => ReviewFaces.CountAll(new Walk());
            }

            public class Steps : System.Collections.IEnumerator
            {
                private int _left = 3;
                public bool MoveNext() => _left-- > 0;
                public object Current => _left;
                public void Reset() { }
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

    /// <summary>
    /// Lines count from 1 in the PDB and from 0 in Select, hence the added 1. The same string is
    /// compiled, so the numbers agree. Single throws when a marker is missing or occurs twice.
    /// </summary>
    private static int LineOf(string marker) => Source.Split('\n').Select((l, i) => (l, i)).Single(x => x.l.Contains(marker)).i + 1;

    [Fact]
    public void InvokingAnInstanceMethodOnAnObjectOfAnotherTypeIsRefusedAndChangesNothing()
    {
        var d = HostedPrograms.Load(Program);
        var set = d.GetHotType("Game.Purse")!.GetMethod("Set", 1)!;
        // Purse and Badge each have one int field, so a store through the wrong type would hit a
        // field of matching size and go unnoticed but for the check on Rank.
        var badge = d.CreateInstance("Game.Badge", runConstructor: true);

        // The method would store into the badge's first field.
        var e = Assert.Throws<ArgumentException>(() => d.Invoke(set, badge, 9));
        Assert.Contains("Game.Badge", e.Message);
        Assert.Equal(77, badge.GetFieldValue("Rank"));
        // A plain host object as the target is refused in the same way as a hot instance of
        // another class.
        Assert.Throws<ArgumentException>(() => d.Invoke("Game.Purse", "Set", "a host object", 9));

        var purse = d.CreateInstance("Game.Purse", runConstructor: true);
        // The same method works on a Purse, which shows that the refusals above came from the
        // target.
        d.Invoke(set, purse, 9);
        Assert.Equal(9, purse.GetFieldValue("Coins"));
    }

    [Fact]
    public void AFrameWaitingInAHostCallThatCalledBackIsAtThatCall()
    {
        var d = HostedPrograms.Load(Program);
        // Must precede the invoke, because Inner captures the trace through this domain.
        ReviewCallbacks.Domain = d;
        string outer = "ReviewHostingFixture.cs:line " + LineOf("OUTER-CALL");

        // Counter goes from 0 to 1 here, so Inner captures and returns. The second invoke in the
        // same domain raises it to 2, and Inner throws.
        d.Invoke("Game.Nest", "Outer", null);
        var lines = ReviewCallbacks.Trace!.Split('\n');
        // The innermost frame comes first. Outer is still waiting inside RunStored, so its line
        // must be that of the call and not of a statement before or after it.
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
        // The count starts at 2: the first MoveNext leaves 1, the second leaves 0 and the third
        // returns false, so the values seen are 1 and 0.
        Assert.Equal("Adaptor,1,0", d.Invoke("Game.Countdown", "Run", null, countdown));
        // Passing the instance to host code must not replace the link that the framework chose.
        Assert.Same(countdown, countdown.HostLink);
    }

    [Fact]
    public void AnInstanceWhoseHostFaceWasReplacedSaysSoWhenHotCodeNeedsTheFace()
    {
        var d = HostedPrograms.Load(Program);
        d.RegisterCrossBindingAdaptor(new CreatureAdaptor());
        var hound = d.CreateInstance("Game.Hound", runConstructor: true);
        // Shows that the call works while the host face is in place, so the later failure is due
        // to the changed link.
        Assert.Equal("untagged", d.Invoke("Game.Hound", "Tagged", hound));

        hound.HostLink = hound;
        // Tagged reads Tag from the host base, which needs the adaptor. With the link pointing at
        // the hot instance there is none, and the message must name both the cause and the adaptor
        // type expected.
        var e = Assert.Throws<InvalidCastException>(() => d.Invoke("Game.Hound", "Tagged", hound));
        Assert.Contains("HostLink is the instance itself, not its host face", e.Message);
        Assert.Contains(typeof(CreatureAdaptor.Adaptor).FullName!, e.Message);
    }

    /// <summary>
    /// Faces reads Hp, which is 7, through a cast, a pattern match and an element of a hot-typed
    /// array, giving 7 three times. The closing True says that the object from the host array is
    /// the very instance that was passed in.
    /// </summary>
    [Fact]
    public void AdaptorsComingBackFromHostCodeAreTheirHotInstancesInHotTypedLocations()
    {
        var d = HostedPrograms.Load(Program);
        d.RegisterCrossBindingAdaptor(new CreatureAdaptor());
        // Field reads of a hot type take the object as a hot instance: an adaptor left there read
        // the adaptor's own memory as hot fields.
        Assert.Equal("7,7,7,True", d.Invoke("Game.Hound", "Faces", null));
    }

    [Fact]
    public void HostCodeDisposingAHotEnumeratorWithoutDisposeDoesNothing()
    {
        var d = HostedPrograms.Load(Program);
        // Steps starts at 3 and MoveNext succeeds for 3, 2 and 1, so the host loop counts 3. Steps
        // has no Dispose, and the cleanup after the loop must still end without an exception.
        Assert.Equal(3, d.Invoke("Game.Walk", "Count", null));
    }
}
