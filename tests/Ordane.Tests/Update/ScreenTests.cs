/*
 * Loads the UpdateScreen resource into a TestPlayer and checks its texts, its time estimate and
 * its chat button by calling it directly or through an Updater. The chat tests register a fake
 * Java class in a static registry, which Dispose clears so that it does not reach the next test.
 * The layout tests attach a headless UI of a chosen size, build rectangles with Box and step the
 * player until ScrollContent or BackgroundAdapter has acted.
 */
using Ordane.Content;
using Ordane.Engine;

namespace Ordane.Tests.Update;

/// <summary>The update screen's controls, its estimate of the time left, the chat button, and the two layout helpers.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class ScreenTests : IDisposable
{
    private readonly TestPlayer _player = new();

    public void Dispose()
    {
        AndroidJavaRegistry.Clear();
        _player.Dispose();
    }

    private UpdateScreen Screen()
    {
        var screen = (GameObject)EngineObject.Instantiate(Resources.Load<GameObject>("UpdateScreen")!);
        // One frame lets the new screen run its start-up, which fills in the version and decides
        // on the chat button, before a test reads them.
        _player.Frame();
        return screen.GetComponent<UpdateScreen>()!;
    }

    [Fact]
    public void TheScreenShowsTheInstalledVersionBecomesTheUpdatersListenerAndShowsWhatItIsTold()
    {
        var go = new GameObject("Updater");
        // Made inactive before the components are added, so their own start-up does not run. The
        // screen must find the updater all the same and set itself as its listener.
        go.SetActive(false);
        go.AddComponent<Downloader>();
        Updater updater = go.AddComponent<Updater>();
        UpdateScreen screen = Screen();
        Assert.Equal("Version: -1", screen.version!.text);
        Assert.Same(screen, updater.listener);

        updater.OnMessage("Checking version information...");
        updater.OnProgress(0.25f);
        updater.OnVersion("Version: 3");
        Assert.Equal("Checking version information...", screen.progressText!.text);
        Assert.Equal(0.25f, screen.progressBar!.value);
        Assert.Equal("Version: 3", screen.version.text);

        Directory.CreateDirectory(_player.Folder.File("persistent/DLC"));
        Content.WriteVer(_player.Folder.File("persistent/DLC/ver"), 12, []);
        // The version file is read when a screen starts, so a second screen is needed to see 12.
        // Without a file the text shows -1.
        Assert.Equal("Version: 12", Screen().version!.text);
    }

    [Fact]
    public void TheTimeLeftWaitsForThreeSamplesAndFollowsASmoothedSpeed()
    {
        UpdateScreen screen = Screen();
        screen.OnDownloadSize(3 * 1048576);
        Assert.Equal("Total download: 3.00MB", screen.detailText!.text);

        const long Total = 1000 * 1024;
        // The arguments are bytes done, bytes in total and bytes per second. The first two samples
        // give no estimate; the third does.
        screen.OnDownloadProgress(0, Total, 100 * 1024);
        screen.OnDownloadProgress(50 * 1024, Total, 100 * 1024);
        Assert.Null(screen.TimeLeft(Total));
        Assert.DoesNotContain("Time left", screen.detailText.text, StringComparison.Ordinal);
        screen.OnDownloadProgress(100 * 1024, Total, 100 * 1024);
        Assert.Equal("00:09", screen.TimeLeft(900 * 1024));
        // 1000 KB is still below 1024 KB, so the size is shown in KB. The 900 KB left at a steady
        // 100 KB/s take 9 seconds.
        Assert.Equal("Total download: 1000.00KB    Time left: 00:09", screen.detailText.text);

        // One fast sample moves the estimate a fifth of the way, not all of it.
        screen.OnDownloadProgress(150 * 1024, Total, 1000 * 1024);
        // The speed becomes 100 + (1000 - 100) / 5 = 280 KB/s, and 850 / 280 is about 3.04
        // seconds, which is rounded up to 4.
        Assert.Equal("00:04", screen.TimeLeft(850 * 1024)); // 850 KB at 280 KB/s
        // Exactly 3600 seconds at the smoothed speed; the hours appear only once there is one.
        Assert.Equal("1:00:00", screen.TimeLeft(280L * 1024 * 3600));

        // A new download stage starts the estimate over.
        screen.OnDownloadSize(10);
        Assert.Null(screen.TimeLeft(10));
    }

    public sealed class ChatLog
    {
        public int opened;
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, true, true)]
    [InlineData(RuntimePlatform.Android, false, false)]
    [InlineData(RuntimePlatform.LinuxPlayer, true, false)]
    public void TheSupportButtonShowsOnlyWhereTheHostsChatCanOpenAndReachesIt(RuntimePlatform platform, bool registered, bool shown)
    {
        // The platform and the Java class are set before the screen is made, because the button's
        // visibility is settled as the screen starts.
        _player.Player.platform = platform;
        var log = new ChatLog();
        if (registered)
        {
            var chat = new JavaClass(UpdateScreen.ChatClass);
            // Each call of Singleton builds a new instance, so the count is kept in the shared log
            // and not in the instance.
            chat.Static("Singleton", _ => chat.NewInstance()).Method("showFreshChatPanel", (_, _) =>
            {
                log.opened++;
                return null;
            });
            AndroidJavaRegistry.Register(chat);
        }

        UpdateScreen screen = Screen();
        Assert.Equal(shown, screen.chatButton!.gameObject.activeSelf);
        if (shown)
        {
            screen.chatButton.onClick.Invoke();
            Assert.Equal(1, log.opened);
        }
        else if (platform == RuntimePlatform.Android)
        {
            // Called anyway on a device without the chat bridge, the Java layer's failure reaches the caller.
            Assert.Throws<AndroidJavaException>(screen.FreshChatBtnClick);
        }
        else
        {
            // Away from Android the click does nothing, even though the class is registered in
            // this case.
            screen.FreshChatBtnClick();
            Assert.Equal(0, log.opened);
        }
    }

    /// <summary>
    /// The expected end is the content's height less the viewport's, and never below 0: 500 - 200 =
    /// 300, while content that fits stays where it is.
    /// </summary>
    [Theory]
    [InlineData(300, 200, 0)]
    [InlineData(200, 200, 0)]
    [InlineData(200, 500, 300)]
    public void ScrollContentRaisesTheContentUntilItsEndIsInViewAndNoFurther(float viewport, float content, float end)
    {
        UISystem.Attach(_player.Player, new HeadlessBackend(800, 600));
        var canvas = new GameObject("Canvas", typeof(Canvas));
        RectTransform view = Box("View", canvas.transform, viewport);
        RectTransform inner = Box("Content", view, content);
        // With pivot and anchors at the top edge, y = 0 shows the start of the content and a
        // larger y raises it.
        inner.pivot = new Vector2(0.5f, 1);
        inner.anchorMin = inner.anchorMax = new Vector2(0.5f, 1);
        ScrollRect scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.content = inner;
        scroll.viewport = view;
        ScrollContent scroller = view.gameObject.AddComponent<ScrollContent>();
        scroller.scroll = scroll;
        scroller.speed = 60;

        // 60 steps make one second, which at speed 60 moves the content 60 units, or less if the
        // end comes first.
        _player.Player.Step(1.0 / 60.0, 60);
        Assert.Equal(Math.Min(end, 60f), inner.anchoredPosition.y, 2);
        // Ten more seconds would carry the content to 660, so a result of 300 shows that it stops
        // at its end.
        _player.Player.Step(1.0 / 60.0, 600);
        Assert.Equal(end, inner.anchoredPosition.y, 2);
        Assert.Equal(0, inner.anchoredPosition.x);
    }

    /// <summary>
    /// The scale is the larger of width / 800 and height / 600. For 400 x 600 these are 0.5 and 1,
    /// so the scale is 1; for 800 x 1200 they are 1 and 2, so it is 2.
    /// </summary>
    [Theory]
    [InlineData(400, 600, 1f)]
    [InlineData(1600, 600, 2f)]
    [InlineData(800, 1200, 2f)]
    public void TheBackgroundScalesToCoverTheCanvas(int width, int height, float scale)
    {
        UISystem.Attach(_player.Player, new HeadlessBackend(width, height));
        var canvas = new GameObject("Canvas", typeof(Canvas), typeof(CanvasScaler));
        canvas.GetComponent<CanvasScaler>()!.referenceResolution = new Vector2(800, 600);
        RectTransform background = Box("Background", canvas.transform, 600);
        BackgroundAdapter adapter = background.gameObject.AddComponent<BackgroundAdapter>();
        _player.Player.Step(1.0 / 60.0, 2);
        Assert.Equal(new Vector3(scale, scale, scale), background.localScale);
        // A second start must set the scale again and not multiply it: 2 stays 2 and does not
        // become 4.
        adapter.OnStart();
        Assert.Equal(new Vector3(scale, scale, scale), background.localScale);
    }

    private static RectTransform Box(string name, Transform parent, float height)
    {
        var go = new GameObject(name);
        RectTransform rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, worldPositionStays: false);
        // Anchors that meet in one point make sizeDelta the real size, so the height passed in is
        // the height the layout sees.
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(200, height);
        return rt;
    }
}
