/*
 * Searches the loaded scenes of the current player for active objects by name, slash path or tag.
 * Name and tag searches walk each root through Descendants, which yields lazily, so a search for
 * one object stops at its first hit. Path searches choose starting objects and let MatchPath
 * follow the child names down from there. Both helpers cut off at an inactive object, so its whole
 * subtree is skipped.
 */
namespace Ordane.Engine;

public sealed partial class GameObject
{
    /// <summary>
    /// An active object by name, or by path ("Parent/Child", "/Root/Child" for a root) through the loaded
    /// scenes. Inactive objects, and paths through inactive objects, are not found.
    /// </summary>
    public static GameObject? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        EnginePlayer player = EnginePlayer.RequireCurrent();
        if (name.Contains('/'))
        {
            // Must be read before Trim removes the slash. "/A/B" is tried against roots alone,
            // while "A/B" may start at any active object; both split into ["A", "B"].
            bool rootOnly = name.StartsWith('/');
            string[] parts = name.Trim('/').Split('/');
            foreach (GameObject root in player.AllRootObjects())
            {
                if (rootOnly)
                {
                    if (MatchPath(root, parts, 0) is { } hit)
                    {
                        return hit;
                    }

                    continue;
                }

                foreach (GameObject go in Descendants(root))
                {
                    if (MatchPath(go, parts, 0) is { } hit)
                    {
                        return hit;
                    }
                }
            }

            return null;
        }

        foreach (GameObject root in player.AllRootObjects())
        {
            foreach (GameObject go in Descendants(root))
            {
                if (go.GetNameCore() == name)
                {
                    return go;
                }
            }
        }

        return null;
    }

    private static GameObject? MatchPath(GameObject go, string[] parts, int index)
    {
        if (!go._activeInHierarchy || go.GetNameCore() != parts[index])
        {
            return null;
        }

        if (index == parts.Length - 1)
        {
            return go;
        }

        // Tries the next sibling when a branch fails: with two children named "B", "A/B/C" is
        // still found if the second one holds "C".
        foreach (Transform child in go._transform._children)
        {
            if (MatchPath(child._gameObject!, parts, index + 1) is { } hit)
            {
                return hit;
            }
        }

        return null;
    }

    /// <summary>Active objects of the subtree, depth first.</summary>
    private static IEnumerable<GameObject> Descendants(GameObject go)
    {
        if (!go._activeInHierarchy)
        {
            yield break;
        }

        yield return go;
        // Enumeration pauses at each yield, so the copy keeps it valid if the child list changes
        // before it resumes.
        foreach (Transform child in go._transform._children.ToArray())
        {
            foreach (GameObject d in Descendants(child._gameObject!))
            {
                yield return d;
            }
        }
    }

    public static GameObject? FindWithTag(string tag) =>
        EnginePlayer.RequireCurrent().AllRootObjects().SelectMany(Descendants).FirstOrDefault(g => g.tag == tag);

    /// <summary>
    /// Gives an empty array, not null, when nothing matches.
    /// </summary>
    public static GameObject[] FindGameObjectsWithTag(string tag) =>
        [.. EnginePlayer.RequireCurrent().AllRootObjects().SelectMany(Descendants).Where(g => g.tag == tag)];
}
