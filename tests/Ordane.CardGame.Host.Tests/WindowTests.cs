/*
 * Opens the host's real window on a virtual display, lets it download slowly served content, plays
 * a hand with the X pointer and judges the result from screenshots. The test moves in order from
 * the update screen to the Chinese table to the English table, saving a picture at each stop.
 * RunUntil and RunFrames drive the window and the host together, and Capture turns a drawn frame
 * into pixels. ScreenRect maps UI objects onto those pixels, where Ink, Share and Differs count
 * colours through ForEach, Pixel and Near. Scene state is checked beside the pixels, so a correct
 * label that is not drawn still fails.
 */
using CardGame.Hosting;

using Ordane.Content;
using Ordane.Engine;
using Ordane.Engine.Raylib;
using Ordane.Engine.UI.Tests.Support;
using Ordane.Tests.Support;

using StbImageSharp;

namespace Ordane.CardGame.Host.Tests;

/// <summary>
/// The host in its real window under Xvfb: the update screen mid-download, then the table with a
/// dealt hand in both languages, clicked with the X server's pointer, checked on the screenshots.
/// </summary>
public sealed class WindowTests : IClassFixture<VirtualDisplayFixture>, IClassFixture<NginxServer>
{
    private const int Width = GameHost.Width;
    /// <summary>
    /// Also the height used to flip UI coordinates into image rows, so it has to equal the
    /// screenshot's height, which Capture asserts.
    /// </summary>
    private const int Height = GameHost.Height;

    // The update screen's progress fill, as the framework's screen draws it.
    private static readonly Color s_barFill = new(0.98f, 0.68f, 0.24f, 1f);

    private readonly VirtualDisplayFixture _display;
    private readonly NginxServer _nginx;

    public WindowTests(VirtualDisplayFixture display, NginxServer nginx)
    {
        _display = display;
        _nginx = nginx;
    }

    /// <summary>Where the screenshots go: ORDANE_SCREENSHOTS when set (to look at them), else the rig's folder.</summary>
    private static string ShotFolder(HostRig rig)
    {
        // A variable that is set but empty counts as unset and falls back to the rig's folder,
        // which is deleted with the rig.
        string folder = Environment.GetEnvironmentVariable("ORDANE_SCREENSHOTS") is { Length: > 0 } named ? named : Path.Combine(rig.Root, "shots");
        Directory.CreateDirectory(folder);
        return folder;
    }

