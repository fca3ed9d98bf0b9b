namespace Ordane.Engine;

/// <summary>
/// Everything the engine draws goes through this: the one seam between the engine and a platform's
/// graphics. Coordinates are pixels of the drawing surface, origin at its top-left, y downwards. Draw
/// calls come between <see cref="BeginFrame"/> and <see cref="EndFrame"/>, in back-to-front order.
/// </summary>
public interface IRenderBackend
{
    /// <summary>Size of the drawing surface in pixels (the window's client area).</summary>
    int width { get; }

    int height { get; }

    void BeginFrame(Color clear);

    void FillRect(Rect rect, Color color);

    /// <summary>Draws the part <paramref name="source"/> (in texture pixels) of a texture stretched over <paramref name="dest"/>.</summary>
    void DrawTexture(ITexture texture, Rect source, Rect dest, Color tint);

    /// <summary>Draws laid-out text with its top-left at <paramref name="origin"/>.</summary>
    void DrawText(TextRun run, Vector2 origin, Color color);

    /// <summary>Limits drawing to a rectangle, inside any clip already pushed.</summary>
    void PushClip(Rect rect);

    void PopClip();

    void EndFrame();

    /// <summary>Size of a text at a pixel size, on one line per line break.</summary>
    Vector2 MeasureText(string text, Font font, int pixelSize) => TextLayout.Measure(text, font, pixelSize);

    /// <summary>
    /// Writes a frame as a PNG file: the frame being drawn, or when asked between frames the next one. The
    /// file is complete once that frame's <see cref="EndFrame"/> returned (graphics cards keep no copy of a
    /// frame already shown, so capturing happens while the frame is still in the back buffer).
    /// </summary>
    void SaveScreenshot(string path);
}