/*
 * Checks how ClassBind data on scene objects becomes live hot instances: values are converted and
 * set, references resolved, constructors and Awake run in order, and failures logged and skipped.
 * Each test starts a HotWorld on BindingSources.Classes, brings in ClassBind data through a scene
 * or AddComponent, and lets ClassBindMgr or BindSelf bind it. Results are read from the instances
 * behind the IHotAdaptor components, from the trace the hot code writes, and from the error and
 * warning logs.
 */
using Ordane.Core;
using Ordane.Engine;
using Ordane.Interpreter;
using Ordane.Interpreter.Interop;

namespace Ordane.Tests.Binding;

/// <summary>
/// HotWorld sets the static InitOrdane.Appdomain and clears it on Dispose, so these tests sit in a
/// shared collection, whose tests xUnit runs one after another.
/// </summary>
[Collection(FrameworkCollection.Name)]
public sealed class ClassBindTests : IDisposable
{
    private const string Prefix = "<color=#db4259>[Ordane Error]</color> ";
    private readonly HotWorld _w = new(BindingSources.Classes);

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Reads from the build output folder, so a fixture must be copied there by the build or the
    /// test fails on a missing file.
    /// </summary>
    private static string Fixture(string name) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Binding", "Fixtures", name));

    /// <summary>
    /// Single makes the lookup strict: it throws unless exactly one adaptor on the object holds an
    /// instance of that full type name, so a class bound twice fails here as well.
    /// </summary>
    private static HotInstance Hot(string objectName, string typeName) =>
        GameObject.Find(objectName)!.GetComponents<IHotAdaptor>().Select(a => a.Instance!).Single(i => i.Type.FullName == typeName);

    private static IHotAdaptor Adaptor(string objectName, string typeName) =>
        GameObject.Find(objectName)!.GetComponents<IHotAdaptor>().Single(a => a.Instance!.Type.FullName == typeName);

