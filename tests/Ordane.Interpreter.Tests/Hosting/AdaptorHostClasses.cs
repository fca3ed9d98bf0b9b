/*
 * Supplies host types that hot code can extend or implement, adaptors that stand in for the hot
 * objects, and static host methods whose results show which implementation ran. A host call on an
 * adaptor lands in its override, which uses a static AdaptorMethod, given a method name and
 * argument count, to run the hot method on Instance. Members with no host implementation use
 * Invoke; those with one use TryInvoke and fall back to the base. The AdaptorMethod fields are
 * shared by all objects of an adaptor class, so state for a single object belongs in Instance or
 * the host base.
 */
using Ordane.Interpreter.Interop;

namespace Ordane.Interpreter.Tests.Hosting.HostSide;

/// <summary>A host base class with abstract, virtual and plain members, a field and constructors.</summary>
public abstract class Creature
{
    public string Tag = "untagged";
    private int _bumps;

    protected Creature() { }

    /// <summary>
    /// The added "!" shows which constructor ran: "cat" becomes "cat!", while the parameterless one
    /// leaves "untagged".
    /// </summary>
    protected Creature(string tag) => Tag = tag + "!";

    public abstract string Speak();

    public virtual int Legs => 4;

    public virtual string Greet(string who) => "hello " + who + " from " + Speak();

    /// <summary>
    /// Legs is read virtually, so overriding only Legs to return 6 changes this text to "a creature
    /// with 6 legs".
    /// </summary>
    public virtual string Describe() => "a creature with " + Legs + " legs";

    /// <summary>
    /// Not virtual, so an adaptor cannot redirect it; a hot override shows up here only through
    /// Speak.
    /// </summary>
    public string Shout() => Speak().ToUpperInvariant();

    /// <summary>
    /// The count lives in the host object, so it keeps rising only while calls reach the same
    /// adaptor object.
    /// </summary>
    public int Bump() => ++_bumps;

    /// <summary>Takes and returns host-base-typed objects: a hot override gets and gives hot objects.</summary>
    public virtual Creature Pick(Creature other) => this;
}

/// <summary>Host code that only knows <see cref="Creature"/>.</summary>
public static class Zoo
{
    public static string Introduce(Creature c) => $"{c.Speak()} | {c.Legs} | {c.Greet("zoo")} | {c.Describe()} | {c.Shout()} | {c.Tag}";

    public static Creature Echo(Creature c) => c;

    /// <summary>
    /// Compares references, so one hot object passed twice gives true only if both arguments arrive
    /// as the same adaptor.
    /// </summary>
    public static bool Same(Creature a, Creature b) => ReferenceEquals(a, b);

    public static string PickName(Creature a, Creature b) => a.Pick(b).Speak();
}

/// <summary>The adaptor definition a host would write for <see cref="Creature"/>.</summary>
public sealed class CreatureAdaptor : CrossBindingAdaptor
{
    public override Type BaseType => typeof(Creature);
    public override Type AdaptorType => typeof(Adaptor);
    public override object CreateAdaptor(InterpreterDomain domain, HotInstance instance) => new Adaptor(instance);

    /// <summary>
    /// Construction goes through Creature's parameterless constructor, so Tag starts as "untagged"
    /// whatever the hot constructor was given.
    /// </summary>
    public sealed class Adaptor(HotInstance instance) : Creature, IHotAdaptor
    {
        private static readonly AdaptorMethod s_speak = new("Speak", 0);
        /// <summary>
        /// A property is looked up by its getter's metadata name, not as "Legs".
        /// </summary>
        private static readonly AdaptorMethod s_legs = new("get_Legs", 0);
        private static readonly AdaptorMethod s_greet = new("Greet", 1);
        private static readonly AdaptorMethod s_describe = new("Describe", 0);
        private static readonly AdaptorMethod s_pick = new("Pick", 1);

        public HotInstance? Instance { get; } = instance;

        public override string Speak() => s_speak.Invoke<string>(Instance);
        /// <summary>
        /// The fallback must go through base: reading Legs here would call this override again
        /// without end. It yields 4 when TryInvoke returns false.
        /// </summary>
        public override int Legs => s_legs.TryInvoke(Instance, out int r) ? r : base.Legs;
        public override string Greet(string who) => s_greet.TryInvoke(Instance, out string r, who) ? r : base.Greet(who);
        public override string Describe() => s_describe.TryInvoke(Instance, out string r) ? r : base.Describe();
        public override Creature Pick(Creature other) => s_pick.TryInvoke(Instance, out Creature r, other) ? r : base.Pick(other);
    }
}

/// <summary>A host base class nobody registers an adaptor for.</summary>
public abstract class Unadapted
{
    public abstract int Value();
}

/// <summary>A host interface with a registered adaptor, and host code that reports what it was given.</summary>
public interface IScorer
{
    int Score(string word);
}

public static class Scoring
{
    /// <summary>
    /// Type.Name leaves out the enclosing class, so a ScorerAdaptor object whose hot Score returns
    /// 4 gives "Adaptor:4".
    /// </summary>
    public static string Describe(IScorer s) => s.GetType().Name + ":" + s.Score("abcd");

    public static string DescribeComparer(IComparer<int> c) => c.GetType().Name + ":" + c.Compare(1, 2);
}

