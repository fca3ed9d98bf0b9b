/*
 * Fills the lookup tables from a manifest and answers the questions the loaders ask of them. An
 * asset path goes through GetExistPath and then GetAssetBundleName; a bundle name goes through
 * RemapVariantName, then GetDataPath and GetAllDependencies. OnLoadManifest has to run before a
 * load for its path to be found in a bundle. Further manifests add to the tables, and an entry
 * with the same key replaces the earlier one.
 */
using System.Globalization;

using Ordane.Engine;

namespace Ordane.Content;

public sealed partial class Assets
{
    public static void OnLoadManifest(Manifest manifest)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        // A manifest is outside input: missing arrays count as empty and indexes outside their
        // table are reported and skipped rather than thrown.
        _activeVariants.AddRange(manifest.activeVariants ?? []);
        BundleRef[] bundles = manifest.bundles ?? [];
        string[] dirs = manifest.dirs ?? [];
        foreach (BundleRef bundle in bundles)
        {
            if (bundle?.name == null)
            {
                continue;
            }
            int[] deps = bundle.deps ?? [];
            var names = new string[deps.Length];
            for (int i = 0; i < names.Length; i++)
            {
                int dep = deps[i];
                // A dependency index outside the table names no bundle; it is skipped below.
                names[i] = dep >= 0 && dep < bundles.Length ? bundles[dep]?.name ?? string.Empty : string.Empty;
                if (names[i].Length == 0)
                {
                    Debug.LogError(string.Format(CultureInfo.InvariantCulture, "{0} dependency {1} not exist.", bundle.name, dep));
                }
            }
            // With bundles a, b and c, the deps [2, 5] of a become ["c", ""] after one logged
            // error, and ["c"] is stored.
            _bundleToDependencies[bundle.name] = Array.FindAll(names, static n => n.Length > 0);
        }
        foreach (AssetRef item in manifest.assets ?? [])
        {
            if (item?.name == null)
            {
                continue;
            }
            if (item.dir < 0 || item.dir >= dirs.Length)
            {
                Debug.LogError(string.Format(CultureInfo.InvariantCulture, "{0} dir {1} not exist.", item.name, item.dir));
                continue;
            }
            string dir = dirs[item.dir];
            // This is the key that loads must match: dir "ui" and name "icon.png" give
            // "ui/icon.png".
            string path = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", dir, item.name);
            if (item.bundle >= 0 && item.bundle < bundles.Length && bundles[item.bundle]?.name != null)
            {
                _assetToBundles[path] = bundles[item.bundle].name!;
            }
            else
            {
                Debug.LogError(string.Format(CultureInfo.InvariantCulture, "{0} bundle {1} not exist.", path, item.bundle));
            }
        }
    }

    /// <summary>
    /// The path as given wins, then the search paths in their order. A miss is logged but the path
    /// comes back unchanged, so web addresses and development loads can still go on.
    /// </summary>
    private static string GetExistPath(string path)
    {
        if (_assetToBundles.ContainsKey(path))
        {
            return path;
        }
        foreach (string searchPath in _searchPaths)
        {
            string candidate = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", searchPath, path);
            if (_assetToBundles.ContainsKey(candidate))
            {
                return candidate;
            }
        }
        Debug.LogError("资源没有收集打包" + path);
        return path;
    }

    private static bool GetAssetBundleName(string path, out string? assetBundleName)
    {
        // Set first because in development mode the && stops before TryGetValue can assign it. The
        // answer is then false even for a path the manifest lists.
        assetBundleName = null;
        return runtimeMode && _assetToBundles.TryGetValue(path, out assetBundleName);
    }

    private static string GetDataPath(string bundleName)
    {
        // Decided per bundle: one that exists under updatePath is taken from there, the rest from
        // basePath. The parts are simply joined, so a directory needs its trailing separator.
        if (!string.IsNullOrEmpty(updatePath) && File.Exists(updatePath + bundleName))
        {
            return updatePath;
        }
        return basePath;
    }

    internal static string[] GetAllDependencies(string bundle)
    {
        // This is the stored array, not a copy, so callers must only read it.
        return _bundleToDependencies.TryGetValue(bundle, out string[]? deps) ? deps : [];
    }

    /// <summary>
    /// _activeVariants holds both bare variants and full bundle names, and a variant's position is
    /// its rank. With ["hd", "sd", "ui.sd", "ui.hd"], a request for "ui.sd" finds "ui.sd" with rank
    /// 1 and "ui.hd" with rank 0, and returns "ui.hd".
    /// </summary>
    private static string RemapVariantName(string assetBundleName)
    {
        string baseName = assetBundleName.Split('.')[0];
        int bestFit = int.MaxValue;
        int bestFitIndex = -1;
        for (int i = 0; i < _activeVariants.Count; i++)
        {
            string[] parts = _activeVariants[i].Split('.');
            if (parts.Length < 2 || parts[0] != baseName)
            {
                continue;
            }
            int found = _activeVariants.IndexOf(parts[1]);
            if (found == -1)
            {
                // Ranks behind any real position but still ahead of having no candidate at all.
                // The strict comparison below keeps the first of several such entries.
                found = int.MaxValue - 1;
            }
            if (found < bestFit)
            {
                bestFit = found;
                bestFitIndex = i;
            }
        }
        if (bestFit == int.MaxValue - 1)
        {
            Debug.LogWarning("Ambiguous asset bundle variant chosen because there was no matching active variant: " + _activeVariants[bestFitIndex]);
        }
        // Without a candidate the name is returned whole, including its suffix.
        return bestFitIndex == -1 ? assetBundleName : _activeVariants[bestFitIndex];
    }
}
