/*
 * Turns a scene name, path or build index into a source, reads it into a document, and swaps the
 * built objects into the player's list of loaded scenes. LoadSceneNow parses at once, then either
 * calls ActivateDocument directly or, inside a frame, parks the document for
 * RunDeferredSceneLoads, which the frame loop calls after its last destruction step.
 * ActivateDocument and UnloadScene share UnloadSceneData and ChangeActiveScene, which raise the
 * scene events. Asynchronous loads queue separately in _sceneLoads, where priority and then start
 * order decide whose turn it is.
 */
namespace Ordane.Engine;

/// <summary>A scene found by name, path or index, ready to be read.</summary>
internal sealed record ResolvedScene(SceneSource Source, int BuildIndex);

public sealed partial class EnginePlayer
{
    private readonly List<SceneLoadOperation> _sceneLoads = [];

    internal Action<Scene, LoadSceneMode>? SceneLoadedHandlers { get; set; }

    internal Action<Scene>? SceneUnloadedHandlers { get; set; }

    internal Action<Scene, Scene>? ActiveSceneChangedHandlers { get; set; }

    internal ResolvedScene FindSceneSource(string nameOrPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(nameOrPath);
        // Searched from the end, so the provider later in the list wins when two know the same
        // name. Providers also come before the built-in list, and their scenes carry build index
        // -1.
        for (int i = _sceneProviders.Count - 1; i >= 0; i--)
        {
            if (_sceneProviders[i].TryGetScene(nameOrPath, out SceneSource? source) && source is not null)
            {
                return new ResolvedScene(source, -1);
            }
        }

        for (int i = 0; i < _buildScenes.Count; i++)
        {
            string path = _buildScenes[i];
            // For "Assets/Scenes/Main.scene.json" this accepts "Main", the full path, or a tail
            // such as "Scenes/Main.scene.json". The added slash keeps a tail from matching in the
            // middle of a folder or file name. When two paths share a name, the lower index wins.
            if (SceneNames.NameOf(path) == nameOrPath || path == nameOrPath || path.EndsWith("/" + nameOrPath, StringComparison.Ordinal))
            {
                return new ResolvedScene(SceneSource.FromFile(path), i);
            }
        }

        throw new InvalidOperationException(
            $"Scene '{nameOrPath}' couldn't be loaded: it is neither in the built-in scene list nor in a registered scene provider.");
    }

    internal ResolvedScene FindSceneSource(int buildIndex)
    {
        // The unsigned cast turns -1 into 4294967295, so one comparison rejects negative and too
        // large indexes.
        if ((uint)buildIndex >= (uint)_buildScenes.Count)
        {
            throw new InvalidOperationException(
                $"Scene with build index {buildIndex} couldn't be loaded: the built-in list has {_buildScenes.Count} scenes.");
        }

        return new ResolvedScene(SceneSource.FromFile(_buildScenes[buildIndex]), buildIndex);
    }

    /// <summary>
    /// Documents here are already parsed, so only building and activation remain for the end of the
    /// frame.
    /// </summary>
    private readonly List<(SceneDocument Document, ResolvedScene Resolved, LoadSceneMode Mode)> _deferredLoads = [];

    /// <summary>
    /// Reads and checks the scene now (a bad file throws to the caller). Outside a frame it is activated at
    /// once; inside one, at the end of the frame, so the script that asked keeps running on a live object.
    /// </summary>
    internal void LoadSceneNow(ResolvedScene resolved, LoadSceneMode mode)
    {
        SceneDocument document = SceneReader.Parse(resolved.Source.ReadBytes(), resolved.Source.origin);
        if (_inFrame)
        {
            _deferredLoads.Add((document, resolved, mode));
            return;
        }

        ActivateDocument(document, resolved, mode);
    }

    private void RunDeferredSceneLoads()
    {
        // Activating a scene can run code that asks for another load, which lands in
        // _deferredLoads because the frame is still running. Copying and clearing first lets the
        // next pass pick it up. After 16 passes the rest stays queued for the next frame, so
        // scenes that keep loading each other can't hang this one.
        for (int guard = 0; _deferredLoads.Count > 0 && guard < 16; guard++)
        {
            (SceneDocument Document, ResolvedScene Resolved, LoadSceneMode Mode)[] batch = [.. _deferredLoads];
            _deferredLoads.Clear();
            foreach ((SceneDocument document, ResolvedScene resolved, LoadSceneMode mode) in batch)
            {
                // The original caller has long returned, so a failure is logged here and the rest
                // of the batch still loads.
                try
                {
                    ActivateDocument(document, resolved, mode);
                }
                catch (Exception e)
                {
                    Debug.LogError(e is SceneFormatException ? e.Message : $"Loading scene '{resolved.Source.origin}' failed: {e}");
                }
            }
        }
    }

