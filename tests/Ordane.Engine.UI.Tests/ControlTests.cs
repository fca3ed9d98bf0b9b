/*
 * Checks buttons, sliders and scroll views by sending pointer input to a canvas and reading the
 * resulting state. Each test creates a UIRig, builds a control with its class's Add helper, queues
 * moves, presses or wheel turns, and then runs frames so that the input is handled. Pointer
 * positions are in surface pixels with y counted from the bottom, and the expected values follow
 * from the control's place on the 800 x 600 surface. The rig is disposed when the test ends.
 */
using Ordane.Engine;
using Ordane.Engine.UI.Tests.Support;

namespace Ordane.Engine.UI.Tests;

public class ButtonTests
{
    // The button is 200 x 80 at the centre of an 800 x 600 surface: x 300..500, y 260..340.
    [Theory]
    [InlineData(400, 300, 400, 300, 1)] // press and release inside
    [InlineData(301, 261, 499, 339, 1)] // near opposite corners, still inside
    [InlineData(100, 100, 100, 100, 0)] // outside
    [InlineData(400, 300, 100, 100, 0)] // pressed inside, released outside
    [InlineData(100, 100, 400, 300, 0)] // pressed outside, released inside
    public void ClickRaisesTheEventOnlyWhenPressAndReleaseAreOnTheButton(float px, float py, float rx, float ry, int expected)
    {
        using var rig = new UIRig();
        Button button = AddButton(rig, out _);
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        rig.PressAndRelease(new Vector2(px, py), new Vector2(rx, ry));
        // Three more frames give a late or repeated click the chance to show up in the count.
        rig.Frame(3);
        Assert.Equal(expected, clicks);
    }

