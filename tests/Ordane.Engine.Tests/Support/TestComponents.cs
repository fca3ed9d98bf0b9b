/*
 * Supplies the enums, serializable types and components that engine tests attach to objects and
 * inspect afterwards. Inventory is the hub: its fields refer to the other data types here, and its
 * lifecycle messages write to the static Recorder, where events stay until Clear is called.
 * AnchoredTransform stands apart and adds fields of its own to a transform.
 */
namespace Ordane.Engine.Tests;

public enum Kind
{
    None,
    Sword,
    Shield,
}

/// <summary>
/// Each value is one bit, so they combine: Fast | Strong is 3.
/// </summary>
[Flags]
public enum Traits
{
    None = 0,
    Fast = 1,
    Strong = 2,
}

/// <summary>An asset type for asset references (not a scene object).</summary>
public sealed class DataAsset : EngineObject
{
    public int value;
}

[Serializable]
public sealed class Item
{
    public int count;
    public GameObject? owner;
    /// <summary>
    /// Can point back to the Inventory whose slots hold this item, which makes a reference cycle.
    /// </summary>
    public Inventory? source;
}

[Serializable]
public sealed class Slot
{
    public string label = "";
    public List<Item> items = [];
}

[Serializable]
public struct Range
{
    public float min;
    public float max;
}

/// <summary>A component with one field of every kind the scene format and Instantiate handle.</summary>
public sealed class Inventory : MonoBehaviour
{
    public string? owner = "";
    public int gold;
    public long big;
    public float weight;
    public double precise;
    public bool flag;
    public char letter = 'a';
    public Kind kind;
    public Traits traits;
    public Vector2 offset;
    public Vector3 spawn;
    public Quaternion facing = Quaternion.identity;
    public Color tint = Color.white;
    public Range range;
    public Slot[] slots = [];
    public List<int> numbers = [];
    public string[] tags = [];
    public GameObject? target;
    public Transform? anchor;
    public Inventory? friend;
    public DataAsset? data;
    public GameObject? prefab;

    [SerializeField]
    private int secret;

    [NonSerialized]
    public int transient;

    public readonly List<string> seenInAwake = [];

    public int Secret
    {
        get => secret;
        set => secret = value;
    }

    private void Awake()
    {
        // Captures the field values as they are when Awake runs: gold 5 without a target gives
        // "gold=5 target=null".
        seenInAwake.Add($"gold={gold} target={(target != null ? target.name : "null")}");
        Recorder.Add($"{name}.Awake");
    }

    private void Start() => Recorder.Add($"{name}.Start");
}

/// <summary>A derived transform with saved state of its own, as a layout transform has.</summary>
public sealed class AnchoredTransform : Transform
{
    public Vector2 anchor;

    [SerializeField]
    private float padding;

    public float Padding
    {
        get => padding;
        set => padding = value;
    }
}
