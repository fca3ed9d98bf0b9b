namespace Ordane.Engine;

/// <summary>
/// The scene-side face of UI input: scenes may hold one to set the drag threshold and to ask whether
/// the pointer is over the UI. Routing itself runs in the player's <see cref="UISystem"/>, so a UI works
/// without one.
/// </summary>
[DisallowMultipleComponent]
public sealed class EventSystem : UIBehaviour
{
    private static EventSystem? s_current;

    [SerializeField]
    private int _pixelDragThreshold = 10;

    public static EventSystem? current
    {
        get => s_current is { } es && es && es.isActiveAndEnabled ? es : null;
        set => s_current = value;
    }

    public int pixelDragThreshold
    {
        get => _pixelDragThreshold;
        set => _pixelDragThreshold = Math.Max(0, value);
    }

    public GameObject? currentSelectedGameObject { get; private set; }

    public void SetSelectedGameObject(GameObject? selected) => currentSelectedGameObject = selected;

    public bool IsPointerOverGameObject() => UISystem.For(Player)?.IsPointerOverGameObject() ?? false;

    protected override void OnEnable()
    {
        base.OnEnable();
        s_current = this;
    }

    protected override void OnDisable()
    {
        if (ReferenceEquals(s_current, this))
        {
            s_current = null;
        }

        base.OnDisable();
    }
}