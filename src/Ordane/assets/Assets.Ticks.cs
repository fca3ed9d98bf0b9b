/*
 * Steps running requests and unloads those no longer needed. A bundle may wait in _toloadBundles
 * before it enters _loadingBundles; an entry leaves a loading list when its Update returns false.
 * RemoveUnusedAssets takes unused requests out of the registries, and UpdateAssets and
 * UpdateBundles unload them on a later pass.
 */
using System.Globalization;

namespace Ordane.Content;

public sealed partial class Assets
{
    /// <summary>Moves every unused request out of the registries into the unload lists; the
    /// frame tick unloads them once they are done.</summary>
    public static void RemoveUnusedAssets()
    {
        // Gathered first, so that the registry is not changed while it is being walked.
        var unusedAssets = new List<AssetRequest>();
        foreach (AssetRequest request in _assets.Values)
        {
            if (request.IsUnused())
            {
                unusedAssets.Add(request);
            }
        }
        foreach (AssetRequest request in unusedAssets)
        {
            _unusedAssets.Add(request);
            // Once the key is gone, a new load of this path creates a fresh request instead of
            // reviving one that is about to be unloaded.
            _assets.Remove(request.url);
        }
        // A bundle still holds its dependencies at this point. If only A uses B, this call takes
        // A, and B can follow in a later call once A has been unloaded.
        var unusedBundles = new List<BundleRequest>();
        foreach (BundleRequest request in _bundles.Values)
        {
            if (request.IsUnused())
            {
                unusedBundles.Add(request);
            }
        }
        foreach (BundleRequest request in unusedBundles)
        {
            _unusedBundles.Add(request);
            _bundles.Remove(request.url);
        }
    }

    /// <summary>Takes a finished bundle request out of the registry at once.</summary>
    internal static void ForgetBundle(BundleRequest request)
    {
        // The url may by now belong to a newer request, which must stay registered.
        if (_bundles.TryGetValue(request.url, out BundleRequest? registered) && registered == request)
        {
            _bundles.Remove(request.url);
        }
    }

    // Indexed loops throughout: completion callbacks may start new loads, which append to
    // these lists while they are walked.
    private static void UpdateAssets()
    {
        for (int i = 0; i < _loadingAssets.Count; i++)
        {
            if (!_loadingAssets[i].Update())
            {
                _loadingAssets.RemoveAt(i);
                // The next entry has moved into this slot, so the index steps back to avoid
                // skipping it.
                i--;
            }
        }
        for (int i = 0; i < _unusedAssets.Count; i++)
        {
            AssetRequest request = _unusedAssets[i];
            if (!request.isDone)
            {
                continue;
            }
            Log(string.Format(CultureInfo.InvariantCulture, "UnloadAsset:{0}", request.url));
            request.Unload();
            _unusedAssets.RemoveAt(i);
            i--;
        }
        for (int i = 0; i < _scenes.Count; i++)
        {
            SceneAssetRequest request = _scenes[i];
            // Update runs first, so completion is raised even for a scene nobody holds any more. A
            // finished scene that is still in use stays listed.
            if (request.Update() || !request.IsUnused())
            {
                continue;
            }
            _scenes.RemoveAt(i);
            i--;
            Log(string.Format(CultureInfo.InvariantCulture, "UnloadScene:{0}", request.url));
            request.Unload();
            // The unused assets were handled above, so what this call moves waits for the next
            // UpdateAssets.
            RemoveUnusedAssets();
        }
    }

    private static void UpdateBundles()
    {
        int max = MAX_BUNDLES_PERFRAME;
        if (max > 0 && _toloadBundles.Count > 0 && _loadingBundles.Count < max)
        {
            // The limit counts bundles in progress, and both counts are read again on each turn.
            // With a limit of 10, 8 loading and 5 queued, two start and three stay.
            for (int i = 0; i < Math.Min(max - _loadingBundles.Count, _toloadBundles.Count); i++)
            {
                BundleRequest item = _toloadBundles[i];
                if (item.loadState != LoadState.Init)
                {
                    continue;
                }
                item.Load();
                _loadingBundles.Add(item);
                _toloadBundles.RemoveAt(i);
                i--;
            }
        }
        for (int i = 0; i < _loadingBundles.Count; i++)
        {
            if (!_loadingBundles[i].Update())
            {
                _loadingBundles.RemoveAt(i);
                i--;
            }
        }
        for (int i = 0; i < _unusedBundles.Count; i++)
        {
            BundleRequest request = _unusedBundles[i];
            if (!request.isDone)
            {
                continue;
            }
            // Gives back the references on the dependencies, which a later RemoveUnusedAssets may
            // then collect.
            UnloadDependencies(request);
            request.Unload();
            Log("UnloadBundle: " + request.url);
            _unusedBundles.RemoveAt(i);
            i--;
        }
    }
}
