/*
 * Checks the Type, FieldInfo, PropertyInfo and MethodInfo views that the interpreter gives for hot
 * types against what ordinary reflection answers. One fixture source is compiled once and cached,
 * and each test loads it into a domain of its own, so hot statics start fresh per test. Views are
 * fetched by full name from the domain's loaded type table and then queried, read, written or
 * invoked. Two tests also run the fixture natively and use that output as the expected value,
 * while the others state their expectations directly.
 */
using System.Reflection;

using Ordane.Interpreter.Interop;
using Ordane.Interpreter.Reflection;
using Ordane.Interpreter.Tests.Harness;
using Ordane.Interpreter.Tests.Hosting.HostSide;

namespace Ordane.Interpreter.Tests.Hosting;

/// <summary>The reflection views answer the lookups a host framework makes over hot types.</summary>
public sealed class ReflectionTests
{
    /// <summary>
    /// Many expectations below are tied to this text: the declaration order of the members of Unit
    /// and Hero, the initial values, and the mix of public, private and static members. Adding or
    /// moving a member here can change the expected lists in several tests.
    /// </summary>
    private const string Source = """
        using System;
        using Ordane.Interpreter.Tests.Hosting.HostSide;

        namespace Game
        {
            public interface IHasLevel { int Level { get; } }

            [Note("base", Rarity.Rare, typeof(string), new[] { 1, 2 }, Weight = 5, Field = "f")]
            public class Unit : IHasLevel, IScorer
            {
                public int Hp = 10;
                private string _secret = "s";
                protected int Guarded = 1;
                public static int Count = 2;
                private static string s_hidden = "h";
                public Unit() { Count++; }
                public Unit(int hp, string secret = "given") { Hp = hp; _secret = secret; }
                public int Level { get; set; } = 1;
                private string Secret => _secret;
                public static string Motto { get; set; } = "onward";
                public virtual string Name() => "unit";
                public string Name(string prefix) => prefix + Name();
                public int Score(string word) => word.Length + Hp;
                private int Hidden() => 7;
                public static int Twice(int x) => x * 2;
                public string Peek() => _secret + s_hidden;
            }

            [Note("hero", Rarity.Epic, null, null)]
            [Tag(Label = "tagged")]
            public class Hero : Unit
            {
                public string Title = "sir";
                public override string Name() => "hero";
                public Type Self() => GetType();
                public class Gear { }

                public static string AttributeNames(bool inherit) => string.Join(",", System.Linq.Enumerable.Select(typeof(Hero).GetCustomAttributes(inherit), a => a.GetType().Name));
            }

            public class TagAttribute : Attribute { public string Label = ""; }

            public enum Grade { Low = 1, High = 5 }

            public struct Spot
            {
                public int X;
                public const int Max = 9;
                public override string ToString() => "spot " + X;
            }

            public static class Listing
            {
                private static string Names(System.Collections.Generic.IEnumerable<System.Reflection.MemberInfo> members)
                    => string.Join(",", System.Linq.Enumerable.OrderBy(System.Linq.Enumerable.Select(members, m => m.Name), n => n, StringComparer.Ordinal));

                // What hot code's own reflection lists, type by type and flag set by flag set.
                public static string All()
                {
                    var flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
                    var sets = new[]
                    {
                        System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance,
                        System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static,
                        flags,
                        flags | System.Reflection.BindingFlags.DeclaredOnly,
                        flags | System.Reflection.BindingFlags.FlattenHierarchy,
                    };
                    var text = new System.Text.StringBuilder();
                    foreach (var t in new[] { typeof(Unit), typeof(Hero), typeof(IHasLevel), typeof(Spot) })
                        foreach (var f in sets)
                            text.Append(t.Name).Append(' ').Append((int)f).Append(" F:").Append(Names(t.GetFields(f)))
                                .Append(" P:").Append(Names(t.GetProperties(f))).Append(" M:").Append(Names(t.GetMethods(f)))
                                .Append(" C:").Append(t.GetConstructors(f).Length).Append('\n');
                    text.Append(typeof(Grade).GetField("High")!.GetValue(null)).Append(' ').Append(typeof(Spot).GetField("Max")!.GetValue(null));
                    return text.ToString();
                }
            }

            // Derives from a host class that is its own adaptor: the host adds a component of
            // that class and sets its instance and appdomain fields through the reported fields.
            public class Bound : BoundComponent
            {
                public int Own = 4;
                public override string Kind => "bound " + HostName();
            }
        }
        """;

