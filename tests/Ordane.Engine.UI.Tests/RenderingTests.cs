/*
 * Exercises the headless UI: what images leave on the drawing surface, when queued input becomes
 * visible, and whether a UI tree survives being saved and cloned. Each test builds its own UIRig,
 * sets up objects or queues events, and then calls Frame, because pixels, draw counts, input edges
 * and rectangles are checked as of the last frame run. Tests that read pixels or save a screenshot
 * ask the rig for drawIntoImage. Input is queued on the rig's player but read back through the
 * static Input class.
 */
using Ordane.Engine;
using Ordane.Engine.UI.Tests.Support;

using StbImageSharp;

namespace Ordane.Engine.UI.Tests;

public class RenderingTests
{
    [Fact]
    public void ImagesDrawTheirTextureOrColour_LaterSiblingsOnTop()
    {
        using var rig = new UIRig(200, 100, drawIntoImage: true);

        // A 2 x 2 texture given bottom row first: red, green below; blue, white on top.
        var texture = new Texture2D(2, 2);
        texture.SetPixel(0, 0, Color.red);
        texture.SetPixel(1, 0, Color.green);
        texture.SetPixel(0, 1, Color.blue);
        texture.SetPixel(1, 1, Color.white);
        // Anchors and pivot at zero make the position an offset from the canvas's bottom-left, so
        // this covers x 10..50 and each texel fills a 20 x 20 block.
        Image pictured = rig.Add("Picture", Vector2.zero, Vector2.zero, Vector2.zero, new Vector2(40, 40), new Vector2(10, 10), null, typeof(Image)).GetComponent<Image>()!;
        pictured.texture = texture;

        // Covers x 100..160 and surface rows 20..80. The sample at (105, 75) lies in it but
        // outside "Over", so it reads plain yellow.
        Image plain = rig.Add("Plain", Vector2.zero, Vector2.zero, Vector2.zero, new Vector2(60, 60), new Vector2(100, 20), null, typeof(Image)).GetComponent<Image>()!;
        plain.color = new Color(1, 1, 0, 1);
        // Covers x 120..140 and rows 40..60, wholly inside "Plain". It is added later under the
        // same parent, so it must be drawn on top.
        Image over = rig.Add("Over", Vector2.zero, Vector2.zero, Vector2.zero, new Vector2(20, 20), new Vector2(120, 40), null, typeof(Image)).GetComponent<Image>()!;
        var generated = new PixelTexture(1, 1);
        generated.SetPixel(0, 0, Color.magenta);
        over.pixelSource = generated;
        over.color = new Color(1, 1, 1, 0.5f);
        rig.Frame();

        // Surface y is top-down: the picture spans rows 50..90, the bottom-left quarter is the bottom-left pixel.
        Assert.Equal(Color.red, rig.backend.GetPixel(15, 85));
        Assert.Equal(Color.green, rig.backend.GetPixel(45, 85));
        Assert.Equal(Color.blue, rig.backend.GetPixel(15, 55));
        Assert.Equal(Color.white, rig.backend.GetPixel(45, 55));
        Assert.Equal(new Color(1, 1, 0, 1), rig.backend.GetPixel(105, 75));

        // Half-transparent magenta over yellow.
        Color blended = rig.backend.GetPixel(130, 50);
        // Source-over at alpha 0.5: red 0.5 + 0.5 = 1, green 0 + 0.5 = 0.5, blue 0.5 + 0 = 0.5.
        // The ranges leave room for rounding to 8-bit channels.
        Assert.InRange(blended.r, 0.99f, 1f);
        Assert.InRange(blended.g, 0.49f, 0.51f);
        Assert.InRange(blended.b, 0.49f, 0.51f);

        // Changed pixels show once the texture is assigned again.
        texture.SetPixel(0, 0, Color.black);
        pictured.texture = texture;
        rig.Frame();
        Assert.Equal(Color.black, rig.backend.GetPixel(15, 85));
    }

    [Fact]
    public void ScreenshotIsAPngOfTheFrame()
    {
        using var rig = new UIRig(64, 32, drawIntoImage: true);
        // With zero size and anchors from (0, 0) to (0.5, 1), the image stretches over the left
        // half, columns 0..31.
        rig.Add("Left", Vector2.zero, new Vector2(0.5f, 1), Vector2.zero, Vector2.zero, Vector2.zero, null, typeof(Image)).GetComponent<Image>()!.color = Color.red;
        string path = Path.Combine(Path.GetTempPath(), "ordane-ui-tests", Guid.NewGuid().ToString("N"), "shot.png");
        // Saving is only a request here: the file must not exist until the next frame has been
        // drawn, hence the check before Frame. The target folder does not exist yet either.
        rig.backend.SaveScreenshot(path);
        Assert.False(File.Exists(path));
        rig.Frame();

        ImageResult png = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((64, 32), (png.Width, png.Height));
        Assert.Equal([255, 0, 0, 255], png.Data[..4]);
        // Byte offset of pixel (40, 10) in row-major RGBA: (640 + 40) * 4 = 2720. Column 40 is
        // right of the red half, so it shows the opaque black background.
        int right = ((10 * 64) + 40) * 4;
        Assert.Equal([0, 0, 0, 255], png.Data[right..(right + 4)]);
        Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
    }