public sealed class ScorerAdaptor : CrossBindingAdaptor
{
    public override Type BaseType => typeof(IScorer);
    public override Type AdaptorType => typeof(Adaptor);
    public override object CreateAdaptor(InterpreterDomain domain, HotInstance instance) => new Adaptor(instance);

    public sealed class Adaptor(HotInstance instance) : IScorer, IHotAdaptor
    {
        private static readonly AdaptorMethod s_score = new("Score", 1);
        public HotInstance? Instance { get; } = instance;
        public int Score(string word) => s_score.Invoke<int>(Instance, word);
    }
}

/// <summary>A registered adaptor for a base-library interface that has a built-in one.</summary>
public sealed class IntComparerAdaptor : CrossBindingAdaptor
{
    /// <summary>
    /// Covers the int form alone; IComparer&lt;string&gt; is a different closed type.
    /// </summary>
    public override Type BaseType => typeof(IComparer<int>);
    public override Type AdaptorType => typeof(Adaptor);
    public override object CreateAdaptor(InterpreterDomain domain, HotInstance instance) => new Adaptor(instance);

    public sealed class Adaptor(HotInstance instance) : IComparer<int>, IHotAdaptor
    {
        private static readonly AdaptorMethod s_compare = new("Compare", 2);
        public HotInstance? Instance { get; } = instance;
        public int Compare(int x, int y) => s_compare.Invoke<int>(Instance, x, y);
    }
}
/// <summary>One adaptor for the three interfaces a compiler-made iterator implements, as a routine runner needs.</summary>
public sealed class RoutineAdaptor : CrossBindingAdaptor
{
    /// <summary>
    /// One adaptor class can serve all three because IEnumerator&lt;object&gt; already extends the
    /// other two.
    /// </summary>
    public override Type[] BaseTypes => [typeof(IEnumerator<object>), typeof(System.Collections.IEnumerator), typeof(IDisposable)];
    public override Type AdaptorType => typeof(Adaptor);
    public override object CreateAdaptor(InterpreterDomain domain, HotInstance instance) => new Adaptor(instance);

    public sealed class Adaptor(HotInstance instance) : IEnumerator<object>, IHotAdaptor
    {
        private static readonly AdaptorMethod s_current = new("get_Current", 0);
        /// <summary>
        /// C# iterators implement this getter, Reset and Dispose explicitly, so their metadata
        /// names carry the interface's full name, while MoveNext keeps its short one. Changing
        /// these strings breaks the lookup.
        /// </summary>
        private static readonly AdaptorMethod s_explicitCurrent = new("System.Collections.IEnumerator.get_Current", 0);
        private static readonly AdaptorMethod s_moveNext = new("MoveNext", 0);
        private static readonly AdaptorMethod s_dispose = new("System.IDisposable.Dispose", 0);
        private static readonly AdaptorMethod s_reset = new("System.Collections.IEnumerator.Reset", 0);

        public HotInstance? Instance { get; } = instance;
        /// <summary>
        /// A plain Current is tried first, then the explicit one. This one property satisfies both
        /// the generic and non-generic interface, and a null yielded by the routine passes through
        /// as null.
        /// </summary>
        public object Current => (s_current.TryInvoke(Instance, out object? r) ? r : s_explicitCurrent.Invoke<object?>(Instance))!;
        public bool MoveNext() => s_moveNext.Invoke<bool>(Instance);
        public void Reset() => s_reset.Invoke(Instance);
        public void Dispose() => s_dispose.Invoke(Instance);
    }
}

public static class Runner
{
    /// <summary>Runs a routine as an engine would: the adaptor it got, then each step's value.</summary>
    public static string Run(System.Collections.IEnumerator routine)
    {
        // The type name comes first, then one entry per step: an adapted routine yielding 1 and
        // null gives "Adaptor,1,null".
        var steps = new List<string> { routine.GetType().Name };
        while (routine.MoveNext()) steps.Add(routine.Current?.ToString() ?? "null");
        (routine as IDisposable)?.Dispose();
        return string.Join(",", steps);
    }
}
/// <summary>A concrete host base class: host calls taking or called on it have direct (non-reflection) invokers.</summary>
public class Pet
{
    public int Age = 1;

    public virtual string Name() => "pet";

    /// <summary>
    /// Calls Name virtually but reads Age from the host field, so a hot override returning "rex"
    /// gives "rex@1" while Age is untouched.
    /// </summary>
    public string Card() => Name() + "@" + Age;
}

public static class Kennel
{
    public static string Describe(Pet p) => p.Card();

    /// <summary>
    /// Returns one of its arguments, not a copy, and a tie goes to the first: ages 1 and 1 give a.
    /// </summary>
    public static Pet Older(Pet a, Pet b) => a.Age >= b.Age ? a : b;
}

public sealed class PetAdaptor : CrossBindingAdaptor
{
    public override Type BaseType => typeof(Pet);
    public override Type AdaptorType => typeof(Adaptor);
    public override object CreateAdaptor(InterpreterDomain domain, HotInstance instance) => new Adaptor(instance);

    public sealed class Adaptor(HotInstance instance) : Pet, IHotAdaptor
    {
        private static readonly AdaptorMethod s_name = new("Name", 0);
        public HotInstance? Instance { get; } = instance;
        /// <summary>
        /// A hot class that leaves Name alone still reports "pet" through the base call.
        /// </summary>
        public override string Name() => s_name.TryInvoke(Instance, out string r) ? r : base.Name();
    }
}
