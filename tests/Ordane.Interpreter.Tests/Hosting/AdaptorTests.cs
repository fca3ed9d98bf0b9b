/*
 * Runs a small game program, compiled from a source string, in the interpreter and checks what
 * happens when its classes derive from host classes or implement host interfaces. Program compiles
 * the string for a build configuration; Domain loads the result and registers CreatureAdaptor,
 * while tests that need other adaptors add them or load the program directly. Where a test also
 * runs the program natively, the interpreted answer must equal the native one, and literal strings
 * pin the values of both. A missing adaptor shows up only when hot code creates or passes an
 * object that needs it, so tests register first, on domains of their own.
 */
using Ordane.Interpreter.Interop;
using Ordane.Interpreter.Tests.Harness;
using Ordane.Interpreter.Tests.Hosting.HostSide;

namespace Ordane.Interpreter.Tests.Hosting;

/// <summary>Hot classes deriving from host classes and implementing host interfaces, seen by host code through their adaptors.</summary>
public sealed class AdaptorTests
{
    /// <summary>
    /// Barks rises by one on each Dog.Speak call and feeds both the spoken text and Legs, so the
    /// expected strings show how often and in what order host code reached the override. After one
    /// Speak, Legs is 4 + 1 = 5; Greet then speaks again through base.Greet, so the next read of
    /// Legs gives 6. An extra, missing or misrouted call shifts every later number. Adding a Speak
    /// call anywhere in Scenario.Run therefore means recounting the literals in the tests.
    /// </summary>
    private const string Source = """
        using System;
        using Ordane.Interpreter.Tests.Hosting.HostSide;

        namespace Game
        {
            public class Dog : Creature
            {
                public int Barks;
                public Dog() : base("dog") { }
                public override string Speak() { Barks++; return "woof" + Barks; }
                public override int Legs => 4 + Barks;
                // base.Greet runs the host implementation, which calls Speak back on this object.
                public override string Greet(string who) => "dog greets " + who + " (" + base.Greet(who) + ")";
                public override Creature Pick(Creature other) => other is Dog ? this : other;
                public string Inherited() => Tag + "/" + Bump() + "/" + Bump() + "/" + Shout();
            }

            // Overrides only the abstract member: every virtual falls back to the host base.
            public class Snake : Creature
            {
                public override string Speak() => "hiss";
            }

            public class Lonely : Unadapted
            {
                public override int Value() => 1;
            }

            // EventArgs has no state and nothing to override: no adaptor is needed.
            public class Args : EventArgs
            {
                public int N = 3;
            }

            public class Cat : Pet
            {
                public override string Name() => "cat";
            }

            public class Grumpy : Pet
            {
                public override string Name() => throw new InvalidOperationException("no name");
            }

            public static class Pets
            {
                // Calls on Pet-typed hot objects, and Pet arguments, from hot code and from host code.
                public static string Run()
                {
                    Pet cat = new Cat();
                    Pet plain = new Pet();
                    cat.Age = 3;
                    string s = cat.Name() + " " + cat.Card() + " " + Kennel.Describe(cat) + " " + Kennel.Describe(plain);
                    Pet older = Kennel.Older(plain, cat);
                    s += " " + (older == cat) + " " + older.Card() + " " + cat.Age;
                    // A hot override that throws, reached from hot code directly and through host code.
                    var grumpy = new Grumpy();
                    try { s += grumpy.Name(); } catch (InvalidOperationException e) { s += " caught " + e.Message; }
                    try { s += Kennel.Describe(grumpy); } catch (InvalidOperationException e) { s += " caught " + e.Message; }
                    return s;
                }
            }

            // Base-library comparer classes have built-in adaptors.
            public class ByLength : System.Collections.Generic.Comparer<string>
            {
                public override int Compare(string? x, string? y) => (x?.Length ?? 0).CompareTo(y?.Length ?? 0);
            }

            public class NoCase : System.Collections.Generic.EqualityComparer<string>
            {
                public override bool Equals(string? x, string? y) => string.Equals(x, y, StringComparison.OrdinalIgnoreCase);
                public override int GetHashCode(string obj) => obj.ToUpperInvariant().GetHashCode();
            }

            public class Counter : IScorer
            {
                public int Score(string word) => word.Length * 10;
            }

            public class Backwards : System.Collections.Generic.IComparer<int>
            {
                public int Compare(int x, int y) => y.CompareTo(x);
            }

            public static class Scenario
            {
                public static string Run()
                {
                    var dog = new Dog();
                    var snake = new Snake();
                    string s = Zoo.Introduce(dog) + "\n" + Zoo.Introduce(snake) + "\n" + dog.Inherited();
                    // The host face comes back into hot code as the hot object itself.
                    Creature back = Zoo.Echo(dog);
                    s += "\n" + ReferenceEquals(back, dog) + " " + (back is Dog) + " " + ((Dog)back).Barks + " " + Zoo.Same(dog, back);
                    s += "\n" + Zoo.PickName(dog, snake) + " " + Zoo.PickName(dog, new Dog()) + " " + Zoo.PickName(snake, dog);
                    return s;
                }

                public static System.Collections.IEnumerator Steps()
                {
                    yield return 1;
                    yield return null;
                    yield return "two";
                }

                public static string Routine() => Runner.Run(Steps());

                public static string Comparers()
                {
                    var words = new System.Collections.Generic.List<string> { "ccc", "a", "bb" };
                    words.Sort(new ByLength());
                    var set = new System.Collections.Generic.HashSet<string>(new NoCase()) { "Card", "CARD", "deck" };
                    System.Collections.Generic.Comparer<string> asBase = new ByLength();
                    return string.Join(",", words) + " " + set.Count + " " + asBase.Compare("aa", "b") + " " + new NoCase().Equals("x", "X");
                }

                public static string Interfaces() => Scoring.Describe(new Counter()) + " " + Scoring.DescribeComparer(new Backwards());

                public static int MakeLonely() => new Lonely().Value();

                public static int MakeArgs() => new Args().N;
            }
        }
        """;

