namespace Ordane.Engine;

/// <summary>What a graphic needs to draw itself: the back end and its screen rectangle in surface pixels (top-left origin).</summary>
internal readonly record struct DrawTarget(IRenderBackend Backend, Rect PixelRect, float PixelScale);

/// <summary>
/// A visible UI element. Its colour is multiplied by a tint that controls (a button's hover and press
/// looks) set, so the element's own colour stays what game code gave it.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public abstract class Graphic : UIBehaviour
{
    [SerializeField]
    private Color _color = Color.white;

    [SerializeField]
    private bool _raycastTarget = true;

    private Color _tint = Color.white;

    public virtual Color color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>Whether the pointer can hit this graphic; labels over buttons usually leave it on so the button still gets the hit.</summary>
    public bool raycastTarget
    {
        get => _raycastTarget;
        set => _raycastTarget = value;
    }

    /// <summary>The tint a control applies on top of <see cref="color"/>.</summary>
    public Color tintColor => _tint;

    public Canvas? canvas => GetComponentInParent<Canvas>();

    /// <summary>Sets the control tint at once (there is no fade: the duration is accepted for familiarity).</summary>
    public void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        _tint = useAlpha ? targetColor : new Color(targetColor.r, targetColor.g, targetColor.b, _tint.a);
    }

    /// <summary>The colour drawn: own colour times the control tint.</summary>
    internal Color DrawColor => _color * _tint;

    internal abstract void Draw(in DrawTarget target);

    public virtual void SetAllDirty()
    {
    }
}