namespace Ordane.Build;

/// <summary>One input file of the content and the asset path it is packed under.</summary>
internal sealed record SourceFile(string FullPath, string AssetPath, long Length, long WriteTicks);

/// <summary>One bundle to build: the folder it comes from and the files it packs.</summary>
internal sealed class BundlePlan
{
    public required string Name { get; init; }

    /// <summary>The asset folder, such as "Assets/HotUpdateResources/Prefab/Cards".</summary>
    public required string Folder { get; init; }

    public List<SourceFile> Files { get; } = [];

    /// <summary>Entries made by the build rather than read from the folder (the encrypted assembly).</summary>
    public List<(string AssetPath, byte[] Bytes)> Generated { get; } = [];
}

/// <summary>
/// Reads the content folder into bundle plans. The rule: every folder below
/// Assets/HotUpdateResources/&lt;Kind&gt; that directly holds files is one bundle, named by its path below
/// HotUpdateResources, lower-cased, with '/' turned into '_', plus ".unity3d". Names starting with '.',
/// files ending in ".meta" and folders ending in '~' (such as Dll/Hidden~, where the plain assembly
/// lives) are left out.
/// </summary>
internal static class ContentLayout
{
    public const string ResourcesFolder = "Assets/HotUpdateResources";

    public const string ManifestBundle = "manifest.unity3d";

    public const string ManifestAsset = "Assets/Manifest.asset";

    public const string AssemblyAsset = ResourcesFolder + "/Dll/HotUpdateScripts.bytes";

    public const string SymbolsAsset = ResourcesFolder + "/Dll/HotUpdateScripts.pdb";

    public static readonly string[] Kinds =
        ["Controller", "Dll", "Material", "Other", "Prefab", "Scene", "ScriptableObject", "Sounds", "TextAsset", "UI"];

    /// <summary>The bundle name of an asset folder (a path below Assets/HotUpdateResources).</summary>
    public static string BundleName(string relativeFolder) =>
        relativeFolder.Replace('\\', '/').Trim('/').Replace('/', '_').ToLowerInvariant() + ".unity3d";

    public static List<BundlePlan> Scan(string contentFolder, List<string> warnings)
    {
        if (!Directory.Exists(contentFolder))
        {
            throw new BuildError(contentFolder, "the content folder does not exist.");
        }
        string root = Path.Combine(contentFolder, "Assets", "HotUpdateResources");
        if (!Directory.Exists(root))
        {
            throw new BuildError(root, "missing folder: the content folder must hold Assets/HotUpdateResources/<Kind>/… (Kind: " + string.Join(", ", Kinds) + ").");
        }

        var plans = new List<BundlePlan>();
        foreach (string kindFolder in Directory.GetDirectories(root).Order(StringComparer.Ordinal))
        {
            string kind = Path.GetFileName(kindFolder);
            if (Skipped(kind))
            {
                continue;
            }
            if (!Kinds.Contains(kind, StringComparer.Ordinal))
            {
                warnings.Add($"{kindFolder}: not a content kind ({string.Join(", ", Kinds)}); left out.");
                continue;
            }
            Walk(root, kindFolder, plans);
        }
        foreach (string loose in Directory.GetFiles(root).Where(f => !Skipped(Path.GetFileName(f))))
        {
            warnings.Add($"{loose}: files directly in HotUpdateResources belong to no kind; left out.");
        }
        return plans;
    }

    private static void Walk(string root, string folder, List<BundlePlan> plans)
    {
        string[] files = [.. Directory.GetFiles(folder).Where(f => !Skipped(Path.GetFileName(f))).Order(StringComparer.Ordinal)];
        if (files.Length > 0)
        {
            string relative = Path.GetRelativePath(root, folder).Replace('\\', '/');
            var plan = new BundlePlan { Name = BundleName(relative), Folder = ResourcesFolder + "/" + relative };
            foreach (string file in files)
            {
                var info = new FileInfo(file);
                plan.Files.Add(new SourceFile(info.FullName, plan.Folder + "/" + info.Name, info.Length, info.LastWriteTimeUtc.Ticks));
            }
            plans.Add(plan);
        }
        foreach (string child in Directory.GetDirectories(folder).Order(StringComparer.Ordinal))
        {
            if (!Skipped(Path.GetFileName(child)))
            {
                Walk(root, child, plans);
            }
        }
    }

    private static bool Skipped(string name) =>
        name.StartsWith('.') || name.EndsWith('~') || name.EndsWith(".meta", StringComparison.OrdinalIgnoreCase);

    /// <summary>Refuses names the player could not tell apart: two bundles of one name (the virtual disk
    /// keys its records by file name), two entries of a bundle that differ only in letter case (bundles
    /// look entries up without regard to case), and two scenes of one name (scenes load by name).</summary>
    public static void CheckDuplicates(IReadOnlyList<BundlePlan> plans, Func<BundlePlan, string, string?> sceneNameOf)
    {
        var bundles = new Dictionary<string, BundlePlan>(StringComparer.OrdinalIgnoreCase);
        var scenes = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (BundlePlan plan in plans)
        {
            if (plan.Name == ManifestBundle || !bundles.TryAdd(plan.Name, plan))
            {
                string other = plan.Name == ManifestBundle ? "the manifest bundle" : bundles[plan.Name].Folder;
                throw new BuildError(plan.Folder, $"duplicate asset name: its bundle name {plan.Name} is also that of {other}; rename one of the folders.");
            }
            var entries = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (string path in plan.Files.Select(f => f.AssetPath).Concat(plan.Generated.Select(g => g.AssetPath)))
            {
                if (!entries.TryAdd(path, path))
                {
                    throw new BuildError(path, $"duplicate asset name: {entries[path]} has the same name but for letter case (or is made by the build from --dll).");
                }
                if (sceneNameOf(plan, path) is { } scene)
                {
                    if (!scenes.TryAdd(scene, path))
                    {
                        throw new BuildError(path, $"duplicate asset name: the scene '{scene}' is also {scenes[scene]}; scenes load by name.");
                    }
                }
            }
        }
    }

    /// <summary>The name a scene file loads by when it sets none itself: its file name up to the first dot.</summary>
    public static string SceneName(string path)
    {
        string file = Path.GetFileName(path);
        int dot = file.IndexOf('.', StringComparison.Ordinal);
        return dot < 0 ? file : file[..dot];
    }
}