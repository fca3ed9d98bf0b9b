namespace Ordane.Engine;

/// <summary>
/// The transform of UI objects: a rectangle placed relative to its parent's rectangle. The anchors are
/// fractions of the parent's rectangle (equal anchors pin a point, different ones stretch); the pivot is
/// the fraction of this rectangle that sits at the anchored position, and the point it scales about.
/// Size = parent size × (anchorMax − anchorMin) + sizeDelta.
/// </summary>
[DisallowMultipleComponent]
public sealed partial class RectTransform : Transform
{
    [SerializeField]
    private Vector2 _anchorMin = new(0.5f, 0.5f);

    [SerializeField]
    private Vector2 _anchorMax = new(0.5f, 0.5f);

    [SerializeField]
    private Vector2 _pivot = new(0.5f, 0.5f);

    [SerializeField]
    private Vector2 _sizeDelta = new(100, 100);

    [SerializeField]
    private Vector2 _anchoredPosition;

    // The local position's x and y as layout last wrote them: a different value means game code moved the
    // object through localPosition or position, and the anchored position follows.
    private Vector2 _syncedLocal;

    public enum Axis
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public enum Edge
    {
        Left = 0,
        Right = 1,
        Top = 2,
        Bottom = 3,
    }

    public Vector2 anchorMin
    {
        get => _anchorMin;
        set => _anchorMin = value;
    }

    public Vector2 anchorMax
    {
        get => _anchorMax;
        set => _anchorMax = value;
    }

    public Vector2 pivot
    {
        get => _pivot;
        set => _pivot = value;
    }

    public Vector2 sizeDelta
    {
        get => _sizeDelta;
        set => _sizeDelta = value;
    }

    /// <summary>The pivot's offset from the anchor reference point (the anchors' rectangle at the pivot fraction).</summary>
    public Vector2 anchoredPosition
    {
        get => _anchoredPosition;
        set
        {
            _anchoredPosition = value;
            SyncLocalPosition();
        }
    }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => _anchoredPosition - Vector2.Scale(_sizeDelta, _pivot);
        set
        {
            Vector2 offset = value - offsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += Vector2.Scale(offset, Vector2.one - _pivot);
            SyncLocalPosition();
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => _anchoredPosition + Vector2.Scale(_sizeDelta, Vector2.one - _pivot);
        set
        {
            Vector2 offset = value - offsetMax;
            _sizeDelta += offset;
            _anchoredPosition += Vector2.Scale(offset, _pivot);
            SyncLocalPosition();
        }
    }

    /// <summary>This rectangle in its own space: the pivot is the origin.</summary>
    public Rect rect
    {
        get
        {
            Vector2 size = ComputeSize(ParentRect());
            return new Rect(-_pivot.x * size.x, -_pivot.y * size.y, size.x, size.y);
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int i = (int)axis;
        Vector2 parentSize = ParentRect().size;
        Vector2 delta = _sizeDelta;
        delta[i] = size - (parentSize[i] * (_anchorMax[i] - _anchorMin[i]));
        _sizeDelta = delta;
    }

    /// <summary>The four corners in screen pixels from the bottom-left: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Vector3[] fourCornersArray)
    {
        ArgumentNullException.ThrowIfNull(fourCornersArray);
        if (fourCornersArray.Length < 4)
        {
            throw new ArgumentException("GetWorldCorners needs an array of four corners.", nameof(fourCornersArray));
        }

        Rect r = ComputeWorldMatrix().Apply(rect);
        fourCornersArray[0] = new Vector3(r.xMin, r.yMin, 0);
        fourCornersArray[1] = new Vector3(r.xMin, r.yMax, 0);
        fourCornersArray[2] = new Vector3(r.xMax, r.yMax, 0);
        fourCornersArray[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    public void GetLocalCorners(Vector3[] fourCornersArray)
    {
        ArgumentNullException.ThrowIfNull(fourCornersArray);
        if (fourCornersArray.Length < 4)
        {
            throw new ArgumentException("GetLocalCorners needs an array of four corners.", nameof(fourCornersArray));
        }

        Rect r = rect;
        fourCornersArray[0] = new Vector3(r.xMin, r.yMin, 0);
        fourCornersArray[1] = new Vector3(r.xMin, r.yMax, 0);
        fourCornersArray[2] = new Vector3(r.xMax, r.yMax, 0);
        fourCornersArray[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>This rectangle on the screen, in pixels from the bottom-left, computed now.</summary>
    public Rect worldRect => ComputeWorldMatrix().Apply(rect);

    /// <summary>Turns a screen point (pixels from the bottom-left) into this rectangle's local space.</summary>
    public Vector2 ScreenToLocal(Vector2 screenPoint) => ComputeWorldMatrix().Inverse(screenPoint);

    public bool ContainsScreenPoint(Vector2 screenPoint) => rect.Contains(ScreenToLocal(screenPoint));

    protected override void OnTransformChanged()
    {
        var local = new Vector2(_localPosition.x, _localPosition.y);
        if (local.x != _syncedLocal.x || local.y != _syncedLocal.y)
        {
            _anchoredPosition = local - AnchorReference(ParentRect());
            _syncedLocal = local;
        }
    }

    protected override void OnReplacedTransform(Transform previous)
    {
        // A fresh UI object starts at its anchors; layout writes the matching local position.
        _anchoredPosition = Vector2.zero;
        SyncLocalPosition();
    }
}