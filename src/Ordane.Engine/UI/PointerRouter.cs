/*
 * Route takes the frame's pointer events in order, finds the graphic under each with Raycast, and
 * passes it to UpdateHover, Press, ProcessDrag or Release, which call handlers through
 * ExecuteEvents. The state of the press and hover lives between frames in one PointerEventData,
 * which Press replaces with a new one and Release clears at the end. A drag can only follow a left
 * press, because ProcessDrag runs on moves made while the left button is down. When a frame brings
 * no events, only the hover is refreshed.
 */
namespace Ordane.Engine;

/// <summary>
/// Turns the frame's pointer events into UI events for the topmost graphic under the pointer: enter and
/// exit as it moves, down and up, a click when press and release land on the same handler, drags
/// (after the pointer moved past the drag threshold, unless the dragged control asks for none) and the
/// wheel. Events go to the nearest handler up the hierarchy from the object hit.
/// </summary>
internal sealed class PointerRouter
{
    /// <summary>
    /// The hit object and its ancestors as of the last hover update, innermost first; comparing it
    /// with the new chain tells who gets exit and enter.
    /// </summary>
    private readonly List<GameObject> _hovered = [];
    private readonly List<GameObject> _newHover = [];
    /// <summary>
    /// Handlers receive this very instance, and Press swaps it, so a reference kept from an earlier
    /// press no longer follows the pointer.
    /// </summary>
    private PointerEventData _data = new() { pointerId = -1 };
    private bool _leftDown;

    public GameObject? hoveredObject => _data.pointerEnter is { } go && go ? go : null;

    public PointerEventData currentData => _data;

    public void Route(EnginePlayer player, IReadOnlyList<PointerInput> events, Vector2 pointer, IReadOnlyList<HitTarget> hits, float surfaceHeight, float dragThreshold)
    {
        foreach (PointerInput e in events)
        {
            GameObject? target = Raycast(hits, e.Position, surfaceHeight);
            switch (e.Kind)
            {
                case PointerEventKind.Move:
                    // Needs the previous position, so it comes before the position is overwritten.
                    _data.delta = e.Position - _data.position;
                    _data.position = e.Position;
                    _data.pointerCurrentRaycast = target;
                    UpdateHover(target);
                    if (_leftDown)
                    {
                        ProcessDrag(dragThreshold);
                    }

                    break;
                case PointerEventKind.Down:
                    _data.position = e.Position;
                    _data.delta = Vector2.zero;
                    _data.pointerCurrentRaycast = target;
                    UpdateHover(target);
                    if (e.Button == 0)
                    {
                        Press(player, target);
                    }

                    break;
                case PointerEventKind.Up:
                    _data.position = e.Position;
                    _data.pointerCurrentRaycast = target;
                    if (e.Button == 0 && _leftDown)
                    {
                        Release(target);
                    }

                    // Runs after Release, so the up and click handlers are called before any exit
                    // or enter this event causes.
                    UpdateHover(target);
                    break;
                case PointerEventKind.Scroll:
                    _data.scrollDelta = e.Scroll;
                    _data.pointerCurrentRaycast = target;
                    ExecuteEvents.ExecuteHierarchy(target, _data, ExecuteEvents.scrollHandler);
                    // Later events reuse the same data and must not see this wheel movement again.
                    _data.scrollDelta = Vector2.zero;
                    break;
            }
        }

        // The layout can move under a pointer that stays still; hovering follows it.
        if (events.Count == 0)
        {
            GameObject? under = Raycast(hits, pointer, surfaceHeight);
            _data.position = pointer;
            UpdateHover(under);
        }
    }

    /// <summary>The topmost graphic under a point given in pixels from the bottom-left.</summary>
    public static GameObject? Raycast(IReadOnlyList<HitTarget> hits, Vector2 position, float surfaceHeight)
    {
        // Hit rectangles count y from the top, so the point is flipped: with a height of 600, y =
        // 100 becomes 500.
        var p = new Vector2(position.x, surfaceHeight - position.y);
        for (int i = hits.Count - 1; i >= 0; i--)
        {
            HitTarget h = hits[i];
            // Handlers of earlier events in the frame may have destroyed or disabled a listed
            // graphic, so it is checked again here.
            if (h.PixelRect.Contains(p) && h.Clip.Contains(p) && h.Graphic.IsAlive && h.Graphic.isActiveAndEnabled)
            {
                return h.Graphic.gameObject;
            }
        }

        return null;
    }