    /// <summary>
    /// The native and the interpreted run of a test both take their program from here with the same
    /// configuration, so they differ in how the code is executed and not in how it was built.
    /// </summary>
    private static CompiledProgram Program(BuildConfiguration c) => HostedPrograms.Compile("AdaptorFixture", Source, c);

    /// <summary>
    /// CreatureAdaptor is the one registration made here, because Dog and Snake cannot be
    /// instantiated without an adaptor for their host base. Tests about interfaces or iterators add
    /// their own adaptors to the returned domain before invoking anything.
    /// </summary>
    private static InterpreterDomain Domain(BuildConfiguration c, bool dynamicCode)
    {
        var domain = HostedPrograms.Load(Program(c), allowDynamicCode: dynamicCode);
        domain.RegisterCrossBindingAdaptor(new CreatureAdaptor());
        return domain;
    }

    /// <summary>
    /// The second value is passed on as allowDynamicCode. It is switched on for the Release build
    /// alone, so Debug code runs here with it off.
    /// </summary>
    public static TheoryData<BuildConfiguration, bool> Modes => new()
    {
        { BuildConfiguration.Debug, false },
        { BuildConfiguration.Release, false },
        { BuildConfiguration.Release, true },
    };

    /// <summary>
    /// One Dog and one Snake pass through the host's Zoo methods, and the five lines of output are
    /// checked separately so that a failure points at one kind of call.
    /// </summary>
    [Theory]
    [MemberData(nameof(Modes))]
    public void HostCodeCallsHotSubclassesThroughTheirAdaptorsLikeTheJit(BuildConfiguration c, bool dynamicCode)
    {
        // The literals below are checked against the native result. Since the interpreted result
        // has already been compared with it, they hold for both.
        var native = (string)HostedPrograms.RunNative(Program(c), "Game.Scenario", "Run")!;
        var interpreted = (string?)Domain(c, dynamicCode).Invoke("Game.Scenario", "Run", null);

        Assert.Equal(native, interpreted);
        var lines = native.Split('\n');
        // Abstract, virtual property, base call back into the override, base fallback, non-virtual, field set by base(...).
        Assert.Equal("woof1 | 5 | dog greets zoo (hello zoo from woof2) | a creature with 6 legs | WOOF3 | dog!", lines[0]);
        // Snake passes no tag and overrides only Speak, so the 4 legs, the greeting and the tag
        // all come from the host base, while the greeting and the shout still call back into the
        // hot Speak.
        Assert.Equal("hiss | 4 | hello zoo from hiss | a creature with 4 legs | HISS | untagged", lines[1]);
        // Continues on the same Dog: Introduce left Barks at 3, so Shout makes it 4. The two Bump
        // calls return 1 and 2, which shows that the state of the host base lasts between calls
        // from hot code.
        Assert.Equal("dog!/1/2/WOOF4", lines[2]);
        // The object that went out to Zoo.Echo and came back is the same reference, can be cast to
        // Dog again and still has its count of 4.
        Assert.Equal("True True 4 True", lines[3]);
        // Dog.Pick returns the other creature unless that is a Dog too. With the Snake the answer
        // is hiss; with a second Dog it is the first one, whose fifth bark is woof5. Snake
        // inherits Pick, and the last hiss shows that the base handed back the Snake itself.
        Assert.Equal("hiss woof5 hiss", lines[4]);
    }