    [Fact]
    public void PressAndReleaseInOneFrameIsOneClick_AndALabelOnTopPassesTheHitToTheButton()
    {
        using var rig = new UIRig();
        Button button = AddButton(rig, out RectTransform rt);
        // The label covers the whole button and is its child, so the pointer meets the label first
        // and the click has to pass up to the parent.
        rig.AddBox("Label", 0, 0, 200, 80, rt, typeof(Text));
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        rig.Move(400, 300);
        // No frame runs between press and release, so both arrive in the same Frame call and
        // neither may be lost.
        rig.Down();
        rig.Up();
        rig.Frame();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void NotInteractableButtonIgnoresClicksAndLooksDisabled()
    {
        using var rig = new UIRig();
        Button button = AddButton(rig, out _);
        Image image = button.GetComponent<Image>()!;
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        button.interactable = false;

        rig.PressAndRelease(new Vector2(400, 300), new Vector2(400, 300));
        Assert.Equal(0, clicks);
        Assert.Equal(Selectable.SelectionState.Disabled, button.currentSelectionState);
        Assert.Equal(button.colors.disabledColor, image.tintColor);

        // The same button must work again once enabled, and the earlier ignored click must not be
        // delivered late: the count is 1, not 2.
        button.interactable = true;
        rig.PressAndRelease(new Vector2(400, 300), new Vector2(400, 300));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void HoverAndPressLooksFollowThePointer()
    {
        using var rig = new UIRig();
        Button button = AddButton(rig, out _);
        Image image = button.GetComponent<Image>()!;
        // The pointer has not been moved yet, so this frame gives the resting look as a baseline.
        rig.Frame();
        Assert.Equal(Selectable.SelectionState.Normal, button.currentSelectionState);

        rig.Move(400, 300);
        rig.Frame();
        Assert.Equal(Selectable.SelectionState.Highlighted, button.currentSelectionState);
        Assert.Equal(button.colors.highlightedColor, image.tintColor);

        rig.Down();
        rig.Frame();
        Assert.Equal(Selectable.SelectionState.Pressed, button.currentSelectionState);
        Assert.Equal(button.colors.pressedColor, image.tintColor);

        rig.Up();
        // Release and departure fall in one frame; the button must end in Normal, not stay Pressed
        // or Highlighted.
        rig.Move(50, 50);
        rig.Frame();
        Assert.Equal(Selectable.SelectionState.Normal, button.currentSelectionState);
    }

    [Fact]
    public void RemovedListenerIsNotCalled_AndAThrowingListenerIsLoggedWithoutStoppingInput()
    {
        using var rig = new UIRig();
        Button button = AddButton(rig, out _);
        int calls = 0;
        // Kept in a variable because removal needs the same delegate that was added; a second
        // lambda with the same body would be a different one.
        EngineAction counted = () => calls++;
        button.onClick.AddListener(() => throw new InvalidOperationException("listener failed"));
        button.onClick.AddListener(counted);
        button.onClick.RemoveListener(counted);

        var errors = new List<string>();
        // The log listener is active only inside this block and collects exception messages.
        using (Debug.AddListener((type, message) =>
        {
            if (type == LogType.Exception)
            {
                errors.Add(message);
            }
        }))
        {
            rig.PressAndRelease(new Vector2(400, 300), new Vector2(400, 300));
            // The second click shows that input still works after the first exception, hence two
            // logged errors.
            rig.PressAndRelease(new Vector2(400, 300), new Vector2(400, 300));
        }

        Assert.Equal(0, calls);
        Assert.Equal(2, errors.Count(e => e.Contains("listener failed", StringComparison.Ordinal)));
    }

    [Fact]
    public void TopmostOfOverlappingButtonsGetsTheClick()
    {
        using var rig = new UIRig();
        Button below = AddButton(rig, out _);
        // Both buttons cover the same rectangle; the one added later lies on top.
        Button above = AddButton(rig, out _);
        int belowClicks = 0, aboveClicks = 0;
        below.onClick.AddListener(() => belowClicks++);
        above.onClick.AddListener(() => aboveClicks++);

        rig.PressAndRelease(new Vector2(400, 300), new Vector2(400, 300));
        Assert.Equal((0, 1), (belowClicks, aboveClicks));

        // With the upper button inactive, the same point reaches the lower one, so each total
        // becomes 1.
        above.gameObject.SetActive(false);
        rig.PressAndRelease(new Vector2(400, 300), new Vector2(400, 300));
        Assert.Equal((1, 1), (belowClicks, aboveClicks));
    }

    internal static Button AddButton(UIRig rig, out RectTransform rt)
    {
        rt = rig.AddBox("Button", 0, 0, 200, 80, null, typeof(Image), typeof(Button));
        return rt.GetComponent<Button>()!;
    }
}

public class SliderTests
{
    // A 400-unit track centred on an 800 x 600 surface: x 200..600.
    private static Slider AddSlider(UIRig rig, out RectTransform fill)
    {
        RectTransform root = rig.AddBox("Slider", 0, 0, 400, 20, null, typeof(Slider));
        // Anchors from zero to one with no extra size stretch the area over the whole track, and
        // the fill over the area. The fill's right edge in pixels can therefore be worked out from
        // the slider's value.
        RectTransform area = rig.Add("Fill Area", Vector2.zero, Vector2.one, new Vector2(0.5f, 0.5f), Vector2.zero, Vector2.zero, root, typeof(Image));
        fill = rig.Add("Fill", Vector2.zero, Vector2.one, new Vector2(0.5f, 0.5f), Vector2.zero, Vector2.zero, area, typeof(Image));
        Slider slider = root.GetComponent<Slider>()!;
        slider.fillRect = fill;
        return slider;
    }

    [Theory]
    [InlineData(300, 500, 0.75f)]
    [InlineData(500, 250, 0.125f)]
    [InlineData(400, 900, 1f)] // dragged past the end: clamped
    [InlineData(400, -50, 0f)]
    public void ValueFollowsADrag(float pressX, float releaseX, float expected)
    {
        using var rig = new UIRig();
        Slider slider = AddSlider(rig, out RectTransform fill);
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);

        rig.Move(pressX, 300);
        rig.Down();
        rig.Frame();
        // The press alone sets the value, before any drag: pressing at 300 gives (300 - 200) / 400
        // = 0.25.
        Assert.Equal((pressX - 200) / 400, slider.value, 3);

        // Moved in small steps, as a real drag arrives.
        for (int i = 1; i <= 4; i++)
        {
            // From 300 to 500 the steps are 350, 400, 450 and 500. The y of 310 differs from the
            // press, and only x counts for the value.
            rig.Move(pressX + ((releaseX - pressX) * i / 4), 310);
            rig.Frame();
        }

        rig.Up();
        rig.Frame();
        Assert.Equal(expected, slider.value, 3);
        // The last event must carry the final value, so a listener is not left with an older one.
        Assert.Equal(expected, seen[^1], 3);
        Assert.Equal(expected, fill.anchorMax.x, 3);
        // For 0.75 the fill ends at 200 + 300 = 500, right under the released pointer.
        Assert.Equal(200 + (400 * expected), fill.worldRect.xMax, 1);
    }

    [Theory]
    [InlineData(0f, 10f, false, 3.3f, 3.3f)]
    [InlineData(0f, 10f, true, 3.6f, 4f)]
    [InlineData(5f, 10f, false, -1f, 5f)]
    [InlineData(0f, 1f, false, float.NaN, 0f)]
    public void ValueIsKeptInRange(float min, float max, bool whole, float set, float expected)
    {
        using var rig = new UIRig();
        Slider slider = AddSlider(rig, out _);
        // The maximum is set first because the slider starts with the range 0 to 1: in the row
        // with 5 to 10, a minimum of 5 would otherwise lie above the maximum for a moment.
        slider.maxValue = max;
        slider.minValue = min;
        slider.wholeNumbers = whole;
        slider.value = set;
        Assert.Equal(expected, slider.value, 4);
    }

    [Fact]
    public void NotInteractableSliderIgnoresTheDrag()
    {
        using var rig = new UIRig();
        Slider slider = AddSlider(rig, out _);
        slider.interactable = false;
        // On an enabled slider the press at 500 would give 0.75.
        rig.PressAndRelease(new Vector2(500, 300), new Vector2(550, 300));
        Assert.Equal(0f, slider.value);
    }
}

public class ScrollRectTests
{
    // A 300-unit-high viewport centred on the surface (y 150..450) holding content of the given height,
    // anchored at the viewport's top: anchored y 0 shows its top, H - V shows its end.
    private static ScrollRect AddScroll(UIRig rig, float contentHeight, out RectTransform content)
    {
        RectTransform view = rig.AddBox("Scroll View", 0, 0, 400, 300, null, typeof(Image), typeof(ScrollRect));
        // Stretched to the viewport's width and hung from its top edge by a pivot at its own top.
        // A larger anchored y moves the content up and brings its lower part into view.
        content = rig.Add("Content", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, contentHeight), Vector2.zero, view);
        ScrollRect scroll = view.GetComponent<ScrollRect>()!;
        scroll.content = content;
        scroll.horizontal = false;
        // Clamping and no inertia make each position follow directly from the input, so tests can
        // compare exact numbers. The coasting test turns inertia back on.
        scroll.movementType = ScrollRect.MovementType.Clamped;
        scroll.inertia = false;
        return scroll;
    }

