/*
 * Checks how transforms combine poses through parents, keep child order, refuse cycles, announce
 * reparenting and give way to a derived transform. Each test builds a small hierarchy from new
 * GameObjects under a fresh TestPlayer, changes it and reads it back from both the parent and the
 * child side. Positions are compared through Near, while identity and order are compared exactly.
 */
namespace Ordane.Engine.Tests;

[Collection(EngineCollection.Name)]
public sealed class TransformTests : IDisposable
{
    private readonly TestPlayer _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Rotations leave rounding errors, so vectors match when they are less than 0.0001 apart.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).magnitude < 1e-4f, $"expected {expected.ToString("F4")}, got {actual.ToString("F4")}");

    [Fact]
    public void WorldPoseComposesThroughParents()
    {
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.rotation = Quaternion.Euler(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("c").transform;
        child.SetParent(parent, worldPositionStays: false);
        child.localPosition = new Vector3(0, 0, 1);
        // The local point (0, 0, 1) is scaled to (0, 0, 2), turned 90 degrees about y to (2, 0,
        // 0), then moved by (10, 0, 0) to (12, 0, 0).
        Near(new Vector3(12, 0, 0), child.position);
        Near(new Vector3(2, 2, 2), child.lossyScale);
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(child.position));
    }

    [Fact]
    public void SetParentKeepsWorldPoseOrLocalPoseAsAsked()
    {
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(5, 5, 5);
        parent.rotation = Quaternion.Euler(0, 0, 90);
        var a = new GameObject("a").transform;
        a.position = new Vector3(1, 2, 3);
        // The local pose is recomputed to hold the world pose: the offset (-4, -3, -2), turned
        // back by 90 degrees about z, gives local (-3, 4, -2).
        a.SetParent(parent, worldPositionStays: true);
        Near(new Vector3(1, 2, 3), a.position);

        var b = new GameObject("b").transform;
        b.position = new Vector3(1, 2, 3);
        // Here the local numbers stay and the world position changes, to (3, 6, 8).
        b.SetParent(parent, worldPositionStays: false);
        Near(new Vector3(1, 2, 3), b.localPosition);
        Assert.Equal(2, parent.childCount);
        Assert.Same(b, parent.GetChild(1));
    }

    [Fact]
    public void ChildrenKeepOrderAndSiblingIndexCanMove()
    {
        var p = new GameObject("p").transform;
        Transform[] kids = [.. Enumerable.Range(0, 3).Select(i => new GameObject($"k{i}").transform)];
        foreach (Transform k in kids)
        {
            k.SetParent(p);
        }

        // Moving one child to the front shifts the others back without changing their relative
        // order.
        kids[2].SetAsFirstSibling();
        Assert.Equal(["k2", "k0", "k1"], p.Cast<Transform>().Select(t => t.name));
        Assert.Equal(0, kids[2].GetSiblingIndex());
        Assert.Throws<ArgumentOutOfRangeException>(() => p.GetChild(3));
    }

    [Fact]
    public void ParentingUnderOwnDescendantIsRejected()
    {
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        b.SetParent(a);
        // Accepting this would make a and b each other's ancestor. The refusal must also leave the
        // existing link from b to a as it was.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Same(a, b.parent);
    }

    private sealed class HierarchyWatcher : MonoBehaviour
    {
        public readonly List<string> Log = [];

        private void OnTransformParentChanged() => Log.Add("parent");

        private void OnTransformChildrenChanged() => Log.Add("children");
    }

    [Fact]
    public void ReparentingTellsTheMovedSubtreeAndBothParents()
    {
        HierarchyWatcher oldParent = new GameObject("old").AddComponent<HierarchyWatcher>();
        HierarchyWatcher newParent = new GameObject("new").AddComponent<HierarchyWatcher>();
        HierarchyWatcher moved = new GameObject("moved").AddComponent<HierarchyWatcher>();
        HierarchyWatcher grandchild = new GameObject("grandchild").AddComponent<HierarchyWatcher>();
        grandchild.transform.SetParent(moved.transform);
        moved.transform.SetParent(oldParent.transform);
        // The setup above reparents objects too, so its messages are cleared before the move under
        // test.
        foreach (HierarchyWatcher w in new[] { oldParent, newParent, moved, grandchild })
        {
            w.Log.Clear();
        }

        // The grandchild is told as well, although its direct parent stays the same. The moved
        // object gets no "children" message, since its own child list is unchanged.
        moved.transform.SetParent(newParent.transform);
        Assert.Equal(["children"], oldParent.Log);
        Assert.Equal(["children"], newParent.Log);
        Assert.Equal(["parent"], moved.Log);
        Assert.Equal(["parent"], grandchild.Log);
    }

    [Fact]
    public void AddingADerivedTransformReplacesThePlainOneKeepingTheHierarchy()
    {
        var parent = new GameObject("parent");
        var go = new GameObject("node");
        go.transform.SetParent(parent.transform);
        var child = new GameObject("child");
        child.transform.SetParent(go.transform);
        go.transform.localPosition = new Vector3(1, 2, 3);
        Transform old = go.transform;

        // An object has one transform, so adding a derived type swaps it in: parent link, child
        // links and local position must carry over.
        LayoutTransform layout = go.AddComponent<LayoutTransform>();
        Assert.Same(layout, go.transform);
        Assert.Same(layout, go.GetComponent<Transform>());
        Assert.Same(parent.transform, layout.parent);
        Assert.Same(layout, parent.transform.GetChild(0));
        Assert.Same(layout, child.transform.parent);
        Near(new Vector3(1, 2, 3), layout.localPosition);
        Assert.Equal("plain", layout.ReplacedKind);
        // The variable still holds the old reference, but the comparison reports a replaced
        // transform as null.
        Assert.True(old == null);
        Assert.Single(go.GetComponents<Transform>());

        // A second add returns the existing transform and logs a warning instead of replacing it
        // again.
        Assert.Same(layout, go.AddComponent<LayoutTransform>());
        Assert.Contains(_t.Warnings, w => w.Contains("already has"));
    }

    public sealed class LayoutTransform : Transform
    {
        public string? ReplacedKind;

        /// <summary>
        /// Compares the exact type, so a previous transform of a derived type gives "other".
        /// </summary>
        protected override void OnReplacedTransform(Transform previous) => ReplacedKind = previous.GetType() == typeof(Transform) ? "plain" : "other";
    }
}
