using System.Globalization;

namespace Ordane.Content;

public sealed partial class Assets
{
    /// <summary>
    /// The full path of an asset the manifest lists, resolving a short name through the search
    /// folders as a load would, or null when it lists none; unlike a load it writes nothing.
    /// </summary>
    internal static string? FindAssetQuietly(string path)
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
        return null;
    }

    /// <summary>The bundle the manifest puts a (full) asset path in, or null.</summary>
    internal static string? BundleOf(string path) => _assetToBundles.GetValueOrDefault(path);
}