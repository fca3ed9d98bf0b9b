namespace Ordane.Engine;

/// <summary>
/// Sets its canvas's scale factor from the surface size. With <see cref="ScaleMode.ScaleWithScreenSize"/>
/// a layout made for <see cref="referenceResolution"/> keeps its proportions on any screen: the factor
/// follows the width, the height, or a blend of the two (in logarithmic space, so halving one side and
/// doubling the other cancel out).
/// </summary>
[RequireComponent(typeof(Canvas))]
[DisallowMultipleComponent]
public sealed class CanvasScaler : UIBehaviour
{
    public enum ScaleMode
    {
        ConstantPixelSize = 0,
        ScaleWithScreenSize = 1,
        ConstantPhysicalSize = 2,
    }

    public enum ScreenMatchMode
    {
        MatchWidthOrHeight = 0,
        Expand = 1,
        Shrink = 2,
    }

    [SerializeField]
    private ScaleMode _uiScaleMode = ScaleMode.ConstantPixelSize;

    [SerializeField]
    private float _scaleFactor = 1f;

    [SerializeField]
    private Vector2 _referenceResolution = new(800, 600);

    [SerializeField]
    private ScreenMatchMode _screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;

    [SerializeField]
    private float _matchWidthOrHeight;

    [SerializeField]
    private float _referencePixelsPerUnit = 100f;

    public ScaleMode uiScaleMode
    {
        get => _uiScaleMode;
        set => _uiScaleMode = value;
    }

    /// <summary>The factor for <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor
    {
        get => _scaleFactor;
        set => _scaleFactor = value;
    }

    public Vector2 referenceResolution
    {
        get => _referenceResolution;
        set => _referenceResolution = value;
    }

    public ScreenMatchMode screenMatchMode
    {
        get => _screenMatchMode;
        set => _screenMatchMode = value;
    }

    /// <summary>0 follows the width, 1 the height, values between blend them.</summary>
    public float matchWidthOrHeight
    {
        get => _matchWidthOrHeight;
        set => _matchWidthOrHeight = Math.Clamp(value, 0f, 1f);
    }

    public float referencePixelsPerUnit
    {
        get => _referencePixelsPerUnit;
        set => _referencePixelsPerUnit = value;
    }

    /// <summary>The scale factor for a surface of <paramref name="surface"/> pixels; always positive and finite.</summary>
    public float ComputeScaleFactor(Vector2 surface)
    {
        float factor;
        switch (_uiScaleMode)
        {
            case ScaleMode.ScaleWithScreenSize:
                if (!(_referenceResolution.x > 0) || !(_referenceResolution.y > 0) || !(surface.x > 0) || !(surface.y > 0))
                {
                    return 1f;
                }

                float logW = MathF.Log2(surface.x / _referenceResolution.x);
                float logH = MathF.Log2(surface.y / _referenceResolution.y);
                factor = _screenMatchMode switch
                {
                    ScreenMatchMode.Expand => MathF.Min(surface.x / _referenceResolution.x, surface.y / _referenceResolution.y),
                    ScreenMatchMode.Shrink => MathF.Max(surface.x / _referenceResolution.x, surface.y / _referenceResolution.y),
                    _ => MathF.Pow(2, logW + ((logH - logW) * Math.Clamp(_matchWidthOrHeight, 0f, 1f))),
                };
                break;
            case ScaleMode.ConstantPhysicalSize:
                factor = (EnginePlayer.current?.Screen.Dpi ?? 96f) / 96f;
                break;
            default:
                factor = _scaleFactor;
                break;
        }

        return factor > 0 && float.IsFinite(factor) ? factor : 1f;
    }
}