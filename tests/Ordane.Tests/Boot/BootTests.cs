/*
 * Runs the whole boot against bundles on disk and checks what it logs, which hooks it calls and
 * what state it leaves. A test installs content through BootWorld, creates the boot component,
 * which puts its hook on the updater, and then calls HandOver to trigger that hook and run frames.
 * Install and CreateBoot must both come before HandOver. Results are read from the log, from
 * InitOrdane's static state and from the _events list that the replaced hooks fill.
 */
using Ordane.Core;
using Ordane.Engine;

namespace Ordane.Tests.Boot;

[Collection(FrameworkCollection.Name)]
public sealed class BootTests : IDisposable
{
    private const string ErrorPrefix = "<color=#db4259>[Ordane Error]</color> ";
    private readonly BootWorld _boot = new();
    private readonly List<string> _events = [];

    public BootTests()
    {
        // The field initializers have already built BootWorld, whose reset installs the real class
        // binding, so these assignments replace it. Disposing BootWorld puts the defaults back.
        BootHooks.InstantiateBinding = () => _events.Add("binding");
        BootHooks.ShowNotice = (title, text) => _events.Add("notice " + title + " " + text);
    }

    public void Dispose() => _boot.Dispose();

    /// <summary>
    /// Each read calls the compiler helper again, so taking both Dll and Pdb through this property
    /// makes two calls.
    /// </summary>
    private static HotImage Game => HotCompiler.Compile(HotSources.Game);

    /// <summary>
    /// Evaluated afresh at each use, so it reflects the log at that moment. Lines without the
    /// prefix are left out, and the prefix is cut off so that tests can compare with InitOrdane's
    /// messages.
    /// </summary>
    private IEnumerable<string> BootErrors => _boot.Errors.Where(l => l.StartsWith(ErrorPrefix, StringComparison.Ordinal)).Select(l => l[ErrorPrefix.Length..]);

