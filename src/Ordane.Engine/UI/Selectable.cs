/*
 * Turns pointer events and the interactable flag into one visual state and fades a graphic to that
 * state's colour. The handlers only record whether the pointer is inside and whether it is held;
 * currentSelectionState derives the state from those flags, and ApplyState sends the matching tint
 * to the target graphic. Code that changes a flag, a colour or the target must call ApplyState
 * afterwards, since nothing polls for changes. Slider builds on this class and extends
 * OnPointerDown.
 */
namespace Ordane.Engine;

/// <summary>The colours a control shows in each state, multiplied into its target graphic's colour.</summary>
[Serializable]
public struct ColorBlock
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color selectedColor;
    public Color disabledColor;
    /// <summary>
    /// Scales the chosen state colour in ApplyState before the fade starts.
    /// </summary>
    public float colorMultiplier;
    public float fadeDuration;

    /// <summary>
    /// Builds a new block on each read, so changing the result doesn't alter the defaults of other
    /// controls.
    /// </summary>
    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.9607843f, 0.9607843f, 0.9607843f, 1f),
        pressedColor = new Color(0.78431374f, 0.78431374f, 0.78431374f, 1f),
        selectedColor = new Color(0.9607843f, 0.9607843f, 0.9607843f, 1f),
        disabledColor = new Color(0.78431374f, 0.78431374f, 0.78431374f, 0.5019608f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };
}

/// <summary>
/// A control the pointer can hover and press. It looks normal, highlighted (pointer over it), pressed
/// (held down on it) or disabled (not interactable), by tinting its target graphic.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public abstract class Selectable : UIBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    public enum Transition
    {
        None = 0,
        ColorTint = 1,
    }

    public enum SelectionState
    {
        Normal = 0,
        Highlighted = 1,
        Pressed = 2,
        Selected = 3,
        Disabled = 4,
    }

    [SerializeField]
    private bool _interactable = true;

    [SerializeField]
    private Transition _transition = Transition.ColorTint;

    [SerializeField]
    private ColorBlock _colors = ColorBlock.defaultColorBlock;

    [SerializeField]
    private Graphic? _targetGraphic;

    /// <summary>
    /// Tracked even while the control isn't interactable, so turning it back on under a resting
    /// pointer shows Highlighted straight away.
    /// </summary>
    private bool _pointerInside;
    /// <summary>
    /// Survives the pointer leaving the control, so a press dragged outside still shows as Pressed
    /// until the button is released.
    /// </summary>
    private bool _pointerDown;

    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable != value)
            {
                _interactable = value;
                if (!value)
                {
                    // Forgets the press, or the control would look held down when it becomes
                    // interactable again.
                    _pointerDown = false;
                }

                ApplyState();
            }
        }
    }

    public Transition transition
    {
        get => _transition;
        set
        {
            _transition = value;
            ApplyState();
        }
    }

    /// <summary>
    /// ColorBlock is a struct, so the getter returns a copy. To change one colour, edit the copy
    /// and assign it back, which also applies the new tint.
    /// </summary>
    public ColorBlock colors
    {
        get => _colors;
        set
        {
            _colors = value;
            ApplyState();
        }
    }

    /// <summary>The graphic that shows the state; the graphic on the same object when none is set.</summary>
    public Graphic? targetGraphic
    {
        get => _targetGraphic is { } g && g ? g : null;
        set
        {
            _targetGraphic = value;
            ApplyState();
        }
    }

    /// <summary>
    /// The order of the tests is the priority: a control that is held with the pointer over it is
    /// Pressed, and one that isn't interactable is Disabled whatever the pointer does. It asks
    /// IsInteractable, so an override in a subclass counts too.
    /// </summary>
    public SelectionState currentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : _pointerDown ? SelectionState.Pressed
        : _pointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    public virtual bool IsInteractable() => _interactable;

    protected override void Awake()
    {
        base.Awake();
        if (targetGraphic is null)
        {
            // Writes the field directly, without a tint; OnEnable applies the state.
            _targetGraphic = GetComponent<Graphic>();
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        ApplyState();
    }

    protected override void OnDisable()
    {
        // Cleared because the matching exit and release may not reach a disabled control, which
        // would then come back highlighted or pressed.
        _pointerInside = false;
        _pointerDown = false;
        ApplyState();
        base.OnDisable();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _pointerInside = true;
        ApplyState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _pointerInside = false;
        ApplyState();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsInteractable())
        {
            return;
        }

        _pointerDown = true;
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        // Doesn't ask IsInteractable, unlike OnPointerDown, so a release clears the press even if
        // the control was turned off meanwhile.
        if (eventData.button != PointerEventData.InputButton.Left)
        {
            return;
        }

        _pointerDown = false;
        ApplyState();
    }

    private void ApplyState()
    {
        // With another transition the graphic is left alone: switching to None keeps the last tint
        // rather than restoring the normal colour.
        if (_transition != Transition.ColorTint || targetGraphic is not { } g)
        {
            return;
        }

        Color tint = currentSelectionState switch
        {
            SelectionState.Disabled => _colors.disabledColor,
            SelectionState.Pressed => _colors.pressedColor,
            SelectionState.Highlighted => _colors.highlightedColor,
            SelectionState.Selected => _colors.selectedColor,
            _ => _colors.normalColor,
        };
        g.CrossFadeColor(tint * _colors.colorMultiplier, _colors.fadeDuration, true, true);
    }
}
