/*
 * Runs one complete content update in a real desktop window and judges the screen by the pixels of
 * its screenshots. The single test opens the rig, window and pointer, then lets RunUntil advance
 * frames until the notice, the download and the hand-over each appear in turn. At the first two
 * points Capture writes a screenshot and Load decodes it. Screen then turns UI rectangles into
 * image coordinates, where Ink looks for text and Pixel with Near looks for known colours. The
 * steps depend on each other: the URL service has to fail before the updater starts and succeed
 * before the click on Retry.
 */
using Ordane.Content;
using Ordane.Engine;
using Ordane.Engine.Raylib;
using Ordane.Engine.UI.Tests.Support;
using Ordane.Tests.Support;

using StbImageSharp;

namespace Ordane.Tests.Update;

/// <summary>
/// The shipped update screen and notice in the real window under Xvfb, driven by a real update: the
/// URL service fails first, the notice is answered by the X server's pointer, and the downloads that
/// follow are captured mid-way.
/// </summary>
[Collection(FrameworkCollection.Name)]
public sealed class UpdateScreenWindowTests : IClassFixture<VirtualDisplayFixture>, IClassFixture<NginxServer>
{
    /// <summary>
    /// Load requires each screenshot to have exactly this size; Screen flips y with Height, and Ink
    /// clips to both values.
    /// </summary>
    private const int Width = 1280;
    private const int Height = 720;

    // Colours of the shipped prefabs, to find their parts in the screenshots.
    private static readonly Color s_barFill = new(0.98f, 0.68f, 0.24f, 1f);
    /// <summary>
    /// Within Near's tolerance of s_barFill (the channels differ by 0.01, 0.04 and 0.04), so the
    /// place sampled, not the colour, tells this button from the bar.
    /// </summary>
    private static readonly Color s_okButton = new(0.97f, 0.64f, 0.2f, 1f);
    private static readonly Color s_noButton = new(0.27f, 0.31f, 0.40f, 1f);

    private readonly VirtualDisplayFixture _display;
    private readonly NginxServer _nginx;

    public UpdateScreenWindowTests(VirtualDisplayFixture display, NginxServer nginx)
    {
        _display = display;
        _nginx = nginx;
    }