    /// <summary>
    /// Evaluated on each use, but the cache returns the same compiled program, so the native and
    /// interpreted runs compare identical images.
    /// </summary>
    private static CompiledProgram Program => HostedPrograms.Compile("ReflectionFixture", Source);

    /// <summary>
    /// A new domain per call matters because the tests change hot statics such as Count, Motto and
    /// s_hidden.
    /// </summary>
    private static InterpreterDomain Load() => HostedPrograms.Load(Program);

    /// <summary>
    /// The key is the reflection full name, so a nested type is written with a plus sign, as in
    /// Game.Hero+Gear.
    /// </summary>
    private static Type View(InterpreterDomain d, string name) => d.LoadedTypes[name];

    /// <summary>
    /// Leaves out DeclaredOnly and FlattenHierarchy on purpose of the lookups below, which add one
    /// or the other to show how inherited members come and go.
    /// </summary>
    private const BindingFlags All = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>
    /// Identity matters here, not just equal names: the table, the instance and hot code's
    /// GetType() must hand out one view object per type. Host types in the same table are the real
    /// runtime types, with no wrapper around them.
    /// </summary>
    [Fact]
    public void TheLoadedTypeTableHoldsHotViewsAndTheHostTypesTheAssemblyUses()
    {
        var d = Load();
        var hero = Assert.IsType<HotTypeInfo>(d.LoadedTypes["Game.Hero"]);
        Assert.Same(d.GetHotType("Game.Hero"), hero.HotType);
        Assert.IsType<HotTypeInfo>(d.LoadedTypes["Game.Hero+Gear"]);
        Assert.Same(typeof(BoundComponent), d.LoadedTypes[typeof(BoundComponent).FullName!]);
        Assert.Same(typeof(Attribute), d.LoadedTypes["System.Attribute"]);

        // The view host code reflects over is the Type hot code gets from GetType().
        var instance = d.CreateInstance("Game.Hero", runConstructor: true);
        Assert.Same(hero, d.Invoke("Game.Hero", "Self", instance));
        Assert.Same(hero, instance.ReflectionType);
    }

    /// <summary>
    /// Listing.All writes one line for each of four types under five flag sets, then a last line
    /// with two constant values, which makes 21 lines. The native run supplies the expected text,
    /// so the comparison follows the runtime the tests run on.
    /// </summary>
    [Fact]
    public void HotCodesOwnMemberListingsMatchTheJit()
    {
        var native = (string)HostedPrograms.RunNative(Program, "Game.Listing", "All")!;
        var interpreted = (string?)Load().Invoke("Game.Listing", "All", null);

        // Line by line, so a difference names the type and the flags.
        var want = native.Split('\n');
        // A null result becomes an empty array, so the failure shows as a missing first line and
        // not as a null reference.
        var got = interpreted?.Split('\n') ?? [];
        // The loop walks the native lines, so surplus interpreted lines would go unnoticed without
        // the length check after it.
        for (int i = 0; i < want.Length; i++) Assert.Equal(want[i], i < got.Length ? got[i] : "<missing>");
        Assert.Equal(want.Length, got.Length);
        // A derived class lists its own and inherited public members, System.Object's included, overrides once.
        var hero = want.First(l => l.StartsWith("Hero 20 ", StringComparison.Ordinal));
        // The 20 is Public (16) plus Instance (4). Names are sorted ordinally, so Equals leads the
        // methods. Name appears twice because Hero's override counts once and the inherited
        // overload with a prefix counts once.
        Assert.StartsWith("Hero 20 F:Hp,Title P:Level M:Equals,", hero);
        Assert.Contains(",GetType,Name,Name,Peek,Score,Self,", hero);
        // The enum constant comes back as a boxed Grade and so prints as High, not 5. The const
        // Max prints as 9, and no newline follows it.
        Assert.EndsWith("\nHigh 9", native);
    }

