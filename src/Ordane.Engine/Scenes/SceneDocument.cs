namespace Ordane.Engine;

/// <summary>A scene or prefab file after reading and checking: every type resolved, every reference known.</summary>
internal sealed class SceneDocument
{
    public required string Origin { get; init; }

    public string? Name { get; init; }

    public bool IsPrefab { get; init; }

    public required List<ObjectSpec> Roots { get; init; }

    public required Dictionary<long, object> Ids { get; init; }
}

internal sealed class ObjectSpec
{
    public required long Id { get; init; }

    public required string Name { get; init; }

    public required string Path { get; init; }

    public bool Active { get; init; } = true;

    public required ComponentSpec Transform { get; init; }

    public required List<ComponentSpec> Components { get; init; }

    public required List<ObjectSpec> Children { get; init; }
}

internal sealed class ComponentSpec
{
    public long Id { get; init; }

    public required Type Type { get; init; }

    public required string Path { get; init; }

    public bool Enabled { get; init; } = true;

    public Vector3 Position { get; init; }

    public Quaternion Rotation { get; init; } = Quaternion.identity;

    public Vector3 Scale { get; init; } = Vector3.one;

    /// <summary>Field values already converted, with references left as <see cref="ReferenceValue"/> placeholders.</summary>
    public required List<(System.Reflection.FieldInfo Field, object? Value)> Fields { get; init; }
}

/// <summary>A reference in a field value: a local id inside the file, or an asset path.</summary>
internal sealed record ReferenceValue(long? LocalId, string? AssetPath, Type TargetType, string Element);