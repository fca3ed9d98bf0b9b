namespace Ordane.Engine;

/// <summary>
/// Runs the UI of one player: at frame start it lays out the canvases and routes the frame's pointer
/// input to controls; at frame end it lays them out again (Update may have changed them) and draws them
/// through the back end, which is the only place that talks to a graphics system.
/// </summary>
public sealed class UISystem : IEngineSystem
{
    private readonly UILayoutPass _pass = new();
    private readonly PointerRouter _router = new();
    private bool _hasLayout;

    private UISystem(IRenderBackend backend)
    {
        this.backend = backend;
    }

    /// <summary>Adds the UI to a player, drawing through <paramref name="backend"/>; a second call returns the first system.</summary>
    public static UISystem Attach(EnginePlayer player, IRenderBackend backend)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(backend);
        if (player.GetSystem<UISystem>() is { } existing)
        {
            return existing;
        }

        _ = player.input;
        var system = new UISystem(backend);
        player.AddSystem(system);
        return system;
    }

    public static UISystem? For(EnginePlayer player) => player.GetSystem<UISystem>();

    /// <summary>Runs after the other systems' frame-start work (input comes first of all).</summary>
    public int order => 1000;

    public IRenderBackend backend { get; }

    public Color clearColor { get; set; } = Color.black;

    /// <summary>Movement in pixels before a press turns into a drag.</summary>
    public float dragThreshold { get; set; } = 10f;

    /// <summary>The object under the pointer as of the last routing, or null.</summary>
    public GameObject? hoveredObject => _router.hoveredObject;

    public bool IsPointerOverGameObject() => hoveredObject is not null;

    /// <summary>The topmost object whose graphic takes pointer hits at a point (pixels from the bottom-left), laid out now.</summary>
    public GameObject? Raycast(EnginePlayer player, Vector2 screenPosition)
    {
        _pass.Run(player, SurfaceSize, draw: null);
        return PointerRouter.Raycast(_pass.hits, screenPosition, backend.height);
    }

    private Vector2 SurfaceSize => new(backend.width, backend.height);

    public void OnFrameStart(EnginePlayer player)
    {
        InputState input = player.input;

        // Pointer events are hit-tested against the layout as it is now; without any, hovering is kept up to
        // date from the last frame's drawing pass, which saves a walk over the whole UI every frame.
        if (input.pointerEvents.Count > 0 || !_hasLayout)
        {
            _pass.Run(player, SurfaceSize, draw: null);
            _hasLayout = true;
        }

        float threshold = EventSystem.current is { } es ? es.pixelDragThreshold : dragThreshold;
        _router.Route(player, input.pointerEvents, input.pointerPosition, _pass.hits, backend.height, threshold);
    }

    public void OnFrameEnd(EnginePlayer player)
    {
        backend.BeginFrame(clearColor);
        try
        {
            _pass.Run(player, SurfaceSize, backend);
            _hasLayout = true;
        }
        finally
        {
            backend.EndFrame();
        }
    }
}