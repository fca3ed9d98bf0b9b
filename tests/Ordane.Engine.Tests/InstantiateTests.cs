/*
 * Exercises EngineObject.Instantiate on a GameObject hierarchy, a lone component, an asset, a
 * derived transform and a destroyed object. The tests build sources, clone them, then compare by
 * value for copied data and by identity for references, since a wrongly shared or wrongly remapped
 * reference would still look equal by value. xUnit makes a new class instance per test, so the
 * TestPlayer field exists before the test creates any object and is disposed afterwards. The
 * constructor empties the static Recorder, which otherwise could still hold events from an earlier
 * test.
 */
namespace Ordane.Engine.Tests;

[Collection(EngineCollection.Name)]
public sealed class InstantiateTests : IDisposable
{
    private readonly TestPlayer _t = new();

    public InstantiateTests() => Recorder.Clear();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void CopiesTheHierarchyWithFieldsAndRemapsInternalReferences()
    {
        var outside = new GameObject("outside");
        var root = new GameObject("root");
        // Inactive while components are added and filled, so their Awake waits for SetActive(true)
        // below. On an active object AddComponent would run Awake at once, before gold and target
        // had values.
        root.SetActive(false);
        Inventory rootInv = root.AddComponent<Inventory>();
        var child = new GameObject("child");
        child.transform.SetParent(root.transform, false);
        child.transform.localPosition = new Vector3(0, 1, 0);
        Inventory childInv = child.AddComponent<Inventory>();
        var asset = new DataAsset { name = "shared" };

        rootInv.gold = 7;
        rootInv.Secret = 42;
        rootInv.transient = 99;
        rootInv.numbers = [1, 2, 3];
        rootInv.target = child;
        rootInv.anchor = child.transform;
        rootInv.friend = childInv;
        rootInv.data = asset;
        rootInv.prefab = outside;
        rootInv.range = new Range { min = 1, max = 2 };
        // Mixes references that lead into the hierarchy (child, rootInv) with one that leads out
        // of it (outside), nested two levels deep, so the remapping has to descend through lists
        // and plain serialized classes.
        rootInv.slots = [new Slot { label = "belt", items = [new Item { count = 2, owner = child, source = rootInv }, new Item { owner = outside }] }];
        childInv.friend = rootInv;

        root.SetActive(true);
        // Activating the source has just run its own Awake calls; dropping those events leaves the
        // list to the clone's.
        Recorder.Clear();
        GameObject copy = EngineObject.Instantiate(root);

        Assert.Equal("root(Clone)", copy.name);
        Inventory inv = copy.GetComponent<Inventory>()!;
        Transform copyChild = copy.transform.GetChild(0);
        Inventory childCopy = copyChild.GetComponent<Inventory>()!;
        Assert.NotSame(rootInv, inv);
        Assert.Equal(7, inv.gold);
        Assert.Equal(42, inv.Secret);
        // The source holds 99, so 0 shows that this field is skipped by the copy and keeps its
        // default.
        Assert.Equal(0, inv.transient);
        Assert.Equal([1, 2, 3], inv.numbers);
        Assert.NotSame(rootInv.numbers, inv.numbers);
        // References to something inside the cloned hierarchy must land on the clone's
        // counterpart. The two friend fields point at each other, so neither can be resolved until
        // both component copies exist.
        Assert.Same(copyChild.gameObject, inv.target);
        Assert.Same(copyChild, inv.anchor);
        Assert.Same(childCopy, inv.friend);
        Assert.Same(inv, childCopy.friend);
        // The asset and the outside object are not part of the hierarchy, so the clone shares them
        // with the source.
        Assert.Same(asset, inv.data);
        Assert.Same(outside, inv.prefab);
        Assert.Equal(2f, inv.range.max);
        Assert.NotSame(rootInv.slots[0], inv.slots[0]);
        Assert.Equal("belt", inv.slots[0].label);
        Assert.Same(copyChild.gameObject, inv.slots[0].items[0].owner);
        Assert.Same(inv, inv.slots[0].items[0].source);
        Assert.Same(outside, inv.slots[0].items[1].owner);
        Assert.Equal(new Vector3(0, 1, 0), copyChild.localPosition);

        // Awake ran once per copy, after the fields were in place.
        Assert.Equal(["root.Awake", "child.Awake"], Recorder.Events.Select(e => e.Replace("(Clone)", "")));
        // A single entry containing both values shows that Awake saw the copied gold and an
        // assigned target.
        Assert.Equal(["gold=7 target=child"], inv.seenInAwake);

        // The original is untouched.
        Assert.Same(child, rootInv.target);
        Assert.Same(rootInv, rootInv.slots[0].items[0].source);
    }

