using Ordane.Engine;
using Ordane.Engine.Raylib;
using Ordane.Engine.UI.Tests.Support;

using StbImageSharp;

namespace Ordane.Engine.UI.Tests;

/// <summary>
/// A small scene in the real Raylib window under Xvfb: a Chinese label and a slider, drawn by the GPU
/// path, captured as a PNG and checked pixel by pixel.
/// </summary>
public class WindowEndToEndTests : IClassFixture<VirtualDisplayFixture>
{
    /// <summary>
    /// Window, reference rig and screenshot share this size, so the same coordinates mean the same
    /// pixel in each.
    /// </summary>
    private const int Width = 640;
    private const int Height = 360;
    /// <summary>
    /// The first two characters must be different ideographs, because the test compares the ink of
    /// glyphs 0 and 1.
    /// </summary>
    private const string Message = "正在下载更新，请稍候… Version 2";
    private const float SliderValue = 0.3f;
    /// <summary>
    /// White, so that a red channel above 0.5 marks text. The fill and track colours differ by 0.3
    /// in red, far more than Near tolerates.
    /// </summary>
    private static readonly Color s_textColor = Color.white;
    private static readonly Color s_fillColor = new(0.1f, 0.8f, 0.2f, 1f);
    private static readonly Color s_trackColor = new(0.4f, 0.4f, 0.4f, 1f);

    private readonly VirtualDisplayFixture _display;

    /// <summary>
    /// xUnit creates the fixture once for the class and passes it to the new instance made for each
    /// test.
    /// </summary>
    public WindowEndToEndTests(VirtualDisplayFixture display)
    {
        _display = display;
    }

