/*
 * Covers message sending by method name and the lookups that find objects and components, above
 * all how both treat inactive objects. Most tests build the same five-object tree, in which b is
 * switched off and b1 is therefore inactive through its parent. Receivers write their object's
 * name and argument to the static Recorder, so the list shows who was reached and in which order.
 * Recorder is cleared before the test body and between sends within a test.
 */
namespace Ordane.Engine.Tests;

[Collection(EngineCollection.Name)]
public sealed class MessageTests : IDisposable
{
    private readonly TestPlayer _t = new();

    public MessageTests() => Recorder.Clear();

    public void Dispose() => _t.Dispose();

    private sealed class Receiver : MonoBehaviour
    {
        private void Hit() => Recorder.Add($"{name}.Hit");

        private void Damage(int amount) => Recorder.Add($"{name}.Damage({amount})");

        /// <summary>
        /// Writes a null argument as text, so a delivered null can be told apart from a call that
        /// never came.
        /// </summary>
        private void Named(string? who) => Recorder.Add($"{name}.Named({who ?? "null"})");
    }

    private sealed class Other : MonoBehaviour
    {
        private void Hit() => Recorder.Add($"{name}.Other.Hit");
    }

    /// <summary>root → a → a1, root → b (inactive) → b1.</summary>
    private (GameObject Root, GameObject A, GameObject A1, GameObject B, GameObject B1) Tree()
    {
        GameObject Make(string n, GameObject? parent)
        {
            var go = new GameObject(n);
            go.AddComponent<Receiver>();
            // For the root the parent is null, which leaves the object at the top level.
            go.transform.SetParent(parent?.transform, false);
            return go;
        }

        GameObject root = Make("root", null);
        GameObject a = Make("a", root);
        GameObject a1 = Make("a1", a);
        GameObject b = Make("b", root);
        GameObject b1 = Make("b1", b);
        // Done last, after both components exist. b1 keeps its own active flag but becomes
        // inactive in the hierarchy, the case that tests with b1 depend on.
        b.SetActive(false);
        return (root, a, a1, b, b1);
    }

    [Fact]
    public void SendMessageReachesEveryBehaviourOfTheObjectOnly()
    {
        (GameObject root, GameObject a, _, _, _) = Tree();
        a.AddComponent<Other>();
        a.SendMessage("Hit");
        // Components on a receive the message in the order they were added. root and a1 also have
        // a Hit method, so their absence shows that the message stays on one object.
        Assert.Equal(["a.Hit", "a.Other.Hit"], Recorder.Events);
        Assert.NotNull(root);
    }

    [Fact]
    public void BroadcastGoesDownAndUpwardsGoesUpSkippingInactiveObjects()
    {
        (GameObject root, _, GameObject a1, _, GameObject b1) = Tree();
        root.BroadcastMessage("Damage", 3);
        // Parents come before their children, and the inactive branch of b and b1 is left out.
        Assert.Equal(["root.Damage(3)", "a.Damage(3)", "a1.Damage(3)"], Recorder.Events);

        Recorder.Clear();
        a1.SendMessageUpwards("Hit");
        Assert.Equal(["a1.Hit", "a.Hit", "root.Hit"], Recorder.Events);

        Recorder.Clear();
        // DontRequireReceiver keeps this about delivery: an inactive object gets nothing even when
        // addressed directly.
        b1.SendMessage("Hit", SendMessageOptions.DontRequireReceiver);
        Assert.Empty(Recorder.Events);
    }

    [Fact]
    public void GetComponentsInChildrenIncludesInactiveOnlyWhenAsked()
    {
        (GameObject root, _, _, _, _) = Tree();
        // The search starts with the object itself and goes depth first; passing true adds the
        // inactive branch in its hierarchy position.
        Assert.Equal(["root", "a", "a1"], root.GetComponentsInChildren<Receiver>().Select(r => r.name));
        Assert.Equal(["root", "a", "a1", "b", "b1"], root.GetComponentsInChildren<Receiver>(true).Select(r => r.name));
    }