    private void Press(EnginePlayer player, GameObject? target)
    {
        _leftDown = true;
        // The hover target is carried over because hoveredObject reads it from this data.
        _data = new PointerEventData
        {
            pointerId = -1,
            position = _data.position,
            pointerEnter = _data.pointerEnter,
            pointerCurrentRaycast = target,
            button = PointerEventData.InputButton.Left,
            pressPosition = _data.position,
            eligibleForClick = true,
            useDragThreshold = true,
            clickTime = (float)player.UnscaledTime,
        };
        _data.rawPointerPress = target;
        GameObject? press = ExecuteEvents.ExecuteHierarchy(target, _data, ExecuteEvents.pointerDownHandler);
        // Without a pointer-down handler up the hierarchy, the nearest click handler counts as
        // pressed, so an object that handles only clicks still works.
        press ??= ExecuteEvents.GetEventHandler<IPointerClickHandler>(target);
        _data.pointerPress = press;
        _data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(target);
        if (_data.pointerDrag is { } drag)
        {
            // Comes before any drag check, so a handler can turn useDragThreshold off in time for
            // the first move.
            ExecuteEvents.Execute(drag, _data, ExecuteEvents.initializePotentialDrag);
        }
    }

    private void ProcessDrag(float threshold)
    {
        if (_data.pointerDrag is not { } drag || !drag)
        {
            return;
        }

        if (!_data.dragging)
        {
            // Compares squares to avoid a root: with a threshold of 10, a move of (6, 8) gives 36
            // + 64 = 100 and starts the drag.
            bool past = !_data.useDragThreshold || (_data.position - _data.pressPosition).sqrMagnitude >= threshold * threshold;
            if (!past)
            {
                return;
            }

            ExecuteEvents.Execute(drag, _data, ExecuteEvents.beginDragHandler);
            _data.dragging = true;

            // Dragging something else than what was pressed (a list under a button) cancels the press.
            if (_data.pointerPress is { } pressed && pressed != drag)
            {
                ExecuteEvents.Execute(pressed, _data, ExecuteEvents.pointerUpHandler);
                _data.eligibleForClick = false;
                _data.pointerPress = null;
                _data.rawPointerPress = null;
            }
        }

        // The move that starts a drag also delivers its first drag event, right after the begin
        // event.
        ExecuteEvents.Execute(drag, _data, ExecuteEvents.dragHandler);
    }

    private void Release(GameObject? target)
    {
        _leftDown = false;
        // An object destroyed during the press counts as none, so it gets neither up nor click.
        GameObject? pressed = _data.pointerPress is { } p && p ? p : null;
        if (pressed is not null)
        {
            ExecuteEvents.Execute(pressed, _data, ExecuteEvents.pointerUpHandler);
        }

        GameObject? clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(target);
        // Dragging the pressed object itself leaves it eligible, so releasing over it sends up,
        // click and end drag, in that order.
        if (pressed is not null && pressed == clickHandler && _data.eligibleForClick)
        {
            _data.clickCount++;
            ExecuteEvents.Execute(pressed, _data, ExecuteEvents.pointerClickHandler);
        }

        if (_data.dragging && _data.pointerDrag is { } drag && drag)
        {
            ExecuteEvents.Execute(drag, _data, ExecuteEvents.endDragHandler);
        }

        _data.dragging = false;
        _data.pointerPress = null;
        _data.rawPointerPress = null;
        _data.pointerDrag = null;
        _data.eligibleForClick = false;
    }

    // Exit goes to the objects the pointer left (innermost first), enter to those it came into (outermost first).
    private void UpdateHover(GameObject? target)
    {
        _newHover.Clear();
        for (Transform? t = target is not null && target ? target._transform : null; t is not null; t = t._parent)
        {
            _newHover.Add(t._gameObject!);
        }

        foreach (GameObject old in _hovered)
        {
            if (old && !_newHover.Contains(old))
            {
                ExecuteEvents.Execute(old, _data, ExecuteEvents.pointerExitHandler);
            }
        }

        for (int i = _newHover.Count - 1; i >= 0; i--)
        {
            GameObject go = _newHover[i];
            // Ancestors shared by both chains get no event: moving from a button's label to its
            // icon exits the label and enters the icon, while the button stays hovered.
            if (!_hovered.Contains(go))
            {
                _data.pointerEnter = target;
                ExecuteEvents.Execute(go, _data, ExecuteEvents.pointerEnterHandler);
            }
        }

        _hovered.Clear();
        _hovered.AddRange(_newHover);
        // Also needed when nothing was entered, as when the pointer moves from a child to its
        // parent or off the UI.
        _data.pointerEnter = target;
    }
}
