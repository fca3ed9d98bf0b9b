/*
 * Checks scene and prefab files from both ends: SceneWriter turns live objects into JSON text, and
 * SceneManager or SceneLoader builds objects from it again. Scenes reach the loader as text, as
 * files in the player's built-in folder that are registered as build scenes, or through a
 * provider; asset references go through a resolver. The tests cover round trips, load events and
 * timing, asynchronous loading, and the rule that a file with an error loads nothing and reports
 * the element at fault. Inventory, used throughout, logs its Awake and Start to the static
 * Recorder, which the constructor clears.
 */
namespace Ordane.Engine.Tests;

[Collection(EngineCollection.Name)]
public sealed class SceneFileTests : IDisposable
{
    private readonly TestPlayer _t = new();

    public SceneFileTests() => Recorder.Clear();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Stands in for an asset database with a dictionary that serves both directions: path to
    /// object when loading, object to path when writing.
    /// </summary>
    private sealed class Assets : IAssetResolver
    {
        public readonly Dictionary<string, EngineObject> ByPath = [];

        /// <summary>
        /// An asset of the wrong type is treated like an unknown path, so the caller gets null and
        /// never an object that doesn't fit the field.
        /// </summary>
        public EngineObject? ResolveAsset(string path, Type type) => ByPath.TryGetValue(path, out EngineObject? a) && type.IsInstanceOfType(a) ? a : null;

        /// <summary>
        /// Compares by reference, so two assets with equal contents stay apart. With no match
        /// FirstOrDefault gives an empty pair, whose key is null.
        /// </summary>
        public string? GetAssetPath(EngineObject asset) => ByPath.FirstOrDefault(p => ReferenceEquals(p.Value, asset)).Key;
    }

    /// <summary>
    /// Wraps object entries in a valid file header. The text is inserted as it stands, so several
    /// objects are passed separated by commas. The doubled dollar sign makes single braces plain
    /// JSON and {{...}} the inserted parts.
    /// </summary>
    private static string Scene(string objects, string name = "T") =>
        $$"""{ "format": "ordane.scene", "version": 1, "name": "{{name}}", "objects": [ {{objects}} ] }""";

    /// <summary>
    /// Component types are written in files by full name, so this must follow the class if it is
    /// renamed or moved.
    /// </summary>
    private const string Inv = "Ordane.Engine.Tests.Inventory";