    /// <summary>
    /// Pet is a host class that can also be created directly, so hot code mixes plain Pet objects
    /// with Cat and Grumpy. This test loads the program without Domain, since PetAdaptor is the
    /// registration it needs.
    /// </summary>
    [Theory]
    [MemberData(nameof(Modes))]
    public void HotObjectsTypedAsAConcreteHostClassReachItsMembersThroughTheirFace(BuildConfiguration c, bool dynamicCode)
    {
        var native = HostedPrograms.RunNative(Program(c), "Game.Pets", "Run");
        // The plain pet keeps its age of 1 and the cat has 3, so Older returns the cat, and it
        // must be the same reference hot code passed in. Both Grumpy calls throw before their text
        // is appended to s, which leaves only the two caught messages at the end.
        Assert.Equal("cat cat@3 cat@3 pet@1 True cat@3 3 caught no name caught no name", native);
        var domain = HostedPrograms.Load(Program(c), allowDynamicCode: dynamicCode);
        domain.RegisterCrossBindingAdaptor(new PetAdaptor());
        Assert.Equal(native, domain.Invoke("Game.Pets", "Run", null));
    }

    /// <summary>
    /// The link goes both ways: HostLink leads from the hot object to its adaptor, and Instance
    /// leads back. Calling Speak on the adaptor must run the hot override, which is why Barks is
    /// then 1 on the hot object.
    /// </summary>
    [Fact]
    public void AHotInstanceWithAHostBaseIsCreatedWithItsAdaptorAsHostLink()
    {
        var domain = Domain(BuildConfiguration.Debug, false);
        var dog = domain.CreateInstance("Game.Dog", runConstructor: true);

        var face = Assert.IsType<CreatureAdaptor.Adaptor>(dog.HostLink);
        Assert.Same(dog, face.Instance);
        Assert.Equal("dog!", face.Tag);
        Assert.Equal("woof1", face.Speak());
        Assert.Equal(1, dog.GetFieldValue("Barks"));

        // Without the constructor the adaptor exists all the same (the base constructor it chains to did not run).
        var bare = domain.CreateInstance("Game.Dog", runConstructor: false);
        // The tag stays at its default because the hot constructor, which would have passed "dog"
        // to the base, was skipped.
        Assert.Equal("untagged", Assert.IsType<CreatureAdaptor.Adaptor>(bare.HostLink).Tag);
    }

