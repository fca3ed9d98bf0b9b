using Ordane.Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Ordane.Engine.UI.Tests.Support;

/// <summary>
/// A headless player with the UI attached, a root canvas and hand-driven input and clock: every test
/// frame advances exactly 1/60 s, and pointer positions are pixels from the bottom-left.
/// </summary>
internal sealed class UIRig : IDisposable
{
    private readonly string _folder;

    public UIRig(int width = 800, int height = 600, bool drawIntoImage = false)
    {
        _folder = Path.Combine(Path.GetTempPath(), "ordane-ui-tests", Guid.NewGuid().ToString("N"));
        player = EnginePlayer.CreateHeadless(Path.Combine(_folder, "persistent"), Path.Combine(_folder, "streaming"));
        backend = new HeadlessBackend(width, height, drawIntoImage);
        ui = UISystem.Attach(player, backend);
        canvasObject = new GameObject("Canvas", typeof(Canvas));
        canvas = canvasObject.GetComponent<Canvas>()!;
    }

    public EnginePlayer player { get; }

    public HeadlessBackend backend { get; }

    public UISystem ui { get; }

    public GameObject canvasObject { get; }

    public Canvas canvas { get; }

    public RectTransform canvasRect => (RectTransform)canvasObject.transform;

    /// <summary>A UI object under <paramref name="parent"/> (the canvas by default) with the given anchors, pivot, size and position.</summary>
    public RectTransform Add(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 anchoredPosition, Transform? parent = null, params Type[] components)
    {
        var go = new GameObject(name);
        RectTransform rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent ?? canvasObject.transform, worldPositionStays: false);
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.sizeDelta = sizeDelta;
        rt.anchoredPosition = anchoredPosition;
        foreach (Type t in components)
        {
            go.AddComponent(t);
        }

        return rt;
    }

    /// <summary>A centred child of fixed size at a position relative to the parent's centre.</summary>
    public RectTransform AddBox(string name, float x, float y, float w, float h, Transform? parent = null, params Type[] components) =>
        Add(name, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(w, h), new Vector2(x, y), parent, components);

    public void Frame(int count = 1) => player.Step(1.0 / 60, count);

    public void Move(float x, float y) => player.input.QueuePointerMove(new Vector2(x, y));

    public void Down() => player.input.QueuePointerButton(0, down: true);

    public void Up() => player.input.QueuePointerButton(0, down: false);

    public void Wheel(float notches) => player.input.QueueScroll(new Vector2(0, notches));

    /// <summary>Presses at one point and releases at another, each in its own frame.</summary>
    public void PressAndRelease(Vector2 press, Vector2 release)
    {
        Move(press.x, press.y);
        Down();
        Frame();
        Move(release.x, release.y);
        Up();
        Frame();
    }

    public void Dispose()
    {
        player.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

internal static class TestFonts
{
    private static Font? s_font;

    public static string Latin => Path.Combine(AppContext.BaseDirectory, "Fonts", "DejaVuSans.ttf");

    public static string Cjk => Path.Combine(AppContext.BaseDirectory, "Fonts", "DroidSansFallbackFull.ttf");

    /// <summary>The shipped pair, loaded once for the test run (the faces are read-only after loading).</summary>
    public static Font Pair => s_font ??= Font.Load(Latin, Cjk);
}