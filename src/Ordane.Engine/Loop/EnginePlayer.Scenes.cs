/*
 * Tracks the scenes a player holds and the sources that scenes and assets can come from. Ordinary
 * scenes enter _scenes through CreateSceneData and leave through RemoveSceneData, which also picks
 * a new active scene when the active one goes. The don't-destroy scene is made on first use and
 * kept out of that list, so code that walks LoadedScenes does not meet it. Both kinds take their
 * handles from one counter.
 */
namespace Ordane.Engine;

public sealed partial class EnginePlayer
{
    private readonly List<SceneData> _scenes = [];
    private readonly List<string> _buildScenes = [];
    private readonly List<ISceneProvider> _sceneProviders = [];
    private readonly List<IAssetResolver> _assetResolvers = [];
    private readonly SceneData _untitled;
    private SceneData _activeScene;
    private SceneData? _dontDestroyScene;
    private int _nextSceneHandle;

    internal IReadOnlyList<SceneData> LoadedScenes => _scenes;

    internal SceneData ActiveScene => _activeScene;

    internal IReadOnlyList<string> BuildScenes => _buildScenes;

    internal IReadOnlyList<ISceneProvider> SceneProviders => _sceneProviders;

    internal IReadOnlyList<IAssetResolver> AssetResolvers => _assetResolvers;

    /// <summary>Appends a scene file to the built-in list; a relative path is under the built-in content folder.</summary>
    public void AddBuildScene(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        // Duplicates are kept, since a scene's position in this list is its index.
        // streamingAssetsPath must already be set, as it is when the constructor adds the scenes
        // from the options.
        _buildScenes.Add(Path.IsPathRooted(path) ? path : Path.Combine(streamingAssetsPath, path));
    }

    /// <summary>A source of scenes besides the built-in list (a loaded bundle); later registrations are asked first.</summary>
    public void AddSceneProvider(ISceneProvider provider)
    {
        ArgumentNullException.ThrowIfNull(provider);
        if (!_sceneProviders.Contains(provider))
        {
            _sceneProviders.Add(provider);
        }
    }

    public bool RemoveSceneProvider(ISceneProvider provider) => _sceneProviders.Remove(provider);

    /// <summary>Resolves asset paths in scene and prefab files; later registrations are asked first.</summary>
    public void AddAssetResolver(IAssetResolver resolver)
    {
        ArgumentNullException.ThrowIfNull(resolver);
        if (!_assetResolvers.Contains(resolver))
        {
            _assetResolvers.Add(resolver);
        }
    }

    public bool RemoveAssetResolver(IAssetResolver resolver) => _assetResolvers.Remove(resolver);

    internal SceneData CreateSceneData(string name, string path, int buildIndex)
    {
        // The counter is raised before use, so the first handle is 1, taken by the untitled scene
        // the constructor makes.
        var data = new SceneData(this, ++_nextSceneHandle, name, path, buildIndex);
        _scenes.Add(data);
        return data;
    }

    internal SceneData ActiveSceneForNewObjects() => _activeScene;

    internal void SetActiveSceneData(SceneData scene) => _activeScene = scene;

    internal void RemoveSceneData(SceneData scene)
    {
        _scenes.Remove(scene);
        scene.isLoaded = false;
        if (ReferenceEquals(_activeScene, scene))
        {
            // The removed scene has already left _scenes, so the first remaining one takes over.
            // With none left, a new untitled scene is created and listed, so there is still an
            // active scene.
            _activeScene = _scenes.FirstOrDefault() ?? CreateSceneData("Untitled", "", -1);
        }
    }

    internal SceneData DontDestroyScene => _dontDestroyScene ??= new SceneData(this, ++_nextSceneHandle, "DontDestroyOnLoad", "", -1);

    internal void MoveToDontDestroyOnLoad(GameObject go)
    {
        SceneData target = DontDestroyScene;
        if (ReferenceEquals(go._scene, target))
        {
            return;
        }

        // The old scene is found through go._scene, so the root must leave it before
        // SetSceneRecursive assigns the new one.
        go._scene?.RemoveRoot(go);
        go.SetSceneRecursive(target);
        target.AddRoot(go);
    }

    /// <summary>Root objects of every loaded scene, in scene order, then of the don't-destroy scene.</summary>
    internal IEnumerable<GameObject> AllRootObjects(bool includeDontDestroy = true)
    {
        var roots = new List<GameObject>();
        foreach (SceneData scene in _scenes)
        {
            roots.AddRange(scene.Roots);
        }

        // Tests the field, not the property, because reading DontDestroyScene would create the
        // scene.
        if (includeDontDestroy && _dontDestroyScene is not null)
        {
            roots.AddRange(_dontDestroyScene.Roots);
        }

        return roots;
    }

    internal static void DestroySceneObjects(SceneData scene)
    {
        // Loops over a copy, because destroying a root can change the scene's root list.
        foreach (GameObject root in scene.Roots.ToArray())
        {
            try
            {
                // Destroying an earlier root may run code that already destroyed this one.
                if (root.IsAlive)
                {
                    root.DestroyHierarchy(detach: true);
                }
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    /// <summary>
    /// The name and path test catches the replacements made by RemoveSceneData, which are not the
    /// _untitled instance.
    /// </summary>
    internal bool IsUntitled(SceneData scene) => ReferenceEquals(scene, _untitled) || (scene.path.Length == 0 && scene.name == "Untitled");
}
