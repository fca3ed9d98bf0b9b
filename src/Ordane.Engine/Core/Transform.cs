/*
 * Stores a pose relative to the parent and works out world values on each read by recursing up the
 * parent chain, so moving a parent moves its subtree with nothing to update. World setters convert
 * back to local values before storing. Public setters check that the object is alive and call
 * OnTransformChanged, while internal code that writes the fields directly skips both. TakeOverFrom
 * hands pose and links to a transform that replaces another, and CallReplacedTransform then lets
 * the derived type copy its own data.
 */
using System.Collections;

namespace Ordane.Engine;

/// <summary>
/// Position, rotation and scale of an object, and its place in the hierarchy. Types derived from it
/// (a UI layout transform, for one) replace the plain transform when added to an object.
/// </summary>
public partial class Transform : Component, IEnumerable<Transform>
{
    internal Vector3 _localPosition;
    internal Quaternion _localRotation = Quaternion.identity;
    internal Vector3 _localScale = Vector3.one;

    /// <summary>Set on the old transform while a derived transform takes its place, so destroying it is allowed.</summary>
    internal bool _beingReplaced;

    public Vector3 localPosition
    {
        get
        {
            ThrowIfDestroyed();
            return _localPosition;
        }
        set
        {
            ThrowIfDestroyed();
            _localPosition = value;
            OnTransformChanged();
        }
    }

    public Quaternion localRotation
    {
        get
        {
            ThrowIfDestroyed();
            return _localRotation;
        }
        set
        {
            ThrowIfDestroyed();
            // Normalizing keeps rounding errors from building up when Rotate multiplies the stored
            // value again and again.
            _localRotation = value.Normalized();
            OnTransformChanged();
        }
    }

    public Vector3 localScale
    {
        get
        {
            ThrowIfDestroyed();
            return _localScale;
        }
        set
        {
            ThrowIfDestroyed();
            _localScale = value;
            OnTransformChanged();
        }
    }

    public Vector3 localEulerAngles
    {
        get => localRotation.eulerAngles;
        set => localRotation = Quaternion.Euler(value);
    }

    public Vector3 position
    {
        get
        {
            ThrowIfDestroyed();
            return _parent is null ? _localPosition : _parent.TransformPoint(_localPosition);
        }
        set
        {
            ThrowIfDestroyed();
            // With an unrotated parent at x 10 and scale 2, world x 14 is stored as local x 2, and
            // the getter returns 10 + 2 * 2 = 14.
            _localPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
            OnTransformChanged();
        }
    }

    public Quaternion rotation
    {
        get
        {
            ThrowIfDestroyed();
            // Order matters: the parent's rotation applies on the left. The setter undoes it with
            // the inverse on the same side, so the parent's rotation cancels out on the next read.
            return _parent is null ? _localRotation : _parent.rotation * _localRotation;
        }
        set
        {
            ThrowIfDestroyed();
            _localRotation = (_parent is null ? value : Quaternion.Inverse(_parent.rotation) * value).Normalized();
            OnTransformChanged();
        }
    }

    public Vector3 eulerAngles
    {
        get => rotation.eulerAngles;
        set => rotation = Quaternion.Euler(value);
    }

    /// <summary>The scale in world space; approximate under rotated non-uniform parent scales, as usual.</summary>
    public Vector3 lossyScale
    {
        get
        {
            ThrowIfDestroyed();
            // Multiplies axis by axis up the chain and ignores rotation, which is why it is only
            // approximate in that case.
            return _parent is null ? _localScale : Vector3.Scale(_parent.lossyScale, _localScale);
        }
    }

    public Vector3 forward => rotation * Vector3.forward;

    public Vector3 right => rotation * Vector3.right;

