using Ordane.Content;
using Ordane.Engine;

using TestContent = Ordane.Tests.Update.Content;

namespace Ordane.Tests.Assets;

/// <summary>
/// A player with a built-in folder and an update folder, a clean asset system, and builders for
/// bundles and manifests.
/// </summary>
internal sealed class AssetWorld : IDisposable
{
    public AssetWorld()
    {
        TestContent.ResetVersions();
        Ordane.Content.Assets.ResetForTests();
        Player = new TestPlayer();
        Directory.CreateDirectory(UpdateFolder);
        Ordane.Content.Assets.updatePath = UpdateFolder + "/";
    }

    public TestPlayer Player { get; }

    public string BuiltIn => Player.Player.streamingAssetsPath;

    public string UpdateFolder => Player.Folder.File("persistent/DLC");

    public string BasePath => BuiltIn + Path.DirectorySeparatorChar;

    public static byte[] Bundle(params (string Path, string Text)[] entries)
    {
        var writer = new AssetBundleWriter();
        foreach ((string path, string text) in entries)
        {
            writer.Add(path, System.Text.Encoding.UTF8.GetBytes(text));
        }
        return writer.ToArray();
    }

    public static void Write(string folder, string name, byte[] bytes)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, name), bytes);
    }

    /// <summary>A manifest for bundles given as (name, dependency names, asset paths).</summary>
    public static Manifest MakeManifest(string[] activeVariants, params (string Name, string[] Deps, string[] Assets)[] bundles)
    {
        var manifest = ScriptableObject.CreateInstance<Manifest>();
        var names = bundles.Select(b => b.Name).ToList();
        var dirs = new List<string>();
        var assets = new List<AssetRef>();
        for (int i = 0; i < bundles.Length; i++)
        {
            foreach (string path in bundles[i].Assets)
            {
                string dir = path[..path.LastIndexOf('/')];
                if (!dirs.Contains(dir))
                {
                    dirs.Add(dir);
                }
                assets.Add(new AssetRef { bundle = i, dir = dirs.IndexOf(dir), name = Path.GetFileName(path) });
            }
        }
        manifest.activeVariants = activeVariants;
        manifest.dirs = [.. dirs];
        manifest.assets = [.. assets];
        manifest.bundles = [.. bundles.Select((b, i) => new BundleRef { id = i, name = b.Name, deps = [.. b.Deps.Select(d => names.IndexOf(d))] })];
        return manifest;
    }

    public static byte[] ManifestBundle(Manifest manifest)
    {
        return new AssetBundleWriter().AddDataAsset("Assets/Manifest.asset", manifest).ToArray();
    }

    /// <summary>Initializes the asset system and runs frames until the manifest is in.</summary>
    public ManifestRequest Initialize()
    {
        ManifestRequest request = Ordane.Content.Assets.Initialize();
        Until(() => request.isDone);
        return request;
    }

    /// <summary>
    /// Steps frames until the condition holds. Bundle files are opened on worker threads, which need
    /// real time, so each frame also gives them a moment; the bound only stops a hung test.
    /// </summary>
    public void Until(Func<bool> condition)
    {
        DateTime until = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, "the condition did not hold in time");
            Player.Frame();
            if (!condition())
            {
                Thread.Sleep(1);
            }
        }
    }

    public IEnumerable<string> AssetLines => Player.Lines(LogType.Log).Where(l => l.StartsWith("[Assets]", StringComparison.Ordinal));

    public void Dispose()
    {
        Ordane.Content.Assets.ResetForTests();
        TestContent.ResetVersions();
        Player.Dispose();
    }
}