    [Fact]
    public void ChineseLabelAndSliderFillAppearInTheScreenshot_AndClosingRunsQuitCallbacks()
    {
        // Read only for its effect: the property throws the stored reason if the display could not
        // start.
        _ = _display.display;
        string folder = Path.Combine(Path.GetTempPath(), "ordane-window-test", Guid.NewGuid().ToString("N"));
        string shot = Path.Combine(folder, "frame.png");
        // Declared outside the window's block because its font and layout are still needed after
        // the window has closed.
        Text? windowLabel = null;
        using var player = EnginePlayer.CreateHeadless(Path.Combine(folder, "p"), Path.Combine(folder, "s"));
        using (DesktopWindow window = DesktopWindow.Open(new WindowOptions { title = "Ordane UI test", width = Width, height = Height, vsync = false, targetFrameRate = 0 }))
        {
            Assert.Equal(Width, window.backend.width);
            Assert.Equal(Height, window.backend.height);
            BuildScene(out Text label);
            label.font = DesktopWindow.LoadShippedFont();
            windowLabel = label;
            QuitProbe probe = new GameObject("Probe").AddComponent<QuitProbe>();
            int frame = 0;
            // The screenshot is requested after the second of four frames, which leaves two more
            // in which it can be written before the window closes.
            window.Run(player, frameLimit: 4, afterFrame: p =>
            {
                if (++frame == 2)
                {
                    window.backend.SaveScreenshot(shot);
                }
            });

            // Reaching the frame limit ends the run like a closed window: the player is quitting
            // and OnApplicationQuit has been called exactly once.
            Assert.True(player.isQuitting);
            Assert.Equal(1, probe.quits);
        }

        ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((Width, Height), (image.Width, image.Height));

        // The label's pixels match the same text rasterised by the headless back end: real glyphs, where they should be.
        Rect labelRect = new(20, 40, 600, 60);
        using (var reference = new UIRig(Width, Height, drawIntoImage: true))
        {
            BuildScene(out Text referenceLabel, reference);
            referenceLabel.font = DesktopWindow.LoadShippedFont();
            reference.Frame();
            // Counts lit pixels in the reference, in the window, and in both at the same place.
            // Similar totals alone would also accept text that had moved.
            int inkReference = 0, inkWindow = 0, agree = 0;
            for (int y = (int)labelRect.y; y < labelRect.yMax; y++)
            {
                for (int x = (int)labelRect.x; x < labelRect.xMax; x++)
                {
                    bool want = reference.backend.GetPixel(x, y).r > 0.5f;
                    bool got = Pixel(image, x, y).r > 0.5f;
                    inkReference += want ? 1 : 0;
                    inkWindow += got ? 1 : 0;
                    agree += want && got ? 1 : 0;
                }
            }

            Assert.True(inkReference > 800, $"reference label has only {inkReference} lit pixels");
            // With 1000 reference pixels, the window must light 900 to 1100, and at least 900 must
            // coincide. The slack allows for small differences in glyph edges between the two
            // renderers.
            Assert.InRange(inkWindow, inkReference * 0.9, inkReference * 1.1);
            Assert.True(agree >= inkReference * 0.9, $"{agree} of {inkReference} label pixels match");
        }

        // Every character has a real glyph in the shipped font, and two different ideographs leave different ink:
        // missing-glyph boxes would be the same shape twice.
        Assert.All(Message.Where(c => c != ' '), c => Assert.True(windowLabel!.font!.HasCharacter(c), $"no glyph for '{c}'"));
        // Glyph positions are relative to the label's box, so labelRect's corner is added below to
        // find them in the screenshot.
        PlacedGlyph first = windowLabel!.lastLayout!.glyphs[0], second = windowLabel.lastLayout.glyphs[1];
        // The glyphs are compared from their own top-left corners over the size they share, so a
        // mere difference in position or size does not count as different ink.
        int w = Math.Min(first.Glyph.Width, second.Glyph.Width), h = Math.Min(first.Glyph.Height, second.Glyph.Height);
        int differ = 0, inkFirst = 0;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                bool a = Pixel(image, (int)(labelRect.x + first.X) + x, (int)(labelRect.y + first.Y) + y).r > 0.5f;
                bool b = Pixel(image, (int)(labelRect.x + second.X) + x, (int)(labelRect.y + second.Y) + y).r > 0.5f;
                differ += a != b ? 1 : 0;
                inkFirst += a ? 1 : 0;
            }
        }

        Assert.True(inkFirst > 40, $"the first glyph left {inkFirst} lit pixels");
        // At least an eighth of the area must differ: for 24 x 24 pixels, more than 72 of 576.
        Assert.True(differ > w * h / 8, $"'正' and '在' differ in only {differ} of {w * h} pixels");

        // Slider track from x = 120 to 520 (400 px) at y = 200..220: green up to 30 %, grey after.
        int fillEnd = 0;
        // Row 210 is the middle of the track, away from its upper and lower edges.
        for (int x = 120; x < 520; x++)
        {
            Color c = Pixel(image, x, 210);
            if (Near(c, s_fillColor))
            {
                // One past the last fill pixel seen. It stays 0 if there is none, which then fails
                // the range check.
                fillEnd = x + 1;
            }
            else
            {
                Assert.True(Near(c, s_trackColor), $"pixel ({x}, 210) is {c}, neither fill nor track");
            }
        }

        // The fill should end at 120 + 400 * 0.3 = 240, give or take one pixel for rounding at the
        // edge.
        Assert.InRange(fillEnd, 120 + (400 * SliderValue) - 1, 120 + (400 * SliderValue) + 1);
        // Reached only when the checks above passed, so a failed comparison leaves the screenshot
        // on disk.
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void PointerOfTheXServerClicksAButtonAndTurnsAScrollViewInTheWindow()
    {
        _ = _display.display;
        string folder = Path.Combine(Path.GetTempPath(), "ordane-window-test", Guid.NewGuid().ToString("N"));
        using var player = EnginePlayer.CreateHeadless(Path.Combine(folder, "p"), Path.Combine(folder, "s"));
        using DesktopWindow window = DesktopWindow.Open(new WindowOptions { title = "Ordane input test", width = Width, height = Height, vsync = false, targetFrameRate = 0 });
        // Declared last and so disposed first: the pointer's connection closes before the window,
        // and the window before the player.
        using var pointer = new XTestPointer();
        var canvas = new GameObject("Canvas", typeof(Canvas));
        RectTransform buttonRect = AddAt("Button", new Rect(40, 40, 200, 80), canvas.transform, typeof(Image), typeof(Button));
        int clicks = 0;
        buttonRect.GetComponent<Button>()!.onClick.AddListener(() => clicks++);

        RectTransform view = AddAt("View", new Rect(320, 40, 260, 200), canvas.transform, typeof(Image), typeof(ScrollRect));
        // The content is 1000 high in a view of 200, which leaves 800 to scroll. Clamped movement
        // stops at the ends, so the offsets expected below must stay within that distance.
        RectTransform content = AddAt("Content", new Rect(0, 0, 260, 1000), view);
        ScrollRect scroll = view.GetComponent<ScrollRect>()!;
        scroll.content = content;
        scroll.horizontal = false;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        // Lets the scene go through complete frames before the pointer is sent to it.
        window.RunFrames(player, 2);

        // Window pixels (top-left origin) to X screen pixels: the window sits where the server put it.
        System.Numerics.Vector2 origin = Raylib_cs.Raylib.GetWindowPosition();
        // The centre of the button: 40 + 200 / 2 = 140 and 40 + 80 / 2 = 80, shifted by the
        // window's place on the screen.
        pointer.MoveTo((int)origin.X + 140, (int)origin.Y + 80);
        pointer.Button(1, press: true);
        // Waits for the press before releasing, so the pressed state can be observed in between.
        Assert.True(RunUntil(window, player, () => Input.GetMouseButton(0)), "the press never reached the player");
        Assert.Equal(Selectable.SelectionState.Pressed, buttonRect.GetComponent<Button>()!.currentSelectionState);
        pointer.Button(1, press: false);
        Assert.True(RunUntil(window, player, () => !Input.GetMouseButton(0)), "the release never reached the player");
        // The extra frames would reveal a second click caused by the same release.
        window.RunFrames(player, 2);
        Assert.Equal(1, clicks);

        // Three notches towards the user scroll the list down by three steps, and no click happens on the way.
        // Raylib keeps one wheel movement per frame, so each notch is given its own frames.
        pointer.MoveTo((int)origin.X + 450, (int)origin.Y + 140);
        for (int i = 1; i <= 3; i++)
        {
            // X reports the wheel as button presses, so one press and release of button 5 is one
            // notch.
            pointer.Button(5, press: true);
            pointer.Button(5, press: false);
            // The target is cumulative, and waiting for it before the next notch keeps two notches
            // out of one frame. The 0.01 absorbs float rounding.
            float expected = i * scroll.scrollSensitivity;
            Assert.True(RunUntil(window, player, () => content.anchoredPosition.y >= expected - 0.01f), $"content at {content.anchoredPosition.y} after notch {i}");
        }

        window.RunFrames(player, 2);
        // The loop only checks that the content moved far enough. After two more frames, this
        // checks that it did not go further, to three decimals.
        Assert.Equal(3 * scroll.scrollSensitivity, content.anchoredPosition.y, 3);
        Assert.Equal(1, clicks);
        player.Quit();
    }

    [Fact]
    public void WithoutASoundCardTheWindowPlaysSilentlyOnTheEngineClockAndSaysSoOnce()
    {
        // This machine and CI have no sound card: the window must find that out without the sound
        // library printing to the terminal, say it in one log line, and keep playback time.
        _ = _display.display;
        var log = new List<(LogType Type, string Message)>();
        using IDisposable listening = Debug.AddListener((type, message) =>
        {
            lock (log)
            {
                log.Add((type, message));
            }
        });
        string folder = Path.Combine(Path.GetTempPath(), "ordane-window-test", Guid.NewGuid().ToString("N"));
        using var player = EnginePlayer.CreateHeadless(Path.Combine(folder, "p"), Path.Combine(folder, "s"));
        using DesktopWindow window = DesktopWindow.Open(new WindowOptions { title = "Ordane audio test", width = Width, height = Height, vsync = false, targetFrameRate = 0 });
        AudioSource source = new GameObject("Speaker").AddComponent<AudioSource>();
        source.clip = AudioClip.Create("tone", 48000, 1, 48000, stream: false);
        source.Play();

        string nativeErrors;
        using (var capture = new NativeErrorCapture())
        {
            window.RunFrames(player, 30);
            window.RunFrames(player, 6);
            nativeErrors = capture.Stop();
        }

        Assert.False(window.audio!.deviceAvailable);
        Assert.Same(window.audio, AudioSystem.For(player).backend);
        Assert.True(source.isPlaying);
        Assert.Equal(36 / 60f, source.time, 3);
        Assert.Equal("", nativeErrors);
        lock (log)
        {
            Assert.Single(log, l => l.Message == RaylibAudioBackend.NoDeviceMessage);
            Assert.DoesNotContain(log, l => l.Type is LogType.Error or LogType.Exception or LogType.Warning);
        }

        player.Quit();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void ADisplayThatCannotBeReachedFailsTheOpenNamingIt_AndTheNextWindowOpens()
    {
        // Screen 5 of a one-screen server can't be opened: the same answer as from a server that is gone or
        // resetting. Raylib would carry on into OpenGL without a context and end the process.
        string unreachable = _display.display.display + ".5";
        var options = new WindowOptions { title = "Ordane display test", width = 64, height = 48, vsync = false, targetFrameRate = 0 };
        using (XClient.PointDisplayAt(unreachable))
        {
            InvalidOperationException e = Assert.Throws<InvalidOperationException>(() => DesktopWindow.Open(options));
            Assert.Contains($"'{unreachable}'", e.Message, StringComparison.Ordinal);
        }

        using DesktopWindow window = DesktopWindow.Open(options);
        Assert.Equal((64, 48), (window.backend.width, window.backend.height));
    }

    [Fact]
    public void ADisplayWithoutOpenGLFailsTheOpenSayingSo_AndTheNextWindowOpens()
    {
        // The window library finds no GLX only when it makes the window, and Raylib carries on into OpenGL then too.
        _ = _display.display;
        var options = new WindowOptions { title = "Ordane display test", width = 64, height = 48, vsync = false, targetFrameRate = 0 };
        using (VirtualDisplay withoutOpenGL = VirtualDisplay.Start(320, 240, serverArguments: ["-extension", "GLX"]))
        {
            InvalidOperationException e = Assert.Throws<InvalidOperationException>(() => DesktopWindow.Open(options));
            Assert.Contains($"'{withoutOpenGL.display}' has no GLX", e.Message, StringComparison.Ordinal);
        }

        using DesktopWindow window = DesktopWindow.Open(options);
        Assert.Equal((64, 48), (window.backend.width, window.backend.height));
    }

    [Fact]
    public void TheVirtualDisplayStaysUpWhenItsLastClientLeaves()
    {
        // A server that resets when its last client leaves refuses connections meanwhile, so a window opened
        // just after another closed finds no display. Atoms last until a reset: one made by a client that
        // has left is still known to the next client only if the server did not reset in between.
        string display = _display.display.display;
        for (int i = 0; i < 5; i++)
        {
            string atom = $"ORDANE_TEST_{Guid.NewGuid():N}";
            using (XClient first = XClient.TryOpen(display) ?? throw new InvalidOperationException($"can't connect to {display}"))
            {
                Assert.NotEqual(0UL, first.Atom(atom, create: true));
            }

            using XClient? next = XClient.TryOpen(display);
            Assert.True(next is not null, $"{display} refused a client right after the last one left (round {i})");
            Assert.True(next.Atom(atom, create: false) != 0, $"{display} forgot an atom when its last client left: it reset (round {i})");
        }
    }

    // Runs frames until the condition holds, at most 120: the X server has already processed the event,
    // the window reads it at its next poll.
    private static bool RunUntil(DesktopWindow window, EnginePlayer player, Func<bool> condition)
    {
        // The condition is tested after each frame, so at least one frame runs even if it already
        // holds. Running out of frames returns false, and the caller's assertion explains the
        // failure.
        for (int i = 0; i < 120; i++)
        {
            window.RunFrames(player, 1);
            if (condition())
            {
                return true;
            }
        }

        return false;
    }

    // A child placed by its top-left corner, in window pixels from the parent's top-left.
    private static RectTransform AddAt(string name, Rect topLeftRect, Transform parent, params Type[] types)
    {
        var go = new GameObject(name);
        RectTransform rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, worldPositionStays: false);
        var topLeft = new Vector2(0, 1);
        rt.anchorMin = topLeft;
        rt.anchorMax = topLeft;
        rt.pivot = topLeft;
        rt.sizeDelta = topLeftRect.size;
        // UI positions grow upwards from the anchor, so the distance from the top is negated: a
        // rectangle at (40, 40) is placed at (40, -40).
        rt.anchoredPosition = new Vector2(topLeftRect.x, -topLeftRect.y);
        foreach (Type t in types)
        {
            go.AddComponent(t);
        }

        return rt;
    }

    // The same scene for the window and for the reference drawing.
    private static void BuildScene(out Text label, UIRig? rig = null)
    {
        // The rig already has a root canvas, so the scene goes under it. Without a rig, the scene
        // makes its own.
        var canvasObject = rig?.canvasObject ?? new GameObject("Canvas", typeof(Canvas));
        RectTransform Add(string name, Vector2 min, Vector2 max, Vector2 pivot, Vector2 size, Vector2 pos, Transform parent, params Type[] types)
        {
            var go = new GameObject(name);
            RectTransform rt = go.AddComponent<RectTransform>();
            rt.SetParent(parent, worldPositionStays: false);
            rt.anchorMin = min;
            rt.anchorMax = max;
            rt.pivot = pivot;
            rt.sizeDelta = size;
            rt.anchoredPosition = pos;
            foreach (Type t in types)
            {
                go.AddComponent(t);
            }

            return rt;
        }

        Transform root = canvasObject.transform;
        var topLeft = new Vector2(0, 1);
        // Lies 20 from the left and 40 from the top, 600 x 60 in size. The pixel checks rely on
        // these numbers.
        RectTransform text = Add("Message", topLeft, topLeft, topLeft, new Vector2(600, 60), new Vector2(20, -40), root, typeof(Text));
        label = text.GetComponent<Text>()!;
        label.text = Message;
        label.fontSize = 30;
        label.color = s_textColor;
        label.alignment = TextAnchor.MiddleCenter;

        RectTransform slider = Add("Progress", topLeft, topLeft, topLeft, new Vector2(400, 20), new Vector2(120, -200), root, typeof(Image), typeof(Slider));
        slider.GetComponent<Image>()!.color = s_trackColor;
        // The area stretches over the whole slider and the fill over the area, so the fill's share
        // of the 400 pixels equals the slider's value.
        RectTransform area = Add("Fill Area", Vector2.zero, Vector2.one, new Vector2(0.5f, 0.5f), Vector2.zero, Vector2.zero, slider);
        RectTransform fill = Add("Fill", Vector2.zero, Vector2.one, new Vector2(0.5f, 0.5f), Vector2.zero, Vector2.zero, area, typeof(Image));
        fill.GetComponent<Image>()!.color = s_fillColor;
        Slider s = slider.GetComponent<Slider>()!;
        // No transition, so the slider's state does not restyle its image and the track keeps the
        // colour the test looks for.
        s.transition = Selectable.Transition.None;
        s.fillRect = fill;
        s.value = SliderValue;
    }

    /// <summary>
    /// Reads row-major RGBA bytes and scales them to 0..1: pixel (120, 210) of a 640-wide image
    /// starts at byte (134400 + 120) * 4 = 538080. The column is not checked, so x must be below
    /// the width or the next row is read.
    /// </summary>
    private static Color Pixel(ImageResult image, int x, int y)
    {
        int i = ((y * image.Width) + x) * 4;
        return new Color(image.Data[i] / 255f, image.Data[i + 1] / 255f, image.Data[i + 2] / 255f, image.Data[i + 3] / 255f);
    }

    /// <summary>
    /// Each channel may be off by less than 0.03, about 7 steps of 255, to allow for 8-bit
    /// rounding. Alpha is not compared.
    /// </summary>
    private static bool Near(Color a, Color b) => MathF.Abs(a.r - b.r) < 0.03f && MathF.Abs(a.g - b.g) < 0.03f && MathF.Abs(a.b - b.b) < 0.03f;

    /// <summary>
    /// Counts quit callbacks. The test never calls the method itself, so a count of 1 shows that
    /// the engine did so, and only once.
    /// </summary>
    public sealed class QuitProbe : MonoBehaviour
    {
        public int quits;

        private void OnApplicationQuit() => quits++;
    }
}