/*
 * Runs the content build in-process through Program.Run on a temporary card-table folder, then
 * checks the exit code, the printed text and the files left in the server folder. A test takes a
 * fresh ContentFolder and calls Build, or Run when it needs its own argument list. The results are
 * read back through the player-side types Versions, AssetBundle and Assets, so the writer is
 * checked against the reader. One test starts a headless player on the output, two compare
 * snapshots taken around a second build, and a theory feeds in bad inputs. The asset system is
 * static, so the test that uses it resets it before and after.
 */
using System.Security.Cryptography;
using System.Text;

using Ordane.Content;
using Ordane.Engine;

namespace Ordane.Build.Tests;

[Collection(BuildCollection.Name)]
public sealed class BuildTests
{
    /// <summary>
    /// Both writers are captured in full and returned beside the exit code. The progress display
    /// writes to the same writer as normal output, so progress text such as "is up to date" can be
    /// looked for in Out.
    /// </summary>
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // Program.Run decides on quiet and hands it to the factory; the display is kept
        // non-interactive because it writes to a string, not a terminal.
        int code = Program.Run(args, output, errors, quiet => new ProgressDisplay(output, quiet, interactive: false));
        return (code, output.ToString(), errors.ToString());
    }

    /// <summary>
    /// The fixed options come first and extra is appended behind them. The version is formatted
    /// with the invariant culture so that the option text does not depend on the machine's
    /// settings.
    /// </summary>
    private static (int Code, string Out, string Err) Build(ContentFolder c, int version = 2, params string[] extra) =>
        Run(["--content", c.Content, "--out", c.Out, "--version", version.ToString(System.Globalization.CultureInfo.InvariantCulture), "--platform", "Linux", .. extra]);

    [Fact]
    public void BuildsContentThatThePlayersAssetSystemLoads()
    {
        using ContentFolder c = ContentFolder.CardTable();
        // The assembly lands in the root, beside the content folder and not in it, so it reaches
        // the build only through --dll.
        string dll = HotAssembly.Compile(c.Root);
        (int code, _, string err) = Build(c, 2, "--builtin", c.BuiltIn, "--dll", dll, "--bindings", Path.Combine(c.Root, "bindings"));
        // The captured error text is the assertion message, so a failed build shows its reason.
        Assert.True(code == 0, err);

        string[] bundles = ["dll.unity3d", "prefab.unity3d", "scene.unity3d", "textasset.unity3d", "ui_cards.unity3d"];
        // The sort key is 0 for bundles, 1 for the manifest and 2 for "res" and "ver", with
        // ordinal order inside each group, which matches the expected list. The lists must be
        // equal, so a stray file fails too; no ver.sig is expected because no signing key is
        // given.
        Assert.Equal([.. bundles, "manifest.unity3d", "res", "ver"], Directory.GetFiles(c.Server).Select(Path.GetFileName).Order(StringComparer.Ordinal).Cast<string>().OrderBy(n => n == "manifest.unity3d" ? 1 : n is "res" or "ver" ? 2 : 0).ThenBy(n => n, StringComparer.Ordinal));

        // "ver" lists the disk first, then every bundle with its real length and hash.
        List<VFile> records = Versions.LoadVersions(c.Server + "/ver", update: true);
        Assert.Equal(2, Versions.LoadVersion(c.Server + "/ver"));
        Assert.Equal("res", records[0].name);
        // Sorting on a bool puts false before true and keeps ties in order, so the manifest ends
        // up last behind the ordinally sorted bundles. The order of the records after the first is
        // therefore not checked here.
        Assert.Equal([.. bundles, "manifest.unity3d"], records.Skip(1).Select(r => r.name).Order(StringComparer.Ordinal).OrderBy(n => n == "manifest.unity3d"));
        foreach (VFile record in records)
        {
            byte[] bytes = File.ReadAllBytes(Path.Combine(c.Server, record.name));
            Assert.Equal(bytes.Length, record.len);
            Assert.Equal(Utility.GetCRC32Hash(bytes), record.hash);
        }
        // The player below starts from the built-in folder, whose "res" and "ver" must be the same
        // bytes as the server's.
        Assert.Equal(File.ReadAllBytes(Path.Combine(c.Server, "res")), File.ReadAllBytes(Path.Combine(c.BuiltIn, "res")));
        Assert.Equal(File.ReadAllBytes(Path.Combine(c.Server, "ver")), File.ReadAllBytes(Path.Combine(c.BuiltIn, "ver")));
        Assert.Contains("HostBindings", string.Concat(Directory.GetFiles(Path.Combine(c.Root, "bindings")).Select(File.ReadAllText)), StringComparison.Ordinal);
        // The root descriptor keeps each host type the hot code names, in the assembly that implements it
        // (System.Object is named through a reference to System.Runtime and lives in System.Private.CoreLib).
        var roots = System.Xml.Linq.XDocument.Load(Path.Combine(c.Root, "bindings", "roots.xml"));
        // Maps an assembly name to its types marked preserve="all"; entries with another value are
        // dropped. A lookup gives an empty sequence for an unknown assembly, so a missing one
        // fails in the assertion below and not with a key error.
        ILookup<string, string> kept = roots.Root!.Elements("assembly")
            .SelectMany(a => a.Elements("type").Select(t => ((string)a.Attribute("fullname")!, (string)t.Attribute("fullname")!, (string?)t.Attribute("preserve"))))
            .Where(t => t.Item3 == "all").ToLookup(t => t.Item1, t => t.Item2);
        Assert.Contains("System.Object", kept["System.Private.CoreLib"]);

        // The player is declared outside the try, so the reset in the finally block runs before
        // the player is disposed.
        using var player = EnginePlayer.CreateHeadless(Path.Combine(c.Root, "persistent"), c.BuiltIn);
        try
        {
            // Reset comes first so that nothing left by an earlier test is mixed with the path set
            // next.
            Ordane.Content.Assets.ResetForTests();
            Ordane.Content.Assets.updatePath = c.Server + "/";
            ManifestRequest manifest = Ordane.Content.Assets.Initialize();
            // The manifest request finishes only while the player is stepped, and assets can be
            // loaded by path only after it is done.
            StepUntil(player, () => manifest.isDone);
            Assert.True(string.IsNullOrEmpty(manifest.error), manifest.error);

            AssetRequest? table = Ordane.Content.Assets.LoadAsset("Assets/HotUpdateResources/TextAsset/Localization.csv", typeof(TextAsset));
            Assert.NotNull(table);
            // This is the exact text CardTable wrote; the Chinese characters show that UTF-8
            // survives packing and loading.
            Assert.Equal("key,zh-cn,en-us\ntitle,二十一点,Blackjack\n", ((TextAsset)table.asset!).text);

            // The scene's bundle depends on the bundle of the texture it names.
            AssetBundle bundle = AssetBundle.LoadFromFile(Path.Combine(c.Server, "manifest.unity3d"))!;
            Manifest m = bundle.LoadAsset<Manifest>("Assets/Manifest.asset")!;
            BundleRef scene = m.bundles.Single(b => b.name == "scene.unity3d");
            // deps holds indexes into m.bundles, not names. Game.scene names UI/Cards/ace.png, and
            // the UI/Cards folder becomes ui_cards.unity3d.
            Assert.Equal(["ui_cards.unity3d"], scene.deps.Select(d => m.bundles[d].name));
            Assert.All(m.bundles, b => Assert.Equal(records.Single(r => r.name == b.name).hash, b.hash));
            bundle.Unload(true);

            // The assembly entry is the compiled assembly encrypted with the development key.
            AssetBundle dllBundle = AssetBundle.LoadFromFile(Path.Combine(c.Server, "dll.unity3d"))!;
            byte[] encrypted = dllBundle.LoadAsset<TextAsset>("Assets/HotUpdateResources/Dll/HotUpdateScripts.bytes")!.bytes;
            using Aes aes = Aes.Create();
            // No --key-file was passed to this build, so the development key applies. Removing the
            // PKCS7 padding gives back the exact length, which lets the result be compared with
            // the file byte for byte.
            aes.Key = Encoding.UTF8.GetBytes(Ordane.Core.CodeHostSettings.DevelopmentKey);
            Assert.Equal(File.ReadAllBytes(dll), aes.DecryptEcb(encrypted, PaddingMode.PKCS7));
            // Only the .dll was named on the command line; the .pdb that HotAssembly writes beside
            // it is packed along with it.
            Assert.True(dllBundle.Contains("Assets/HotUpdateResources/Dll/HotUpdateScripts.pdb"));
            dllBundle.Unload(true);
        }
        finally
        {
            // Runs after a failed assertion as well, so the static state does not leak into the
            // next test.
            Ordane.Content.Assets.ResetForTests();
        }
    }

    [Fact]
    public void AnUnchangedInputRebuildsNothingAndAForcedRebuildIsByteIdentical()
    {
        using ContentFolder c = ContentFolder.CardTable();
        string dll = HotAssembly.Compile(c.Root);
        // All three builds share these options; a different option would be a changed input and
        // defeat the comparison.
        string[] extra = ["--builtin", c.BuiltIn, "--dll", dll, "--bindings", Path.Combine(c.Root, "bindings")];
        Assert.Equal(0, Build(c, 3, extra).Code);
        // The snapshot starts at the root, so it covers the content, the built-in folder and the
        // bindings as well as the output.
        var first = ContentFolder.Snapshot(c.Root);

        (int code, string output, _) = Build(c, 3, extra);
        Assert.Equal(0, code);
        Assert.Contains("is up to date", output, StringComparison.Ordinal);
        var second = ContentFolder.Snapshot(c.Root);
        Assert.Equal(first.Keys.Order(), second.Keys.Order());
        foreach ((string path, (byte[] bytes, DateTime written)) in first)
        {
            Assert.Equal(bytes, second[path].Bytes);
            // Only files under out/obj may get a new write time; their bytes must still match, as
            // checked above.
            Assert.True(written == second[path].Written || path.StartsWith("out" + Path.DirectorySeparatorChar + "obj", StringComparison.Ordinal), path + " was rewritten");
        }

        Assert.Equal(0, Build(c, 3, [.. extra, "--force"]).Code);
        // A forced build does rewrite files, so only bytes are compared, and paths containing
        // "obj" are left out.
        foreach ((string path, (byte[] bytes, _)) in first.Where(f => !f.Key.Contains("obj", StringComparison.Ordinal)))
        {
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(c.Root, path)));
        }
    }

    [Fact]
    public void AChangeRebuildsOnlyItsBundleAndWhatListsIt()
    {
        using ContentFolder c = ContentFolder.CardTable();
        // Without --dll there are four bundles: prefab, scene, textasset and ui_cards.
        Assert.Equal(0, Build(c, 1).Code);
        var before = ContentFolder.Snapshot(c.Server);

        // Overwrites the 4 by 4 king with an 8 by 8 one under the same name, so the set of assets
        // stays the same and only ui_cards has new content.
        c.Write("UI/Cards/king.png", ContentFolder.Png(8, 8, 30));
        (int code, string output, _) = Build(c, 2);
        Assert.Equal(0, code);
        Assert.Contains("1 of 4 bundles rebuilt", output, StringComparison.Ordinal);
        var after = ContentFolder.Snapshot(c.Server);
        // Looking up before by each new path means that an added file would fail here with a
        // missing key. The scene bundle depends on ui_cards yet must keep its bytes; the manifest
        // changes because it holds the hash of each bundle, and "ver" because it holds the version
        // and the hashes.
        string[] changed = [.. after.Where(f => !before[f.Key].Bytes.AsSpan().SequenceEqual(f.Value.Bytes)).Select(f => f.Key).Order(StringComparer.Ordinal)];
        Assert.Equal(["manifest.unity3d", "res", "ui_cards.unity3d", "ver"], changed);

        // A folder that is gone takes its bundle with it, from the server folder and from "ver".
        Directory.Delete(Path.Combine(c.Content, "Assets", "HotUpdateResources", "Prefab"), recursive: true);
        (code, output, _) = Build(c, 3);
        Assert.Equal(0, code);
        Assert.Contains("1 removed (prefab.unity3d)", output, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(c.Server, "prefab.unity3d")));
        Assert.DoesNotContain(Versions.LoadVersions(c.Server + "/ver", update: true), r => r.name == "prefab.unity3d");
    }

    /// <summary>
    /// A row holds a label for failure messages, the change to make, the exit code and a part of
    /// the error text. The change starts with "write" (path and text), "key" (key text) or an
    /// option name with its value. Code 1 stands for bad content or files, code 2 for a bad command
    /// line. Key length is counted in UTF-8 bytes: the Cyrillic key has 15 letters of 2 bytes and a
    /// hyphen of 1, so 16 characters make 31 bytes.
    /// </summary>
    public static TheoryData<string, string[], int, string> BadInputs => new()
    {
        { "no content kinds", ["--content", "{root}/nothing"], 1, "nothing: the content folder does not exist" },
        { "no HotUpdateResources", ["--content", "{root}"], 1, "HotUpdateResources: missing folder" },
        { "scene that does not parse", ["write", "Scene/Broken.scene", "{ \"format\": \"ordane.scene\", \"version\": 1, \"objects\": [ { \"id\": 1, } "], 1, "Broken.scene: the scene does not parse (line 1, column" },
        { "scene of the wrong format", ["write", "Scene/Other.scene", "{ \"format\": \"ordane.prefab\", \"version\": 1, \"objects\": [] }"], 1, "Other.scene: the scene does not parse: \"format\" must be \"ordane.scene\"" },
        { "key of 15 bytes", ["key", "fifteen-chars-k"], 1, "bad key length: the key has 15 characters and 15 bytes" },
        { "key of 16 characters but 31 bytes", ["key", "ключ-шестнадцать"], 1, "bad key length: the key has 16 characters and 31 bytes" },
        { "names differing in case", ["write", "UI/Cards/ACE.png", "x"], 1, "duplicate asset name" },
        { "two scenes of one name", ["write", "Scene/More/Game.scene", "{ \"format\": \"ordane.scene\", \"version\": 1, \"objects\": [] }"], 1, "duplicate asset name: the scene 'Game' is also" },
        { "hand-made assembly beside --dll", ["write", "Dll/HotUpdateScripts.bytes", "x"], 1, "HotUpdateScripts.bytes: duplicate asset name" },
        { "missing assembly", ["--dll", "{root}/missing.dll"], 1, "missing.dll: missing file" },
        { "version that is no number", ["--version", "two"], 2, "--version takes a whole number" },
        { "unknown option", ["--frobnicate", "1"], 2, "unknown option '--frobnicate'" },
        { "bindings without an assembly", ["--bindings", "{root}/b"], 2, "--bindings needs --dll" },
    };

    /// <summary>
    /// Starts from content that builds, applies the one change of the row, and expects the code,
    /// the message and an empty server folder.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadInputs))]
    public void BadInputFailsWithAMessageNamingTheFileAndWritesNothing(string what, string[] change, int expectedCode, string message)
    {
        using ContentFolder c = ContentFolder.CardTable();
        string dll = Path.Combine(c.Root, "HotUpdateScripts.dll");
        // A four-byte dummy, there so that --dll names an existing file in the "write" and "key"
        // rows.
        File.WriteAllBytes(dll, [77, 90, 1, 2]);
        // A dictionary lets a row replace a default: "--version" with "two" overwrites "1" and is
        // not passed twice.
        var args = new Dictionary<string, string>
        {
            ["--content"] = c.Content,
            ["--out"] = c.Out,
            ["--version"] = "1",
            ["--platform"] = "Linux",
        };
        if (change[0] == "write")
        {
            c.Write(change[1], change[2]);
            args["--dll"] = dll;
        }
        else if (change[0] == "key")
        {
            // The newline ends the line as an editor would; the expected message counts 15
            // characters, so it is not part of the key.
            File.WriteAllText(Path.Combine(c.Root, "key.txt"), change[1] + "\n");
            args["--key-file"] = Path.Combine(c.Root, "key.txt");
            args["--dll"] = dll;
        }
        else
        {
            // The root has a random name made inside the test, so rows carry the {root} marker and
            // it is filled in here.
            args[change[0]] = change[1].Replace("{root}", c.Root, StringComparison.Ordinal);
        }

        (int code, _, string err) = Run([.. args.SelectMany(a => new[] { a.Key, a.Value })]);
        Assert.True(expectedCode == code, what + ": " + err);
        Assert.Contains(message, err, StringComparison.Ordinal);
        if (change[0] == "key")
        {
            // The message may give the length of the key but not the key itself.
            Assert.DoesNotContain(change[1], err, StringComparison.Ordinal);
        }
        // Either no server folder or an empty one passes.
        Assert.False(Directory.Exists(c.Server) && Directory.EnumerateFiles(c.Server).Any(), what + ": output was written");
    }

    /// <summary>
    /// The condition is tested before each step, so a request that is already done costs none. Each
    /// step advances the player by 1/60 second whatever the real time, while the limit of 20
    /// seconds is wall-clock time; the short sleep leaves the worker threads time to finish.
    /// </summary>
    private static void StepUntil(EnginePlayer player, Func<bool> condition)
    {
        // Bundle files open on worker threads; the bound only stops a hung test.
        DateTime until = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, "the condition did not hold in time");
            player.Step(1.0 / 60);
            Thread.Sleep(1);
        }
    }
}

/// <summary>
/// Test classes in one collection run one after another, and DisableParallelization keeps the
/// collection from running beside others. The tests need this because Assets keeps its state in
/// static members.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class BuildCollection
{
    /// <summary>
    /// A constant, since attribute arguments must be; the test classes join the collection by this
    /// name.
    /// </summary>
    public const string Name = "build";
}
