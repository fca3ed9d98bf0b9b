/*
 * Checks the delegate scan and the generated registrations against one embedded hot program. The
 * program's bytes are held in s_hot; s_generated runs the generator over them, compiles the
 * resulting files into an assembly, loads it and keeps its Initialize method, which the tests call
 * by reflection. The scan test compares type lists and generated text, while the run tests load a
 * new domain per case and compare the one string that Program.Run builds from its delegates'
 * results. The damage test alters a copy of the image, because the compiled bytes are shared.
 */
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

using DelegateHost;

using Ordane.Interpreter.Generation;

namespace Ordane.Interpreter.Tests.Hosting;

/// <summary>
/// The generated delegate registrations: a scan of a real hot program finds every host delegate
/// type it makes from hot methods; the bindings generator's output (with its delegate part)
/// compiles with warnings as errors, and after <c>HostBindings.Initialize</c> the program needs no
/// hand-written registration, while hand-written ones made first stay.
/// </summary>
public sealed class DelegateGenerationTests
{
    /// <summary>
    /// Run keeps its state in locals and joins the results with '|', so a second call starts afresh
    /// and a wrong delegate shows up as one wrong field. Forward, MakeTwice and NeverRun are not
    /// called by Run; they exist for the scan, which reads method bodies whether or not they
    /// execute.
    /// </summary>
    private const string Source = """
        using System;
        using System.Collections.Generic;
        using DelegateHost;

        namespace HotGenerated
        {
            public enum Suit { Hearts, Spades }

            public class Card
            {
                public int Rank;
                public Suit Suit;
            }

            public delegate int Combine(int a, int b);
            public delegate void Bump(ref int value);
            public delegate T Twice<T>(T value);

            public class Listener
            {
                public string Log = "";
                public virtual void OnChanged(int score, string who) => Log += who + score + ";";
                public void Increment(ref int value) => value++;
                public string Got(string item, int count) => item + "*" + count;
            }

            public class Relay<T>
            {
                public string Got(T item, int count) => item + "#" + count;
                public void Hook(Channel<T> channel) => channel.OnReceived = Got;
            }

            public static class Program
            {
                public static string Run()
                {
                    var board = new Scoreboard();
                    var l = new Listener();
                    board.Changed += l.OnChanged;
                    board.Raise(3, "x");
                    board.Changed -= l.OnChanged;
                    board.Raise(4, "y");
                    int score = Api.Score((n, b) => n.Length + b, "abc", 10);
                    var ranks = new List<int> { 5, 8, 2 };
                    int big = ranks.Find(r => r > 6);
                    var cards = new List<Card> { new Card { Rank = 1, Suit = Suit.Hearts }, new Card { Rank = 9, Suit = Suit.Spades } };
                    var spade = cards.Find(c => c.Suit == Suit.Spades)!;
                    Combine add = (a, b) => a + b;
                    Func<string, int> parse = int.Parse;
                    Func<Suit, bool> isHearts = s => s == Suit.Hearts;
                    Bump bump = l.Increment;
                    int v = 1;
                    bump(ref v);
                    var channel = new Channel<string> { OnReceived = l.Got };
                    var numbers = new Channel<int>();
                    new Relay<int>().Hook(numbers);
                    return channel.Send("gem", 2) + "|" + numbers.Send(5, 2) + "|" + MakeOpen<long>()(3) + "|" + l.Log + "|" + score + "|" + big + "|" + spade.Rank + "|" + add(2, 3) + "|" + parse("7") + "|" + isHearts(Suit.Hearts) + "|" + v + "|" + board.SubscriberCount;
                }

                public static Func<T, bool> MakeOpen<T>() => x => x is not null;

                public static Func<List<U>, bool> Forward<U>() => MakeOpen<List<U>>();

                public static object MakeTwice() => new Twice<long>(x => x * 2);

                public static void NeverRun() => Api.Adjust(new Listener().Increment);
            }
        }
        """;