    [Fact]
    public void NamesBaseTypesSubclassingAndInterfaces()
    {
        var d = Load();
        var unit = View(d, "Game.Unit");
        var hero = View(d, "Game.Hero");
        var bound = View(d, "Game.Bound");

        Assert.Equal(("Hero", "Game.Hero", "Game"), (hero.Name, hero.FullName, hero.Namespace));
        Assert.Equal("Game.Hero+Gear", View(d, "Game.Hero+Gear").FullName);
        Assert.Same(unit, hero.BaseType);
        Assert.Same(typeof(object), unit.BaseType);
        // The base of a hot class that derives from a host class is a wrapper around the host
        // type, whereas a hot class with no declared base reports typeof(object) itself. Code that
        // compares BaseType by reference with a host type therefore gets false here, and has to
        // use WrappedType or the wrapper's Equals.
        var wrapper = Assert.IsType<HostTypeWrapper>(bound.BaseType);
        Assert.Same(typeof(BoundComponent), wrapper.WrappedType);
        Assert.Equal(typeof(BoundComponent).FullName, wrapper.FullName);
        Assert.True(wrapper.Equals(typeof(BoundComponent)));

        Assert.True(hero.IsSubclassOf(unit));
        // Subclassing is strict, so a type is not a subclass of itself.
        Assert.False(hero.IsSubclassOf(hero));
        Assert.False(unit.IsSubclassOf(hero));
        Assert.True(bound.IsSubclassOf(typeof(BoundComponent)));
        // The wrapper and the host type it wraps must give the same answer, because a caller may
        // hold either one.
        Assert.True(bound.IsSubclassOf(wrapper));
        Assert.True(bound.IsSubclassOf(typeof(object)));
        Assert.False(hero.IsSubclassOf(typeof(BoundComponent)));
        // IsAssignableFrom reads the other way round from IsSubclassOf: the base is the receiver
        // and the derived type the argument.
        Assert.True(unit.IsAssignableFrom(hero));
        Assert.False(hero.IsAssignableFrom(unit));

        // Hero declares no interface itself. Both the hot IHasLevel and the host IScorer reach it
        // through Unit, and Bound gets IHotAdaptor from its host base.
        var interfaces = hero.GetInterfaces();
        Assert.Contains(View(d, "Game.IHasLevel"), interfaces);
        Assert.Contains(typeof(IScorer), interfaces);
        Assert.Contains(typeof(IHotAdaptor), bound.GetInterfaces());
    }

