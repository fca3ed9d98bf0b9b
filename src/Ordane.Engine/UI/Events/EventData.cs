namespace Ordane.Engine;

/// <summary>What every UI event carries; a handler that consumes the event marks it used.</summary>
public class BaseEventData
{
    public bool used { get; private set; }

    /// <summary>The object the UI considers selected (last pressed selectable), if any.</summary>
    public GameObject? selectedObject { get; set; }

    public void Use() => used = true;

    public void Reset() => used = false;
}

/// <summary>A pointer event: where the pointer is, which button, and which objects it is pressing or dragging.</summary>
public class PointerEventData : BaseEventData
{
    public enum InputButton
    {
        Left = 0,
        Right = 1,
        Middle = 2,
    }

    public int pointerId { get; set; } = -1;

    /// <summary>Pointer position in pixels from the bottom-left of the screen.</summary>
    public Vector2 position { get; set; }

    /// <summary>Movement since the previous pointer event, in pixels.</summary>
    public Vector2 delta { get; set; }

    public Vector2 pressPosition { get; set; }

    /// <summary>Wheel movement, in notches: y positive when turned away from the user.</summary>
    public Vector2 scrollDelta { get; set; }

    public InputButton button { get; set; }

    public int clickCount { get; set; }

    public float clickTime { get; set; }

    /// <summary>The object under the pointer (the topmost graphic that takes pointer hits).</summary>
    public GameObject? pointerCurrentRaycast { get; set; }

    public GameObject? pointerEnter { get; set; }

    /// <summary>The object that received the press and will receive the click.</summary>
    public GameObject? pointerPress { get; set; }

    /// <summary>The object under the pointer when it was pressed, handler or not.</summary>
    public GameObject? rawPointerPress { get; set; }

    public GameObject? pointerDrag { get; set; }

    public bool eligibleForClick { get; set; }

    public bool dragging { get; set; }

    /// <summary>A drag begins only after the pointer moved this far; controls like sliders turn it off.</summary>
    public bool useDragThreshold { get; set; } = true;

    public bool IsPointerMoving() => delta.sqrMagnitude > 0;

    public override string ToString() =>
        $"position {position}, delta {delta}, button {button}, press {pointerPress?.name ?? "none"}, drag {pointerDrag?.name ?? "none"}";
}