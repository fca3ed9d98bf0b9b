using Ordane.Engine;

namespace Ordane.Content;

/// <summary>One asset of the content: its file name, its folder and the bundle holding it.</summary>
[Serializable]
public class AssetRef
{
    public int bundle;
    public int dir;
    public string name = string.Empty;
}

/// <summary>One bundle of the content and the bundles it depends on.</summary>
[Serializable]
public class BundleRef
{
    public int[] deps = [];
    public string hash = string.Empty;
    public int id;
    public long len;
    public string name = string.Empty;
}

/// <summary>
/// The content manifest, written by the content build as "Assets/Manifest.asset" inside
/// manifest.unity3d: which bundle holds each asset and which bundles each bundle needs.
/// </summary>
public class Manifest : ScriptableObject
{
    public string[] activeVariants = [];
    public AssetRef[] assets = [];
    public BundleRef[] bundles = [];
    public string[] dirs = [];
}