    /// <summary>
    /// Changing the copy to 1 must leave 7 in the source object. Speaking through the copy's
    /// adaptor then gives woof2, from 1 + 1; an adaptor still tied to the source would have said
    /// woof8 and raised its count.
    /// </summary>
    [Fact]
    public void ACopyHasItsOwnFieldsAndItsOwnAdaptor()
    {
        var domain = Domain(BuildConfiguration.Debug, false);
        var dog = domain.CreateInstance("Game.Dog", runConstructor: true);
        dog.SetFieldValue("Barks", 7);

        var copy = dog.Copy();
        copy.SetFieldValue("Barks", 1);

        Assert.Equal(7, dog.GetFieldValue("Barks"));
        Assert.Equal(1, copy.GetFieldValue("Barks"));
        var face = Assert.IsType<CreatureAdaptor.Adaptor>(copy.HostLink);
        Assert.NotSame(dog.HostLink, face);
        Assert.Same(copy, face.Instance);
        Assert.Equal("woof2", face.Speak());
        Assert.Equal(7, dog.GetFieldValue("Barks"));
    }

    /// <summary>
    /// The constructor is skipped in the first attempt, so the exception comes from creating the
    /// object and not from running its code. Creation from the host and from hot code must give the
    /// same message, with both type names and the method to call.
    /// </summary>
    [Fact]
    public void AHostBaseWithoutAnAdaptorFailsAtTheFirstInstantiationNamingWhatToRegister()
    {
        var domain = Domain(BuildConfiguration.Debug, false);

        var fromHost = Assert.Throws<MissingAdaptorException>(() => domain.CreateInstance("Game.Lonely", runConstructor: false));
        Assert.Equal(typeof(Unadapted), fromHost.HostType);
        Assert.Contains("Game.Lonely", fromHost.Message);
        Assert.Contains(typeof(Unadapted).FullName!, fromHost.Message);
        Assert.Contains("RegisterCrossBindingAdaptor", fromHost.Message);

        var fromHot = Assert.Throws<MissingAdaptorException>(() => domain.Invoke("Game.Scenario", "MakeLonely", null));
        Assert.Equal(fromHost.Message, fromHot.Message);

        // The same domain still works after the two failures, and a hot class based on EventArgs
        // is created with no registration for that base.
        Assert.Equal(3, domain.Invoke("Game.Scenario", "MakeArgs", null));
    }

    /// <summary>
    /// Three domains differ only in their registrations. With none for IScorer, passing a Counter
    /// to host code fails as an invalid cast. Adding ScorerAdaptor is enough for the whole call,
    /// because the comparer falls back to a built-in adaptor. Adding IntComerAdaptor as well
    /// changes the second type name, which proves that the registered one is preferred.
    /// </summary>
    [Fact]
    public void RegisteredInterfaceAdaptorsAreWhatHostCodeGetsAndWinOverBuiltInOnes()
    {
        var domain = Domain(BuildConfiguration.Release, false);
        Assert.Throws<InvalidCastException>(() => domain.Invoke("Game.Scenario", "Interfaces", null));

        var builtIn = Domain(BuildConfiguration.Release, false);
        builtIn.RegisterCrossBindingAdaptor(new ScorerAdaptor());
        // The numbers show that the hot methods ran: Counter returns ten times the word length, so
        // 40 means a word of four letters, and Backwards swaps its operands before comparing.
        Assert.Equal("Adaptor:40 ComparerAdaptor`1:1", builtIn.Invoke("Game.Scenario", "Interfaces", null));

        var registered = Domain(BuildConfiguration.Release, false);
        registered.RegisterCrossBindingAdaptor(new ScorerAdaptor());
        registered.RegisterCrossBindingAdaptor(new IntComparerAdaptor());
        Assert.Equal("Adaptor:40 Adaptor:1", registered.Invoke("Game.Scenario", "Interfaces", null));
    }

    /// <summary>
    /// ByLength sorts the words by length, NoCase merges Card and CARD so that the set holds 2, and
    /// comparing "aa" with "b" gives 1 from lengths 2 and 1. The program is loaded here without any
    /// adaptor.
    /// </summary>
    [Theory]
    [MemberData(nameof(Modes))]
    public void HotComparerClassesNeedNoRegistration(BuildConfiguration c, bool dynamicCode)
    {
        var native = HostedPrograms.RunNative(Program(c), "Game.Scenario", "Comparers");
        Assert.Equal("a,bb,ccc 2 1 True", native);
        Assert.Equal(native, HostedPrograms.Load(Program(c), allowDynamicCode: dynamicCode).Invoke("Game.Scenario", "Comparers", null));
    }