    [Fact]
    public void WheelStopsAtTheContentsEnds()
    {
        using var rig = new UIRig();
        ScrollRect scroll = AddScroll(rig, 1000, out RectTransform content);
        rig.Move(400, 300);
        rig.Frame();

        // A negative wheel step moves towards the end of the content, so the anchored y grows.
        rig.Wheel(-3);
        rig.Frame();
        Assert.Equal(3 * scroll.scrollSensitivity, content.anchoredPosition.y, 3);

        // 20 turns of 5 are 100 steps, which passes the end as long as the sensitivity is above 7.
        // The limit is 1000 - 300 = 700, where the normalized position is 0; it is 1 at the top.
        for (int i = 0; i < 20; i++)
        {
            rig.Wheel(-5);
            rig.Frame();
        }

        Assert.Equal(700f, content.anchoredPosition.y, 3);
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);

        for (int i = 0; i < 20; i++)
        {
            rig.Wheel(5);
            rig.Frame();
        }

        Assert.Equal(0f, content.anchoredPosition.y, 3);
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void DragMovesContentWithThePointerAndStopsAtItsEnd()
    {
        using var rig = new UIRig();
        AddScroll(rig, 1000, out RectTransform content);
        rig.Move(400, 200);
        rig.Down();
        rig.Frame();
        rig.Move(400, 220); // past the drag threshold: the drag starts here, so the content moves from this point on
        rig.Frame();
        // Content moves 320 - 220 = 100; the first 20 pixels only started the drag.
        rig.Move(400, 320);
        rig.Frame();
        Assert.Equal(100f, content.anchoredPosition.y, 3);

        // Without the limit this would be 1400 - 220 = 1180, so the content has to stop at 700.
        rig.Move(400, 1400);
        rig.Frame();
        Assert.Equal(700f, content.anchoredPosition.y, 3);
        rig.Up();
        rig.Frame();
        Assert.Equal(700f, content.anchoredPosition.y, 3);
    }