    [Fact]
    public void FieldLookupsCoverInstanceAndStaticPublicAndNonPublicAndTheHostBase()
    {
        var d = Load();
        var hero = View(d, "Game.Hero");
        var unit = View(d, "Game.Unit");

        // The filter on '<' drops compiler-generated backing fields, such as the one behind Level.
        // The sequence comparison also fixes the order, which is declaration order.
        Assert.Equal(["Hp", "_secret", "Guarded", "Count", "s_hidden"], unit.GetFields(All).Select(f => f.Name).Where(n => !n.Contains('<')));
        // Inherited: not the base's private fields, statics only when flattened.
        Assert.Equal(["Title", "Hp", "Guarded"], hero.GetFields(All).Select(f => f.Name).Where(n => !n.Contains('<')));
        // Flattening brings in Count, a public static of the base, but not s_hidden, which is
        // private to Unit.
        Assert.Equal(["Title", "Hp", "Guarded", "Count"], hero.GetFields(All | BindingFlags.FlattenHierarchy).Select(f => f.Name).Where(n => !n.Contains('<')));
        // DeclaredOnly stops at Hero itself, so even the public Hp of the base is gone.
        Assert.Equal(["Title"], hero.GetFields(All | BindingFlags.DeclaredOnly).Select(f => f.Name).Where(n => !n.Contains('<')));
        // Without flags the lookup covers public members, and the inherited static Count stays out
        // because nothing asked to flatten.
        Assert.Equal(["Title", "Hp"], hero.GetFields().Select(f => f.Name));
        Assert.Null(unit.GetField("_secret"));
        Assert.NotNull(unit.GetField("_secret", All));
        Assert.Same(typeof(int), unit.GetField("Hp")!.FieldType);

        // A hot class deriving from a host class reports the host base's fields too, with their host types.
        var bound = View(d, "Game.Bound");
        // The private appdomain field of the host base must be listed here, although a private
        // field of a hot base such as _secret is not listed on Hero. A host framework finds the
        // field by name on the hot type, so dropping it would leave the component without its
        // domain.
        var fields = bound.GetFields(All);
        var instanceField = fields.First(f => f.Name == "instance");
        var domainField = fields.First(f => f.Name == "appdomain");
        Assert.Same(typeof(HotInstance), instanceField.FieldType);
        Assert.Same(typeof(InterpreterDomain), domainField.FieldType);
        Assert.Contains(fields, f => f.Name == "Own");
        Assert.Contains(fields, f => f.Name == "hostLevel");
        // Created is a public static of the host base and follows the same rule as Count: it is
        // listed when the lookup flattens, and not otherwise.
        Assert.DoesNotContain(fields, f => f.Name == "Created");
        Assert.Contains(bound.GetFields(All | BindingFlags.FlattenHierarchy), f => f.Name == "Created");

        // The host sets them on the component it made for the hot instance, then links the two.
        var hot = d.CreateInstance("Game.Bound", runConstructor: false);
        // Skipping the constructor leaves the instance with no host object, which gives the test
        // room to attach its own component before hot code runs.
        Assert.Null(hot.HostLink);
        var component = new BoundComponent();
        // The target here is the host component itself, not a hot instance. The reported field has
        // to accept both kinds of target, since hostLevel is read further down through the hot
        // instance.
        instanceField.SetValue(component, hot);
        domainField.SetValue(component, d);
        hot.HostLink = component;
        Assert.Same(hot, component.Instance);
        Assert.Same(d, component.Domain);
        // Runs the hot constructor on the existing instance after the link is in place. Own's
        // initializer is part of that constructor, which is why the field reads 4 afterwards.
        HotTypeInfo.Of(hot.Type).GetConstructor(Type.EmptyTypes)!.Invoke(hot, null);
        Assert.Equal(4, bound.GetField("Own")!.GetValue(hot));
        // Inherited host members of a hot instance act on its host link.
        Assert.Equal(3, bound.GetField("hostLevel", All)!.GetValue(hot));
        bound.GetField("hostLevel", All)!.SetValue(hot, 9);
        // The write of 9 went to the linked component, so HostName gives "bound:9". The hot
        // override of Kind puts "bound " before it, which shows that interpreted and host code see
        // the same hostLevel.
        Assert.Equal("bound bound:9", bound.GetProperty("Kind")!.GetValue(hot));
        Assert.Equal("bound:9", bound.GetMethod("HostName")!.Invoke(hot, null));
    }

