/*
 * Keeps the identity, load flag and ordered root objects of one scene. The root list is changed
 * only through the methods here and is exposed as read-only.
 */
namespace Ordane.Engine;

/// <summary>The state of one loaded scene; <see cref="Scene"/> is the handle game code holds.</summary>
internal sealed class SceneData(EnginePlayer player, int handle, string name, string path, int buildIndex)
{
    private readonly List<GameObject> _roots = [];

    public EnginePlayer Player { get; } = player;

    public int Handle { get; } = handle;

    public string name { get; set; } = name;

    public string path { get; } = path;

    public int buildIndex { get; } = buildIndex;

    public bool isLoaded { get; set; } = true;

    public IReadOnlyList<GameObject> Roots => _roots;

    public void AddRoot(GameObject go)
    {
        // Adding a root again leaves it at its present position.
        if (!_roots.Contains(go))
        {
            _roots.Add(go);
        }
    }

    public void RemoveRoot(GameObject go) => _roots.Remove(go);

    public int IndexOfRoot(GameObject go) => _roots.IndexOf(go);

    public void MoveRoot(GameObject go, int index)
    {
        if (_roots.Remove(go))
        {
            // The index counts after the removal: in [A, B, C], moving A to 2 gives [B, C, A].
            // Values out of range go to the nearest end.
            _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
        }
    }
}
