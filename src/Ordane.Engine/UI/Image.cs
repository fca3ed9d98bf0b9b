namespace Ordane.Engine;

/// <summary>
/// A rectangle filled with a texture (tinted by the colour) or, without a texture, with the plain colour.
/// The picture is a <see cref="Texture2D"/> asset or any other pixel source (<see cref="pixelSource"/>);
/// a render texture has no pixels here, so it draws as the plain colour.
/// </summary>
public sealed class Image : Graphic
{
    [SerializeField]
    private Texture? _texture;

    private ITexture? _source;

    /// <summary>The texture asset. Assigning it again after changing its pixels shows the change.</summary>
    public Texture? texture
    {
        get => _texture is { } t && t ? t : null;
        set
        {
            _texture = value;
            _source = value is Texture2D t2 ? Texture2DPixels.For(t2, refresh: true) : null;
        }
    }

    /// <summary>Pixels drawn instead of <see cref="texture"/>, for generated pictures.</summary>
    public ITexture? pixelSource
    {
        get => _source is Texture2DPixels ? null : _source;
        set
        {
            _texture = null;
            _source = value;
        }
    }

    private ITexture? ActiveSource =>
        _source is Texture2DPixels && texture is null ? null
        : _source ?? (texture is Texture2D t ? _source = Texture2DPixels.For(t, refresh: false) : null);

    internal override void Draw(in DrawTarget target)
    {
        Color c = DrawColor;
        if (c.a <= 0 || target.PixelRect.width <= 0 || target.PixelRect.height <= 0)
        {
            return;
        }

        if (ActiveSource is { width: > 0, height: > 0 } t)
        {
            target.Backend.DrawTexture(t, new Rect(0, 0, t.width, t.height), target.PixelRect, c);
        }
        else
        {
            target.Backend.FillRect(target.PixelRect, c);
        }
    }
}

/// <summary>Clips the drawing of its children (and of itself) to its rectangle.</summary>
[RequireComponent(typeof(RectTransform))]
public sealed class RectMask2D : UIBehaviour
{
}