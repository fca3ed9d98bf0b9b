/*
 * Carries out one incremental build of a content version and reports what it changed. Build plans
 * the bundles, compares each with the record of the last run, and inspects the changed ones before
 * any bundle is written. It then packs them and derives the manifest from the bundle records, the
 * version list from the bundle and manifest hashes, and the signature and built-in copy from the
 * version list, so these steps must keep their order. The BuildState is read at the start and
 * saved at the end, so a run that throws midway leaves the old state and the next run repeats the
 * work.
 */
using Ordane.Content;
using Ordane.Engine;

namespace Ordane.Build;

/// <summary>What one run did, for the summary line and for tests.</summary>
internal sealed class BuildReport
{
    /// <summary>
    /// Counts the planned bundles, unchanged ones included, without the manifest.
    /// </summary>
    public int Bundles { get; set; }

    /// <summary>
    /// Holds only bundles whose bytes on disk changed; one that was packed again to the same bytes
    /// is not listed.
    /// </summary>
    public List<string> Rebuilt { get; } = [];

    public List<string> Removed { get; } = [];

    public bool ManifestWritten { get; set; }

    public bool VersionsWritten { get; set; }

    public bool BuiltInWritten { get; set; }

    public bool BindingsWritten { get; set; }

    /// <summary>
    /// Also set when an unsigned build deletes a leftover signature, since that changes the server
    /// folder too.
    /// </summary>
    public bool SignatureWritten { get; set; }

    /// <summary>When the written signature expires.</summary>
    public DateTimeOffset? SignatureExpires { get; set; }

    public List<string> Warnings { get; } = [];

    /// <summary>
    /// Judges output files only; warnings do not count. Build also uses it to decide whether the
    /// state needs saving.
    /// </summary>
    public bool NothingChanged => Rebuilt.Count == 0 && Removed.Count == 0 && !ManifestWritten && !VersionsWritten && !BuiltInWritten && !BindingsWritten && !SignatureWritten;
}