    [Fact]
    public void ASceneLoadedAfterBootBindsEveryFieldTypeAndReportsWhatItCannot()
    {
        // The manager exists before the scene is loaded, so the load alone sets off the binding
        // pass.
        ClassBindMgr.Instantiate();

        // Scene numbers are stored text: a player whose culture writes "2,5" still reads "2.5" as 2.5.
        System.Globalization.CultureInfo culture = System.Globalization.CultureInfo.CurrentCulture;
        // In German the point separates groups of digits, so a conversion in the current culture
        // would reject "2.5" or read it as 25.
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo("de-DE");
        try
        {
            HotWorld.LoadScene(Fixture("Bound.scene.json"), "Bound.scene.json");
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
        ClassBind heroBind = GameObject.Find("Hero")!.GetComponent<ClassBind>()!;
        // The field list is fetched before the frames below run, because the ClassBind component
        // is gone after them.
        FieldList heroFields = heroBind.scriptsToBind[0]!.fields;

        HotInstance hero = Hot("Hero", "HotUpdateScripts.Hero");
        HotInstance weapon = Hot("Armory", "HotUpdateScripts.Weapon");
        Assert.Equal(12, hero["hp"]);
        Assert.Equal(2.5f, hero.ReflectionType.GetProperty("Speed")!.GetValue(hero));
        Assert.Equal(0.125, hero["ratio"]);
        // The text 12.5 does not convert to an int, so level keeps the -1 of its initialiser; the
        // matching error is checked further down.
        Assert.Equal(-1, hero["level"]);
        Assert.Equal("勇者", hero["title"]);
        Assert.Equal(true, hero["alive"]);
        Assert.Equal(false, hero["flying"]);
        Assert.Equal("true", heroFields[5].value);
        Assert.Same(GameObject.Find("Hero"), hero["self"]);
        Assert.Equal("Button", ((GameObject)hero["button"]!).name);
        // Button is inactive, yet the reference to it was resolved.
        Assert.False(((GameObject)hero["button"]!).activeSelf);
        Assert.Null(hero["lost"]);
        Assert.Same(weapon, hero["weapon"]);
        Assert.Equal("Armory", heroFields[10].value);
        Assert.Same(GameObject.Find("Armory")!.transform, hero["body"]);
        Assert.Null(hero["icon"]);
        Assert.Equal(7, weapon["damage"]);
        Assert.Equal(3, Hot("Hero", "Bare")["v"]);

        HotInstance plain = Hot("Armory", "HotUpdateScripts.Plain");
        // Plain is no MonoBehaviour but is still reached through an adaptor; made is 1 only if its
        // constructor ran.
        Assert.Equal((-4, 1), ((int)plain["n"]!, (int)plain["made"]!));

        // Every value of the pass is set before any Awake runs, and the constructor ran once, after wiring.
        Assert.Equal(["Hero.Awake hp=12 weapon=7 ctor=1", "Bare.Awake 3", "Weapon.Awake 7", "Unbound.Awake"], _w.Trace);

        string[] errors = [.. _w.Errors];
        // The middle of the message holds the conversion failure's own text, which is not pinned
        // here, so only the start and the end are compared.
        Assert.Contains(errors, e => e.StartsWith(Prefix + "自动绑定Hero出错：HotUpdateScripts.Hero.level获取值12.5出错：", StringComparison.Ordinal) && e.EndsWith("，已跳过", StringComparison.Ordinal));
        Assert.Contains(Prefix + "自动绑定Hero出错：Missing/Child对象被隐藏或不存在，无法获取，已跳过", errors);
        Assert.Contains(Prefix + "自动绑定Hero出错：HotUpdateScripts.NotThere不存在，已跳过", errors);
        Assert.Contains(errors, e => e.StartsWith(Prefix + "自动绑定Hero出错：HotUpdateScripts.Hero.nothing获取值1出错：", StringComparison.Ordinal));
        Assert.Contains(Prefix + "自动绑定Armory出错：HotUpdateScripts.Unbound没有成功绑定数据，自动激活成功，但可能会抛出空异常！", errors);
        Assert.Contains(errors, e => e.StartsWith(Prefix + "自动绑定Armory出错：HotUpdateScripts.Unbound.count获取值many出错：", StringComparison.Ordinal));
        // The six checks above match six different messages, so a count of exactly six rules out
        // any further binding error.
        Assert.Equal(6, errors.Count(e => e.Contains("自动绑定", StringComparison.Ordinal)));

        // activeAfter false: the adaptor stays disabled, Awake never runs; the ClassBind goes all the same.
        var idle = (Behaviour)Adaptor("Hero", "Game.Sub.Idle");
        // Two frames pass so that a late Awake would show up in the trace.
        _w.Frames(2);
        Assert.False(idle.enabled);
        Assert.DoesNotContain("Idle.Awake", _w.Trace);
        Assert.Null(GameObject.Find("Hero")!.GetComponent<ClassBind>());
        Assert.Null(GameObject.Find("Armory")!.GetComponent<ClassBind>());
        Assert.True(((Behaviour)Adaptor("Hero", "HotUpdateScripts.Hero")).enabled);
    }

    [Fact]
    public void ASceneLoadedAdditivelyGetsItsOwnPassOverTheLoadedScenes()
    {
        // This scene is loaded before the manager exists, so its damage of 1 can only come from a
        // pass that Instantiate causes over scenes already loaded.
        HotWorld.LoadScene(OneBind("First", "Weapon", "damage", "1"), "First.scene.json");
        ClassBindMgr.Instantiate();
        // The repeated call must neither add a second manager nor bind again: the trace below
        // holds "Weapon.Awake 1" just once.
        ClassBindMgr.Instantiate();
        Assert.Single(EngineObject.FindObjectsOfType<ClassBindMgr>());
        Assert.Equal(1, Hot("First", "HotUpdateScripts.Weapon")["damage"]);

        HotWorld.LoadScene(OneBind("Second", "Weapon", "damage", "2"), "Second.scene.json", LoadSceneMode.Additive);
        Assert.Equal(2, Hot("Second", "HotUpdateScripts.Weapon")["damage"]);
        Assert.Equal(["Weapon.Awake 1", "Weapon.Awake 2"], _w.Trace);
        Assert.Equal(["First", "Second"], ClassBindMgr.LoadedScenes.Select(s => s.name));
        _w.Frames(1);

        // Only the first pass's Awake: the first scene's ClassBind is gone and is not bound again.
        HotWorld.LoadScene(OneBind("Third", "Weapon", "damage", "3"), "Third.scene.json", LoadSceneMode.Additive);
        Assert.Equal(["Weapon.Awake 1", "Weapon.Awake 2", "Weapon.Awake 3"], _w.Trace);
        Assert.Single(GameObject.Find("First")!.GetComponents<IHotAdaptor>());
    }

    [Fact]
    public void AClassDerivedFromAHotBehaviourWarnsAndRunsItsConstructorAfterWiring()
    {
        ClassBindMgr.Instantiate();
        var go = new GameObject("Smith");
        ClassBind cb = go.AddComponent<ClassBind>();
        // The null entry checks that a gap in the array is stepped over. No namespace is given,
        // and "Sword" still resolves to the class in HotUpdateScripts.
        cb.scriptsToBind = [new ClassData { className = "Sword" }, null];
        cb.BindSelf();
        Assert.Contains(_w.Warnings, w => w.EndsWith(ClassBind.NewKeywordWarning, StringComparison.Ordinal));
        // Sword inherits its Awake from Weapon, and no damage was bound, hence the 0.
        Assert.Equal(["Sword.ctor", "Weapon.Awake 0"], _w.Trace);
        Assert.True(cb.scriptsToBind[0]!.Activated);
    }

    /// <summary>
    /// All three classes of the chain sit on one object. Asking for Game.Sub.Foo yields Foo itself
    /// and FooChild, whose direct base it is, but not FooGrandChild, which is two steps away.
    /// </summary>
    [Fact]
    public void GetHotComponentMatchesNamesAndTypesUpToTheDirectBaseOnly()
    {
        ClassBindMgr.Instantiate();
        var go = new GameObject("Foos");
        ClassBind cb = go.AddComponent<ClassBind>();
        cb.scriptsToBind = [.. new[] { "Foo", "FooChild", "FooGrandChild" }.Select(n => new ClassData { classNamespace = "Game.Sub", className = n })];
        ClassBindMgr.DoBind(cb);
        string Names(object[] found) => string.Join(",", found.Cast<HotInstance>().Select(i => i.Type.Name));

        Assert.Equal("Foo,FooChild", Names(Tools.GetHotComponent(go, "Game.Sub.Foo")));
        // A short name matches just the instance's own class: "Foo" does not bring in FooChild, as
        // the full name does.
        Assert.Equal("Foo", Names(Tools.GetHotComponent(go, "Foo")));
        Assert.Equal("FooGrandChild", Names(Tools.GetHotComponent(go, "FooGrandChild")));
        Assert.Equal("", Names(Tools.GetHotComponent(go, "Bar")));
        Type foo = _w.Domain.GetHotType("Game.Sub.Foo")!.ReflectionType;
        Assert.Equal("Foo,FooChild", Names(Tools.GetHotComponent(go, foo)));
        Assert.Equal("Foo,FooChild", Names(Tools.GetHotComponent(go.GetComponents<IHotAdaptor>(), foo)));

        var parent = new GameObject("Parent");
        go.transform.SetParent(parent.transform);
        // Deactivating the child shows that the search from the parent also covers inactive
        // objects.
        go.SetActive(false);
        Assert.Equal("Foo,FooChild", Names(Tools.GetHotComponentInChildren(parent, "Game.Sub.Foo")));

        var middle = (HotInstance)Tools.GetHotComponent(go, "FooChild")[0];
        Assert.Same(go, Tools.GetSceneObject(middle));
        Assert.Same(go, Tools.GetSceneObject(go.transform));
        Assert.Null(Tools.GetSceneObject(5));
        // Destroying one instance must take away its own adaptor and leave those of its base and
        // derived classes; the frame that follows lets the removal take effect.
        Tools.DestroyHotComponent(go, middle);
        _w.Frames(1);
        Assert.Equal("Foo,FooGrandChild", Names(Tools.GetHotComponentInChildren(parent, "")[..0].Concat(go.GetComponents<IHotAdaptor>().Select(a => (object)a.Instance!)).ToArray()));
    }

    /// <summary>
    /// The object name doubles as the scene name, which the check on LoadedScenes relies on.
    /// Arguments go into the JSON unescaped, so they must hold no quotes or backslashes. With $$
    /// only doubled braces are holes, and the JSON's single braces stay literal.
    /// </summary>
    private static string OneBind(string objectName, string className, string field, string value) => $$"""
        { "format": "ordane.scene", "version": 1, "name": "{{objectName}}", "objects": [ { "id": 1, "name": "{{objectName}}", "components": [
          { "id": 2, "type": "Ordane.Core.ClassBind", "fields": { "scriptsToBind": [
            { "className": "{{className}}", "fields": { "items": [ { "fieldType": 0, "fieldName": "{{field}}", "value": "{{value}}" } ] } } ] } } ] } ] }
        """;
}
