using Ordane.Content;
using Ordane.Core;
using Ordane.Engine;
using Ordane.Interpreter;
using Ordane.Tests.Assets;

namespace Ordane.Tests.Boot;

/// <summary>
/// A player whose built-in content holds the game scene and the encrypted hot assembly in bundles,
/// with a boot component on the first scene and a stand-in for the updater's hook.
/// </summary>
internal sealed class BootWorld : IDisposable
{
    public const string GameScene = "Assets/HotUpdateResources/Scene/Game.scene";
    public const string DllPath = "Assets/HotUpdateResources/Dll/HotUpdateScripts.bytes";
    public const string PdbPath = "Assets/HotUpdateResources/Dll/HotUpdateScripts.pdb";

    public BootWorld()
    {
        Reset();
        World = new AssetWorld();
        Updater.OnAssetsInitialized = null;
    }

    public AssetWorld World { get; }

    public TestPlayer Player => World.Player;

    public List<float> Progress { get; } = [];

    public IEnumerable<string> Errors => Player.Lines(LogType.Error);

    /// <summary>The log as the game wrote it: a line hot code logs carries the interpreted stack trace after a separator, left off here.</summary>
    public IEnumerable<string> Lines => Player.Log.Select(l => WithoutTrace(l.Message));

    private static string WithoutTrace(string line)
    {
        int at = line.IndexOf(Ordane.Helper.RegisterCLRMethodRedirectionHelper.StackTraceSeparator, StringComparison.Ordinal);
        return at < 0 ? line : line[..at];
    }

    public static byte[] Encrypt(byte[] plain, string key) => CryptoHelper.AesEncrypt(plain, key)!;

    /// <summary>Writes the manifest, the scene bundle and a bundle holding the given assembly (and symbols) entries.</summary>
    public void Install(byte[]? encryptedDll, byte[]? pdb = null, string? gameScene = null)
    {
        var dllAssets = new List<string>();
        var dllBundle = new AssetBundleWriter();
        if (encryptedDll != null)
        {
            dllAssets.Add(DllPath);
            dllBundle.Add(DllPath, AssetEntryKind.Text, encryptedDll);
        }
        if (pdb != null)
        {
            dllAssets.Add(PdbPath);
            dllBundle.Add(PdbPath, AssetEntryKind.Text, pdb);
        }
        dllAssets.Add("Assets/HotUpdateResources/Dll/readme.txt");
        dllBundle.Add("Assets/HotUpdateResources/Dll/readme.txt", AssetEntryKind.Text, "code"u8.ToArray());
        Manifest manifest = AssetWorld.MakeManifest([], ("dll.unity3d", [], [.. dllAssets]), ("scene.unity3d", [], [GameScene]));
        AssetWorld.Write(World.BuiltIn, "manifest.unity3d", AssetWorld.ManifestBundle(manifest));
        AssetWorld.Write(World.BuiltIn, "dll.unity3d", dllBundle.ToArray());
        AssetWorld.Write(World.BuiltIn, "scene.unity3d", AssetWorld.Bundle((GameScene, gameScene ?? """{ "format": "ordane.scene", "version": 1, "name": "Game", "objects": [ { "id": 1, "name": "GameRoot" } ] }""")));
        World.Initialize();
    }

    /// <summary>The boot component on a first-scene object, configured before the updater hands over.</summary>
    public InitOrdane CreateBoot(string key = "", bool usePdb = false)
    {
        var holder = new GameObject("Boot");
        InitOrdane boot = holder.AddComponent<InitOrdane>();
        boot.key = key;
        boot.usePdb = usePdb;
        return boot;
    }

    /// <summary>Calls the hook as the updater does and runs frames until the game scene is in and the boot has had its turn.</summary>
    public void HandOver(string scene = GameScene)
    {
        Action<string, Action<float>> hook = Updater.OnAssetsInitialized ?? throw new InvalidOperationException("The boot component did not install its hook.");
        hook(scene, Progress.Add);
        World.Until(() => SceneManager.GetActiveScene().name == "Game" || Errors.Any());
        Frames(10);
    }

    public void Frames(int count, double seconds = 1.0 / 60.0)
    {
        for (int i = 0; i < count; i++)
        {
            Player.Frame(seconds);
        }
    }

    public InterpreterDomain Domain => InitOrdane.Appdomain ?? throw new InvalidOperationException("No domain was created.");

    /// <summary>Attaches a hot behaviour the way class binding does: a bare instance on a new adaptor, its constructor, then the awake routine.</summary>
    public static BehaviourAdapter.Adaptor Attach(GameObject target, string hotType)
    {
        InterpreterDomain domain = InitOrdane.Appdomain!;
        var adaptor = target.AddComponent<BehaviourAdapter.Adaptor>();
        HotInstance instance = domain.CreateInstance(hotType, runConstructor: false, createHostFace: false);
        instance.HostLink = adaptor;
        adaptor.Instance = instance;
        adaptor.Domain = domain;
        domain.Invoke(instance.Type.ParameterlessConstructor!, instance);
        adaptor.Awake();
        return adaptor;
    }

    private static void Reset()
    {
        InitOrdane.Instance = null;
        InitOrdane.Appdomain = null;
        InitOrdane.Success = false;
        Updater.OnAssetsInitialized = null;
        // The product's own hook: the boot starts class binding unless a test puts its own in.
        BootHooks.InstantiateBinding = ClassBindMgr.Instantiate;
        BootHooks.ShowNotice = null;
        LoadInterpreter.StepObserver = null;
    }

    public void Dispose()
    {
        Reset();
        World.Dispose();
    }
}