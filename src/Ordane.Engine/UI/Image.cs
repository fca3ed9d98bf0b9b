namespace Ordane.Engine;

/// <summary>A rectangle filled with a texture (tinted by the colour) or, without a texture, with the plain colour.</summary>
public sealed class Image : Graphic
{
    public ITexture? texture { get; set; }

    internal override void Draw(in DrawTarget target)
    {
        Color c = DrawColor;
        if (c.a <= 0 || target.PixelRect.width <= 0 || target.PixelRect.height <= 0)
        {
            return;
        }

        if (texture is { width: > 0, height: > 0 } t)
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