    [Fact]
    public void PackedAssemblyBootsThroughTheHookAndRunsTheGameOnce()
    {
        string plain = _boot.Player.Folder.File("HotUpdateScripts.dll");
        File.WriteAllBytes(plain, Game.Dll);
        DLLMgr.DllPath = plain;
        DLLMgr.BytesPath = _boot.Player.Folder.File("HotUpdateScripts.bytes");
        // Packs the plain file at DllPath into BytesPath. The boot below is given the development
        // key, so the test also shows that packer and boot agree on key and format.
        DLLMgr.MakeBytes();
        _boot.Install(File.ReadAllBytes(DLLMgr.BytesPath));
        var steps = new List<string>();
        // A step reported while Success is still false gets a suffix, which would make the
        // comparison with the plain step names below fail.
        LoadInterpreter.StepObserver = step => steps.Add(step + (InitOrdane.Success ? "" : " before Success"));
        InitOrdane boot = _boot.CreateBoot(key: CodeHostSettings.DevelopmentKey);

        Assert.Same(boot, InitOrdane.Instance);
        Assert.True(GameStats.Debug);
        Assert.True(Ordane.Content.AssetMgr.Loggable);
        _boot.HandOver();

        Assert.Empty(BootErrors);
        // The list is private and static, so it is read by reflection; renaming the field breaks
        // this line only at run time.
        var searchPaths = (List<string>)typeof(Ordane.Content.Assets).GetField("_searchPaths", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.GetValue(null)!;
        Assert.Equal(
            ["Controller", "Dll", "Material", "Other", "Prefab", "Scene", "ScriptableObject", "Sounds", "TextAsset", "UI"],
            searchPaths.Select(p => p["Assets/HotUpdateResources/".Length..]));
        Assert.True(InitOrdane.Success);
        Assert.Equal(["RunGame ran 1"], _boot.Lines.Where(l => l.StartsWith("RunGame", StringComparison.Ordinal)));
        Assert.Equal(["binding"], _events);
        Assert.NotEmpty(_boot.Progress);
        Assert.Equal(
            ["adaptors", "redirections", "method delegates", "function delegates", "convertors", "json", "binders", "protobuf", "json mapper", "generated bindings", "done"],
            steps);
        // The boot reads the assembly through the decrypting stream, which stays open with the domain.
        Assert.IsType<OrdStream>(boot.AssemblyStream);
        Assert.True(boot.AssemblyStream!.CanRead);
        // No key reaches the log.
        Assert.DoesNotContain(_boot.Lines, l => l.Contains(CodeHostSettings.DevelopmentKey, StringComparison.Ordinal));
    }

    /// <summary>
    /// With symbols on, the assembly is tried twice: the first load error is followed by the pdb
    /// message, then by a second load error without symbols. Both cases end with the same missing
    /// and key lines.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "load", "missing", "key" })]
    [InlineData(true, new[] { "load", "pdb", "load", "missing", "key" })]
    public void UndecryptableAssemblyStopsTheBootWithTheFailureLinesAndANotice(bool usePdb, string[] expected)
    {
        // This key has 32 ASCII characters and so is a valid AES key. Decryption can run, but it
        // yields bytes that are no assembly, hence the BadImageFormatException expected below.
        _boot.Install(BootWorld.Encrypt(Game.Dll, "another key, 32 bytes long 12345"), Game.Pdb);
        InitOrdane boot = _boot.CreateBoot(key: CodeHostSettings.DevelopmentKey, usePdb: usePdb);
        _boot.HandOver();

        string[] kinds = [.. BootErrors.Select(Kind)];
        Assert.Equal(expected, kinds);
        Assert.StartsWith(InitOrdane.LoadErrorMessage + "System.BadImageFormatException", BootErrors.First(), StringComparison.Ordinal);
        Assert.False(boot.usePdb);
        Assert.False(InitOrdane.Success);
        Assert.Equal([$"notice {InitOrdane.NoticeTitle} {InitOrdane.NoticeText}"], _events);
        Assert.DoesNotContain(_boot.Lines, l => l.StartsWith("RunGame", StringComparison.Ordinal));
    }

    [Fact]
    public void KeyThatIsNoAesKeyFailsInTheStreamAndTheBootSaysSo()
    {
        _boot.Install(BootWorld.Encrypt(Game.Dll, CodeHostSettings.DevelopmentKey));
        // 16 characters, 17 UTF-8 bytes.
        const string badKey = "Qx7mTelvorBuna9é";
        _boot.CreateBoot(key: badKey);
        _boot.HandOver();

        string[] kinds = [.. BootErrors.Select(Kind)];
        // Only the last three lines are compared, because the stream's own complaint about the key
        // may stand before them.
        Assert.Equal(["load", "missing", "key"], kinds[^3..]);
        Assert.Contains(BootErrors, l => l.Contains("not a valid AES key", StringComparison.Ordinal));
        Assert.DoesNotContain(_boot.Lines, l => l.Contains(badKey, StringComparison.Ordinal));
        Assert.DoesNotContain(_boot.Lines, l => l.StartsWith("RunGame", StringComparison.Ordinal));
        Assert.Single(_events);
    }

    [Fact]
    public void MissingAssemblyStopsTheBootWithItsReasonAndANotice()
    {
        // The bundle is still written with its readme entry, so the bundle loads and only the
        // assembly entry is absent.
        _boot.Install(null);
        _boot.CreateBoot(key: CodeHostSettings.DevelopmentKey);
        _boot.HandOver();

        Assert.Contains(InitOrdane.MissingDllMessage, BootErrors);
        Assert.Single(BootErrors, InitOrdane.MissingDllMessage);
        Assert.False(InitOrdane.Success);
        // The domain exists by now but holds no game type, unlike the failed scene test, where no
        // domain is created.
        Assert.Null(InitOrdane.Appdomain!.GetHotType(InitOrdane.HotMainType));
        Assert.Equal([$"notice {InitOrdane.NoticeTitle} {InitOrdane.NoticeText}"], _events);
        Assert.DoesNotContain(_boot.Lines, l => l.StartsWith("RunGame", StringComparison.Ordinal));
    }

    [Fact]
    public void GameSceneThatFailsToLoadNeverLoadsTheAssembly()
    {
        _boot.Install(BootWorld.Encrypt(Game.Dll, CodeHostSettings.DevelopmentKey));
        // The scene's bundle is damaged on disk: the scene request must fail, not report a scene.
        File.WriteAllBytes(Path.Combine(_boot.World.BuiltIn, "scene.unity3d"), [1, 2, 3, 4]);
        _boot.CreateBoot(key: CodeHostSettings.DevelopmentKey);
        // HandOver stops waiting at the first logged error as well as on the game scene, so a
        // scene that never arrives does not block it.
        _boot.HandOver();

        Assert.Null(InitOrdane.Appdomain);
        Assert.Empty(_events);
        Assert.Contains(BootErrors, l => l.StartsWith("Error when loading '" + BootWorld.GameScene + "'", StringComparison.Ordinal));
        Assert.NotEqual("Game", SceneManager.GetActiveScene().name);
    }

    /// <summary>
    /// Only the second component is given the key that the assembly was encrypted with, so the game
    /// running at the end shows that the hook belongs to that one.
    /// </summary>
    [Fact]
    public void SecondBootComponentReplacesTheFirstAndTakesTheHook()
    {
        _boot.Install(BootWorld.Encrypt(Game.Dll, CodeHostSettings.DevelopmentKey));
        InitOrdane first = _boot.CreateBoot();
        GameObject firstObject = first.gameObject;
        InitOrdane second = _boot.CreateBoot(key: CodeHostSettings.DevelopmentKey);
        _boot.Frames(1);

        Assert.Same(second, InitOrdane.Instance);
        // The first component's object is kept in a variable beforehand; once destroyed, an engine
        // object converts to false although the reference is not null.
        Assert.False(firstObject);
        _boot.HandOver();
        Assert.Contains("RunGame ran 1", _boot.Lines);
    }

    [Fact]
    public void SymbolsBesideTheAssemblyGiveHotStackTracesFileAndLine()
    {
        _boot.Install(BootWorld.Encrypt(Game.Dll, CodeHostSettings.DevelopmentKey), Game.Pdb);
        _boot.CreateBoot(key: CodeHostSettings.DevelopmentKey, usePdb: true);
        _boot.HandOver();

        // The exception type exists only in hot code, so the test catches the base type and checks
        // the hot name through ToString.
        Exception e = Assert.ThrowsAny<Exception>(() => _boot.Domain.Invoke("HotUpdateScripts.Thrower", "Fail", null));
        Assert.Equal("boom", e.Message);
        Assert.StartsWith("HotUpdateScripts.GameError: boom", e.ToString(), StringComparison.Ordinal);
        string trace = _boot.Domain.DebugService.GetStackTrace(e)!;
        Assert.Contains("HotUpdateScripts.Thrower::Deep", trace, StringComparison.Ordinal);
        Assert.Contains("Hot.cs:line", trace, StringComparison.Ordinal);
    }

    /// <summary>
    /// Reduces a log line to a short label. The load message is matched by its beginning because
    /// exception text follows it, while the others must match in full. An unexpected line keeps its
    /// text, so a failed comparison shows it.
    /// </summary>
    private static string Kind(string line) => line switch
    {
        _ when line.StartsWith(InitOrdane.LoadErrorMessage, StringComparison.Ordinal) => "load",
        InitOrdane.PdbErrorMessage => "pdb",
        InitOrdane.MissingDllMessage => "missing",
        InitOrdane.KeyMessage => "key",
        _ => "other: " + line,
    };
}