    [Fact]
    public void ValuesAreReadAndWrittenOnInstancesAndStatics()
    {
        var d = Load();
        var unit = View(d, "Game.Unit");
        var a = d.CreateInstance("Game.Unit", runConstructor: true);
        var b = d.CreateInstance("Game.Hero", runConstructor: true);

        unit.GetField("Hp")!.SetValue(a, 42);
        // The private field is found on the Unit view and written on a Hero, so a base view has to
        // work on instances of derived types.
        unit.GetField("_secret", All)!.SetValue(b, "x");
        Assert.Equal(42, a.GetFieldValue("Hp"));
        // Peek joins the instance's _secret, now "x", with the static s_hidden, still "h". The
        // later check gives "xH" once the static is changed.
        Assert.Equal("xh", d.Invoke("Game.Unit", "Peek", b));
        // The 42 was written to the other instance, so this one still holds the 10 from its
        // initializer.
        Assert.Equal(10, unit.GetField("Hp")!.GetValue(b));

        var level = unit.GetProperty("Level")!;
        level.SetValue(b, 8);
        Assert.Equal(8, level.GetValue(b));
        // Calling the accessor by its method name shows that the property view wrote the state
        // that hot code reads.
        Assert.Equal(8, d.Invoke("Game.Unit", "get_Level", b));
        Assert.Equal("x", unit.GetProperty("Secret", All)!.GetValue(b));
        // Secret has an expression body and no setter.
        Assert.False(unit.GetProperty("Secret", All)!.CanWrite);

        // 2 from its initializer, then one per constructed Unit (a Hero is one too).
        Assert.Equal(4, unit.GetField("Count")!.GetValue(null));
        unit.GetField("s_hidden", All)!.SetValue(null, "H");
        unit.GetProperty("Motto")!.SetValue(null, "rest");
        Assert.Equal("xH", d.Invoke("Game.Unit", "Peek", b));
        Assert.Equal("rest", unit.GetProperty("Motto")!.GetValue(null));

        // The instance's own API agrees with the views.
        a["Hp"] = 5;
        Assert.Equal(5, unit.GetField("Hp")!.GetValue(a));
        // A position in FieldNames is the index that GetFieldValue takes, so the lookup by name
        // and the one by number must reach the same field.
        Assert.Equal(5, a.GetFieldValue(d.GetHotType("Game.Unit")!.FieldNames.ToList().IndexOf("Hp")));

        // A value of the wrong type is refused without conversion, and the message names the type
        // that was passed.
        var wrongType = Assert.Throws<ArgumentException>(() => unit.GetField("Hp")!.SetValue(a, "ten"));
        Assert.Contains("System.String", wrongType.Message);
        Assert.Throws<MissingFieldException>(() => a.GetFieldValue("Nope"));
        // An unknown name and an index out of range fail with different exception types, which
        // callers can tell apart.
        Assert.Throws<ArgumentOutOfRangeException>(() => a.GetFieldValue(99));
        var other = d.CreateInstance("Game.Bound", runConstructor: false);
        // Bound is not derived from Unit, so reading Hp from it must be refused and not answered
        // from whatever field lies at that position.
        Assert.Throws<ArgumentException>(() => unit.GetField("Hp")!.GetValue(other));
    }

    [Fact]
    public void MethodsAndConstructorsInvokeWithTheirParameters()
    {
        var d = Load();
        var unit = View(d, "Game.Unit");
        var hero = View(d, "Game.Hero");
        var h = d.CreateInstance("Game.Hero", runConstructor: true);

        // A virtual method looked up on the base runs the override, as MethodInfo.Invoke does.
        Assert.Equal("hero", unit.GetMethod("Name", Type.EmptyTypes)!.Invoke(h, null));
        // The overload with a prefix is declared on Unit and calls Name() inside, which dispatches
        // to Hero's override and gives ">hero".
        Assert.Equal(">hero", unit.GetMethod("Name", [typeof(string)])!.Invoke(h, [">"]));
        // Unit declares two methods called Name, so a lookup without parameter types cannot choose
        // between them.
        Assert.Throws<AmbiguousMatchException>(() => unit.GetMethod("Name"));
        Assert.Equal(7, unit.GetMethod("Hidden", All)!.Invoke(h, null));
        // Private methods of a base are not found through the derived type, even with NonPublic,
        // though the same method is found and run through the Unit view above.
        Assert.Null(hero.GetMethod("Hidden", All));
        Assert.Equal(6, unit.GetMethod("Twice")!.Invoke(null, [3]));
        // The word has length 1 and Hp is 10, hence 11.
        Assert.Equal(11, unit.GetMethod("Score")!.Invoke(h, ["a"]));
        // The filter on '_' removes property accessors such as get_Level. The rest stands in
        // declaration order, with both Name overloads and without the private Hidden.
        Assert.Equal(["Name", "Name", "Score", "Twice", "Peek"], unit.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly).Select(m => m.Name).Where(n => !n.Contains('_')));
        // The override hides the method it overrides.
        Assert.Single(hero.GetMethods(), m => m.Name == "Name" && m.GetParameters().Length == 0);