    [Fact]
    public void SceneRoundTripsThroughItsFile()
    {
        var assets = new Assets();
        var data = new DataAsset { name = "gem", value = 3 };
        assets.ByPath["Assets/Data/gem.asset"] = data;
        // Has to be registered before writing as well as loading: the writer needs the path of the
        // gem asset, the loader needs the asset for that path.
        _t.Player.AddAssetResolver(assets);

        var root = new GameObject("root");
        root.transform.localPosition = new Vector3(1.5f, -2, 3);
        root.transform.localRotation = Quaternion.Euler(10, 20, 30);
        root.transform.localScale = new Vector3(2, 2, 2);
        Inventory inv = root.AddComponent<Inventory>();
        var child = new GameObject("child");
        child.transform.SetParent(root.transform, false);
        // Makes the child inactive, and its component is disabled further down: two separate flags
        // that both have to survive the file.
        child.SetActive(false);
        Inventory childInv = child.AddComponent<Inventory>();
        childInv.enabled = false;
        var second = new GameObject("second");
        inv.owner = "quote \" and 中文";
        inv.gold = -12;
        inv.big = long.MaxValue;
        inv.weight = 0.1f;
        // JSON has no literal for NaN, so this value tests that the writer and the reader agree on
        // another form for it.
        inv.precise = double.NaN;
        inv.flag = true;
        inv.letter = 'Z';
        inv.kind = Kind.Shield;
        inv.traits = Traits.Fast | Traits.Strong;
        inv.offset = new Vector2(1, 2);
        inv.spawn = new Vector3(3, 4, 5);
        inv.tint = new Color(0.25f, 0.5f, 0.75f, 1);
        inv.range = new Range { min = -1, max = 1 };
        inv.numbers = [5, 6];
        inv.tags = ["x", "y"];
        // The next lines point to the same child in three ways, as object, transform and
        // component, and the file has to keep them apart.
        inv.target = child;
        inv.anchor = child.transform;
        inv.friend = childInv;
        inv.data = data;
        inv.Secret = 77;
        // Puts references two lists deep, to show that ids are also resolved inside nested
        // elements and not just in top-level fields.
        inv.slots = [new Slot { label = "s", items = [new Item { count = 1, owner = second, source = childInv }] }];

        string text = SceneWriter.WriteScene(SceneManager.GetActiveScene());
        // Called outside a frame, so the load is complete on return and the old objects are
        // already destroyed.
        SceneManager.LoadScene(SceneSource.FromText(text, "roundtrip.scene.json"));
        Scene loaded = SceneManager.GetActiveScene();
        Assert.True(root == null);
        // The name comes from the file's own contents, not from the source name given to FromText.
        Assert.Equal("Untitled", loaded.name);
        Assert.Equal(["root", "second"], loaded.GetRootGameObjects().Select(g => g.name));

        GameObject r = loaded.GetRootGameObjects()[0];
        Inventory li = r.GetComponent<Inventory>()!;
        GameObject lc = r.transform.GetChild(0).gameObject;
        Assert.False(lc.activeSelf);
        Assert.False(lc.GetComponent<Inventory>()!.enabled);
        Assert.Equal("quote \" and 中文", li.owner);
        Assert.Equal(-12, li.gold);
        Assert.Equal(long.MaxValue, li.big);
        Assert.Equal(0.1f, li.weight);
        Assert.True(double.IsNaN(li.precise));
        Assert.Equal('Z', li.letter);
        Assert.Equal(Traits.Fast | Traits.Strong, li.traits);
        Assert.Equal(new Vector3(3, 4, 5), li.spawn);
        Assert.Equal(new Color(0.25f, 0.5f, 0.75f, 1), li.tint);
        Assert.Equal(77, li.Secret);
        // The references must lead to the newly loaded objects; one that still pointed to the old
        // child would fail here.
        Assert.Same(lc, li.target);
        Assert.Same(lc.transform, li.anchor);
        Assert.Same(lc.GetComponent<Inventory>(), li.friend);
        // Assets are not copied: the loaded field holds the very instance the resolver gave out.
        Assert.Same(data, li.data);
        Assert.Same(loaded.GetRootGameObjects()[1], li.slots[0].items[0].owner);
        Assert.Same(li.friend, li.slots[0].items[0].source);
        Assert.Equal(new Vector3(1.5f, -2, 3), r.transform.localPosition);
        // Compares the angle between the rotations with a small tolerance and not their
        // components, so rounding does not matter.
        Assert.True(Quaternion.Angle(Quaternion.Euler(10, 20, 30), r.transform.localRotation) < 0.01f);

        // Writing the loaded scene again must give the same text, which also covers written fields
        // that have no assertion of their own.
        Assert.Equal(text, SceneWriter.WriteScene(loaded));
    }

