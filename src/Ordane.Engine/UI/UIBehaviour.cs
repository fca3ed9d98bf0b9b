namespace Ordane.Engine;

/// <summary>The base of UI components. Subclasses override the lifecycle methods and call the base ones.</summary>
public abstract class UIBehaviour : MonoBehaviour
{
    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    public virtual bool IsActive() => isActiveAndEnabled;

    public RectTransform? rectTransform => transform as RectTransform;

    /// <summary>The rectangle transform, which every UI component needs; a clear error when it is missing.</summary>
    internal RectTransform RequireRect() =>
        transform as RectTransform ?? throw new InvalidOperationException($"'{name}' has a {GetType().Name} but no RectTransform; add one first.");
}

/// <summary>Components the layout pass visits before placing children, so they can drive child rectangles.</summary>
internal interface ILayoutDriver
{
    void BeforeLayout();
}