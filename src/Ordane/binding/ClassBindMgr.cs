using Ordane.Engine;

namespace Ordane.Core;

/// <summary>
/// Runs class binding: once when the hot-update code has loaded, and again after every scene load,
/// over every <see cref="ClassBind"/> in every loaded scene. It lives on a scene object named
/// "ClassBindMgr" that survives scene loads; its state is static.
/// </summary>
public sealed class ClassBindMgr : MonoBehaviour
{
    private static ClassBindMgr? _instance;

    /// <summary>The scenes a full pass visits: the active scene at creation, then every scene loaded since (until unloaded).</summary>
    public static List<Scene> LoadedScenes = [];

    private static List<ClassBind> _cbs = [];

    /// <summary>Creates the manager once; its creation runs the first full pass before this returns.</summary>
    public static void Instantiate()
    {
        if (FindObjectOfType<ClassBindMgr>() != null)
        {
            return;
        }
        var go = new GameObject("ClassBindMgr");
        ClassBindMgr manager = go.AddComponent<ClassBindMgr>();
        if (manager != null)
        {
            _instance = manager;
            DontDestroyOnLoad(go);
        }
    }

    private void Awake()
    {
        // A manager of an earlier player (a test's, or one torn down) is gone and does not count.
        if (_instance != null && _instance != this)
        {
            Destroy(this);
            return;
        }
        _instance = this;
        LoadedScenes = [SceneManager.GetActiveScene()];
        _cbs = [];
        SceneManager.sceneLoaded += (scene, _) =>
        {
            LoadedScenes.Add(scene);
            DoBind();
        };
        SceneManager.sceneUnloaded += scene => LoadedScenes.Remove(scene);
        DoBind();
    }

    /// <summary>A full pass over every <see cref="ClassBind"/> in the loaded scenes.</summary>
    public static void DoBind()
    {
        _cbs = Tools.FindObjectsOfTypeAll<ClassBind>();
        DoBind(_cbs);
    }

    /// <summary>
    /// The three phases over the given components, each finished for all of them before the next:
    /// every hot instance exists before any value is set, every value is set before any "Awake".
    /// </summary>
    public static void DoBind(List<ClassBind> cbs)
    {
        ArgumentNullException.ThrowIfNull(cbs);
        foreach ((ClassBind cb, ClassData data) in Slots(cbs))
        {
            if (!data.Added)
            {
                cb.AddClass(data);
            }
        }
        foreach ((ClassBind cb, ClassData data) in Slots(cbs))
        {
            if (!data.BoundData)
            {
                cb.SetVal(data);
            }
        }
        foreach ((ClassBind cb, ClassData data) in Slots(cbs))
        {
            if (!data.Activated)
            {
                cb.Active(data);
            }
        }
    }

    /// <summary>Binds one component now, unless the most recent full pass listed it.</summary>
    public static void DoBind(ClassBind cb)
    {
        if (_cbs.Contains(cb))
        {
            return;
        }
        DoBind([cb]);
    }

    private static IEnumerable<(ClassBind, ClassData)> Slots(List<ClassBind> cbs)
    {
        foreach (ClassBind cb in cbs.ToArray())
        {
            if (cb == null)
            {
                continue;
            }
            foreach (ClassData? data in cb.scriptsToBind)
            {
                if (data != null)
                {
                    yield return (cb, data);
                }
            }
        }
    }
}