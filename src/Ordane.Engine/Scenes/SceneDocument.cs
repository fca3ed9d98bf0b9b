using System.Reflection;

namespace Ordane.Engine;

/// <summary>A scene or prefab file after reading and checking: every type resolved, every reference known.</summary>
internal sealed class SceneDocument
{
    public required string Origin { get; init; }

    public string? Name { get; init; }

    public bool IsPrefab { get; init; }

    public required List<ObjectEntry> Roots { get; init; }

    /// <summary>Things that loaded but deserve a note (unknown field names), logged when the scene is built.</summary>
    public required List<string> Warnings { get; init; }
}

internal sealed class ObjectEntry
{
    public required long Id { get; init; }

    public required string Name { get; init; }

    public bool Active { get; init; } = true;

    public string Tag { get; init; } = "Untagged";

    public int Layer { get; init; }

    public long TransformId { get; init; }

    public Type TransformType { get; init; } = typeof(Transform);

    public Vector3 Position { get; init; }

    public Quaternion Rotation { get; init; } = Quaternion.identity;

    public Vector3 Scale { get; init; } = Vector3.one;

    public List<(FieldInfo Field, PendingValue Value)> TransformFields { get; set; } = [];

    public required List<ComponentEntry> Components { get; init; }

    public required List<ObjectEntry> Children { get; init; }
}

internal sealed class ComponentEntry
{
    public long Id { get; init; }

    public required Type Type { get; init; }

    public bool Enabled { get; init; } = true;

    public List<(FieldInfo Field, PendingValue Value)> Fields { get; set; } = [];
}

/// <summary>A field value read from a file; references stay symbolic until the objects exist.</summary>
internal abstract record PendingValue;

internal sealed record LeafValue(object? Value) : PendingValue;

/// <summary>A reference: a local id inside the file, or an asset path.</summary>
internal sealed record RefValue(long? LocalId, string? AssetPath, Type TargetType, string Element) : PendingValue;

internal sealed record ListValue(Type CollectionType, Type ElementType, List<PendingValue> Items) : PendingValue;

internal sealed record RecordValue(Type Type, List<(FieldInfo Field, PendingValue Value)> Fields) : PendingValue;