    [Fact]
    public void ReleasedDragCoastsThenStopsAtTheEnd()
    {
        using var rig = new UIRig();
        ScrollRect scroll = AddScroll(rig, 1000, out RectTransform content);
        scroll.inertia = true;
        rig.Move(400, 200);
        rig.Down();
        rig.Frame();
        // Five moves of 20 pixels, one per frame, give the drag a steady speed to coast with after
        // the release.
        for (int y = 220; y <= 300; y += 20)
        {
            rig.Move(400, y);
            rig.Frame();
        }

        rig.Up();
        rig.Frame();
        float released = content.anchoredPosition.y;
        rig.Frame();
        Assert.True(content.anchoredPosition.y > released, "the content keeps moving after the release");
        // Leaves time for the speed to fall to exactly zero. The content may come to rest anywhere
        // from the release point up to the end at 700.
        rig.Frame(600);
        Assert.Equal(Vector2.zero, scroll.velocity);
        Assert.InRange(content.anchoredPosition.y, released, 700f);
    }

    [Fact]
    public void ContentShorterThanTheViewportNeverScrolls()
    {
        using var rig = new UIRig();
        // 200 - 300 is negative, so there is no distance to scroll and the wheel must leave the
        // content at 0.
        AddScroll(rig, 200, out RectTransform content);
        rig.Move(400, 300);
        rig.Wheel(-5);
        rig.Frame();
        Assert.Equal(0f, content.anchoredPosition.y, 3);
    }

    [Fact]
    public void ContentIsClippedToTheViewport()
    {
        // The test reads single pixels back, so the rig has to draw into an image.
        using var rig = new UIRig(drawIntoImage: true);
        AddScroll(rig, 1000, out RectTransform content);
        RectTransform block = rig.Add("Block", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, 1000), Vector2.zero, content, typeof(Image));
        block.GetComponent<Image>()!.color = Color.red;
        rig.canvasObject.transform.Find("Scroll View")!.GetComponent<Image>()!.color = Color.blue;
        rig.Frame();

        // Inside the viewport the content is drawn; just above and below it, nothing is (black clear colour).
        Assert.Equal(Color.red, rig.backend.GetPixel(400, 300));
        // GetPixel counts y from the top, hence 600 - y. Row 449 lies just inside the viewport's
        // upper edge at 450, and 451 and 149 lie just outside its two edges. The content reaches
        // down to 450 - 1000 = -550, so without clipping the pixel at 149 would be red.
        Assert.Equal(Color.red, rig.backend.GetPixel(400, 600 - 449));
        Assert.Equal(Color.black, rig.backend.GetPixel(400, 600 - 451));
        Assert.Equal(Color.black, rig.backend.GetPixel(400, 600 - 149));
    }

    [Fact]
    public void ButtonInsideAScrolledListIsNotClickedByTheDrag()
    {
        using var rig = new UIRig();
        AddScroll(rig, 1000, out RectTransform content);
        // The item is as high as the viewport, so the button is under the pointer at the press.
        RectTransform rt = rig.Add("Item", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, 300), Vector2.zero, content, typeof(Image), typeof(Button));
        int clicks = 0;
        rt.GetComponent<Button>()!.onClick.AddListener(() => clicks++);

        rig.Move(400, 300);
        rig.Down();
        rig.Frame();
        rig.Move(400, 350);
        rig.Frame();
        // The pointer returns to where it was pressed, so the release alone looks like a click;
        // only the drag in between rules it out.
        rig.Move(400, 300);
        rig.Up();
        rig.Frame();
        Assert.Equal(0, clicks);

        // A plain click afterwards must count, so the drag has not left the button blocked.
        rig.PressAndRelease(new Vector2(400, 300), new Vector2(400, 300));
        Assert.Equal(1, clicks);
    }
}
