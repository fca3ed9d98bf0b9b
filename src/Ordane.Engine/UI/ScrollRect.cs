/*
 * Moves a content rectangle in answer to the wheel, a drag or code, and lets it coast after a
 * drag. OnBeginDrag records where pointer and content were, OnDrag places the content from that
 * record and measures a velocity, OnEndDrag decides whether the velocity survives, and LateUpdate
 * spends it while no drag is on. The wheel and the normalized position setters go through
 * MoveContentBy instead. These paths finish in ClampContent, which compares the rectangles from
 * TryBounds in the viewport's local space and turns the correction into an anchored position
 * change. BeforeLayout repeats that clamp for content at rest.
 */
namespace Ordane.Engine;

/// <summary>
/// Scrolls a content rectangle inside a viewport by the wheel and by dragging, and clips the content to
/// the viewport. With <see cref="MovementType.Clamped"/> (and <see cref="MovementType.Elastic"/>, which
/// here stops at the edges the same way) the content never moves past its ends: a content shorter than
/// the viewport stays aligned to the viewport's top-left.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, ILayoutDriver
{
    public enum MovementType
    {
        Unrestricted = 0,
        Elastic = 1,
        Clamped = 2,
    }

    public class ScrollRectEvent : EngineEvent<Vector2>
    {
    }

    [SerializeField]
    private RectTransform? _content;

    [SerializeField]
    private RectTransform? _viewport;

    [SerializeField]
    private bool _horizontal = true;

    [SerializeField]
    private bool _vertical = true;

    [SerializeField]
    private MovementType _movementType = MovementType.Elastic;

    [SerializeField]
    private bool _inertia = true;

    [SerializeField]
    private float _decelerationRate = 0.135f;

    [SerializeField]
    private float _scrollSensitivity = 20f;

    private bool _dragging;
    /// <summary>
    /// Screen pixels, unlike _dragStartContent, which is an anchored position; OnDrag converts the
    /// pointer's distance before adding the two.
    /// </summary>
    private Vector2 _dragStartPointer;
    private Vector2 _dragStartContent;
    private Vector2 _velocity;
    /// <summary>
    /// The clamped position and the time of the previous drag step; OnDrag divides their
    /// differences to get the velocity.
    /// </summary>
    private Vector2 _lastDragContent;
    private double _lastDragTime;

    public ScrollRectEvent onValueChanged { get; set; } = new();

    public RectTransform? content
    {
        // The second test is the object's own bool conversion, so a reference that fails it reads
        // as null and callers need only a null check.
        get => _content is { } c && c ? c : null;
        set => _content = value;
    }

    /// <summary>The visible area; this object's own rectangle when none is set.</summary>
    public RectTransform? viewport
    {
        get => _viewport is { } v && v ? v : null;
        set => _viewport = value;
    }

    public bool horizontal
    {
        get => _horizontal;
        set => _horizontal = value;
    }

    public bool vertical
    {
        get => _vertical;
        set => _vertical = value;
    }

    public MovementType movementType
    {
        get => _movementType;
        set => _movementType = value;
    }

    public bool inertia
    {
        get => _inertia;
        set => _inertia = value;
    }

    /// <summary>Fraction of the speed kept after one second of coasting.</summary>
    public float decelerationRate
    {
        get => _decelerationRate;
        set => _decelerationRate = value;
    }

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float scrollSensitivity
    {
        get => _scrollSensitivity;
        set => _scrollSensitivity = value;
    }

    /// <summary>
    /// In anchored position units per second of unscaled time. Setting it while no drag is on
    /// starts a coast in LateUpdate, provided inertia is on.
    /// </summary>
    public Vector2 velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    /// <summary>The rectangle that clips the content.</summary>
    public RectTransform? viewRect => viewport ?? rectTransform;

    /// <summary>0 when the content's bottom is in view, 1 when its top is.</summary>
    public float verticalNormalizedPosition
    {
        get
        {
            // Content that fits, or is missing, reads as 1 because ClampContent aligns short
            // content to the top; it also keeps the division below away from zero.
            if (!TryBounds(out Rect view, out Rect contentBounds) || contentBounds.height <= view.height)
            {
                return 1f;
            }

            // With a view from 0 to 100 and content 300 high, a content yMin of -200 gives 200 /
            // 200 = 1 (top in view) and a yMin of 0 gives 0.
            return Math.Clamp((view.yMin - contentBounds.yMin) / (contentBounds.height - view.height), 0f, 1f);
        }
        set
        {
            if (!TryBounds(out Rect view, out Rect contentBounds) || contentBounds.height <= view.height)
            {
                return;
            }

            // The getter's formula solved for the content's lower edge: for the same 100 and 300
            // heights, 0.25 wants yMin at 0 - 0.25 * 200 = -50.
            float wantedMin = view.yMin - (Math.Clamp(value, 0f, 1f) * (contentBounds.height - view.height));
            MoveContentBy(new Vector2(0, wantedMin - contentBounds.yMin));
        }
    }

    /// <summary>0 when the content's left edge is in view, 1 when its right edge is.</summary>
    public float horizontalNormalizedPosition
    {
        get
        {
            if (!TryBounds(out Rect view, out Rect contentBounds) || contentBounds.width <= view.width)
            {
                // The left edge is the resting place of content that fits, hence 0 here where the
                // vertical position gives 1.
                return 0f;
            }

            return Math.Clamp((view.xMin - contentBounds.xMin) / (contentBounds.width - view.width), 0f, 1f);
        }
        set
        {
            if (!TryBounds(out Rect view, out Rect contentBounds) || contentBounds.width <= view.width)
            {
                return;
            }

            // For a view starting at 0 and 200 units of hidden width, 0.25 puts the content's left
            // edge at -50.
            float wantedMin = view.xMin - (Math.Clamp(value, 0f, 1f) * (contentBounds.width - view.width));
            MoveContentBy(new Vector2(wantedMin - contentBounds.xMin, 0));
        }
    }

    public void StopMovement() => _velocity = Vector2.zero;

    public virtual void OnScroll(PointerEventData data)
    {
        if (!IsActive() || content is null)
        {
            return;
        }

        Vector2 delta = data.scrollDelta;
        // A wheel on a vertical-only view scrolls vertically whichever axis the device reported.
        if (_vertical && !_horizontal && MathF.Abs(delta.x) > MathF.Abs(delta.y))
        {
            delta = new Vector2(0, delta.x);
        }

        // Turning the wheel away from the user shows what is above, so the content moves down.
        var move = new Vector2(_horizontal ? delta.x * _scrollSensitivity : 0, _vertical ? -delta.y * _scrollSensitivity : 0);
        // A coast still running would carry on from the wheel's new position, so it is ended
        // first.
        StopMovement();
        MoveContentBy(move);
    }

    /// <summary>
    /// Ends a coast before a drag takes over, so the drag's start position isn't left moving.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => _velocity = Vector2.zero;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsActive() || content is not { } c)
        {
            return;
        }

        _dragging = true;
        _dragStartPointer = eventData.position;
        _dragStartContent = c.anchoredPosition;
        // The first OnDrag measures its velocity against this position and time, so both must be
        // set here rather than left from the previous drag.
        _lastDragContent = _dragStartContent;
        _lastDragTime = Time.unscaledTime;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.button != PointerEventData.InputButton.Left || !IsActive() || content is not { } c)
        {
            return;
        }

        Vector2 pointerDelta = ContentParentDelta(eventData.position - _dragStartPointer);
        // Computed from the drag's start, not added step by step, so clamping loses nothing: after
        // the pointer overshoots an end, the content moves again only once the pointer is back at
        // the matching place. An axis that is off keeps its starting value.
        Vector2 wanted = _dragStartContent + new Vector2(_horizontal ? pointerDelta.x : 0, _vertical ? pointerDelta.y : 0);
        Vector2 before = c.anchoredPosition;
        c.anchoredPosition = wanted;
        ClampContent();
        double now = Time.unscaledTime;
        double dt = now - _lastDragTime;
        // Two drag events can carry the same time; the velocity is then left as it was instead of
        // dividing by zero.
        if (dt > 1e-6)
        {
            // Uses the position after clamping, so pushing against an end measures zero speed and
            // leaves nothing to coast with.
            _velocity = (c.anchoredPosition - _lastDragContent) / (float)dt;
        }

        _lastDragContent = c.anchoredPosition;
        _lastDragTime = now;
        if (before != c.anchoredPosition)
        {
            onValueChanged.Invoke(normalizedPosition);
        }
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left)
        {
            return;
        }

        // The velocity from the last OnDrag stays when inertia is on, and clearing the flag lets
        // LateUpdate start using it.
        _dragging = false;
        if (!_inertia)
        {
            _velocity = Vector2.zero;
        }
    }

    /// <summary>
    /// The value passed to onValueChanged. Content that fits on both axes reads as (0, 1), the
    /// top-left.
    /// </summary>
    public Vector2 normalizedPosition => new(horizontalNormalizedPosition, verticalNormalizedPosition);

    protected virtual void LateUpdate()
    {
        if (_dragging || content is not { } c || _velocity == Vector2.zero)
        {
            return;
        }

        float dt = Time.unscaledDeltaTime;
        // Also drops a velocity that code assigned while inertia is off.
        if (!_inertia || dt <= 0)
        {
            _velocity = Vector2.zero;
            return;
        }

        Vector2 before = c.anchoredPosition;
        c.anchoredPosition = before + (_velocity * dt);
        // Raising the rate to the elapsed time makes the slowdown independent of frame rate: at
        // 0.135, one step of a second keeps 0.135 of the speed, and two half-second steps keep
        // about 0.367 each, which multiplies to the same.
        _velocity *= MathF.Pow(_decelerationRate, dt);
        // The power alone never reaches zero, so a coast slower than one unit per second is ended
        // here.
        if (_velocity.magnitude < 1f)
        {
            _velocity = Vector2.zero;
        }

        ClampContent();
        // The clamp undid the whole step, so the content is against its end and the rest of the
        // coast would do nothing.
        if (c.anchoredPosition == before)
        {
            _velocity = Vector2.zero;
        }
        else
        {
            onValueChanged.Invoke(normalizedPosition);
        }
    }

    /// <summary>
    /// Corrects content at rest after its size or the viewport's has changed, without raising
    /// onValueChanged. During a drag or a coast, OnDrag and LateUpdate do their own clamping.
    /// </summary>
    void ILayoutDriver.BeforeLayout()
    {
        if (!_dragging && _velocity == Vector2.zero)
        {
            ClampContent();
        }
    }

    /// <summary>Moves the content by a distance in the view's canvas units, then keeps it within its ends.</summary>
    private void MoveContentBy(Vector2 viewDelta)
    {
        if (content is not { } c)
        {
            return;
        }

        Vector2 before = c.anchoredPosition;
        c.anchoredPosition = before + ContentParentDeltaFromView(viewDelta);
        ClampContent();
        // Compared after the clamp, so turning the wheel at an end raises no event.
        if (before != c.anchoredPosition)
        {
            onValueChanged.Invoke(normalizedPosition);
        }
    }

    private void ClampContent()
    {
        if (_movementType == MovementType.Unrestricted || content is null || !TryBounds(out Rect view, out Rect bounds))
        {
            return;
        }

        Vector2 offset = Vector2.zero;
        // Content that fits is aligned even on an axis that can't be scrolled; longer content on
        // such an axis is left where it is.
        if (_vertical || bounds.height <= view.height)
        {
            // Short content lines up with the top. For longer content a gap can exist at one end
            // only: with a view from 0 to 100 and content from 20 to 320, the gap is at the bottom
            // and the offset is -20.
            offset.y = bounds.height <= view.height ? view.yMax - bounds.yMax
                : bounds.yMax < view.yMax ? view.yMax - bounds.yMax
                : bounds.yMin > view.yMin ? view.yMin - bounds.yMin
                : 0;
        }

        if (_horizontal || bounds.width <= view.width)
        {
            offset.x = bounds.width <= view.width ? view.xMin - bounds.xMin
                : bounds.xMin > view.xMin ? view.xMin - bounds.xMin
                : bounds.xMax < view.xMax ? view.xMax - bounds.xMax
                : 0;
        }

        // Ignores the rounding that the conversions between spaces leave behind, so resting
        // content isn't nudged on every pass.
        if (MathF.Abs(offset.x) > 1e-4f || MathF.Abs(offset.y) > 1e-4f)
        {
            content!.anchoredPosition += ContentParentDeltaFromView(offset);
        }
    }

    // The view's rectangle and the content's bounds, both in the view's local space.
    private bool TryBounds(out Rect view, out Rect bounds)
    {
        view = default;
        bounds = default;
        if (content is not { } c || viewRect is not { } v)
        {
            return false;
        }

        view = v.rect;
        UIMatrix viewMatrix = v.ComputeWorldMatrix();
        // Goes through screen space because content and viewport can have different parents and
        // scales.
        Rect contentScreen = c.ComputeWorldMatrix().Apply(c.rect);
        Vector2 a = viewMatrix.Inverse(contentScreen.min);
        Vector2 b = viewMatrix.Inverse(contentScreen.max);
        // A negative scale swaps the corners, so they are sorted again to keep the width and
        // height positive.
        bounds = Rect.MinMaxRect(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));
        return true;
    }

    // A distance in the view's local units, as a change of the content's anchored position.
    private Vector2 ContentParentDeltaFromView(Vector2 viewDelta)
    {
        if (viewRect is not { } v)
        {
            return viewDelta;
        }

        UIMatrix view = v.ComputeWorldMatrix();
        // The view's scale turns the distance into screen pixels, and ContentParentDelta divides
        // by the scale of the content's parent. When that parent is the viewport itself, the two
        // cancel out.
        return ContentParentDelta(new Vector2(viewDelta.x * view.ScaleX, viewDelta.y * view.ScaleY));
    }

    // A distance in screen pixels, as a change of the content's anchored position.
    private Vector2 ContentParentDelta(Vector2 screenDelta)
    {
        UIMatrix parent = content?.parent is RectTransform p ? p.ComputeWorldMatrix() : UIMatrix.identity;
        // Under a parent scale of 2, 30 pixels become 15 units. A scale of zero gives no movement
        // instead of an infinite position.
        return new Vector2(parent.ScaleX == 0 ? 0 : screenDelta.x / parent.ScaleX, parent.ScaleY == 0 ? 0 : screenDelta.y / parent.ScaleY);
    }
}
