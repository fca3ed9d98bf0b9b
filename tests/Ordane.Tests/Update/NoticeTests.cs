/*
 * Drives MessageBox and NetworkMonitor in a TestPlayer, one frame at a time, so that the frame in
 * which something happens can be checked. MessageBox holds its shown and pooled notices in static
 * state, and the reachability override is static too, so Dispose resets both after each test.
 * Waiter plays the part of game code: its coroutine yields on a notice and stores the answer it
 * finds on resuming. ReachabilityLog does the same for the monitor, adding the time of each
 * report.
 */
using System.Collections;

using Ordane.Content;
using Ordane.Engine;

namespace Ordane.Tests.Update;

/// <summary>Notices built from the shipped template, waited on by routines, pooled, and the reachability watch.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class NoticeTests : IDisposable
{
    private readonly TestPlayer _player = new();

    public void Dispose()
    {
        // The notices' objects live in the player's scene, so they are destroyed while the player
        // still exists.
        MessageBox.Dispose();
        Application.SetInternetReachability(null);
        _player.Dispose();
    }

    /// <summary>Waits on a notice and records what the routine saw when it resumed.</summary>
    public sealed class Waiter : MonoBehaviour
    {
        public bool resumed;
        public bool isOk;
        public bool isAnswered;
        /// <summary>
        /// Stays -1 until the routine resumes, so it cannot be mistaken for a real frame number.
        /// </summary>
        public int resumedAtFrame = -1;

        public void Wait(MessageBox box) => StartCoroutine(Run(box));

        private IEnumerator Run(MessageBox box)
        {
            yield return box;
            resumed = true;
            // The answer is copied at once, because a pooled notice can be shown again and its
            // isOk then starts over as false.
            isOk = box.isOk;
            isAnswered = box.isAnswered;
            resumedAtFrame = Time.frameCount;
        }
    }

    private static Waiter NewWaiter() => new GameObject("Waiter").AddComponent<Waiter>();

    /// <summary>
    /// The path is relative to the notice's root, so renaming or moving a button in the template
    /// makes these lookups fail.
    /// </summary>
    private static Button ButtonOf(MessageBox box, string path) => box.sceneObject!.transform.Find(path)!.GetComponent<Button>()!;

    [Theory]
    [InlineData("Buttons/Ok", true)]
    [InlineData("Buttons/No", false)]
    public void ARoutineResumesInTheFrameAfterAPressWithTheAnswer(string button, bool ok)
    {
        MessageBox box = MessageBox.Show("NOTICE", "Failed to connect to the server.", "Retry", "Quit");
        var ids = new List<MessageBox.EventId>();
        box.onComplete = ids.Add;
        Waiter waiter = NewWaiter();
        _player.Frame();
        waiter.Wait(box);
        _player.Frame(); // the button's labels and the instance's name come from Show
        Transform root = box.sceneObject!.transform;
        Assert.Equal("NOTICE", box.sceneObject.name);
        Assert.Equal(
            ["NOTICE", "Failed to connect to the server.", "Retry", "Quit"],
            new[] { "Title", "Content/Text", "Buttons/Ok/Text", "Buttons/No/Text" }.Select(p => root.Find(p)!.GetComponent<Text>()!.text));
        Assert.False(waiter.resumed);

        // Invoke runs the click handlers before it returns: the notice is already hidden and
        // onComplete already called on the next lines, while the waiting routine has to wait for a
        // frame.
        ButtonOf(box, button).onClick.Invoke();
        int pressedIn = Time.frameCount;
        Assert.False(box.sceneObject.activeSelf);
        Assert.Equal([ok ? MessageBox.EventId.Ok : MessageBox.EventId.No], ids);
        Assert.False(waiter.resumed);
        _player.Frame();
        Assert.True(waiter.resumed);
        // No frame runs between the press and reading the counter, so a difference of one means
        // that the routine resumed in the very next frame.
        Assert.Equal(pressedIn + 1, waiter.resumedAtFrame);
        Assert.Equal((ok, true), (waiter.isOk, waiter.isAnswered));

        // A second press of a closed notice calls nothing again.
        ButtonOf(box, button).onClick.Invoke();
        Assert.Single(ids);
    }

    [Fact]
    public void AReusedNoticeKeepsItsObjectTakesNewTextsAndNoHandlerOfItsEarlierUse()
    {
        MessageBox first = MessageBox.Show("NOTICE", "one", "OK", "Quit");
        int earlierCalls = 0;
        first.onComplete = _ => earlierCalls++;
        GameObject instance = first.sceneObject!;
        MessageBox.CloseAll();

        MessageBox again = MessageBox.Show("Other", "two", "Retry", "Cancel");
        // Both the MessageBox and its scene object are reused. Code that keeps a reference to a
        // closed notice therefore sees the texts and answer of whichever notice took it over.
        Assert.Same(first, again);
        Assert.Same(instance, again.sceneObject);
        Assert.True(instance.activeSelf);
        Assert.Equal("NOTICE", instance.name); // keeps the name it was created with
        Assert.Equal(("Other", "two", "Retry", "Cancel"), (again.title, again.content, again.okText, again.noText));
        Assert.False(again.isOk);
        ButtonOf(again, "Buttons/Ok").onClick.Invoke();
        // The test never removes the first handler, so zero calls shows that closing or showing
        // again drops it.
        Assert.Equal(0, earlierCalls);
        Assert.True(again.isOk);
    }

    [Fact]
    public void CloseAllEndsEveryWaitWithNeitherAnswerAndAButtonClosesOnlyItsOwnNotice()
    {
        MessageBox a = MessageBox.Show("A", "a");
        MessageBox b = MessageBox.Show("B", "b");
        MessageBox c = MessageBox.Show("C", "c");
        int calls = 0;
        a.onComplete = _ => calls++;
        b.onComplete = _ => calls++;
        Waiter waitA = NewWaiter(), waitB = NewWaiter();
        _player.Frame();
        waitA.Wait(a);
        waitB.Wait(b);

        // Closing c, the last one shown, must leave a and b in the order they were shown.
        ButtonOf(c, "Buttons/No").onClick.Invoke();
        Assert.Equal([a, b], MessageBox.showed);
        Assert.True(a.sceneObject!.activeSelf && b.sceneObject!.activeSelf);

        MessageBox.CloseAll();
        _player.Frame();
        Assert.Empty(MessageBox.showed);
        // isOk is false after the No button too. What tells CloseAll apart from No is isAnswered,
        // which is true only after a press.
        Assert.All(new[] { waitA, waitB }, w => Assert.Equal((true, false, false), (w.resumed, w.isOk, w.isAnswered)));
        Assert.Equal(0, calls);
        Assert.False(a.sceneObject.activeSelf || b.sceneObject.activeSelf);

        // The pool hands out the closed ones before making new objects.
        int objects = EngineObject.FindObjectsOfType<Canvas>(includeInactive: true).Length;
        MessageBox.Show("D", "d");
        MessageBox.Show("E", "e");
        MessageBox.Show("F", "f");
        Assert.Equal(objects, EngineObject.FindObjectsOfType<Canvas>(includeInactive: true).Length);
    }

    [Fact]
    public void DisposeDestroysShownAndHiddenNoticesAndAnIdOutsideTheTwoButtonsIsRefused()
    {
        MessageBox shown = MessageBox.Show("A", "a");
        MessageBox hidden = MessageBox.Show("B", "b");
        // Answering this notice hides it and puts it in the pool, so Dispose meets one of each
        // kind.
        hidden.HandleEvent(MessageBox.EventId.No);
        GameObject shownObject = shown.sceneObject!, hiddenObject = hidden.sceneObject!;
        ArgumentOutOfRangeException error = Assert.Throws<ArgumentOutOfRangeException>(() => shown.HandleEvent((MessageBox.EventId)2));
        Assert.Equal("id", error.ParamName);

        MessageBox.Dispose();
        // Destruction takes effect during a frame. After it the variables still hold references,
        // but a destroyed object converts to false.
        _player.Frame();
        Assert.False(shownObject);
        Assert.False(hiddenObject);
        Assert.Empty(MessageBox.showed);
        Assert.NotSame(shown, MessageBox.Show("C", "c"));
    }

    public sealed class ReachabilityLog : INetworkMonitorListener
    {
        public List<(NetworkReachability Value, float At)> changes { get; } = [];

        public void OnReachablityChanged(NetworkReachability reachability) => changes.Add((reachability, Time.timeSinceLevelLoad));
    }

    [Fact]
    public void TheMonitorReportsEachChangeOnceAtMostHalfASecondLateAndNotItsStartingValue()
    {
        // Set before the monitor is added, so this is the value it starts from and must not
        // report.
        Application.SetInternetReachability(NetworkReachability.ReachableViaLocalAreaNetwork);
        var log = new ReachabilityLog();
        NetworkMonitor monitor = new GameObject("Monitor").AddComponent<NetworkMonitor>();
        monitor.listener = log;
        Frames(60);
        Assert.Empty(log.changes);

        NetworkReachability[] sequence =
        [
            NetworkReachability.ReachableViaCarrierDataNetwork,
            NetworkReachability.NotReachable,
            NetworkReachability.ReachableViaLocalAreaNetwork,
        ];
        foreach (NetworkReachability value in sequence)
        {
            float changedAt = Time.timeSinceLevelLoad;
            Application.SetInternetReachability(value);
            // 45 frames are 0.75 s at 60 frames a second, longer than the half second allowed, so
            // each change is reported before the next one is made.
            Frames(45);
            Assert.Equal(value, log.changes[^1].Value);
            // The bound is the 0.5 s between checks, plus one frame of about 0.0167 s, plus 0.001
            // s for float rounding.
            Assert.InRange(log.changes[^1].At - changedAt, 0f, 0.5f + (1f / 60f) + 0.001f);
        }

        Assert.Equal(sequence, log.changes.Select(c => c.Value));

        // Stopped, nothing is reported; restarted, the change made meanwhile is.
        monitor.Stop();
        Application.SetInternetReachability(NetworkReachability.NotReachable);
        Frames(60);
        Assert.Equal(3, log.changes.Count);
        // Unlike the first start, a restart compares with the last value reported, so the change
        // made while stopped counts as the fourth.
        monitor.Restart();
        Frames(60);
        Assert.Equal(NetworkReachability.NotReachable, log.changes[^1].Value);
        Assert.Equal(4, log.changes.Count);
    }

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            _player.Frame();
        }
    }
}