/// <summary>
/// Builds a content version: checks every changed input first, then writes the bundles that changed,
/// the manifest, the virtual disk and version list, the built-in copy and the bindings. An unchanged
/// input gives byte-identical output and nothing is rewritten.
/// </summary>
internal static class ContentBuilder
{
    /// <summary>
    /// Throws BuildError when the content is empty or a check fails.
    /// </summary>
    public static BuildReport Build(BuildOptions options, ProgressDisplay progress)
    {
        var report = new BuildReport();
        List<BundlePlan> plans = ContentLayout.Scan(options.Content, report.Warnings);
        // Comes before the count, the fingerprints and the duplicate check, so that what it puts
        // into the plans goes through all of them.
        if (options.Dll is not null)
        {
            HotAssemblyStep.AddToBundles(options, plans, report.Warnings);
        }
        if (plans.Count == 0)
        {
            throw new BuildError(Path.Combine(options.Content, "Assets", "HotUpdateResources"), "missing folder: no content kind folder holds any file.");
        }
        report.Bundles = plans.Count;
        using System.Security.Cryptography.ECDsa? signingKey = options.SigningKey is null ? null : SigningStep.LoadKey(options.SigningKey);

        // An empty state matches no fingerprint, which is how --force makes every step run again.
        BuildState state = options.Force ? new BuildState() : BuildState.Load(options.StateFolder);
        string server = options.ServerFolder;
        Directory.CreateDirectory(server);

        // First every check, so a bad file fails the build before anything is written.
        var records = new Dictionary<string, BundleRecord>(StringComparer.Ordinal);
        // Marks changes to the state that the report can miss, such as a new manifest fingerprint
        // whose bytes came out the same.
        bool stateChanged = false;
        var changed = new List<BundlePlan>();
        // Each bundle counts twice, once checked and once packed, and the manifest, version files
        // and built-in copy add three: 4 bundles make 11 steps.
        int step = 0, steps = plans.Count * 2 + 3;
        foreach (BundlePlan plan in plans)
        {
            progress.Step(++step, steps, "checking " + plan.Folder);
            string fingerprint = Fingerprint(plan);
            // A bundle is left alone only when its inputs match and its output still exists with
            // the recorded length. The output's content is not read, so a deleted or truncated
            // bundle is noticed but an edit of equal length is not.
            if (state.Bundles.TryGetValue(plan.Name, out BundleRecord? old) && old.Fingerprint == fingerprint
                && new FileInfo(Path.Combine(server, plan.Name)) is { Exists: true } built && built.Length == old.Length)
            {
                records[plan.Name] = old;
                continue;
            }
            // Length and Hash stay unset until the packing loop fills them, so nothing may use
            // them before that loop is over.
            records[plan.Name] = Inspect(plan, fingerprint);
            changed.Add(plan);
        }
        // Needs a record for every plan, because scene names come from there, for reused bundles
        // as well as for newly inspected ones.
        ContentLayout.CheckDuplicates(plans, (plan, path) => records[plan.Name].Scenes.GetValueOrDefault(path));

        foreach (BundlePlan plan in plans)
        {
            progress.Step(++step, steps, "bundle " + plan.Name);
            // Unchanged bundles still take their progress step, so the count reaches its total.
            if (!changed.Contains(plan))
            {
                continue;
            }
            byte[] bytes = Pack(plan);
            BundleRecord record = records[plan.Name];
            record.Length = bytes.Length;
            record.Hash = Utility.GetCRC32Hash(bytes);
            if (Files.WriteIfChanged(Path.Combine(server, plan.Name), bytes))
            {
                report.Rebuilt.Add(plan.Name);
            }
        }

        // The manifest depends only on the plans and the bundles' records: when neither changed and the
        // file is the one written last time, it is not made again.
        progress.Step(++step, steps, ContentLayout.ManifestBundle);
        string manifestPath = Path.Combine(server, ContentLayout.ManifestBundle);
        // Each bundle adds a header such as "prefab_cards.unity3d|1200|hash|references" followed
        // by its asset paths. Plan order is part of the result, as bundle ids in the manifest are
        // positions in that list.
        string manifestFingerprint = BuildState.Fingerprint(plans.SelectMany(p =>
            p.Files.Select(f => f.AssetPath).Concat(p.Generated.Select(g => g.AssetPath))
                .Prepend($"{p.Name}|{records[p.Name].Length}|{records[p.Name].Hash}|{string.Join(";", records[p.Name].References)}")));
        if (state.Manifest.Fingerprint != manifestFingerprint || new FileInfo(manifestPath) is not { Exists: true } m || m.Length != state.Manifest.Length)
        {
            // Also the source of the warnings about missing references, so a run that skips this
            // step does not repeat them.
            byte[] manifest = ManifestBytes(plans, records, report.Warnings);
            report.ManifestWritten = Files.WriteIfChanged(manifestPath, manifest);
            state.Manifest = new BundleRecord { Fingerprint = manifestFingerprint, Length = manifest.Length, Hash = Utility.GetCRC32Hash(manifest) };
            stateChanged = true;
        }

        // The manifest belongs to no plan and has to be added, or the loop below would delete it.
        // Sorting the names there keeps the report in the same order on every file system.
        var keep = plans.Select(p => p.Name).Append(ContentLayout.ManifestBundle).ToHashSet(StringComparer.Ordinal);
        foreach (string stale in Directory.GetFiles(server, "*" + Assets.Extension).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal))
        {
            if (!keep.Contains(stale))
            {
                File.Delete(Path.Combine(server, stale));
                report.Removed.Add(stale);
            }
        }