    [Fact]
    public void LoadsFromTheBuiltInListByNameAndIndexWithEvents()
    {
        File.WriteAllText(Path.Combine(_t.BuiltIn, "Menu.scene.json"), Scene($$"""{ "id": 1, "name": "menu", "components": [ { "type": "{{Inv}}" } ] }""", "Menu"));
        File.WriteAllText(Path.Combine(_t.BuiltIn, "Level.scene.json"), Scene("""{ "id": 1, "name": "a" }, { "id": 2, "name": "b" }""", "Level"));
        // The order of registration sets the build index: Menu gets 0 and Level 1, which the load
        // by number and the expected events use.
        _t.Player.AddBuildScene("Menu.scene.json");
        _t.Player.AddBuildScene("Level.scene.json");
        var events = new List<string>();
        SceneManager.sceneLoaded += (s, m) => events.Add($"loaded {s.name} {m} {s.buildIndex}");
        SceneManager.sceneUnloaded += s => events.Add($"unloaded {s.name}");

        var keeper = new GameObject("keeper");
        // Takes the object out of the scene that is about to be replaced, so it outlives the load
        // while doomed does not.
        EngineObject.DontDestroyOnLoad(keeper);
        var doomed = new GameObject("doomed");

        SceneManager.LoadScene("Menu");
        // Awake has run inside LoadScene, without a frame; Start follows in the next one.
        Assert.Equal(["menu.Awake"], Recorder.Events);
        Assert.True(doomed == null);
        Assert.True(keeper != null);
        _t.Frame();
        Assert.Equal(["menu.Awake", "menu.Start"], Recorder.Events);

        SceneManager.LoadScene(1, LoadSceneMode.Additive);
        // Menu and Level are counted; the kept object adds no scene to the number. An additive
        // load also leaves Menu the active scene.
        Assert.Equal(2, SceneManager.sceneCount);
        Assert.Equal("Menu", SceneManager.GetActiveScene().name);
        Assert.Equal(["a", "b"], SceneManager.GetSceneByName("Level").GetRootGameObjects().Select(g => g.name));
        // Unloading the active scene passes that role to the one that remains.
        Assert.NotNull(SceneManager.UnloadSceneAsync("Menu"));
        Assert.Equal("Level", SceneManager.GetActiveScene().name);
        // The last scene cannot be unloaded: the call returns null, and no "unloaded Level"
        // appears among the events.
        Assert.Null(SceneManager.UnloadSceneAsync("Level"));
        Assert.Equal(["loaded Menu Single 0", "loaded Level Additive 1", "unloaded Menu"], events);
        Assert.Same(keeper, GameObject.Find("keeper"));
    }

    [Fact]
    public void AThrowingEventHandlerIsLoggedAndTheOthersStillRun()
    {
        File.WriteAllText(Path.Combine(_t.BuiltIn, "Menu.scene.json"), Scene("""{ "id": 1, "name": "menu" }""", "Menu"));
        _t.Player.AddBuildScene("Menu.scene.json");
        var events = new List<string>();
        // For each event the failing handler is added first. An ordinary delegate call would stop
        // there and the handler behind it would not run.
        SceneManager.sceneLoaded += (_, _) => throw new InvalidOperationException("broken loaded handler");
        SceneManager.sceneLoaded += (s, _) => events.Add("loaded " + s.name);
        SceneManager.activeSceneChanged += (_, _) => throw new InvalidOperationException("broken active handler");
        SceneManager.activeSceneChanged += (_, s) => events.Add("active " + s.name);
        _t.Player.focusChanged += _ => throw new InvalidOperationException("broken focus handler");
        _t.Player.focusChanged += f => events.Add("focus " + f);
        _t.Player.quitting += () => throw new InvalidOperationException("broken quit handler");
        _t.Player.quitting += () => events.Add("quit");

        SceneManager.LoadScene("Menu");
        _t.Player.SetFocus(false);
        _t.Player.Quit();

        // Also fixes the order within a load: the change of active scene is announced before the
        // scene is reported as loaded.
        Assert.Equal(["active Menu", "loaded Menu", "focus False", "quit"], events);
        // One logged error for each of the four failing handlers: loaded, active, focus and quit.
        Assert.Equal(4, _t.Errors.Count(e => e.Contains("broken")));
    }

