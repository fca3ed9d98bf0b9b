/*
 * Drives a TestPlayer frame by frame and checks the order in which the engine works within a
 * frame. Small behaviours and systems append strings to the static Recorder, and the tests compare
 * that log with an expected sequence. The constructor empties the log and registers DrawProbe,
 * whose entry marks the moment of drawing among the script callbacks. Objects are built first,
 * then frames are run, then the log is read; some tests clear it in between to drop set-up events.
 * Two tests look at component searches across inactive objects instead and run no frames.
 */
using System.Collections;

namespace Ordane.Engine.Tests;

/// <summary>Where spawned objects start, destroyed ones go, and which behaviour of a phase runs first.</summary>
[Collection(EngineCollection.Name)]
public sealed class FrameOrderTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so every case gets its own player, which
    /// Dispose tears down.
    /// </summary>
    private readonly TestPlayer _t = new();

    public FrameOrderTests()
    {
        // The log is static and outlives a test, so entries of an earlier test would otherwise
        // show up in this one's comparison.
        Recorder.Clear();
        _t.Player.AddSystem(new DrawProbe());
    }

    public void Dispose() => _t.Dispose();

    /// <summary>Stands for the renderer: what it sees is what the player sees.</summary>
    private sealed class DrawProbe : IEngineSystem
    {
        public void OnFrameEnd(EnginePlayer player)
        {
            // Sorting the names keeps the entry independent of the order in which the search
            // returns objects. With no Traced left the entry is "draw []".
            string alive = string.Join(",", EngineObject.FindObjectsOfType<Traced>().Select(t => t.name).Order());
            Recorder.Add($"draw [{alive}]");
        }
    }

    private class Traced : MonoBehaviour
    {
        /// <summary>
        /// The frame number lets a test tell a start in the spawning frame (f1) from one in a later
        /// frame (f2).
        /// </summary>
        private void Start() => Recorder.Add($"{name}.Start f{Time.frameCount}");

        private void Update() => Recorder.Add($"{name}.Update");

        private void LateUpdate() => Recorder.Add($"{name}.LateUpdate");

        private void OnDestroy() => Recorder.Add($"{name}.OnDestroy");
    }

    private sealed class Spawner : MonoBehaviour
    {
        /// <summary>
        /// Names the phase that spawns. It is emptied before the spawn, so a Spawner makes one
        /// object however many frames follow.
        /// </summary>
        public string When = "";

        private void Update()
        {
            if (When == "update")
            {
                Spawn();
            }
            else if (When == "routine")
            {
                // Cleared here and not just in Spawn, because Spawn runs a frame later and the
                // next Update would otherwise start a second coroutine.
                When = "";
                StartCoroutine(SpawnNextFrame());
            }
        }

        private void LateUpdate()
        {
            if (When == "late update")
            {
                Spawn();
            }
        }

        private IEnumerator SpawnNextFrame()
        {
            // Resumes in the following frame once the Update phase is over, so the object appears
            // between Update and LateUpdate of frame 2.
            yield return null;
            Spawn();
        }

        private void Spawn()
        {
            When = "";
            new GameObject("spawned").AddComponent<Traced>();
        }
    }

    /// <summary>
    /// The later the spawn, the fewer callbacks fit into the frame: made in Update or a coroutine,
    /// the object still gets Start and LateUpdate; made in LateUpdate, it gets Start alone. In each
    /// case Start comes before the draw entry.
    /// </summary>
    [Theory]
    [InlineData("update", "spawned.Start f1", "spawned.LateUpdate", "draw [spawned]")]
    [InlineData("routine", "spawned.Start f2", "spawned.LateUpdate", "draw [spawned]")]
    [InlineData("late update", "spawned.Start f1", "draw [spawned]")]
    public void AnObjectMadeDuringTheFrameStartsBeforeTheFrameIsDrawn(string when, params string[] expected)
    {
        new GameObject("spawner").AddComponent<Spawner>().When = when;
        // The coroutine case needs a second frame, since it spawns one frame after it was asked
        // to.
        _t.Frames(when == "routine" ? 2 : 1, 0.01);
        // Skips what was logged before the spawn, such as the "draw []" of frame 1 in the
        // coroutine case.
        string[] events = [.. Recorder.Events.SkipWhile(e => !e.StartsWith("spawned.Start", StringComparison.Ordinal))];
        Assert.Equal(expected, events);

        // Its first Update is the next frame's, after its one Start.
        Recorder.Clear();
        _t.Frame(0.01);
        Assert.Equal(["spawned.Update", "spawned.LateUpdate", "draw [spawned]"], Recorder.Events);
    }

    private sealed class DestroysInUpdate : MonoBehaviour
    {
        public EngineObject? Target;

        private void Update()
        {
            if (Target is not null)
            {
                // Destroy merely queues the object, which is why the card still gets its
                // LateUpdate in this frame.
                Destroy(Target);
                Target = null;
                StartCoroutine(AtEndOfFrame());
            }
        }

        private static IEnumerator AtEndOfFrame()
        {
            // Resumes after the systems' OnFrameEnd, so its entry follows the draw entry and
            // reports what a script sees at that point.
            yield return new WaitForEndOfFrame();
            Recorder.Add($"end of frame, card alive {GameObject.Find("card") != null}");
        }
    }

    [Fact]
    public void AnObjectDestroyedInUpdateIsGoneBeforeTheFrameIsDrawn()
    {
        var card = new GameObject("card");
        card.AddComponent<Traced>();
        new GameObject("table").AddComponent<DestroysInUpdate>();
        // A first frame without a target gets the card's Start out of the way, so the log of the
        // second frame holds just the destruction sequence.
        _t.Frame(0.01);
        Recorder.Clear();

        EngineObject.FindObjectOfType<DestroysInUpdate>()!.Target = card;
        _t.Frame(0.01);
        Assert.Equal(["card.Update", "card.LateUpdate", "card.OnDestroy", "draw []", "end of frame, card alive False"], Recorder.Events);
    }

    private sealed class DestroysWhileDrawn : IEngineSystem
    {
        public GameObject? Target;

        public void OnFrameEnd(EnginePlayer player)
        {
            // Runs inside OnFrameEnd, after the destructions queued by scripts were carried out,
            // so this request needs another pass in the same frame.
            EngineObject.Destroy(Target);
            Target = null;
        }
    }

    [Fact]
    public void DestructionAskedForWhileDrawingStillHappensThisFrame()
    {
        var card = new GameObject("card");
        card.AddComponent<Traced>();
        _t.Player.AddSystem(new DestroysWhileDrawn { Target = card });
        _t.Frame(0.01);
        Assert.True(card == null);
        // OnDestroy has to be the last entry, after the draw entry: the card was still there when
        // the frame was drawn.
        Assert.Equal("card.OnDestroy", Recorder.Events[^1]);
    }

    /// <summary>
    /// Has no callbacks; it just gives the component searches something to find.
    /// </summary>
    private sealed class Marker : MonoBehaviour
    {
    }

    // The object searched from is inactive itself, under an active parent; its child is inactive in the
    // hierarchy with it.
    [Theory]
    [InlineData("in children", false, "self")]
    [InlineData("in children", true, "self")]
    [InlineData("all in children", false, "self")]
    [InlineData("all in children", true, "self,child")]
    [InlineData("in parent", false, "self")]
    [InlineData("in parent", true, "self")]
    [InlineData("all in parent", false, "self,parent")]
    [InlineData("all in parent", true, "self,parent")]
    public void TheObjectCalledOnIsSearchedEvenWhenInactive(string search, bool includeInactive, string expected)
    {
        var parent = new GameObject("parent");
        var self = new GameObject("self");
        var child = new GameObject("child");
        self.transform.SetParent(parent.transform);
        child.transform.SetParent(self.transform);
        foreach (GameObject go in new[] { parent, self, child })
        {
            go.AddComponent<Marker>();
        }

        // Makes self and child inactive in the hierarchy while parent stays active. That is why
        // "all in parent" finds the parent even without includeInactive, whereas the child turns
        // up just when inactive objects are asked for.
        self.SetActive(false);
        Marker[] found = search switch
        {
            "in children" => [self.GetComponentInChildren<Marker>(includeInactive)!],
            "all in children" => self.GetComponentsInChildren<Marker>(includeInactive),
            "in parent" => [self.GetComponentInParent<Marker>(includeInactive)!],
            _ => self.GetComponentsInParent<Marker>(includeInactive),
        };
        // A search that finds nothing yields "none", so the failure shows as a readable mismatch
        // and not as a null dereference.
        Assert.Equal(expected, string.Join(",", found.Select(m => m?.name ?? "none")));
    }

    [Fact]
    public void AnActiveObjectSkipsItsInactiveDescendantsAndAncestorsUnlessAsked()
    {
        var root = new GameObject("root");
        var off = new GameObject("off");
        var below = new GameObject("below");
        off.transform.SetParent(root.transform);
        below.transform.SetParent(off.transform);
        below.AddComponent<Marker>();
        var sibling = new GameObject("sibling");
        sibling.transform.SetParent(root.transform);
        sibling.AddComponent<Marker>();
        // Switches off the middle of root > off > below, so below is inactive through its ancestor
        // although its own flag is still set.
        off.SetActive(false);

        Assert.Equal("sibling", root.GetComponentInChildren<Marker>()!.name);
        // With inactive objects included, below wins over sibling because the search goes down the
        // first child's branch before it moves to the next child.
        Assert.Equal("below", root.GetComponentInChildren<Marker>(includeInactive: true)!.name);
        Assert.Equal(["sibling"], root.GetComponentsInChildren<Marker>().Select(m => m.name));

        off.AddComponent<Marker>();
        // The object called on counts although it is inactive, but off, an inactive ancestor, is
        // left out until includeInactive is given.
        Assert.Equal("below", below.GetComponentInParent<Marker>()!.name);
        Assert.Equal(["below"], below.GetComponentsInParent<Marker>().Select(m => m.name));
        Assert.Equal(["below", "off"], below.GetComponentsInParent<Marker>(includeInactive: true).Select(m => m.name));
    }

    private class Ordered : MonoBehaviour
    {
        private void Start() => Recorder.Add($"{name}.Start");

        private void FixedUpdate() => Recorder.Add($"{name}.Fixed");

        private void Update() => Recorder.Add($"{name}.Update");

        private void LateUpdate() => Recorder.Add($"{name}.Late");
    }

    /// <summary>
    /// Lower numbers run first, and a class without the attribute counts as 0, so the groups run as
    /// Early (-10), Plain (0), Late (5).
    /// </summary>
    [DefaultExecutionOrder(-10)]
    private sealed class Early : Ordered
    {
    }

    [DefaultExecutionOrder(5)]
    private class Late : Ordered
    {
    }

    /// <summary>Takes its base class's order.</summary>
    private sealed class LateChild : Late
    {
    }

    private sealed class Plain : Ordered
    {
    }

    private static void Add<T>(string name)
        where T : Ordered => new GameObject(name).AddComponent<T>();

    /// <summary>
    /// Picks one phase out of the log and keeps the object names in logged order: Phase(".Fixed")
    /// turns "plain1.Fixed" into "plain1".
    /// </summary>
    private static string[] Phase(string suffix) =>
        [.. Recorder.Events.Where(e => e.EndsWith(suffix, StringComparison.Ordinal)).Select(e => e[..e.IndexOf('.')])];

    [Fact]
    public void EveryPhaseRunsInExecutionOrderThenInJoinOrder()
    {
        // Added in mixed order, so neither creation order nor grouping by type alone could give
        // the expected sequence. late1 and late2 also show that a subclass sorts together with its
        // base.
        Add<Late>("late1");
        Add<Plain>("plain1");
        Add<Early>("early1");
        Add<LateChild>("late2");
        Add<Plain>("plain2");
        Add<Early>("early2");
        // 0.02 seconds gives exactly one fixed step, so each name occurs once in the Fixed phase
        // as well.
        _t.Frame(0.02);
        string[] expected = ["early1", "early2", "plain1", "plain2", "late1", "late2"];
        Assert.Equal(expected, Phase(".Start"));
        Assert.Equal(expected, Phase(".Fixed"));
        Assert.Equal(expected, Phase(".Update"));
        Assert.Equal(expected, Phase(".Late"));

        // Leaving and rejoining after the lists were sorted: the one that left stops, the others keep
        // their places, and the one that came back joins last among its equals.
        GameObject.Find("early1")!.GetComponent<Early>()!.enabled = false;
        GameObject.Find("plain1")!.GetComponent<Plain>()!.enabled = false;
        // One frame passes while plain1 is disabled, so that it really leaves the phases before it
        // rejoins.
        _t.Frame(0.02);
        GameObject.Find("plain1")!.GetComponent<Plain>()!.enabled = true;
        Add<Early>("early3");
        // Lets early3 run its Start before the log is cleared; the next frame then shows the
        // settled order.
        _t.Frame(0.02);
        Recorder.Clear();
        _t.Frame(0.02);
        // early1 stays out, early3 joins behind early2, and plain1 now follows plain2 because it
        // rejoined later.
        expected = ["early2", "early3", "plain2", "plain1", "late1", "late2"];
        Assert.Equal(expected, Phase(".Fixed"));
        Assert.Equal(expected, Phase(".Update"));
        Assert.Equal(expected, Phase(".Late"));
    }
}