        progress.Step(++step, steps, "res and ver");
        string[] listed = [ContentLayout.ManifestBundle, .. plans.Select(p => p.Name)];
        // The manifest has no entry in records, so its hash comes from the state, which the step
        // above has brought up to date. The version number goes in last, so raising it alone is
        // enough to write ver and res again.
        string versions = BuildState.Fingerprint(
            listed.Select(n => n + "=" + (records.TryGetValue(n, out BundleRecord? r) ? r.Hash : state.Manifest.Hash))
                .Append(options.Version.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        string verPath = Path.Combine(server, Versions.Filename), resPath = Path.Combine(server, Versions.Dataname);
        // The version is read back from ver itself, and only once both files are known to exist.
        if (state.VersionsFingerprint != versions || !File.Exists(verPath) || !File.Exists(resPath) || Versions.LoadVersion(verPath) != options.Version)
        {
            Versions.BuildVersions(server.Replace('\\', '/'), listed, options.Version);
            state.VersionsFingerprint = versions;
            report.VersionsWritten = true;
        }

        string sigPath = Path.Combine(server, VersionSignature.FileName);
        // Signing waits until ver and the bundles are final, because ver.sig carries their hashes.
        if (signingKey is not null)
        {
            (report.SignatureWritten, report.SignatureExpires) = SigningStep.Sign(options, signingKey, server, report.VersionsWritten, DateTimeOffset.UtcNow);
        }
        else
        {
            report.Warnings.Add($"no --signing-key: {VersionSignature.FileName} is not written, and players that verify signatures refuse this version.");
            if (File.Exists(sigPath))
            {
                // A signature of another build would stand beside a list it does not sign.
                File.Delete(sigPath);
                report.SignatureWritten = true;
            }
        }

        progress.Step(++step, steps, options.BuiltIn is null ? "built-in copy (not asked for)" : "built-in copy");
        if (options.BuiltIn is { } builtIn)
        {
            // The full path makes relative and absolute spellings of one folder share an entry,
            // and lets the state remember several folders.
            string key = Path.GetFullPath(builtIn);
            bool present = File.Exists(Path.Combine(builtIn, Versions.Filename)) && File.Exists(Path.Combine(builtIn, Versions.Dataname));
            if (!present || !state.BuiltIn.TryGetValue(key, out string? copied) || copied != versions)
            {
                Directory.CreateDirectory(builtIn);
                // The res file goes first, so if its copy fails the folder keeps its old ver. The
                // state is updated only after both copies succeed.
                File.Copy(resPath, Path.Combine(builtIn, Versions.Dataname), overwrite: true);
                File.Copy(verPath, Path.Combine(builtIn, Versions.Filename), overwrite: true);
                state.BuiltIn[key] = versions;
                report.BuiltInWritten = true;
            }
        }

        if (options.Bindings is not null)
        {
            // WriteBindings receives the state, so the fingerprint is compared before and after; a
            // change is saved even when no bindings file was written.
            string before = state.BindingsFingerprint;
            report.BindingsWritten = HotAssemblyStep.WriteBindings(options, state);
            stateChanged |= before != state.BindingsFingerprint;
        }

        // A run that changed nothing leaves the state file alone too.
        if (stateChanged || !report.NothingChanged || changed.Count > 0 || state.Version != options.Version || state.Bundles.Count != plans.Count)
        {
            // Replacing the whole dictionary drops the records of removed bundles. Saving after a
            // mere change of file time matters too: otherwise the old fingerprint would stay and
            // each later run would pack the same bundle again.
            state.Bundles = plans.ToDictionary(p => p.Name, p => records[p.Name], StringComparer.Ordinal);
            state.Version = options.Version;
            state.Save(options.StateFolder);
        }
        progress.EndLine();
        return report;
    }

    /// <summary>What the bundle is made of: every file's path, length and time, and the build's own entries' bytes.</summary>
    private static string Fingerprint(BundlePlan plan) => BuildState.Fingerprint(
        plan.Files.Select(f => $"{f.AssetPath}|{f.Length}|{f.WriteTicks}")
            .Concat(plan.Generated.Select(g => g.AssetPath + "|" + Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(g.Bytes))))
            .Prepend(plan.Name));

