/*
 * Holds a number within a range, sets it from the pointer and shows it through the anchors of a
 * fill and a handle. A press or drag goes through UpdateDrag, which turns the pointer's place on
 * the track into a fraction; normalizedValue turns that into a value, and Set clamps and stores
 * it, updates the anchors and raises the event. Changes to the range and to whole numbers also run
 * through Set, so the stored value follows the new rules at once. BeforeLayout writes the anchors
 * again before the children are placed.
 */
namespace Ordane.Engine;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> that the pointer sets by pressing or
/// dragging along the slider. The fill rectangle's anchors stretch from the start to the value, and the
/// handle's anchors sit at the value, so both follow it under any layout.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler, ILayoutDriver
{
    public enum Direction
    {
        LeftToRight = 0,
        RightToLeft = 1,
        BottomToTop = 2,
        TopToBottom = 3,
    }

    public class SliderEvent : EngineEvent<float>
    {
    }

    [SerializeField]
    private RectTransform? _fillRect;

    [SerializeField]
    private RectTransform? _handleRect;

    [SerializeField]
    private Direction _direction = Direction.LeftToRight;

    [SerializeField]
    private float _minValue;

    [SerializeField]
    private float _maxValue = 1f;

    [SerializeField]
    private bool _wholeNumbers;

    [SerializeField]
    private float _value;

    public SliderEvent onValueChanged { get; set; } = new();

    public RectTransform? fillRect
    {
        get => _fillRect is { } r && r ? r : null;
        set
        {
            _fillRect = value;
            UpdateVisuals();
        }
    }

    public RectTransform? handleRect
    {
        get => _handleRect is { } r && r ? r : null;
        set
        {
            _handleRect = value;
            UpdateVisuals();
        }
    }

    public Direction direction
    {
        get => _direction;
        set
        {
            _direction = value;
            UpdateVisuals();
        }
    }

    public float minValue
    {
        get => _minValue;
        set
        {
            _minValue = value;
            // Fits the current value to the new range: raising the minimum to 5 while the value is
            // 2 stores 5 and raises onValueChanged with 5.
            Set(_value, sendCallback: true);
        }
    }

    public float maxValue
    {
        get => _maxValue;
        set
        {
            _maxValue = value;
            Set(_value, sendCallback: true);
        }
    }

    public bool wholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, sendCallback: true);
        }
    }

    /// <summary>The value, kept within min..max (and whole when asked); setting it raises <see cref="onValueChanged"/> on a change.</summary>
    public virtual float value
    {
        // Clamped on reading too, because a serialized value can lie outside the range until Set
        // has run.
        get => Clamp(_value);
        set => Set(value, sendCallback: true);
    }

    /// <summary>The value as a fraction 0..1 of the range.</summary>
    public float normalizedValue
    {
        // A range without width has no fraction, so it reads as 0. Otherwise it uses the clamped
        // and rounded value, which makes the handle snap to whole steps.
        get => Mathf.Approximately(_minValue, _maxValue) ? 0 : Mathf.InverseLerp(_minValue, _maxValue, value);
        // Here the bare name is the incoming fraction, hence the explicit this. In a range of 10
        // to 20, 0.25 sets 12.5.
        set => this.value = Mathf.Lerp(_minValue, _maxValue, value);
    }

    public void SetValueWithoutNotify(float input) => Set(input, sendCallback: false);

    protected override void OnEnable()
    {
        base.OnEnable();
        // Brings the serialized value into range and places the visuals, without telling
        // listeners, as nobody has moved the slider.
        Set(_value, sendCallback: false);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        // The base call records the press and tints the control; the value then jumps to the
        // pointer without waiting for a drag.
        base.OnPointerDown(eventData);
        if (eventData.button == PointerEventData.InputButton.Left && IsActive() && IsInteractable())
        {
            UpdateDrag(eventData);
        }
    }

    /// <summary>
    /// Without the threshold, the handle follows the pointer from its first small movement.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left && IsActive() && IsInteractable())
        {
            UpdateDrag(eventData);
        }
    }

    /// <summary>
    /// Shows fields that were filled without going through a setter, and does so in time for the
    /// same pass to place the fill and handle.
    /// </summary>
    void ILayoutDriver.BeforeLayout() => UpdateVisuals();

    private bool Vertical => _direction is Direction.BottomToTop or Direction.TopToBottom;

    private bool Reversed => _direction is Direction.RightToLeft or Direction.TopToBottom;

    private void UpdateDrag(PointerEventData eventData)
    {
        // The track is the fill's or the handle's parent: the area the value maps onto.
        RectTransform? track = fillRect?.parent as RectTransform ?? handleRect?.parent as RectTransform ?? rectTransform;
        if (track is null)
        {
            return;
        }

        Rect r = track.rect;
        Vector2 local = track.ScreenToLocal(eventData.position);
        int axis = Vertical ? 1 : 0;
        float size = r.size[axis];
        // Written as a negation so that a NaN size is turned away along with zero and negative
        // ones.
        if (!(size > 0))
        {
            return;
        }

        // On a track 200 wide with its minimum at -100, a local x of 50 gives 150 / 200 = 0.75; a
        // reversed slider uses 0.25. Beyond the track the fraction stays at 0 or 1.
        float t = Math.Clamp((local[axis] - r.min[axis]) / size, 0f, 1f);
        normalizedValue = Reversed ? 1 - t : t;
    }

    private float Clamp(float input)
    {
        // The limits are sorted because Math.Clamp throws when the lower one is greater, and a
        // range may run from high to low.
        float lo = MathF.Min(_minValue, _maxValue);
        float hi = MathF.Max(_minValue, _maxValue);
        // Math.Clamp would let NaN through, and since NaN differs from itself, Set would then
        // report a change on each call.
        float v = float.IsNaN(input) ? lo : Math.Clamp(input, lo, hi);
        // MathF.Round takes halves to the even number: 2.5 becomes 2 and 3.5 becomes 4.
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    /// <summary>
    /// Stores the value and moves the visuals before the callback, so a listener sees the slider in
    /// its new state. The visuals are updated even when the value is the same, since the range may
    /// have changed.
    /// </summary>
    protected virtual void Set(float input, bool sendCallback)
    {
        float newValue = Clamp(input);
        bool changed = _value != newValue;
        _value = newValue;
        UpdateVisuals();
        if (changed && sendCallback)
        {
            onValueChanged.Invoke(newValue);
        }
    }

    private void UpdateVisuals()
    {
        float n = normalizedValue;
        int axis = Vertical ? 1 : 0;
        if (fillRect is { } fill)
        {
            Vector2 min = Vector2.zero;
            Vector2 max = Vector2.one;
            // At 0.25 the fill spans 0 to 0.25 along the axis, or 0.75 to 1 when reversed. The
            // other axis keeps the track's full extent.
            if (Reversed)
            {
                min[axis] = 1 - n;
            }
            else
            {
                max[axis] = n;
            }

            fill.anchorMin = min;
            fill.anchorMax = max;
        }

        if (handleRect is { } handle)
        {
            Vector2 min = Vector2.zero;
            Vector2 max = Vector2.one;
            float at = Reversed ? 1 - n : n;
            // Equal anchors pin the handle to a point on the axis, so its size there doesn't
            // stretch with the track.
            min[axis] = at;
            max[axis] = at;
            handle.anchorMin = min;
            handle.anchorMax = max;
        }
    }
}
