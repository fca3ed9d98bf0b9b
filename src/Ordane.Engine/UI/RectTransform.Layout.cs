namespace Ordane.Engine;

public sealed partial class RectTransform
{
    /// <summary>Set while a root canvas drives this rectangle: it then covers the surface, whatever its anchors.</summary>
    internal Canvas? _drivingCanvas;

    /// <summary>Rectangle and screen mapping from the last layout pass (the frame's drawing and hit tests use them).</summary>
    internal Rect _layoutRect;

    internal UIMatrix _layoutMatrix;

    internal Rect ParentRect()
    {
        if (_drivingCanvas is { } c && c.IsAlive)
        {
            return default;
        }

        return _parent is RectTransform p ? p.rect : default;
    }

    internal Vector2 ComputeSize(Rect parentRect)
    {
        if (_drivingCanvas is { } c && c.IsAlive)
        {
            return c.CanvasSize();
        }

        return Vector2.Scale(parentRect.size, _anchorMax - _anchorMin) + _sizeDelta;
    }

    /// <summary>The point of the parent's rectangle the anchored position is measured from.</summary>
    internal Vector2 AnchorReference(Rect parentRect)
    {
        Vector2 min = parentRect.min + Vector2.Scale(parentRect.size, _anchorMin);
        Vector2 max = parentRect.min + Vector2.Scale(parentRect.size, _anchorMax);
        return min + Vector2.Scale(max - min, _pivot);
    }

    /// <summary>Where the pivot sits in the parent's space.</summary>
    internal Vector2 LocalPivot(Rect parentRect) => AnchorReference(parentRect) + _anchoredPosition;

    /// <summary>Writes the local position that matches the anchored position, without triggering the user-move check.</summary>
    internal void SyncLocalPosition() => WriteLayoutPose(LocalPivot(ParentRect()), _localScale);

    internal void WriteLayoutPose(Vector2 localPivot, Vector3 scale)
    {
        _localPosition = new Vector3(localPivot.x, localPivot.y, _localPosition.z);
        _localScale = scale;
        _syncedLocal = localPivot;
    }

    /// <summary>Maps this rectangle's local space to the screen, walking up to the root canvas now.</summary>
    public UIMatrix ComputeWorldMatrix()
    {
        if (_drivingCanvas is { } c && c.IsAlive)
        {
            return c.RootMatrix();
        }

        UIMatrix parentMatrix;
        Rect parentRect;
        if (_parent is RectTransform p)
        {
            parentMatrix = p.ComputeWorldMatrix();
            parentRect = p.rect;
        }
        else if (_parent is { } plain)
        {
            Vector3 pos = plain.position;
            Vector3 scale = plain.lossyScale;
            parentMatrix = new UIMatrix(scale.x, scale.y, pos.x, pos.y);
            parentRect = default;
        }
        else
        {
            parentMatrix = UIMatrix.identity;
            parentRect = default;
        }

        return parentMatrix.Child(LocalPivot(parentRect), _localScale);
    }
}