namespace Ordane.Engine;

/// <summary>
/// Where a UI rectangle's local space lands on the screen: a scale and an offset per axis (UI layout
/// ignores rotation). The result is in surface pixels from the bottom-left, y upwards.
/// </summary>
public readonly record struct UIMatrix(float ScaleX, float ScaleY, float OffsetX, float OffsetY)
{
    public static UIMatrix identity => new(1, 1, 0, 0);

    public Vector2 Apply(Vector2 p) => new((ScaleX * p.x) + OffsetX, (ScaleY * p.y) + OffsetY);

    /// <summary>The local point that lands on <paramref name="p"/>; a zero scale maps everything onto the offset.</summary>
    public Vector2 Inverse(Vector2 p) => new(ScaleX == 0 ? 0 : (p.x - OffsetX) / ScaleX, ScaleY == 0 ? 0 : (p.y - OffsetY) / ScaleY);

    /// <summary>A child placed at <paramref name="position"/> with <paramref name="scale"/> in this space.</summary>
    public UIMatrix Child(Vector2 position, Vector3 scale)
    {
        Vector2 origin = Apply(position);
        return new UIMatrix(ScaleX * scale.x, ScaleY * scale.y, origin.x, origin.y);
    }

    /// <summary>The screen rectangle of a local rectangle, with positive size even under a mirrored scale.</summary>
    public Rect Apply(Rect r)
    {
        Vector2 a = Apply(r.min);
        Vector2 b = Apply(r.max);
        return Rect.MinMaxRect(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));
    }
}