namespace Ordane.Engine;

/// <summary>Loads and unloads scenes of the current player: from the built-in list or from registered providers.</summary>
public static partial class SceneManager
{
    private static EnginePlayer P => EnginePlayer.RequireCurrent();

    /// <summary>Raised after a scene's objects got Awake and OnEnable, before their Start.</summary>
    public static event Action<Scene, LoadSceneMode> sceneLoaded
    {
        add => P.SceneLoadedHandlers += value;
        remove => P.SceneLoadedHandlers -= value;
    }

    /// <summary>Raised after a scene's objects were destroyed.</summary>
    public static event Action<Scene> sceneUnloaded
    {
        add => P.SceneUnloadedHandlers += value;
        remove => P.SceneUnloadedHandlers -= value;
    }

    public static event Action<Scene, Scene> activeSceneChanged
    {
        add => P.ActiveSceneChangedHandlers += value;
        remove => P.ActiveSceneChangedHandlers -= value;
    }

    public static int sceneCount => P.LoadedScenes.Count;

    public static int sceneCountInBuildSettings => P.BuildScenes.Count;

    public static Scene GetActiveScene() => new(P.ActiveScene);

    public static bool SetActiveScene(Scene scene)
    {
        if (scene.Data is not { isLoaded: true } data || !P.LoadedScenes.Contains(data))
        {
            return false;
        }

        P.ChangeActiveScene(data);
        return true;
    }

    public static Scene GetSceneAt(int index)
    {
        IReadOnlyList<SceneData> scenes = P.LoadedScenes;
        if ((uint)index >= (uint)scenes.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"Scene index {index} is out of range: {scenes.Count} scenes are loaded.");
        }

        return new Scene(scenes[index]);
    }

    public static Scene GetSceneByName(string name) => new(P.LoadedScenes.FirstOrDefault(s => s.name == name));

    public static Scene GetSceneByPath(string scenePath) => new(P.LoadedScenes.FirstOrDefault(s => s.path == scenePath));

    public static Scene GetSceneByBuildIndex(int buildIndex) => new(P.LoadedScenes.FirstOrDefault(s => s.buildIndex == buildIndex));

    /// <summary>Makes an empty scene and adds it to the loaded ones.</summary>
    public static Scene CreateScene(string sceneName)
    {
        ArgumentException.ThrowIfNullOrEmpty(sceneName);
        if (P.LoadedScenes.Any(s => s.name == sceneName))
        {
            throw new InvalidOperationException($"A scene named '{sceneName}' is already loaded.");
        }

        return new Scene(P.CreateSceneData(sceneName, "", -1));
    }

    /// <summary>
    /// Loads a scene by name or path. The file is read and checked completely first, so a bad file raises
    /// <see cref="SceneFormatException"/> and leaves the loaded scenes as they were. Called outside a frame
    /// the scene is loaded when this returns; called from a script during a frame, it replaces the loaded
    /// scenes at the end of that frame.
    /// </summary>
    public static void LoadScene(string sceneName, LoadSceneMode mode = LoadSceneMode.Single) => P.LoadSceneNow(P.FindSceneSource(sceneName), mode);

    public static void LoadScene(int sceneBuildIndex, LoadSceneMode mode = LoadSceneMode.Single) => P.LoadSceneNow(P.FindSceneSource(sceneBuildIndex), mode);

    /// <summary>Loads a scene from a source directly (a file, text or bytes), as the named loads do.</summary>
    public static void LoadScene(SceneSource source, LoadSceneMode mode = LoadSceneMode.Single) =>
        P.LoadSceneNow(new ResolvedScene(source, -1), mode);

    /// <summary>
    /// Loads over the next frames, reporting progress. A failure (unknown scene, bad file) is logged, the
    /// operation completes with <see cref="SceneLoadOperation.error"/> set, and nothing is loaded.
    /// </summary>
    public static SceneLoadOperation LoadSceneAsync(string sceneName, LoadSceneMode mode = LoadSceneMode.Single) =>
        SceneLoadOperation.Begin(P, () => P.FindSceneSource(sceneName), mode);

    public static SceneLoadOperation LoadSceneAsync(int sceneBuildIndex, LoadSceneMode mode = LoadSceneMode.Single) =>
        SceneLoadOperation.Begin(P, () => P.FindSceneSource(sceneBuildIndex), mode);

    public static SceneLoadOperation LoadSceneAsync(SceneSource source, LoadSceneMode mode = LoadSceneMode.Single) =>
        SceneLoadOperation.Begin(P, () => new ResolvedScene(source, -1), mode);

    /// <summary>Destroys the scene's objects and removes it; the last loaded scene can't be unloaded (null is returned).</summary>
    public static AsyncOperation? UnloadSceneAsync(Scene scene) => P.UnloadScene(scene.Data);

    public static AsyncOperation? UnloadSceneAsync(string sceneName) => P.UnloadScene(P.LoadedScenes.FirstOrDefault(s => s.name == sceneName || s.path == sceneName));

    public static AsyncOperation? UnloadSceneAsync(int sceneBuildIndex) => P.UnloadScene(P.LoadedScenes.FirstOrDefault(s => s.buildIndex == sceneBuildIndex));

    /// <summary>Moves a root object to another loaded scene.</summary>
    public static void MoveGameObjectToScene(GameObject go, Scene scene)
    {
        ArgumentNullException.ThrowIfNull(go);
        go.ThrowIfDestroyed();
        if (scene.Data is not { isLoaded: true } target)
        {
            throw new ArgumentException("The target scene is not loaded.", nameof(scene));
        }

        if (go.transform.parent is not null)
        {
            throw new ArgumentException("Only root objects can be moved to another scene.", nameof(go));
        }

        go._scene?.RemoveRoot(go);
        go.SetSceneRecursive(target);
        target.AddRoot(go);
    }

    public static void AddSceneProvider(ISceneProvider provider) => P.AddSceneProvider(provider);

    public static bool RemoveSceneProvider(ISceneProvider provider) => P.RemoveSceneProvider(provider);

    public static void AddAssetResolver(IAssetResolver resolver) => P.AddAssetResolver(resolver);

    public static bool RemoveAssetResolver(IAssetResolver resolver) => P.RemoveAssetResolver(resolver);
}