    /// <summary>
    /// The array comes from the compile cache and is shared with other callers, so it must only be
    /// read.
    /// </summary>
    private static readonly Lazy<byte[]> s_hot = new(() => DelegateTestPrograms.Compile("HotGenerated", Source));

    // The whole bindings generator with every part it discovers, as the game's build runs it.
    private static readonly Lazy<(IReadOnlyList<GeneratedFile> Files, MethodInfo Initialize)> s_generated = new(() =>
    {
        var files = BindingGenerator.Generate(new MemoryStream(s_hot.Value));
        // This overload takes several files and bypasses the compile cache; the surrounding Lazy
        // is what keeps the generated assembly to one compile and one load.
        var bindings = Assembly.Load(DelegateTestPrograms.Compile("GeneratedDelegateBindings", files.Select(f => (f.Name, f.Text))));
        return (files, bindings.GetType("Ordane.Generated.HostBindings", throwOnError: true)!.GetMethod("Initialize")!);
    });

    /// <summary>
    /// Initialize is static, hence the null target. Reflection would wrap an exception it throws in
    /// a TargetInvocationException.
    /// </summary>
    private static void Initialize(InterpreterDomain domain) => s_generated.Value.Initialize.Invoke(null, [domain]);

    [Fact]
    public void ScanFindsEveryHostDelegateTypeMadeFromHotMethods()
    {
        var scan = DelegateRegistrations.Scan(new MemoryStream(s_hot.Value));
        // Hot classes are object to host code and hot enums their underlying type; hot delegate
        // types (generic ones too) are the Func that stands for them; the virtual OnChanged is
        // reached through ldvirtftn; int.Parse is a host method and needs nothing; Bump
        // has a by-ref parameter and never leaves hot code.
        Type[] expected = [typeof(ScoreChanged), typeof(Scorer), typeof(Predicate<int>), typeof(Predicate<object>), typeof(Func<int, int, int>), typeof(Func<long, long>), typeof(Func<int, bool>), typeof(Channel<string>.Received), typeof(Channel<int>.Received), typeof(Func<long, bool>), typeof(Adjust)];
        // Both sides are sorted by name because the order of the scan is not under test, while a
        // missing, extra or repeated type still fails. For example, Predicate<object> comes from
        // cards.Find over the hot class Card, Func<int, bool> from isHearts over the enum Suit,
        // and Func<long, long> from Twice<long>.
        Assert.Equal(expected.OrderBy(t => t.ToString()), scan.DelegateTypes.OrderBy(t => t.ToString()));
        // Exactly one note is allowed, so a new construct the scan cannot resolve fails here
        // instead of passing unnoticed.
        var (location, reason) = Assert.Single(scan.Notes);
        Assert.StartsWith("HotGenerated.Program::MakeOpen at IL_", location, StringComparison.Ordinal);
        // Generic code is followed into the closed instantiations the assembly makes (Relay<int>,
        // MakeOpen<long>); MakeOpen<List<U>> from the never-instantiated Forward<U> stays a note.
        Assert.Contains("also instantiated over generic parameters of other generic code", reason, StringComparison.Ordinal);

        // The generator's delegate part names what it left out next to what it registers.
        var part = Assert.Single(s_generated.Value.Files, f => f.Name == "HostBindings.Delegates.cs").Text;
        // Adjust is in the scan's list above, yet the generator cannot register it; the generated
        // text has to give the reason in place of a registration.
        Assert.Contains("DelegateHost.Adjust (void (int&)): cannot stand for a hot method: its parameter value is passed by reference", part, StringComparison.Ordinal);
        Assert.Contains("HotGenerated.Program::MakeOpen at IL_", part, StringComparison.Ordinal);
        Assert.Contains("RegisterDelegateConvertor<global::DelegateHost.Channel<string>.Received>", part, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ProgramRunsAfterGeneratedRegistrationsWithoutHandWrittenOnes(bool dynamicCode)
    {
        // Each case gets its own domain, so registrations made in one cannot help another.
        var domain = DelegateTestPrograms.Load("HotGenerated", Source, dynamicCode);
        // Without registrations Run fails at its first host delegate, the ScoreChanged
        // subscription. This proves that the success below is due to Initialize and not to some
        // built-in path.
        Assert.Throws<Ordane.Interpreter.Delegates.DelegateRegistrationException>(() => domain.Invoke("HotGenerated.Program", "Run", null));
        Initialize(domain);
        // Traced fields: "abc".Length + 10 is 13, the first rank above 6 is 8, the spade has rank
        // 9, and bump raises v from 1 to 2. The log holds only x3; because OnChanged is removed
        // before the second Raise, which also leaves 0 subscribers.
        Assert.Equal("gem*2|5#2|True|x3;|13|8|9|5|7|True|2|0", domain.Invoke("HotGenerated.Program", "Run", null));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void HandWrittenConvertorRegisteredFirstStaysAfterGeneratedRegistrations(bool dynamicCode)
    {
        var domain = DelegateTestPrograms.Load("HotGenerated", Source, dynamicCode);
        var dm = domain.DelegateManager;
        // The convertor below casts its argument to Func<string, int, int>, so that signature has
        // to be registered as well.
        dm.RegisterFunctionDelegate<string, int, int>();
        // The added 1000 marks this convertor in the output: the score field becomes 1013 where
        // the generated one gives 13.
        dm.RegisterDelegateConvertor<Scorer>(d => new Scorer((n, b) => ((Func<string, int, int>)d)(n, b) + 1000));
        Initialize(domain);
        // The second call shows that Initialize can be repeated on one domain without throwing or
        // displacing the convertor above.
        Initialize(domain);
        Assert.Equal("gem*2|5#2|True|x3;|1013|8|9|5|7|True|2|0", domain.Invoke("HotGenerated.Program", "Run", null));
    }

    [Theory]
    [InlineData("opcode", "HotGenerated.Program::Run: damaged IL at IL_0000: unknown opcode 0xA6.")]
    [InlineData("truncated", "The assembly image is damaged: ")]
    public void DamagedHotAssemblyFailsNamingWhere(string damage, string expected)
    {
        // The spread makes a copy. Writing into the array Compile returns would damage the cached
        // image for every other test that uses this program.
        byte[] image = [.. DelegateTestPrograms.Compile("HotGenerated", Source)];
        if (damage == "truncated")
        {
            image = image[..(image.Length / 2)];
        }
        else
        {
            using var pe = new PEReader(new MemoryStream(image));
            var md = pe.GetMetadataReader();
            // Takes the first method named Run in metadata order, so the hot program must not
            // declare another Run ahead of Program.Run.
            var run = md.MethodDefinitions.Select(md.GetMethodDefinition).First(m => md.GetString(m.Name) == "Run");
            var body = pe.GetMethodBody(run.RelativeVirtualAddress);
            var section = pe.PEHeaders.SectionHeaders.First(h => run.RelativeVirtualAddress >= h.VirtualAddress && run.RelativeVirtualAddress < h.VirtualAddress + h.VirtualSize);
            // Turns the method's virtual address into a file offset: the section's raw start plus
            // the distance into the section, then past the method header. The header length is the
            // body size minus the IL length, which holds only while Run has no exception handlers,
            // since their table would count towards the body size too.
            int at = section.PointerToRawData + (run.RelativeVirtualAddress - section.VirtualAddress) + (body.Size - body.GetILBytes()!.Length);
            // Overwrites the first IL byte, which is why the expected message points at IL_0000.
            image[at] = 0xA6;
        }
        // ThrowsAny also accepts subclasses of BadImageFormatException; the message prefix tells
        // the two kinds of damage apart.
        var error = Assert.ThrowsAny<BadImageFormatException>(() => DelegateRegistrations.Scan(new MemoryStream(image)));
        Assert.StartsWith(expected, error.Message, StringComparison.Ordinal);
    }
}