    public Vector3 up => rotation * Vector3.up;

    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        // Both setters convert through the parent alone, so their order doesn't affect the result;
        // OnTransformChanged runs once for each.
        position = worldPosition;
        rotation = worldRotation;
    }

    public void SetLocalPositionAndRotation(Vector3 newLocalPosition, Quaternion newLocalRotation)
    {
        localPosition = newLocalPosition;
        localRotation = newLocalRotation;
    }

    public Vector3 TransformPoint(Vector3 point)
    {
        // Scales, then rotates, then moves. The position getter of a child relies on this, so
        // InverseTransformPoint must undo the same steps in reverse order or setting a world
        // position would not read back.
        Vector3 local = rotation * Vector3.Scale(lossyScale, point);
        return position + local;
    }

    public Vector3 InverseTransformPoint(Vector3 point)
    {
        Vector3 offset = Quaternion.Inverse(rotation) * (point - position);
        return DivideSafe(offset, lossyScale);
    }

    /// <summary>
    /// Applies rotation only, so the length is kept. TransformVector also applies scale, and
    /// TransformPoint adds position on top.
    /// </summary>
    public Vector3 TransformDirection(Vector3 direction) => rotation * direction;

    public Vector3 InverseTransformDirection(Vector3 direction) => Quaternion.Inverse(rotation) * direction;

    public Vector3 TransformVector(Vector3 vector) => rotation * Vector3.Scale(lossyScale, vector);

    public Vector3 InverseTransformVector(Vector3 vector) => DivideSafe(Quaternion.Inverse(rotation) * vector, lossyScale);

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        // Self follows this object's axes but not its scale: the distance is in world units in
        // both modes.
        position += relativeTo == Space.Self ? TransformDirection(translation) : translation;
    }

    public void Translate(float x, float y, float z, Space relativeTo = Space.Self) => Translate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        Quaternion q = Quaternion.Euler(eulers);
        if (relativeTo == Space.Self)
        {
            // Multiplying on the right turns the object about its own axes; the other branch
            // multiplies on the left to turn it about the world's axes.
            localRotation = _localRotation * q;
        }
        else
        {
            rotation = q * rotation;
        }
    }

    public void Rotate(float xAngle, float yAngle, float zAngle, Space relativeTo = Space.Self) => Rotate(new Vector3(xAngle, yAngle, zAngle), relativeTo);

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.up);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        Vector3 dir = worldPosition - position;
        // A target closer than about 1e-6 units (1e-12 squared) gives no usable direction, so the
        // rotation is left as it was.
        if (dir.sqrMagnitude > 1e-12f)
        {
            rotation = Quaternion.LookRotation(dir, worldUp);
        }
    }

    public void LookAt(Transform target) => LookAt(target.position);

    /// <summary>
    /// An axis with zero scale yields 0 instead of infinity or NaN: (4, 6, 8) over (2, 0, 4) gives
    /// (2, 0, 2).
    /// </summary>
    private static Vector3 DivideSafe(Vector3 v, Vector3 s) =>
        new(s.x == 0 ? 0 : v.x / s.x, s.y == 0 ? 0 : v.y / s.y, s.z == 0 ? 0 : v.z / s.z);

    /// <summary>Called after any change of the local pose or of the parent; layout transforms recompute here.</summary>
    protected virtual void OnTransformChanged()
    {
    }

    /// <summary>
    /// Called on a transform that has just replaced <paramref name="previous"/> on its object (pose, parent and
    /// children are already moved over). Derived transforms copy whatever else they keep here.
    /// </summary>
    protected virtual void OnReplacedTransform(Transform previous)
    {
    }

    internal void CallReplacedTransform(Transform previous) => OnReplacedTransform(previous);

    /// <summary>
    /// Takes over the old transform's pose and links by writing fields directly, so
    /// OnTransformChanged does not run. This transform should have no children of its own yet,
    /// since the old ones are appended to its list.
    /// </summary>
    internal void TakeOverFrom(Transform old)
    {
        _localPosition = old._localPosition;
        _localRotation = old._localRotation;
        _localScale = old._localScale;
        _parent = old._parent;
        if (_parent is not null)
        {
            // Reusing the old slot keeps the sibling index. The old transform must still be in its
            // parent's list, as an index of -1 would throw.
            int index = _parent._children.IndexOf(old);
            _parent._children[index] = this;
        }

        _children.AddRange(old._children);
        // Emptied so that no child is listed under two transforms.
        old._children.Clear();
        foreach (Transform child in _children)
        {
            // Children compute their world pose through _parent, so a link left on the old
            // transform would give stale values, or throw once it is destroyed.
            child._parent = this;
        }
    }

    public IEnumerator<Transform> GetEnumerator()
    {
        ThrowIfDestroyed();
        // Enumerates a snapshot, so a foreach body may reparent or destroy children. The alive
        // check above runs as soon as the loop starts.
        return ((IEnumerable<Transform>)_children.ToArray()).GetEnumerator();
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

public enum Space
{
    World = 0,
    Self = 1,
}