    [Fact]
    public void HeadlessWithoutImageRefusesScreenshotsAndStillCountsDraws()
    {
        using var rig = new UIRig();
        rig.AddBox("A", 0, 0, 10, 10, null, typeof(Image));
        // An inactive object must not be drawn, which leaves "A" as the single draw call.
        rig.AddBox("B", 0, 0, 10, 10, null, typeof(Image)).gameObject.SetActive(false);
        rig.Frame();
        Assert.Equal(1, rig.backend.lastFrameDrawCalls);
        // Without an image there is nothing to save, so the call must throw at once instead of
        // waiting for a frame.
        Assert.Throws<InvalidOperationException>(() => rig.backend.SaveScreenshot("x.png"));
    }
}

public class InputTests
{
    [Fact]
    public void EdgesLastOneFrame_AndAPressReleasedInTheSameFrameStillShowsBothEdges()
    {
        using var rig = new UIRig();
        InputState input = rig.player.input;
        // Queued events take effect when the next frame runs, so the state is read only after
        // Frame.
        input.QueueKey(KeyCode.Space, down: true);
        rig.Frame();
        Assert.True(Input.GetKeyDown(KeyCode.Space) && Input.GetKey(KeyCode.Space));
        // No new event arrives in this frame: the down edge must vanish while the key still counts
        // as held.
        rig.Frame();
        Assert.False(Input.GetKeyDown(KeyCode.Space));
        Assert.True(Input.GetKey(KeyCode.Space));
        input.QueueKey(KeyCode.Space, down: false);
        rig.Frame();
        Assert.True(Input.GetKeyUp(KeyCode.Space));
        Assert.False(Input.GetKey(KeyCode.Space));

        // Move, press, release and text all fall into one frame. Both edges must be reported
        // although the button ends up not held, or a fast click would be lost.
        rig.Move(12, 34);
        rig.Down();
        rig.Up();
        input.QueueText("你好");
        rig.Frame();
        Assert.True(Input.GetMouseButtonDown(0) && Input.GetMouseButtonUp(0) && !Input.GetMouseButton(0));
        // The left pointer button can also be read as a key code.
        Assert.True(Input.GetKeyDown(KeyCode.Mouse0));
        Assert.Equal(new Vector3(12, 34, 0), Input.mousePosition);
        Assert.Equal("你好", Input.inputString);
        rig.Frame();
        Assert.Equal("", Input.inputString);
        Assert.False(Input.GetMouseButtonDown(0));
    }

    [Fact]
    public void UnknownPointerButtonIsRejected()
    {
        using var rig = new UIRig();
        Assert.Throws<ArgumentOutOfRangeException>(() => rig.player.input.QueuePointerButton(3, down: true));
        // Reading an unknown button gives false, whereas queuing one throws.
        Assert.False(Input.GetMouseButton(7));
    }
}

public class UISceneFileTests
{
    [Fact]
    public void UIHierarchyRoundTripsThroughAPrefabFileAndInstantiate()
    {
        using var rig = new UIRig();
        RectTransform panel = rig.Add("Panel", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(300, 200), new Vector2(20, -30), null, typeof(Image));
        // Stretched over the panel with a size delta of -10, the label is 290 x 190, 5 pixels in
        // from each side.
        RectTransform label = rig.Add("Label", Vector2.zero, Vector2.one, new Vector2(0.5f, 0.5f), new Vector2(-10, -10), Vector2.zero, panel, typeof(Text));
        Text text = label.GetComponent<Text>()!;
        text.text = "版本：1.0";
        text.fontSize = 22;
        text.alignment = TextAnchor.MiddleCenter;
        RectTransform button = rig.AddBox("Ok", 0, -60, 120, 40, panel, typeof(Image), typeof(Button));
        // Set away from what a clickable button has, so a lost property shows up in the comparison
        // below.
        button.GetComponent<Button>()!.interactable = false;
        rig.Frame();

        string json = SceneWriter.WritePrefab(panel.gameObject);
        GameObject loaded = SceneLoader.LoadPrefabFromText(json, "panel.prefab");
        GameObject copy = (GameObject)EngineObject.Instantiate(panel.gameObject, rig.canvasObject.transform);
        foreach (GameObject candidate in new[] { loaded, copy })
        {
            // The copy was given its parent by Instantiate, while the loaded prefab may have none.
            // Both need the same canvas as the panel, or their world rectangles could not be
            // equal.
            if (candidate.transform.parent is null)
            {
                candidate.transform.SetParent(rig.canvasObject.transform, worldPositionStays: false);
            }

            rig.Frame();
            var rt = (RectTransform)candidate.transform;
            Assert.Equal(panel.worldRect, rt.worldRect);
            Text t = candidate.transform.Find("Label")!.GetComponent<Text>()!;
            Assert.Equal(("版本：1.0", 22, TextAnchor.MiddleCenter), (t.text, t.fontSize, t.alignment));
            Assert.Equal(label.worldRect, ((RectTransform)t.transform).worldRect);
            Button b = candidate.transform.Find("Ok")!.GetComponent<Button>()!;
            Assert.False(b.interactable);
            Assert.Equal(button.worldRect, ((RectTransform)b.transform).worldRect);
        }
    }
}
