namespace Ordane.Engine;

/// <summary>A handle to a scene. A default or unloaded handle is not valid.</summary>
public readonly struct Scene : IEquatable<Scene>
{
    private readonly SceneData? _data;

    internal Scene(SceneData? data)
    {
        _data = data;
    }

    internal SceneData? Data => _data;

    public int handle => _data?.Handle ?? 0;

    public string name => _data?.name ?? "";

    public string path => _data?.path ?? "";

    public int buildIndex => _data?.buildIndex ?? -1;

    public bool isLoaded => _data?.isLoaded ?? false;

    public int rootCount => _data?.Roots.Count ?? 0;

    public bool IsValid() => _data is not null;

    /// <summary>The root objects in their order in the scene.</summary>
    public GameObject[] GetRootGameObjects() => _data is null ? [] : [.. _data.Roots.Where(g => g.IsAlive)];

    public void GetRootGameObjects(List<GameObject> rootGameObjects)
    {
        ArgumentNullException.ThrowIfNull(rootGameObjects);
        rootGameObjects.Clear();
        rootGameObjects.AddRange(GetRootGameObjects());
    }

    public bool Equals(Scene other) => ReferenceEquals(_data, other._data);

    public override bool Equals(object? obj) => obj is Scene other && Equals(other);

    public override int GetHashCode() => handle;

    public static bool operator ==(Scene a, Scene b) => a.Equals(b);

    public static bool operator !=(Scene a, Scene b) => !a.Equals(b);

    public override string ToString() => IsValid() ? $"Scene '{name}'" : "Scene (invalid)";
}

public enum LoadSceneMode
{
    /// <summary>Unloads every loaded scene (except don't-destroy objects) and loads the new one.</summary>
    Single = 0,

    /// <summary>Adds the scene to the loaded ones.</summary>
    Additive = 1,
}