    /// <summary>
    /// The iterator class behind Steps is generated by the C# compiler, so no hot source names it.
    /// The three steps are the same in both domains; only the leading type name changes, from
    /// HotInstance to Adaptor, once RoutineAdaptor is registered.
    /// </summary>
    [Fact]
    public void AnAdaptorForSeveralInterfacesServesACompilerMadeIterator()
    {
        var plain = Domain(BuildConfiguration.Release, false);
        Assert.Equal("HotInstance,1,null,two", plain.Invoke("Game.Scenario", "Routine", null));

        var routed = Domain(BuildConfiguration.Release, false);
        routed.RegisterCrossBindingAdaptor(new RoutineAdaptor());
        Assert.Equal("Adaptor,1,null,two", routed.Invoke("Game.Scenario", "Routine", null));
    }

    /// <summary>
    /// Order matters here: the bare instance has no link, the face is built around it and stored in
    /// HostLink, and only then does the constructor run, so that its base call has a host object to
    /// work on.
    /// </summary>
    [Fact]
    public void AHostCanAttachItsOwnFaceToABareInstanceBeforeItsConstructorRuns()
    {
        var domain = Domain(BuildConfiguration.Debug, false);
        var dog = domain.CreateInstance("Game.Dog", runConstructor: false, createHostFace: false);
        Assert.Null(dog.HostLink);

        var face = new CreatureAdaptor.Adaptor(dog);
        dog.HostLink = face;
        dog.ReflectionType.GetConstructor(Type.EmptyTypes)!.Invoke(dog, null);

        // The constructor's base("dog") ran on the attached face.
        Assert.Equal("dog!", face.Tag);
        Assert.Equal("woof1 | 5 | dog greets zoo (hello zoo from woof2) | a creature with 6 legs | WOOF3 | dog!", Zoo.Introduce(face));
        // Scenario is a static class, which cannot have instances, so a bare one is refused too.
        Assert.Throws<InvalidOperationException>(() => domain.GetHotType("Game.Scenario")!.CreateBareInstance());
    }

    /// <summary>
    /// Describes an adaptor by its two types alone. CreateAdaptor throws a different exception from
    /// the one the test expects, so a registration that tried to build the adaptor would fail the
    /// test.
    /// </summary>
    private sealed class Definition(Type? baseType, Type adaptorType) : CrossBindingAdaptor
    {
        public override Type? BaseType => baseType;
        public override Type AdaptorType => adaptorType;
        public override object CreateAdaptor(InterpreterDomain domain, HotInstance instance) => throw new NotSupportedException();
    }

    /// <summary>
    /// Each row pairs a base type and an adaptor type with a part of the expected message. In the
    /// third row string is neither a Creature nor an IHotAdaptor, and the interface is what must be
    /// reported. In the last row the base type matches, so only the interface is missing.
    /// </summary>
    public static TheoryData<Type?, Type, string> BadDefinitions => new()
    {
        { null, typeof(CreatureAdaptor.Adaptor), "no host base type" },
        { typeof(Creature), typeof(ScorerAdaptor.Adaptor), "is not a " + typeof(Creature).FullName },
        { typeof(Creature), typeof(string), "does not implement " + typeof(IHotAdaptor).FullName },
        { typeof(string), typeof(string), "does not implement" },
    };

    /// <summary>
    /// No program is loaded, since the definition has to be refused at registration, before any hot
    /// type could use it.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadDefinitions))]
    public void ABadDefinitionIsRefusedAtRegistration(Type? baseType, Type adaptorType, string expected)
    {
        var domain = new InterpreterDomain();
        var e = Assert.Throws<ArgumentException>(() => domain.RegisterCrossBindingAdaptor(new Definition(baseType, adaptorType)));
        Assert.Contains(expected, e.Message);
    }
}