    [Fact]
    public void AsyncLoadReportsProgressAndWaitsForActivation()
    {
        File.WriteAllText(Path.Combine(_t.BuiltIn, "Big.scene.json"), Scene($$"""{ "id": 1, "name": "big", "components": [ { "type": "{{Inv}}" } ] }""", "Big"));
        _t.Player.AddBuildScene("Big.scene.json");
        SceneLoadOperation op = SceneManager.LoadSceneAsync("Big");
        // Held back before the first frame runs, since the load could otherwise activate as soon
        // as it is ready.
        op.allowSceneActivation = false;
        bool completed = false;
        op.completed += _ => completed = true;
        var progress = new List<float> { op.progress };
        for (int i = 0; i < 4; i++)
        {
            _t.Frame();
            progress.Add(op.progress);
        }

        // The first entry is taken before any frame; the first frame brings 0.3 and the second
        // 0.9. There it stays for as long as activation is withheld, with isDone false and no
        // Awake called.
        Assert.Equal([0f, 0.3f, 0.9f, 0.9f, 0.9f], progress);
        Assert.False(op.isDone);
        Assert.Empty(Recorder.Events);
        op.allowSceneActivation = true;
        // A single frame is enough to activate the scene, finish the operation and run both Awake
        // and Start.
        _t.Frame();
        Assert.True(op.isDone);
        Assert.True(completed);
        Assert.Equal("Big", op.scene.name);
        Assert.Equal(["big.Awake", "big.Start"], Recorder.Events);
    }

    [Fact]
    public void AsyncLoadOfAMissingSceneCompletesWithAnError()
    {
        SceneLoadOperation op = SceneManager.LoadSceneAsync("Nowhere");
        // Unlike a malformed file in a direct load, a missing scene does not throw here. The
        // operation finishes and carries the message, which is logged too.
        _t.Frames(2);
        Assert.True(op.isDone);
        Assert.Contains("Nowhere", op.error);
        Assert.Contains(_t.Errors, e => e.Contains("Nowhere"));
    }

    /// <summary>
    /// Serves one scene from memory under two keys, its bare name and its asset path, and declines
    /// others by returning false with a null source.
    /// </summary>
    private sealed class Provider(string name, string text) : ISceneProvider
    {
        public bool TryGetScene(string nameOrPath, out SceneSource? source)
        {
            source = nameOrPath == name || nameOrPath == $"Assets/{name}.scene.json"
                ? SceneSource.FromBytes(System.Text.Encoding.UTF8.GetBytes(text), $"bundle:{name}", $"Assets/{name}.scene.json")
                : null;
            return source is not null;
        }
    }

    [Fact]
    public void ProvidersServeScenesAndMissingAssetsBecomeNullWithAWarning()
    {
        // One reference leads nowhere and one leads to a prefab, so a single load shows both
        // results: null with a warning, and the resolved object.
        string text = Scene($$"""{ "id": 1, "name": "x", "components": [ { "type": "{{Inv}}", "fields": { "data": { "asset": "Assets/missing.asset" }, "prefab": { "asset": "Assets/p.prefab" } } } ] }""", "Remote");
        SceneManager.AddSceneProvider(new Provider("Remote", text));
        var assets = new Assets();
        GameObject prefab = SceneLoader.LoadPrefabFromText("""{ "format": "ordane.prefab", "version": 1, "objects": [ { "id": 1, "name": "p" } ] }""", "p.prefab");
        assets.ByPath["Assets/p.prefab"] = prefab;
        SceneManager.AddAssetResolver(assets);

        SceneManager.LoadScene("Assets/Remote.scene.json");
        Scene s = SceneManager.GetActiveScene();
        Assert.Equal("Remote", s.name);
        // The path is the one the provider put into the source, while the name above comes from
        // the file's text.
        Assert.Equal("Assets/Remote.scene.json", s.path);
        Inventory inv = s.GetRootGameObjects()[0].GetComponent<Inventory>()!;
        Assert.Null(inv.data);
        // The field holds the template itself and not a copy; a copy is made below by Instantiate.
        Assert.Same(prefab, inv.prefab);
        Assert.Contains(_t.Warnings, w => w.Contains("Assets/missing.asset") && w.Contains("not found"));

        // A prefab template is in no scene and not active; its copies are.
        Assert.False(prefab.activeInHierarchy);
        GameObject live = EngineObject.Instantiate(prefab);
        Assert.True(live.activeInHierarchy);
        // The copy goes into the active scene, although its template belongs to none.
        Assert.Equal("Remote", live.scene.name);
    }

