namespace Ordane.Engine;

/// <summary>
/// The animation controller of an object: parameters by name, and the root motion of the current frame.
/// The engine doesn't evaluate animation clips yet, so the motion is what was stored with
/// <see cref="SetRootMotion"/>; <see cref="ApplyBuiltinRootMotion"/> moves the transform by it, which is
/// what an object without its own "OnAnimatorMove" gets.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);

    public bool applyRootMotion { get; set; } = true;

    public float speed { get; set; } = 1f;

    /// <summary>Position change of the root for the current frame, in world space.</summary>
    public Vector3 deltaPosition { get; private set; }

    /// <summary>Rotation change of the root for the current frame.</summary>
    public Quaternion deltaRotation { get; private set; } = Quaternion.identity;

    public string? currentState { get; private set; }

    public void SetRootMotion(Vector3 position, Quaternion rotation)
    {
        deltaPosition = position;
        deltaRotation = rotation;
    }

    /// <summary>Moves the object's transform by the stored motion: position added, rotation applied on the left.</summary>
    public void ApplyBuiltinRootMotion()
    {
        Transform t = transform;
        t.position += deltaPosition;
        t.rotation = deltaRotation * t.rotation;
    }

    public void Play(string stateName) => currentState = stateName;

    public void SetFloat(string name, float value) => _floats[name] = value;

    public float GetFloat(string name) => _floats.GetValueOrDefault(name);

    public void SetInteger(string name, int value) => _ints[name] = value;

    public int GetInteger(string name) => _ints.GetValueOrDefault(name);

    public void SetBool(string name, bool value) => _bools[name] = value;

    public bool GetBool(string name) => _bools.GetValueOrDefault(name);

    public void SetTrigger(string name) => _triggers.Add(name);

    public void ResetTrigger(string name) => _triggers.Remove(name);

    public bool IsTriggerSet(string name) => _triggers.Contains(name);
}