    [Fact]
    public void TheUpdateScreenShowsTheDownloadThenTheTableDealsAndRelabelsInBothLanguages()
    {
        _ = _display.display;
        using var rig = new HostRig(_nginx);
        string shots = ShotFolder(rig);
        // The game's content with a few megabytes more, served at a steady pace: long enough a download to be seen.
        rig.Content = UpdateFlowTests.CopyContent(Path.Combine(rig.Root, "content"));
        string extra = Path.Combine(rig.Content, "Assets", "HotUpdateResources", "Other", "extra.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(extra)!);
        // 3 << 20 is 3,145,728 bytes. Random data hardly compresses, so the download keeps its
        // size.
        File.WriteAllBytes(extra, RandomBytes(3 << 20));
        ContentPipeline pipeline = rig.Build(version: 2);
        // Comes before the start so that the host is given the slow address when it asks where the
        // content is.
        rig.ServeSlowly();
        GameHost host = rig.Start(pipeline, window: true);
        using DesktopWindow window = GameHost.OpenWindow(vsync: false);
        using var pointer = new XTestPointer();
        EnginePlayer player = host.Player;

        // Mid-download: the message with the speed, the bar part-filled.
        Updater updater = EngineObject.FindObjectOfType<Updater>()!;
        UpdateScreen screen = EngineObject.FindObjectOfType<UpdateScreen>()!;
        // The limits of 0.15 and 0.85 leave the bar clearly part-filled, with room for the
        // download to move on while the picture is taken.
        Assert.True(RunUntil(window, host, () => updater.step == Step.Download && screen.progressText!.text.StartsWith("Downloading...", StringComparison.Ordinal) && screen.progressBar!.value > 0.15f && screen.progressBar.value < 0.85f, 3000), "the downloads did not get under way: " + screen.progressText!.text);
        // Read before the capture, which runs another frame, so the drawn bar may be slightly
        // ahead of this value; the tolerance below covers that.
        float progress = screen.progressBar!.value;
        ImageResult update = Capture(window, player, Path.Combine(shots, "cardgame-update.png"));
        Assert.StartsWith("Downloading...", screen.progressText!.text, StringComparison.Ordinal);
        Assert.True(Ink(update, ScreenRect(screen.progressText.transform)) > 300, "the download message is not visible");
        Rect bar = ScreenRect(screen.progressBar.transform);
        int filled = 0;
        // Walks the bar's middle row and counts pixels in the fill colour. On a bar 400 pixels
        // wide, 160 matches give 0.4, which passes for a progress between 0.3 and 0.5.
        for (int x = (int)bar.x; x < (int)bar.xMax; x++)
        {
            filled += Near(Pixel(update, x, (int)bar.center.y), s_barFill, 0.06f) ? 1 : 0;
        }
        Assert.InRange(filled / bar.width, progress - 0.1f, progress + 0.1f);

        // The game: its table, then a hand dealt by clicks of the pointer.
        Assert.True(RunUntil(window, host, () => host.Report.GameStarted && Label("Canvas/Purse").StartsWith("筹码", StringComparison.Ordinal), 6000), "the game did not start");
        Assert.Equal("二十一点", Label("Canvas/Title"));
        // A known shoe, so the screenshots show the same hand on every run.
        rig.Domain.Invoke("HotUpdateScripts.Program", "SetSeed", null, 7);
        Click(window, host, pointer, "Canvas/Chips/Chip25");
        Click(window, host, pointer, "Canvas/Buttons/Deal");
        // Waits for both hands to hold two cards and for the dealing to end, so the picture does
        // not catch a card in flight.
        Assert.True(RunUntil(window, host, () => Cards("Canvas/PlayerArea").Length >= 2 && Cards("Canvas/DealerArea").Length >= 2 && !Dealing(), 1200), "no hand was dealt");
        window.RunFrames(player, 10);
        ImageResult zh = Capture(window, player, Path.Combine(shots, "cardgame-table.png"));

        // Cards are drawn: a face is mostly its white card stock, with the suit's ink on it.
        foreach (GameObject card in Cards("Canvas/PlayerArea"))
        {
            (double white, double dark) = Share(zh, ScreenRect(card.transform), c => c.r > 0.9f && c.g > 0.9f && c.b > 0.9f, c => c.r + c.g + c.b < 1.2f || (c.r > 0.6f && c.g < 0.3f));
            // Ink is a dark pixel or a strongly red one: (0.9, 0.2, 0.2) sums to 1.3 and misses
            // the dark limit of 1.2, but counts as red. More than half white and over 2% ink rules
            // out a blank card and a solid block.
            Assert.True(white > 0.5 && dark > 0.02, $"card {card.name} does not show a face (white {white:P0}, ink {dark:P0})");
        }
        // The felt is green, and each button stands out from it with its label.
        Color felt = Pixel(zh, 640, 330);
        // This one sampled pixel is also the background colour that the buttons are compared with
        // below.
        Assert.True(felt.g > felt.r + 0.1f && felt.g > felt.b, $"the felt is not green: {felt}");
        foreach (string name in new[] { "Hit", "Stand" })
        {
            Rect r = ScreenRect(GameObject.Find("Canvas/Buttons/" + name)!.transform);
            (double unlike, _) = Share(zh, r, c => !Near(c, felt, 0.12f), _ => false);
            // Over 80% of the button's rectangle must differ from the felt, so a label drawn
            // without its button would not pass.
            Assert.True(unlike > 0.8, $"the {name} button does not stand out from the felt ({unlike:P0})");
            Assert.True(Ink(zh, r) > 80, $"the {name} button has no visible label");
        }
        int zhTitle = Ink(zh, ScreenRect(GameObject.Find("Canvas/Title")!.transform));
        Assert.True(zhTitle > 200, "the title is not visible");

        // The language button relabels the table.
        Click(window, host, pointer, "Canvas/Language");
        window.RunFrames(player, 10);
        Assert.Equal("Blackjack", Label("Canvas/Title"));
        Assert.Equal("Hit", Label("Canvas/Buttons/Hit/Label"));
        ImageResult en = Capture(window, player, Path.Combine(shots, "cardgame-table-en.png"));
        // The rectangle is used on both pictures below, so the pixel comparison covers the same
        // area in each language.
        Rect title = ScreenRect(GameObject.Find("Canvas/Title")!.transform);
        Assert.True(Ink(en, title) > 200, "the English title is not visible");
        Assert.True(Differs(zh, en, title) > 100, "the title looks the same in both languages");
        Assert.Empty(host.Report.Errors);
        player.Quit();
    }

    /// <summary>
    /// The fixed seed gives the same bytes on each run, so the size and content of the extra file
    /// do not vary.
    /// </summary>
    private static byte[] RandomBytes(int length)
    {
        byte[] bytes = new byte[length];
        new Random(17).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Gives an empty string while the object or its text is missing, so it can be polled before
    /// the game scene has loaded.
    /// </summary>
    private static string Label(string path) => GameObject.Find(path)?.GetComponent<Text>()?.text ?? "";

    /// <summary>
    /// Copies the area's current children into an array. The area itself must exist, or the lookup
    /// throws.
    /// </summary>
    private static GameObject[] Cards(string area) => [.. GameObject.Find(area)!.transform.Cast<Transform>().Select(t => t.gameObject)];

    private static bool Dealing()
    {
        Ordane.Interpreter.HotInstance view = HostRig.Hot("Table", "HotUpdateScripts.TableView");
        return (bool)view.ReflectionType.GetProperty("Dealing")!.GetValue(view)!;
    }

    /// <summary>
    /// The pointer moves in screen coordinates, so the window's position is added: a window at
    /// (100, 50) and a centre at (640, 330) give (740, 380). Frames run after the move, the press
    /// and the release so that the host sees them as separate events.
    /// </summary>
    private static void Click(DesktopWindow window, GameHost host, XTestPointer pointer, string path)
    {
        Rect r = ScreenRect(GameObject.Find(path)!.transform);
        System.Numerics.Vector2 origin = Raylib_cs.Raylib.GetWindowPosition();
        pointer.MoveTo((int)origin.X + (int)r.center.x, (int)origin.Y + (int)r.center.y);
        RunFrames(window, host, 2);
        // Button 1 is the left button in X numbering.
        pointer.Button(1, press: true);
        RunFrames(window, host, 2);
        pointer.Button(1, press: false);
        RunFrames(window, host, 2);
    }

    /// <summary>
    /// Passes AfterFrame as the per-frame callback, so the host does its own work after the
    /// player's frames, as it does in the headless tests.
    /// </summary>
    private static void RunFrames(DesktopWindow window, GameHost host, int frames) => window.RunFrames(host.Player, frames, _ => host.AfterFrame());

    /// <summary>
    /// Runs a frame before the first check and returns false after maxFrames. The limit counts
    /// frames, not seconds, and the caller supplies the failure message.
    /// </summary>
    private static bool RunUntil(DesktopWindow window, GameHost host, Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            RunFrames(window, host, 1);
            if (condition())
            {
                return true;
            }
        }
        return false;
    }

    private static ImageResult Capture(DesktopWindow window, EnginePlayer player, string path)
    {
        // The screenshot is requested first and the frame run next; the file is read only after
        // that frame, so swapping the two would read it too early.
        window.backend.SaveScreenshot(path);
        window.RunFrames(player, 1);
        ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((Width, Height), (image.Width, image.Height));
        return image;
    }

    // A UI rectangle in window pixels, top-left origin.
    private static Rect ScreenRect(Transform t)
    {
        Rect w = ((RectTransform)t).worldRect;
        // UI coordinates grow upwards and image rows downwards, so the top edge becomes the new y.
        // With a height of 720, a rectangle from y 600 to 650 starts at row 70.
        return new Rect(w.x, Height - w.yMax, w.width, w.height);
    }

    // Light pixels (white or gold text) on the dark felt, rail or screen behind it.
    private static int Ink(ImageResult image, Rect r)
    {
        int ink = 0;
        // White (1, 1, 1) and a gold such as (0.9, 0.7, 0.2) both count; blue is ignored, and a
        // dark green fails on red.
        ForEach(r, (x, y) => ink += Pixel(image, x, y) is var c && c.r > 0.7f && c.g > 0.6f ? 1 : 0);
        return ink;
    }

    /// <summary>
    /// The two conditions are tested independently, so a pixel may count in both shares or in
    /// neither.
    /// </summary>
    private static (double First, double Second) Share(ImageResult image, Rect r, Func<Color, bool> first, Func<Color, bool> second)
    {
        int a = 0, b = 0, all = 0;
        ForEach(r, (x, y) =>
        {
            Color c = Pixel(image, x, y);
            all++;
            a += first(c) ? 1 : 0;
            b += second(c) ? 1 : 0;
        });
        // A rectangle wholly outside the picture visits no pixels; it yields zero shares instead
        // of dividing by zero.
        return all == 0 ? (0, 0) : (a / (double)all, b / (double)all);
    }

    /// <summary>
    /// Counts pixels where at least one colour channel moved by 0.15 or more, which leaves out
    /// slight shading differences.
    /// </summary>
    private static int Differs(ImageResult one, ImageResult other, Rect r)
    {
        int changed = 0;
        ForEach(r, (x, y) => changed += Near(Pixel(one, x, y), Pixel(other, x, y), 0.15f) ? 0 : 1);
        return changed;
    }

    private static void ForEach(Rect r, Action<int, int> visit)
    {
        // Clipped to the window so that Pixel is not asked for a position outside the image. Edges
        // are truncated and the end is excluded: x from 10.6 to 14.2 visits 10 to 13.
        for (int y = Math.Max(0, (int)r.y); y < Math.Min(Height, (int)r.yMax); y++)
        {
            for (int x = Math.Max(0, (int)r.x); x < Math.Min(Width, (int)r.xMax); x++)
            {
                visit(x, y);
            }
        }
    }

    private static Color Pixel(ImageResult image, int x, int y)
    {
        // Rows follow one another with four bytes a pixel: in an image 1280 wide, (2, 1) starts at
        // (1280 + 2) * 4 = 5128. The stored alpha is not read.
        int i = ((y * image.Width) + x) * 4;
        return new Color(image.Data[i] / 255f, image.Data[i + 1] / 255f, image.Data[i + 2] / 255f, 1f);
    }

    /// <summary>
    /// Compares red, green and blue separately and strictly, so a difference equal to the tolerance
    /// is already too far; alpha plays no part.
    /// </summary>
    private static bool Near(Color a, Color b, float tolerance) => MathF.Abs(a.r - b.r) < tolerance && MathF.Abs(a.g - b.g) < tolerance && MathF.Abs(a.b - b.b) < tolerance;
}