    [Fact]
    public void InstantiatingAComponentReturnsTheCopysComponent()
    {
        var go = new GameObject("src");
        Inventory inv = go.AddComponent<Inventory>();
        inv.gold = 3;
        // Cloning a component clones the GameObject that carries it, which is why the name read
        // through the copy ends in (Clone).
        Inventory copy = EngineObject.Instantiate(inv);
        Assert.NotSame(inv, copy);
        Assert.Equal(3, copy.gold);
        Assert.Equal("src(Clone)", copy.name);
    }

    [Fact]
    public void PlacementOverloadsSetParentAndPose()
    {
        var parent = new GameObject("parent").transform;
        parent.position = new Vector3(10, 0, 0);
        var src = new GameObject("src");
        src.transform.position = new Vector3(1, 0, 0);

        // Without the world-space flag the source's position is reused as a local one: local (1,
        // 0, 0) under a parent at x = 10.
        GameObject local = EngineObject.Instantiate(src, parent);
        Assert.Same(parent, local.transform.parent);
        Assert.Equal(new Vector3(1, 0, 0), local.transform.localPosition);

        // World space is kept here, so the same source stays at x = 1 although its new parent sits
        // at x = 10.
        GameObject world = EngineObject.Instantiate(src, parent, instantiateInWorldSpace: true);
        Assert.Equal(new Vector3(1, 0, 0), world.transform.position);

        GameObject placed = EngineObject.Instantiate(src, new Vector3(0, 5, 0), Quaternion.Euler(0, 90, 0));
        Assert.Null(placed.transform.parent);
        Assert.Equal(new Vector3(0, 5, 0), placed.transform.position);
        Assert.True(Quaternion.Angle(Quaternion.Euler(0, 90, 0), placed.transform.rotation) < 0.01f);

        GameObject placedUnder = EngineObject.Instantiate(src, new Vector3(0, 5, 0), Quaternion.identity, parent);
        Assert.Equal(new Vector3(0, 5, 0), placedUnder.transform.position);
        // The given position is a world position even with a parent: 0 - 10 = -10 on x, while y
        // stays 5.
        Assert.Equal(new Vector3(-10, 5, 0), placedUnder.transform.localPosition);
    }

    [Fact]
    public void InactiveSourceGivesInactiveCopyThatAwakesOnActivation()
    {
        var src = new GameObject("off");
        src.SetActive(false);
        src.AddComponent<Inventory>();
        GameObject copy = EngineObject.Instantiate(src);
        Assert.False(copy.activeSelf);
        // Neither adding the component to the inactive source nor cloning it may run Awake, so the
        // list is still empty before the copy is activated.
        Assert.Empty(Recorder.Events);
        copy.SetActive(true);
        Assert.Equal(["off(Clone).Awake"], Recorder.Events);
    }

    [Fact]
    public void AssetsAreCopiedByTheirSavedFields()
    {
        var asset = new DataAsset { name = "a", value = 5 };
        DataAsset copy = EngineObject.Instantiate(asset);
        Assert.NotSame(asset, copy);
        Assert.Equal(5, copy.value);
        Assert.Equal("a(Clone)", copy.name);
    }

    [Fact]
    public void DerivedTransformsAreCopiedWithTheirOwnFields()
    {
        var src = new GameObject("panel");
        AnchoredTransform t = src.AddComponent<AnchoredTransform>();
        t.anchor = new Vector2(0.5f, 1);
        t.Padding = 4;
        var child = new GameObject("label");
        // Parenting through the derived transform gives the clone a parent link that must be
        // rebuilt against the new AnchoredTransform.
        child.transform.SetParent(t, false);

        GameObject copy = EngineObject.Instantiate(src);
        // IsType demands the exact type, so a clone that fell back to a plain Transform would fail
        // here.
        AnchoredTransform ct = Assert.IsType<AnchoredTransform>(copy.transform);
        Assert.Equal(new Vector2(0.5f, 1), ct.anchor);
        Assert.Equal(4f, ct.Padding);
        Assert.Same(ct, copy.transform.GetChild(0).parent);
    }

    [Fact]
    public void DestroyedOriginalCantBeInstantiated()
    {
        var go = new GameObject("gone");
        EngineObject.DestroyImmediate(go);
        // The variable still refers to a real C# object, so the call has to detect the destroyed
        // state itself and throw.
        Assert.Throws<MissingReferenceException>(() => EngineObject.Instantiate(go));
    }
}
