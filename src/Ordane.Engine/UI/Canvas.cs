namespace Ordane.Engine;

public enum RenderMode
{
    ScreenSpaceOverlay = 0,
    ScreenSpaceCamera = 1,
    WorldSpace = 2,
}

/// <summary>
/// The root of a UI: a root canvas covers the drawing surface, and everything below it is laid out in
/// canvas units, which are pixels divided by <see cref="scaleFactor"/>. Canvases draw in order of
/// <see cref="sortingOrder"/>, higher on top; their contents in hierarchy order, later on top.
/// Only overlay canvases are drawn; the other modes are accepted and drawn as overlays.
/// </summary>
[RequireComponent(typeof(RectTransform))]
[DisallowMultipleComponent]
public sealed class Canvas : UIBehaviour
{
    [SerializeField]
    private RenderMode _renderMode = RenderMode.ScreenSpaceOverlay;

    [SerializeField]
    private int _sortingOrder;

    [SerializeField]
    private float _scaleFactor = 1f;

    // Until the UI system reports the real surface, the player's screen size stands in for it.
    private Vector2 _surfaceSize = EnginePlayer.current is { } p ? new Vector2(p.Screen.Width, p.Screen.Height) : new Vector2(1280, 720);

    public RenderMode renderMode
    {
        get => _renderMode;
        set => _renderMode = value;
    }

    public int sortingOrder
    {
        get => _sortingOrder;
        set => _sortingOrder = value;
    }

    /// <summary>Pixels per canvas unit. A canvas scaler on the same object sets it every frame.</summary>
    public float scaleFactor
    {
        get => _scaleFactor;
        set => _scaleFactor = value > 0 && float.IsFinite(value) ? value : 1f;
    }

    /// <summary>True when no canvas is above this one.</summary>
    public bool isRootCanvas => FindParentCanvas() is null;

    public Canvas rootCanvas
    {
        get
        {
            Canvas root = this;
            for (Canvas? c = FindParentCanvas(); c is not null; c = c.FindParentCanvas())
            {
                root = c;
            }

            return root;
        }
    }

    /// <summary>The drawing surface this canvas covers, in pixels.</summary>
    public Rect pixelRect => new(0, 0, _surfaceSize.x, _surfaceSize.y);

    protected override void OnEnable()
    {
        base.OnEnable();
        UIRegistry.For(Player).AddCanvas(this);
        RefreshDriving();
    }

    protected override void OnDisable()
    {
        UIRegistry.For(Player).RemoveCanvas(this);
        if (transform is RectTransform rt && rt._drivingCanvas == this)
        {
            rt._drivingCanvas = null;
        }

        base.OnDisable();
    }

    /// <summary>Takes the surface size and the scaler's factor; the UI system calls this every frame.</summary>
    internal void UpdateSurface(Vector2 surfaceSize)
    {
        _surfaceSize = surfaceSize;
        RefreshDriving();
        if (GetComponent<CanvasScaler>() is { } scaler && scaler.isActiveAndEnabled)
        {
            scaleFactor = scaler.ComputeScaleFactor(surfaceSize);
        }

        if (transform is RectTransform rt && rt._drivingCanvas == this)
        {
            rt.WriteLayoutPose(_surfaceSize / 2f, new Vector3(_scaleFactor, _scaleFactor, 1f));
        }
    }

    internal Vector2 CanvasSize() => _surfaceSize / _scaleFactor;

    internal UIMatrix RootMatrix() => new(_scaleFactor, _scaleFactor, _surfaceSize.x / 2f, _surfaceSize.y / 2f);

    private void RefreshDriving()
    {
        if (transform is RectTransform rt)
        {
            rt._drivingCanvas = FindParentCanvas() is null ? this : null;
        }
    }

    private Canvas? FindParentCanvas()
    {
        for (Transform? t = transform._parent; t is not null; t = t._parent)
        {
            foreach (Component c in t._gameObject!._components)
            {
                if (c is Canvas canvas && canvas.isActiveAndEnabled)
                {
                    return canvas;
                }
            }
        }

        return null;
    }
}