    /// <summary>
    /// Builds the checked document into detached objects (nothing is visible if that fails), then unloads
    /// the old scenes for a single load, adds the new scene and activates its roots in order.
    /// </summary>
    internal SceneData ActivateDocument(SceneDocument document, ResolvedScene resolved, LoadSceneMode mode)
    {
        // Must stay ahead of the unloading: if building throws, the old scenes are still in place.
        List<GameObject> roots = SceneBuilder.Build(document, this, null);
        if (mode == LoadSceneMode.Single)
        {
            // Iterates over a copy because UnloadSceneData removes from _scenes.
            foreach (SceneData old in _scenes.ToArray())
            {
                UnloadSceneData(old);
            }
        }

        string path = resolved.Source.path;
        string name = document.Name ?? SceneNames.NameOf(path);
        SceneData scene = CreateSceneData(name, path, resolved.BuildIndex);
        foreach (GameObject root in roots)
        {
            root.SetSceneRecursive(scene);
            scene.AddRoot(root);
        }

        using ContextScope scope = EnterCallbackScope();
        if (mode == LoadSceneMode.Single)
        {
            // Set before the roots are activated, so code run by their activation already reads
            // the new load time.
            LevelLoadTime = GameTime;
        }

        // An additive load becomes active too when it is the only scene in the list. This happens
        // before activation, so code woken by it sees the new active scene.
        if (mode == LoadSceneMode.Single || _scenes.Count == 1)
        {
            ChangeActiveScene(scene);
        }

        foreach (GameObject root in roots)
        {
            root.RefreshActiveInHierarchy();
        }

        // Raised after the roots are activated, so handlers find them in their activated state.
        Handlers.Raise(SceneLoadedHandlers, h => h(new Scene(scene), mode));

        return scene;
    }

    internal void ChangeActiveScene(SceneData scene)
    {
        SceneData previous = _activeScene;
        if (ReferenceEquals(previous, scene))
        {
            return;
        }

        // Assigned before the event, so handlers that ask for the active scene get the new one.
        // After a single load, the previous scene they receive has already been unloaded.
        _activeScene = scene;
        Handlers.Raise(ActiveSceneChangedHandlers, h => h(new Scene(previous), new Scene(scene)));
    }

    private void UnloadSceneData(SceneData scene)
    {
        DestroySceneObjects(scene);
        bool wasUntitled = IsUntitled(scene);
        _scenes.Remove(scene);
        scene.isLoaded = false;
        // The untitled scene goes without an unload event.
        if (!wasUntitled)
        {
            Handlers.Raise(SceneUnloadedHandlers, h => h(new Scene(scene)));
        }
    }

    internal AsyncOperation? UnloadScene(SceneData? scene)
    {
        if (scene is null || !_scenes.Contains(scene))
        {
            Debug.LogWarning("UnloadSceneAsync: the scene is not loaded.");
            return null;
        }

        // Refusing to unload the last scene guarantees that _scenes[0] exists when a new active
        // scene is picked below.
        if (_scenes.Count == 1)
        {
            Debug.LogWarning("Unloading the last loaded scene is not supported.");
            return null;
        }

        UnloadSceneData(scene);
        if (ReferenceEquals(_activeScene, scene))
        {
            ChangeActiveScene(_scenes[0]);
        }

        return CompletedOperation.Create();
    }

    internal void EnqueueSceneLoad(SceneLoadOperation op) => _sceneLoads.Add(op);

    /// <summary>Scene loads activate in the order they were started (by priority when started together).</summary>
    internal bool IsFirstSceneLoad(SceneLoadOperation op)
    {
        // The sort is stable, so equal priorities keep start order: with priorities 0, 5, 5 the
        // second operation is first. An operation holds its place until FinishSceneLoad removes
        // it, and the ones behind it wait until then.
        SceneLoadOperation? first = _sceneLoads.OrderByDescending(o => o.priority).FirstOrDefault();
        return ReferenceEquals(first, op);
    }

    internal void FinishSceneLoad(SceneLoadOperation op) => _sceneLoads.Remove(op);
}

/// <summary>An operation that is already done, for work that finished synchronously.</summary>
internal sealed class CompletedOperation : AsyncOperation
{
    public static CompletedOperation Create()
    {
        var op = new CompletedOperation();
        op.SetDone();
        return op;
    }
}

internal static class SceneNames
{
    /// <summary>"Assets/Scenes/Main.scene.json" is the scene "Main": the file name up to its first dot.</summary>
    public static string NameOf(string path)
    {
        // Path.GetFileName splits on a backslash only on Windows, so separators are unified first.
        string file = Path.GetFileName(path.Replace('\\', '/'));
        int dot = file.IndexOf('.');
        // "Main.scene.json" has its first dot at 4 and gives "Main". A name with no dot (-1) or a
        // leading one (0) is kept whole, which avoids an empty result for ".json".
        return dot > 0 ? file[..dot] : file;
    }
}
