/*
 * Checks the engine calls that hot code makes on components, messages, cloning, logging and
 * nullable values, where the framework redirects them so that they work on hot classes. Each test
 * calls a static method of HotUpdateScripts.Scenarios through Run, so the call under test is made
 * by interpreted code and not by the test. Outcomes are then read on the host side, through
 * adaptors, HotInstance fields, the trace list and the log.
 */
using Ordane.Core;
using Ordane.Engine;
using Ordane.Helper;
using Ordane.Interpreter;
using Ordane.Interpreter.Interop;

namespace Ordane.Tests.Binding;

[Collection(FrameworkCollection.Name)]
public sealed class ComponentRedirectionTests : IDisposable
{
    private readonly HotWorld _w = new(RedirectionSources.Game);

    public void Dispose() => _w.Dispose();

    private object? Run(string method, params object?[] args) => _w.Run("HotUpdateScripts.Scenarios", method, args);

    /// <summary>
    /// The label is written after AddGreeter returns, so on an active object Awake and the
    /// constructor have already run without it.
    /// </summary>
    private HotInstance AddGreeter(GameObject go, string label)
    {
        var greeter = (HotInstance)Run("AddGreeter", go)!;
        greeter["label"] = label;
        return greeter;
    }

    [Fact]
    public void AddComponentOfAHotBehaviourAttachesItThroughTheGenericAdaptorAndAwakesItBeforeItsConstructor()
    {
        ClassBindMgr.Instantiate();
        var go = new GameObject("Host");
        var greeter = (HotInstance)Run("AddGreeter", go)!;
        var adaptor = go.GetComponent<BehaviourAdapter.Adaptor>()!;
        Assert.Same(greeter, adaptor.Instance);
        Assert.Same(adaptor, greeter.HostLink);
        // AddComponent runs Awake before the constructor, the reverse of ClassBind, where the
        // constructor comes first.
        Assert.Equal(["Greeter.Awake Host", "Greeter.ctor"], _w.Trace);

        // On an inactive object Awake waits until the object is active.
        var sleeping = new GameObject("Sleeping");
        sleeping.SetActive(false);
        Run("AddGreeter", sleeping);
        _w.Frames(3);
        Assert.DoesNotContain("Greeter.Awake Sleeping", _w.Trace);
        sleeping.SetActive(true);
        _w.Frames(3);
        Assert.Contains("Greeter.Awake Sleeping", _w.Trace);

        var counter = (HotInstance)Run("AddCounterByType", go)!;
        Assert.Equal("HotUpdateScripts.Counter", counter.Type.FullName);
        Assert.Same(go, Tools.GetSceneObject(counter));
    }

    /// <summary>
    /// With two Greeters on one object, a lookup for a single component returns the one added
    /// first, by short name, full name or type. The same call by name also finds host components
    /// such as Transform, and an unknown name gives null.
    /// </summary>
    [Fact]
    public void GetComponentFindsHotAndHostComponentsByTypeAndByName()
    {
        ClassBindMgr.Instantiate();
        var go = new GameObject("Host");
        HotInstance first = AddGreeter(go, "first");
        AddGreeter(go, "second");

        Assert.Same(first, Run("ByName", go, "Greeter"));
        Assert.Same(first, Run("ByName", go, "HotUpdateScripts.Greeter"));
        Assert.Same(go.transform, Run("ByName", go, "Transform"));
        Assert.Null(Run("ByName", go, "Nothing"));
        Assert.Same(first, Run("FirstGreeter", go.transform));
        Assert.Equal(2, Run("CountGreeters", go));
        Assert.Equal(0, Run("CountGreeters", new GameObject("Empty")));
        Assert.Equal(1, Run("CountTransforms", go.transform));
        Assert.Equal(2, Run("FindGreeters"));
    }

    [Fact]
    public void MessagesReachEachActiveHotReceiverOnceWithAndWithoutTheValue()
    {
        ClassBindMgr.Instantiate();
        var root = new GameObject("Root");
        var child = new GameObject("Child");
        var hidden = new GameObject("Hidden");
        child.transform.SetParent(root.transform);
        hidden.transform.SetParent(child.transform);
        foreach (GameObject go in (GameObject[])[root, child, hidden])
        {
            AddGreeter(go, go.name);
        }
        // Hidden is switched off only after its Greeter was added and awakened, so it misses the
        // message for being inactive and not for being unready.
        hidden.SetActive(false);
        // Drops the Awake and constructor lines, so that the exact comparison below sees message
        // lines alone.
        _w.Trace.Clear();

        Run("Broadcast", root);
        // Two active receivers and two OnHit overloads make four lines: for each object the
        // overload with the value 5 first, then the one without, and the parent before its child.
        Assert.Equal(["OnHit(5) Root", "OnHit Root", "OnHit(5) Child", "OnHit Child"], _w.Trace);
        Assert.Contains(_w.Warnings, w => w == "BroadcastMessage方法被重定向了，会尝试调用热更+本地脚本的'OnHit'方法，如果本地没对应，会报错，可忽略");

        // A hot receiver sends to its own object.
        _w.Trace.Clear();
        Run("Send", Tools.GetHotComponent(child, "Greeter")[0]);
        Assert.Equal(["OnHit Child"], _w.Trace);
    }