    [Fact]
    public void ValueAndNullArgumentsReachMatchingMethods()
    {
        (GameObject root, _, _, _, _) = Tree();
        root.SendMessage("Named", "x");
        root.SendMessage("Named", null, SendMessageOptions.RequireReceiver);
        // Damage takes an int but no value is sent, so it runs with the default, 0, instead of
        // being rejected.
        root.SendMessage("Damage");
        Assert.Equal(["root.Named(x)", "root.Named(null)", "root.Damage(0)"], Recorder.Events);
    }

    [Fact]
    public void MissingReceiverIsAnErrorOnlyWhenRequired()
    {
        (GameObject root, _, _, _, _) = Tree();
        root.SendMessage("Nobody", SendMessageOptions.DontRequireReceiver);
        Assert.Empty(_t.Errors);
        // With no option given a receiver is required, so the same unknown name that passed
        // silently above now logs an error. It still does not throw.
        root.SendMessage("Nobody");
        Assert.Contains(_t.Errors, e => e.Contains("SendMessage Nobody has no receiver"));
    }

    [Fact]
    public void ExceptionInAReceiverIsLoggedAndTheOthersStillReceive()
    {
        var go = new GameObject("x");
        // Added first so that it is called first; the Receiver after it gets the message only if
        // the exception is caught per receiver.
        go.AddComponent<ThrowingReceiver>();
        go.AddComponent<Receiver>();
        go.SendMessage("Hit");
        Assert.Equal(["x.Hit"], Recorder.Events);
        Assert.Contains(_t.Log, l => l.Type == LogType.Exception && l.Message.Contains("receiver failed"));
    }

    private sealed class ThrowingReceiver : MonoBehaviour
    {
        private void Hit() => throw new InvalidOperationException("receiver failed");
    }

    [Fact]
    public void FindByNameAndPathSeesOnlyActiveObjects()
    {
        (GameObject root, GameObject a, GameObject a1, _, _) = Tree();
        Assert.Same(a1, GameObject.Find("a1"));
        Assert.Same(a1, GameObject.Find("root/a/a1"));
        // A path without a leading slash may start at any level, here at a, which is not a root
        // object.
        Assert.Same(a1, GameObject.Find("a/a1"));
        Assert.Same(root, GameObject.Find("/root"));
        // A leading slash ties the path to the top level, where a does not exist.
        Assert.Null(GameObject.Find("/a"));
        // b1 exists but is inactive through b, so neither its name nor its full path finds it.
        Assert.Null(GameObject.Find("b1"));
        Assert.Null(GameObject.Find("root/b/b1"));
        Assert.NotNull(a);
    }

    [Fact]
    public void TransformFindReachesInactiveChildren()
    {
        (GameObject root, _, _, GameObject b, GameObject b1) = Tree();
        // The path is relative to the transform and leaves out its own name. Unlike
        // GameObject.Find, this walk does not care whether the children are active.
        Assert.Same(b1.transform, root.transform.Find("b/b1"));
        Assert.Same(b.transform, root.transform.Find("b"));
        Assert.Null(root.transform.Find("b/zz"));
    }

    [Fact]
    public void GetComponentByTypeNameAndFindObjectsOfType()
    {
        (GameObject root, _, _, _, _) = Tree();
        Assert.IsType<Receiver>(root.GetComponent("Receiver"));
        // Receiver is a nested type, so its full name differs from the short one used above; both
        // must resolve to the same component.
        Assert.IsType<Receiver>(root.GetComponent(typeof(Receiver).FullName!));
        Assert.Null(root.GetComponent("Nope"));
        // The search covers the whole engine, not one tree: root, a and a1 give 3, and b with b1
        // makes 5. Receivers surviving from another test would break these counts.
        Assert.Equal(3, EngineObject.FindObjectsOfType<Receiver>().Length);
        Assert.Equal(5, EngineObject.FindObjectsOfType<Receiver>(includeInactive: true).Length);
    }
}