    /// <summary>Where the screenshots go: ORDANE_SCREENSHOTS when set (to look at them), else a temporary folder.</summary>
    private static string ShotFolder()
    {
        // An empty variable counts as unset, and each run then gets a fresh folder.
        string folder = Environment.GetEnvironmentVariable("ORDANE_SCREENSHOTS") is { Length: > 0 } named
            ? named
            : Path.Combine(Path.GetTempPath(), "ordane-update-screen", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    [Fact]
    public void TheNoticeIsAnsweredByAClickOnRetryAndTheScreenShowsTheDownloadMidWay()
    {
        _ = _display.display;
        string shots = ShotFolder();
        // Scale 12 makes the two changed files 1,800,000 and 1,080,000 bytes, so that the download
        // lasts long enough to be captured part-way.
        using var rig = new UpdateRig(_nginx, downloadScale: 12);
        // Changes HotUrl, so it has to come before the successful answer below, which passes that
        // address on.
        rig.ServeSlowly();
        // Set before the updater starts, so that its first request fails and raises the notice.
        rig.Service.Answer = _ => (500, "");
        using DesktopWindow window = DesktopWindow.Open(new WindowOptions { title = "Ordane update", width = Width, height = Height, vsync = false, targetFrameRate = 60, resizable = false });
        using var pointer = new XTestPointer();
        EnginePlayer player = rig.Player.Player;
        var screenObject = (GameObject)EngineObject.Instantiate(Resources.Load<GameObject>("UpdateScreen")!);
        UpdateScreen screen = screenObject.GetComponent<UpdateScreen>()!;
        rig.Start();

        Assert.True(RunUntil(window, player, () => MessageBox.showed.Count > 0), "no notice appeared");
        MessageBox box = MessageBox.showed[0];
        window.RunFrames(player, 2);
        string noticeShot = Path.Combine(shots, "update-notice.png");
        Capture(window, player, noticeShot);
        ImageResult notice = Load(noticeShot);

        // Both buttons are where their rectangles are, in their colours, with their labels on them.
        RectTransform ok = (RectTransform)box.sceneObject!.transform.Find("Buttons/Ok")!;
        RectTransform no = (RectTransform)box.sceneObject.transform.Find("Buttons/No")!;
        AssertButton(notice, ok, s_okButton);
        AssertButton(notice, no, s_noButton);
        Assert.True(Ink(notice, Screen(box.sceneObject.transform.Find("Title")!), bright: true) > 150, "the title has no visible text");
        Assert.True(Ink(notice, Screen(box.sceneObject.transform.Find("Content/Text")!), bright: true) > 300, "the notice text is not visible");

        // The player clicks Retry with the X pointer; the answer now names the content.
        rig.Service.Answer = _ => (200, UrlService.Success(rig.Service.HotUrl));
        Rect okRect = Screen(ok);
        // The pointer moves in display coordinates while okRect is relative to the window, so the
        // window's position is added. With the window at (100, 50), a centre of (640, 400) becomes
        // (740, 450).
        System.Numerics.Vector2 origin = Raylib_cs.Raylib.GetWindowPosition();
        pointer.MoveTo((int)origin.X + (int)okRect.center.x, (int)origin.Y + (int)okRect.center.y);
        pointer.Button(1, press: true);
        // Frames run between press and release so that the player can see the button held down
        // before it goes up.
        window.RunFrames(player, 2);
        pointer.Button(1, press: false);
        Assert.True(RunUntil(window, player, () => !box.isVisible), "the click did not close the notice");
        Assert.True(box.isOk);
        pointer.MoveTo((int)origin.X + 5, (int)origin.Y + 5);

        // Mid-download: message with speed, the bar part-filled, the size and time left, the version.
        Assert.True(RunUntil(window, player, () => rig.Updater!.step == Step.Download && screen.detailText!.text.Contains("Time left", StringComparison.Ordinal), 1200), "the downloads did not get under way");
        // Read before Capture, which runs another frame, so the bar in the screenshot may be
        // slightly ahead of this value.
        float progress = screen.progressBar!.value;
        string downloadShot = Path.Combine(shots, "update-download.png");
        Capture(window, player, downloadShot);
        ImageResult download = Load(downloadShot);
        Assert.StartsWith("Downloading...", screen.progressText!.text, StringComparison.Ordinal);
        Assert.Contains("Speed：", screen.progressText.text, StringComparison.Ordinal);
        // While downloading, the label shows neither the built-in version 1 nor the server's
        // version 2.
        Assert.Equal("Version: -1", screen.version!.text);
        Assert.InRange(progress, 0.01f, 0.95f);
        Assert.True(Ink(download, Screen(screen.progressText.transform), bright: true) > 400, "the message is not visible");
        Assert.True(Ink(download, Screen(screen.detailText!.transform), bright: true) > 150, "the size and time left are not visible");
        Assert.True(Ink(download, Screen(screen.version.transform), bright: true) > 60, "the version label is not visible");
        Rect bar = Screen(screen.progressBar.transform);
        int filled = 0;
        int y = (int)bar.center.y;
        for (int x = (int)bar.x; x < (int)bar.xMax; x++)
        {
            filled += Near(Pixel(download, x, y), s_barFill) ? 1 : 0;
        }

        // The share of fill-coloured pixels along the bar's middle row has to match the slider's
        // value. For example, 320 of 800 pixels give 0.4, which passes for a progress from 0.35 to
        // 0.45.
        Assert.InRange(filled / bar.width, progress - 0.05f, progress + 0.05f);

        Assert.True(RunUntil(window, player, () => rig.HandedOver.Count > 0, 3000), "the update did not finish");
        rig.AssertAllNew();
        player.Quit();
    }

    /// <summary>
    /// Samples every second pixel, 3 pixels in from the edges. More than 60% must match to prove
    /// the colour, and fewer than 98% to prove that a label covers part of it. A 160 by 40 button
    /// at whole pixels gives 77 * 17 = 1309 samples, of which 786 to 1282 may match. A rectangle
    /// too small to sample fails the first check.
    /// </summary>
    private static void AssertButton(ImageResult image, RectTransform button, Color colour)
    {
        Rect r = Screen(button);
        int match = 0, total = 0;
        for (int yy = (int)r.y + 3; yy < (int)r.yMax - 3; yy += 2)
        {
            for (int xx = (int)r.x + 3; xx < (int)r.xMax - 3; xx += 2)
            {
                total++;
                match += Near(Pixel(image, xx, yy), colour) ? 1 : 0;
            }
        }

        Assert.True(match > total * 0.6, $"button '{button.name}' shows its colour in only {match} of {total} samples");
        Assert.True(match < total * 0.98, $"button '{button.name}' shows no label");
    }

    // A UI rectangle in window pixels, top-left origin.
    private static Rect Screen(Transform t)
    {
        // worldRect measures y upwards from the bottom, so the top edge is Height - yMax: a
        // rectangle at y 100 with height 40 starts at 720 - 140 = 580.
        Rect w = ((RectTransform)t).worldRect;
        return new Rect(w.x, Height - w.yMax, w.width, w.height);
    }

    // Pixels inside the rectangle much brighter than the dark screen behind the text.
    private static int Ink(ImageResult image, Rect r, bool bright)
    {
        // A pixel counts when its mean channel value exceeds 0.45; the No button's own colour
        // averages about 0.33 and doesn't. A rectangle wholly outside the image gives 0.
        int ink = 0;
        for (int yy = Math.Max(0, (int)r.y); yy < Math.Min(Height, (int)r.yMax); yy++)
        {
            for (int xx = Math.Max(0, (int)r.x); xx < Math.Min(Width, (int)r.xMax); xx++)
            {
                Color c = Pixel(image, xx, yy);
                ink += bright && (c.r + c.g + c.b) / 3f > 0.45f ? 1 : 0;
            }
        }

        return ink;
    }

    private static void Capture(DesktopWindow window, EnginePlayer player, string path)
    {
        // The file is checked only after the next frame has run, so the order of these calls
        // matters.
        window.backend.SaveScreenshot(path);
        window.RunFrames(player, 1);
        Assert.True(File.Exists(path), "no screenshot was written");
    }

    private static ImageResult Load(string path)
    {
        // Forces four bytes per pixel whatever the file holds, which the index in Pixel relies on.
        ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((Width, Height), (image.Width, image.Height));
        return image;
    }

    // Frames until the condition holds; transfers run on other threads, so each frame also gives them a moment.
    private static bool RunUntil(DesktopWindow window, EnginePlayer player, Func<bool> condition, int maxFrames = 600)
    {
        // The condition is tested after each frame, so at least one frame runs even if it already
        // holds. The limit counts frames, not time, and running out returns false so that the
        // caller can say what was missing.
        for (int i = 0; i < maxFrames; i++)
        {
            window.RunFrames(player, 1);
            if (condition())
            {
                return true;
            }

            Thread.Sleep(1);
        }

        return false;
    }

    private static Color Pixel(ImageResult image, int x, int y)
    {
        // Rows are stored from the top, four bytes per pixel: in a 1280-wide image, (10, 2) starts
        // at byte (2 * 1280 + 10) * 4 = 10280.
        int i = ((y * image.Width) + x) * 4;
        return new Color(image.Data[i] / 255f, image.Data[i + 1] / 255f, image.Data[i + 2] / 255f, 1f);
    }

    /// <summary>
    /// Each channel may differ by less than 0.05, about 12 steps of 255; alpha is ignored.
    /// </summary>
    private static bool Near(Color a, Color b) => MathF.Abs(a.r - b.r) < 0.05f && MathF.Abs(a.g - b.g) < 0.05f && MathF.Abs(a.b - b.b) < 0.05f;
}