    /// <summary>
    /// Each row gives the file text, part of the element path the error must carry, and part of its
    /// message. Paths count from 0 and follow the nesting, as in objects[0].children[0]. Some rows
    /// hold valid JSON that fails on meaning: 3000000000 is a whole number but exceeds the Int32
    /// limit of 2147483647, and "ref": 2 names an existing component, an Inventory, which doesn't
    /// fit a DataAsset field.
    /// </summary>
    public static TheoryData<string, string, string> Malformed => new()
    {
        { "{ \"format\": \"ordane.scene\", ", "line", "not valid JSON" },
        { "[1, 2]", "", "top level must be a JSON object" },
        { """{ "format": "other", "version": 1, "objects": [] }""", "format", "unknown format 'other'" },
        { """{ "format": "ordane.scene", "version": 9, "objects": [] }""", "version", "version 9 is not supported" },
        { Scene("""{ "id": 1, "name": "a", "components": [ { "type": "No.Such.Type" } ] }"""), "objects[0].components[0].type", "unknown component type 'No.Such.Type'" },
        { Scene("""{ "id": 1, "components": [ { "type": "System.String" } ] }"""), "objects[0].components[0].type", "not a concrete component type" },
        { Scene($$"""{ "id": 1, "components": [ { "type": "{{Inv}}", "fields": { "gold": "lots" } } ] }"""), "objects[0].components[0].fields.gold", "expected a whole number" },
        { Scene($$"""{ "id": 1, "components": [ { "type": "{{Inv}}", "fields": { "gold": 3000000000 } } ] }"""), "objects[0].components[0].fields.gold", "fits a Int32" },
        { Scene($$"""{ "id": 1, "components": [ { "type": "{{Inv}}", "fields": { "kind": "Spear" } } ] }"""), "fields.kind", "not a value of Kind" },
        { Scene($$"""{ "id": 1, "components": [ { "type": "{{Inv}}", "fields": { "target": { "ref": 5 } } } ] }"""), "fields.target.ref", "no object or component in this file has id 5" },
        { Scene($$"""{ "id": 1, "components": [ { "id": 2, "type": "{{Inv}}", "fields": { "data": { "ref": 2 } } } ] }"""), "fields.data.ref", "doesn't fit a field of type DataAsset" },
        { Scene("""{ "id": 1 }, { "id": 1 }"""), "objects[1].id", "id 1 is used twice" },
        { Scene("""{ "name": "no id" }"""), "objects[0].id", "positive whole-number 'id' is required" },
        { Scene($$"""{ "id": 1, "children": [ { "id": 2, "components": [ { "type": "{{Inv}}", "fields": { "slots": [ { "label": "a", "items": [ { "count": 1.5 } ] } ] } } ] } ] }"""), "objects[0].children[0].components[0].fields.slots[0].items[0].count", "expected a whole number" },
        { Scene($$"""{ "id": 1, "components": [ { "type": "{{Inv}}", "fields": { "spawn": [1, 2] } } ] }"""), "fields.spawn", "array of 3 numbers" },
        { Scene("""{ "id": 1, "transform": { "position": [1, 2, "x"] } }"""), "objects[0].transform.position[2]", "expected a number" },
    };