        var ctor = unit.GetConstructor([typeof(int), typeof(string)])!;
        var ps = ctor.GetParameters();
        // The parameter view carries the name, the type and whether a default exists. The default
        // is reported as metadata, and the call below still passes both arguments.
        Assert.Equal([("hp", typeof(int), false), ("secret", typeof(string), true)], ps.Select(p => (p.Name!, p.ParameterType, p.HasDefaultValue)));
        Assert.Equal("given", ps[1].DefaultValue);
        // Invoked without a target, a constructor creates the hot instance and returns it.
        var made = Assert.IsType<HotInstance>(ctor.Invoke([3, "c"]));
        Assert.Equal(3, made.GetFieldValue("Hp"));

        // A constructor invoked on an instance made without one runs on that instance.
        var bare = d.CreateInstance("Game.Unit", runConstructor: false);
        // Without a constructor run the field initializer has not executed, so Hp holds the
        // default of int.
        Assert.Equal(0, bare.GetFieldValue("Hp"));
        unit.GetConstructor(Type.EmptyTypes)!.Invoke(bare, null);
        Assert.Equal(10, bare.GetFieldValue("Hp"));
        Assert.Equal(2, unit.GetConstructors().Length);

        // Too few arguments and a missing target are told apart by the exception types that
        // MethodInfo.Invoke uses for them.
        Assert.Throws<TargetParameterCountException>(() => unit.GetMethod("Twice")!.Invoke(null, []));
        Assert.Throws<TargetException>(() => unit.GetMethod("Score")!.Invoke(null, ["a"]));
    }

    [Fact]
    public void CustomAttributesAreMadeFromTheHotAssemblysBlobs()
    {
        var d = Load();
        var unit = View(d, "Game.Unit");
        var hero = View(d, "Game.Hero");

        // NoteAttribute is a host class, so the result is a real host object with typed members,
        // even though its arguments were written in hot code.
        var note = Assert.IsType<NoteAttribute>(Assert.Single(unit.GetCustomAttributes(typeof(NoteAttribute), false)));
        // Text, Rarity and Type arrive as constructor arguments, while Weight is set as a named
        // property and Field as a named field.
        Assert.Equal(("base", Rarity.Rare, typeof(string), 5, "f"), (note.Text, note.Rarity, note.Type, note.Weight, note.Field));
        Assert.Equal([1, 2], note.Numbers!);
        Assert.True(unit.IsDefined(typeof(NoteAttribute), false));

        // Inherited: the derived class's own first, then the base's.
        Assert.Equal(["hero", "base"], hero.GetCustomAttributes(typeof(NoteAttribute), true).Cast<NoteAttribute>().Select(n => n.Text));
        Assert.Equal(["hero"], hero.GetCustomAttributes(typeof(NoteAttribute), false).Cast<NoteAttribute>().Select(n => n.Text));

        // A hot attribute type comes back as a hot instance of it.
        var tagType = View(d, "Game.TagAttribute");
        // Label is filled from the named argument in the fixture, which replaces the empty string
        // set by its initializer.
        var tag = Assert.IsType<HotInstance>(Assert.Single(hero.GetCustomAttributes(tagType, false)));
        Assert.Equal("tagged", tag.GetFieldValue("Label"));
        // Asking for the base class Attribute matches by assignability. The Note on Hero is a host
        // object and so falls outside OfType, which leaves the single hot Tag.
        Assert.Single(hero.GetCustomAttributes(typeof(Attribute), false).OfType<HotInstance>());

        // What hot code itself sees matches the JIT, compiler-emitted attributes included.
        foreach (bool inherit in new[] { false, true })
            Assert.Equal(HostedPrograms.RunNative(Program, "Game.Hero", "AttributeNames", inherit), d.Invoke("Game.Hero", "AttributeNames", null, inherit));
    }
}