    [Fact]
    public void InstantiateCopiesEveryHotBehaviourOntoTheCopysAdaptors()
    {
        ClassBindMgr.Instantiate();
        var go = new GameObject("Unit");
        HotInstance greeter = AddGreeter(go, "knight");
        greeter["score"] = 3;
        var counter = (HotInstance)Run("AddCounterByType", go)!;
        counter["n"] = 9;
        // Clears earlier log lines so that the warnings counted below come from this one cloning.
        _w.Player.ClearLog();

        var copy = (GameObject)Run("Clone", go)!;
        HotInstance[] copies = [.. copy.GetComponents<IHotAdaptor>().Select(a => a.Instance!)];
        Assert.Equal(2, copies.Length);
        Assert.NotSame(greeter, copies[0]);
        Assert.Equal((3, "knight"), ((int)copies[0]["score"]!, (string)copies[0]["label"]!));
        Assert.Equal(9, copies[1]["n"]);
        // Each copied instance must link to an adaptor on the new object; a link kept from the
        // source would make the copy act on the wrong GameObject.
        Assert.All(copies, c => Assert.Same(copy, ((Component)c.HostLink!).gameObject));
        // One warning is expected for each hot behaviour copied, here the Greeter and the Counter.
        Assert.Equal(2, _w.Warnings.Count(w => w.EndsWith(RegisterCLRMethodRedirectionHelper.CopyWarning, StringComparison.Ordinal)));
        Assert.Contains($"Greeter.Awake {copy.name}", _w.Trace);

        // A copy of an object that carries only ClassBind data (a prefab's) is bound at once; the template stays as it is.
        var template = new GameObject("Template");
        ClassBind bind = template.AddComponent<ClassBind>();
        bind.scriptsToBind = [new ClassData { className = "Greeter", fields = { new ClassField { fieldType = FieldType.String, fieldName = "label", value = "tpl" } } }];
        var fromTemplate = (GameObject)Run("Clone", template)!;
        Assert.Equal("tpl", fromTemplate.GetComponent<IHotAdaptor>()!.Instance!["label"]);
        // The template's ClassBind was never bound, so it must still carry no adaptor after its
        // copy was bound.
        Assert.Null(template.GetComponent<IHotAdaptor>());

        // Cloning a hot behaviour returns the copy's instance of the same class.
        var copied = (HotInstance)Run("CloneGreeter", greeter)!;
        Assert.Equal("knight", copied["label"]);
        Assert.NotSame(go, Tools.GetSceneObject(copied));
    }

    [Fact]
    public void LogLinesFromHotCodeCarryTheInterpretedStackTrace()
    {
        Run("Say", "hello");
        string line = _w.Player.Lines(LogType.Log).Single(l => l.StartsWith("hello", StringComparison.Ordinal));
        Assert.StartsWith("hello" + RegisterCLRMethodRedirectionHelper.StackTraceSeparator, line, StringComparison.Ordinal);
        string trace = line[("hello" + RegisterCLRMethodRedirectionHelper.StackTraceSeparator).Length..];
        // File name and line number depend on the PDB that HotWorld loads beside the DLL. The
        // pattern leaves arguments, offset and line number open, so edits to the hot source do not
        // break it.
        Assert.Matches(@"HotUpdateScripts\.Scenarios::Say\(.*\) \[IL_[0-9a-f]{4}\] in .*Hot\.cs:line \d+", trace);

        // A bare null would be taken as the whole params array, so it is wrapped to pass one null
        // argument. The warning then has no text between its prefix and the separator.
        Run("Warn", new object[] { null! });
        Assert.Contains(_w.Warnings, w => w.StartsWith("<color=#ffa673>[Ordane Warnning]</color> " + RegisterCLRMethodRedirectionHelper.StackTraceSeparator, StringComparison.Ordinal));
    }

    [Fact]
    public void NullableValuesGiveTheirValueOrTheDefault()
    {
        Assert.Equal(true, Run("Flag", true));
        Assert.Equal(false, Run("Flag", new object?[] { null }));
        // The largest ulong lies above long.MaxValue, so it comes back intact only if all 64 bits
        // are kept and read as unsigned.
        Assert.Equal(ulong.MaxValue, Run("Big", ulong.MaxValue));
        Assert.Equal(0UL, Run("Big", new object?[] { null }));
    }
}