    [Fact]
    public void FileThatIsNotUtf8IsAFormatErrorNamingTheByte()
    {
        // A byte that starts no UTF-8 sequence inside a property name (found by fuzzing the reader):
        // the JSON reader accepts it until the name is read.
        byte[] bytes = System.Text.Encoding.UTF8.GetBytes(Scene("""{ "id": 1, "name": "a" }"""));
        // The first 'f' is the one in "format", at index 3, so the byte after it, index 4, is
        // overwritten and the message has to say "from byte 4 on".
        int at = Array.IndexOf(bytes, (byte)'f') + 1;
        bytes[at] = 0x84;
        string path = Path.Combine(_t.BuiltIn, "Bad.scene.json");
        File.WriteAllBytes(path, bytes);
        _t.Player.AddBuildScene("Bad.scene.json");

        SceneFormatException e = Assert.Throws<SceneFormatException>(() => SceneManager.LoadScene("Bad"));
        Assert.Contains($"not valid UTF-8 (from byte {at} on)", e.Message);
        // The failed load adds no scene to the one that was there.
        Assert.Equal(1, SceneManager.sceneCount);
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void MalformedFileNamesFileAndElementAndLoadsNothing(string text, string element, string problem)
    {
        string path = Path.Combine(_t.BuiltIn, "Bad.scene.json");
        File.WriteAllText(path, text);
        _t.Player.AddBuildScene("Bad.scene.json");
        // A witness in the current scene: a single-mode load that cleared the scene before it had
        // checked the file would destroy it.
        var before = new GameObject("before");
        Scene active = SceneManager.GetActiveScene();

        SceneFormatException e = Assert.Throws<SceneFormatException>(() => SceneManager.LoadScene("Bad"));
        // The message must name the file and the problem, while the exception's element property
        // holds the place inside the file.
        Assert.Contains(path, e.Message);
        Assert.Contains(element, e.element);
        Assert.Contains(problem, e.Message);

        Assert.True(before != null);
        Assert.Equal(active, SceneManager.GetActiveScene());
        Assert.Equal(1, SceneManager.sceneCount);
        Assert.Empty(Recorder.Events);
        // Includes inactive objects, so half-built components left behind by the failed load would
        // be found even if they were never activated.
        Assert.Empty(EngineObject.FindObjectsOfType<Inventory>(includeInactive: true));
    }

    private sealed class LoadsFromUpdate : MonoBehaviour
    {
        /// <summary>
        /// Serves as guard and as evidence: while it is null the load is still to be asked for, and
        /// its value shows that the script kept running after the call.
        /// </summary>
        public string? After;

        private void Update()
        {
            if (After is null)
            {
                SceneManager.LoadScene("Next");
                // Reading the transform would throw if LoadScene had already destroyed this
                // object, so the assignment proves that the load was put off.
                After = transform.name;
            }
        }
    }

    [Fact]
    public void LoadSceneFromAScriptTakesEffectAtTheEndOfTheFrame()
    {
        File.WriteAllText(Path.Combine(_t.BuiltIn, "Next.scene.json"), Scene($$"""{ "id": 1, "name": "n", "components": [ { "type": "{{Inv}}" } ] }""", "Next"));
        _t.Player.AddBuildScene("Next.scene.json");
        LoadsFromUpdate caller = new GameObject("caller").AddComponent<LoadsFromUpdate>();
        _t.Frame();
        // After is a plain field, so it can still be read although the behaviour has been
        // destroyed by now.
        Assert.Equal("caller", caller.After);
        Assert.True(caller == null);
        Assert.Equal("Next", SceneManager.GetActiveScene().name);
        // The new scene wakes at the end of the frame that asked for it, too late for Start, which
        // comes with the next frame.
        Assert.Equal(["n.Awake"], Recorder.Events);
        Assert.Empty(_t.Errors);
        _t.Frame();
        Assert.Equal(["n.Awake", "n.Start"], Recorder.Events);
    }

    public sealed class FailsToConstruct : MonoBehaviour
    {
        /// <summary>
        /// Static because the loader creates the component itself and nothing can be passed to that
        /// one instance. It stays false outside the test that needs the failure.
        /// </summary>
        public static bool Fail;

        public FailsToConstruct()
        {
            if (Fail)
            {
                throw new InvalidOperationException("constructor refused");
            }
        }
    }

    [Fact]
    public void AComponentThatFailsWhileBuildingDiscardsTheWholeLoad()
    {
        FailsToConstruct.Fail = true;
        try
        {
            // The sound Inventory is listed before the failing component, so the test shows that a
            // failure further on also keeps earlier objects from waking.
            string text = Scene($$"""{ "id": 1, "components": [ { "type": "{{Inv}}" } ] }, { "id": 2, "components": [ { "type": "{{typeof(FailsToConstruct).FullName}}" } ] }""");
            // The constructor's exception arrives wrapped in a SceneFormatException that names the
            // file and keeps the original message.
            SceneFormatException e = Assert.Throws<SceneFormatException>(() => SceneManager.LoadScene(SceneSource.FromText(text, "ctor.scene.json")));
            Assert.Contains("constructor refused", e.Message);
            Assert.Contains("ctor.scene.json", e.Message);
            Assert.Empty(Recorder.Events);
            Assert.Equal("Untitled", SceneManager.GetActiveScene().name);
        }
        finally
        {
            // The switch is static and outlives the test, so it must be reset even when an
            // assertion fails.
            FailsToConstruct.Fail = false;
        }
    }

    [Fact]
    public void UnknownFieldNamesAreWarnedAboutNotFatal()
    {
        // The unknown name stands before "gold" in the file, so gold being 2 shows that reading
        // went on past it.
        SceneManager.LoadScene(SceneSource.FromText(Scene($$"""{ "id": 1, "components": [ { "type": "{{Inv}}", "fields": { "renamedField": 1, "gold": 2 } } ] }"""), "warn.scene.json"));
        Assert.Equal(2, EngineObject.FindObjectOfType<Inventory>()!.gold);
        Assert.Contains(_t.Warnings, w => w.Contains("fields.renamedField") && w.Contains("warn.scene.json"));
    }

    [Fact]
    public void DerivedTransformsRoundTripWithTheirFields()
    {
        var panel = new GameObject("panel");
        // Takes the place of the object's ordinary transform, so the file has to record which
        // transform type to build.
        AnchoredTransform t = panel.AddComponent<AnchoredTransform>();
        t.anchor = new Vector2(0, 1);
        t.Padding = 2.5f;
        Inventory inv = panel.AddComponent<Inventory>();
        // Makes a component refer to the derived transform of its own object. After loading, this
        // must be the same instance as loaded.transform.
        inv.anchor = t;
        string text = SceneWriter.WritePrefab(panel);
        Assert.Contains(typeof(AnchoredTransform).FullName!, text);

        GameObject loaded = SceneLoader.LoadPrefabFromText(text, "panel.prefab");
        AnchoredTransform lt = Assert.IsType<AnchoredTransform>(loaded.transform);
        Assert.Equal(new Vector2(0, 1), lt.anchor);
        Assert.Equal(2.5f, lt.Padding);
        Assert.Same(lt, loaded.GetComponent<Inventory>()!.anchor);
        // Writing the loaded prefab again must reproduce the text, type name and fields included.
        Assert.Equal(text, SceneWriter.WritePrefab(loaded));
    }

    [Fact]
    public void PrefabFileMustHaveOneRoot()
    {
        // A scene may list several root objects, but a prefab stands for one; the file is
        // otherwise valid, so the second root alone causes the error.
        SceneFormatException e = Assert.Throws<SceneFormatException>(() =>
            SceneLoader.LoadPrefabFromText("""{ "format": "ordane.prefab", "version": 1, "objects": [ { "id": 1 }, { "id": 2 } ] }""", "two.prefab"));
        Assert.Contains("exactly one root", e.Message);
    }

    [Fact]
    public void DataAssetFieldsPopulateFromJsonAllOrNothing()
    {
        var asset = new DataAsset { value = 1 };
        SceneLoader.PopulateFields(asset, "{ \"value\": 9 }"u8.ToArray(), "data.json");
        Assert.Equal(9, asset.value);
        // The boolean doesn't fit the whole-number field, so the call throws and the 9 from the
        // successful call before it stays.
        Assert.Throws<SceneFormatException>(() => SceneLoader.PopulateFields(asset, "{ \"value\": true }"u8.ToArray(), "data.json"));
        Assert.Equal(9, asset.value);
        // Line endings are brought to one form first, so the comparison does not depend on the
        // platform's newline.
        Assert.Equal("{\n  \"value\": 9\n}", SceneWriter.WriteFields(asset).Replace("\r\n", "\n"));
    }
}
