using Ordane.Engine;
using Ordane.Engine.UI.Tests.Support;

namespace Ordane.Engine.UI.Tests;

public class LayoutTests
{
    // Screen rectangles (pixels from the bottom-left) of anchored children, on a canvas scaled to keep a
    // 800 x 600 layout: the same layout on a 800 x 600 surface and on a 1600 x 1200 one (factor 2).
    [Theory]
    [InlineData(800, 600, 1f)]
    [InlineData(1600, 1200, 2f)]
    public void AnchoredRectanglesFollowTheCanvasSize(int width, int height, float factor)
    {
        using var rig = new UIRig(width, height);
        CanvasScaler scaler = rig.canvasObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(800, 600);

        // Pinned to the top-left corner by its own top-left.
        RectTransform corner = rig.Add("Corner", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(100, 50), new Vector2(10, -20));
        // Stretched over the whole canvas with a 20-unit margin.
        RectTransform stretch = rig.Add("Stretch", Vector2.zero, Vector2.one, new Vector2(0.5f, 0.5f), new Vector2(-40, -40), Vector2.zero);
        // A child centred in the stretched one, scaled by half about its centre.
        RectTransform inner = rig.AddBox("Inner", 0, 0, 200, 100, stretch);
        inner.localScale = new Vector3(0.5f, 0.5f, 1);
        rig.Frame();

        AssertRect(new Rect(10, 600 - 20 - 50, 100, 50), factor, corner.worldRect);
        AssertRect(new Rect(20, 20, 760, 560), factor, stretch.worldRect);
        AssertRect(new Rect(400 - 50, 300 - 25, 100, 50), factor, inner.worldRect);
        Assert.Equal(new Vector2(760, 560), stretch.rect.size);
    }

    [Fact]
    public void ResizingTheSurfaceRelaysOutStretchedChildren()
    {
        using var rig = new UIRig(800, 600);
        RectTransform bar = rig.Add("Bar", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 40), Vector2.zero);
        rig.Frame();
        Assert.Equal(new Rect(0, 0, 800, 40), bar.worldRect);

        rig.backend.Resize(1024, 300);
        rig.Frame();
        Assert.Equal(new Rect(0, 0, 1024, 40), bar.worldRect);
        // The pivot sits at the bottom centre of the canvas, whose origin is its centre.
        Assert.Equal(new Vector3(0, -150, 0), bar.localPosition);
    }

    [Fact]
    public void MovingThroughLocalPositionUpdatesTheAnchoredPosition()
    {
        using var rig = new UIRig(800, 600);
        RectTransform box = rig.Add("Box", new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0), new Vector2(10, 10), new Vector2(5, 5));
        rig.Frame();
        box.localPosition += new Vector3(30, 40, 0);
        Assert.Equal(new Vector2(35, 45), box.anchoredPosition);
        rig.Frame();
        Assert.Equal(new Rect(35, 45, 10, 10), box.worldRect);
    }

    // The cover rule of a background: scale = max(canvas width / reference width, canvas height / reference height).
    [Theory]
    [InlineData(400, 600, 1f)]
    [InlineData(1600, 600, 2f)]
    [InlineData(800, 600, 1f)]
    public void BackgroundCoverScaleIsExpressibleFromTheScaler(int width, int height, float expected)
    {
        using var rig = new UIRig(width, height);
        CanvasScaler scaler = rig.canvasObject.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(800, 600);
        rig.Frame();

        Rect canvasRect = scaler.GetComponent<RectTransform>()!.rect;
        float scale = MathF.Max(canvasRect.width / scaler.referenceResolution.x, canvasRect.height / scaler.referenceResolution.y);
        Assert.Equal(expected, scale, 4);

        // Applied to a reference-sized background, it covers the canvas on both axes.
        RectTransform background = rig.AddBox("Background", 0, 0, 800, 600);
        background.localScale = new Vector3(scale, scale, scale);
        rig.Frame();
        Rect covered = background.worldRect;
        Assert.True(covered.xMin <= 0.001f && covered.yMin <= 0.001f && covered.xMax >= width - 0.001f && covered.yMax >= height - 0.001f, covered.ToString());
    }

    [Theory]
    [InlineData(CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0f, 1600, 600, 2f)]
    [InlineData(CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 1f, 1600, 600, 1f)]
    [InlineData(CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1600, 300, 1f)]
    [InlineData(CanvasScaler.ScreenMatchMode.Expand, 0f, 1600, 600, 1f)]
    [InlineData(CanvasScaler.ScreenMatchMode.Shrink, 0f, 1600, 600, 2f)]
    public void ScalerFactor(CanvasScaler.ScreenMatchMode mode, float match, int width, int height, float expected)
    {
        using var rig = new UIRig(width, height);
        CanvasScaler scaler = rig.canvasObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(800, 600);
        scaler.screenMatchMode = mode;
        scaler.matchWidthOrHeight = match;
        rig.Frame();
        Assert.Equal(expected, rig.canvas.scaleFactor, 4);
        Assert.Equal(width / expected, rig.canvasRect.rect.width, 3);
    }

    private static void AssertRect(Rect reference, float factor, Rect actual)
    {
        var expected = new Rect(reference.x * factor, reference.y * factor, reference.width * factor, reference.height * factor);
        Assert.True(
            MathF.Abs(expected.x - actual.x) < 0.01f && MathF.Abs(expected.y - actual.y) < 0.01f
            && MathF.Abs(expected.width - actual.width) < 0.01f && MathF.Abs(expected.height - actual.height) < 0.01f,
            $"expected {expected}, got {actual}");
    }
}