    /// <summary>Checks the bundle's scenes, prefabs and data assets and collects what they refer to.</summary>
    private static BundleRecord Inspect(BundlePlan plan, string fingerprint)
    {
        var record = new BundleRecord { Fingerprint = fingerprint };
        // Only files that SceneCheck calls documents are opened; other files add nothing to the
        // record.
        foreach (SourceFile file in plan.Files.Where(f => SceneCheck.IsDocument(f.AssetPath)))
        {
            DocumentInfo info = SceneCheck.Read(file);
            record.References.AddRange(info.References);
            if (info.SceneName is { } scene)
            {
                record.Scenes[file.AssetPath] = scene;
            }
        }
        record.References = [.. record.References.Distinct(StringComparer.Ordinal)];
        return record;
    }

    /// <summary>The bundle's bytes: its files in name order, then the build's own entries.</summary>
    private static byte[] Pack(BundlePlan plan)
    {
        var writer = new AssetBundleWriter();
        // Scan sorted the files by ordinal comparison, and keeping that order is what gives equal
        // inputs equal bytes.
        foreach (SourceFile file in plan.Files)
        {
            writer.Add(file.AssetPath, File.ReadAllBytes(file.FullPath));
        }
        foreach ((string path, byte[] bytes) in plan.Generated)
        {
            writer.Add(path, bytes);
        }
        return writer.ToArray();
    }

    /// <summary>The manifest: every asset with its folder and bundle, every bundle with its length, hash
    /// and the bundles holding what its documents refer to.</summary>
    private static byte[] ManifestBytes(List<BundlePlan> plans, Dictionary<string, BundleRecord> records, List<string> warnings)
    {
        // Ignores letter case, so a reference spelled differently from the file still finds its
        // bundle.
        var bundleOf = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
        var dirs = new List<string>();
        var assets = new List<AssetRef>();
        for (int i = 0; i < plans.Count; i++)
        {
            BundlePlan plan = plans[i];
            dirs.Add(plan.Folder);
            foreach (string path in plan.Files.Select(f => f.AssetPath).Concat(plan.Generated.Select(g => g.AssetPath)))
            {
                bundleOf[path] = i;
                // Each plan adds one folder, so the dir index equals the bundle index. The name is
                // what follows the folder and its slash:
                // "Assets/HotUpdateResources/Prefab/Cards/Ace.prefab" becomes "Ace.prefab". Every
                // path must therefore start with its plan's folder.
                assets.Add(new AssetRef { bundle = i, dir = dirs.Count - 1, name = path[(plan.Folder.Length + 1)..] });
            }
        }
        // A second pass, because a document may refer to an asset in a later plan, and bundleOf
        // must be complete by then.
        var bundles = new BundleRef[plans.Count];
        for (int i = 0; i < plans.Count; i++)
        {
            BundleRecord record = records[plans[i].Name];
            // The set drops repeats and sorts the ids, so the order of references in a document
            // does not alter the list. Only direct references are followed.
            var deps = new SortedSet<int>();
            foreach (string reference in record.References)
            {
                if (bundleOf.TryGetValue(reference, out int holder))
                {
                    // A reference within the same bundle needs no dependency. The test is nested
                    // so that such a reference does not reach the missing-asset branch.
                    if (holder != i)
                    {
                        deps.Add(holder);
                    }
                }
                else if (reference.StartsWith(ContentLayout.ResourcesFolder + "/", StringComparison.OrdinalIgnoreCase))
                {
                    // A missing asset below HotUpdateResources gives a warning and the build goes
                    // on; unknown references outside that folder are passed over silently.
                    warnings.Add($"{plans[i].Folder}: refers to {reference}, which is not in the content.");
                }
            }
            // The id is the position in this array and the number that AssetRef.bundle and deps
            // hold, so the three must keep the same order.
            bundles[i] = new BundleRef { id = i, name = plans[i].Name, len = record.Length, hash = record.Hash, deps = [.. deps] };
        }
        var manifest = ScriptableObject.CreateInstance<Manifest>();
        manifest.dirs = [.. dirs];
        manifest.assets = [.. assets];
        manifest.bundles = bundles;
        return new AssetBundleWriter().AddDataAsset(ContentLayout.ManifestAsset, manifest).ToArray();
    }
}
