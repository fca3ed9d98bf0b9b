using Ordane.Content;
using Ordane.Engine;
using Ordane.Interpreter;

namespace Ordane.Core;

/// <summary>
/// The boot component: once the updater has the content in place it loads the game scene, reads
/// the encrypted hot-update assembly through <see cref="OrdStream"/> into a new interpreter domain,
/// makes every registration, starts class binding and invokes the game's entry method. It lives in
/// the first scene, survives scene loads, and keeps the domain in <see cref="Appdomain"/>.
/// </summary>
public sealed partial class InitOrdane : MonoBehaviour
{
    public const string DllName = "HotUpdateScripts.bytes";
    public const string PdbName = "HotUpdateScripts.pdb";
    public const string HotMainType = "HotUpdateScripts.Program";
    public const string HotMainMethod = "RunGame";

    internal const string LoadErrorMessage = "加载热更DLL错误：\n";
    internal const string PdbErrorMessage = "PDB不可用，可能是DLL和PDB版本不一致，可能DLL是Release，如果是Release出包，请取消UsePdb选项，本次已跳过使用PDB";
    internal const string MissingDllMessage = "加载热更DLL失败，请确保HotUpdateResources/Dll里面有HotUpdateScripts.bytes文件，并且Build Bundle后将DLC传入服务器";
    internal const string KeyMessage = "也有可能是密码不匹配或密码包含特殊字符导致的";
    internal const string NoticeTitle = "提示";
    internal const string NoticeText = "游戏代码加载失败，请检查网络后重启游戏";

    /// <summary>The content folders that short asset names resolve in, in search order.</summary>
    internal static readonly string[] SearchPaths =
    [
        "Assets/HotUpdateResources/Controller",
        "Assets/HotUpdateResources/Dll",
        "Assets/HotUpdateResources/Material",
        "Assets/HotUpdateResources/Other",
        "Assets/HotUpdateResources/Prefab",
        "Assets/HotUpdateResources/Scene",
        "Assets/HotUpdateResources/ScriptableObject",
        "Assets/HotUpdateResources/Sounds",
        "Assets/HotUpdateResources/TextAsset",
        "Assets/HotUpdateResources/UI",
    ];

    public static InitOrdane? Instance;

    public static InterpreterDomain? Appdomain;

    public static bool Success;

    /// <summary>Decryption key of the assembly; shorter than 16 characters selects the fallback key.</summary>
    public string key = "";

    /// <summary>Load the assembly's symbols ("HotUpdateScripts.pdb" beside it) for file and line in hot stack traces.</summary>
    public bool usePdb;

    public bool debug = true;

    private OrdStream? _fs;
    private Stream? _pdb;

    private void Awake()
    {
        if (Instance != null && Instance != this)
        {
            Destroy(Instance.gameObject);
        }
        Instance = this;
        DontDestroyOnLoad(gameObject);
        GameStats.Initialize();
        GameStats.Debug = debug;
        AssetMgr.Loggable = debug;
        // The hook does not capture this component: it works through Instance when it runs.
        Updater.OnAssetsInitialized = OnAssetsInitialized;
    }

    /// <summary>The scene hook: adds the content search folders and loads the game scene as the only scene.</summary>
    public static void OnAssetsInitialized(string gameScene, Action<float> progress)
    {
        foreach (string path in SearchPaths)
        {
            Assets.AddSearchPath(path);
        }
        AssetMgr.LoadSceneAsync(gameScene, false, progress, OnSceneLoaded);
    }

    private static void OnSceneLoaded(bool ok)
    {
        if (!ok)
        {
            // The asset facade has written why.
            return;
        }
        InitOrdane boot = Instance ?? throw new InvalidOperationException("The game scene loaded, but no boot component is alive to load the game's code.");
        if (!boot.Load())
        {
            boot.ShowLoadFailure();
            return;
        }
        BootHooks.InstantiateBinding?.Invoke();
        boot.OnHotFixLoaded();
        BootHooks.GameStarted?.Invoke();
    }

    /// <summary>
    /// Loads the assembly into a new domain and makes the registrations. False, with the reason
    /// logged once, when the assembly is missing or cannot be decrypted or read: the boot stops there.
    /// </summary>
    public bool Load()
    {
        byte[]? bytes = null;
        while (true)
        {
            LoadAttempt attempt = LoadHotFixAssembly(ref bytes);
            if (attempt == LoadAttempt.Loaded)
            {
                Success = true;
                LoadInterpreter.InitializeInterpreter(Appdomain!);
                return true;
            }
            if (attempt == LoadAttempt.Failed)
            {
                return false;
            }
        }
    }

    private enum LoadAttempt
    {
        Loaded,
        Failed,
        Retry,
    }

    /// <summary>
    /// One attempt in a new domain. The retry without symbols reads the same bytes again: the asset
    /// was released after the first copy, and the copy is what the boot owns.
    /// </summary>
    private LoadAttempt LoadHotFixAssembly(ref byte[]? bytes)
    {
        Appdomain = new InterpreterDomain();
        _pdb = null;
        if (bytes == null)
        {
            EngineObject? asset = AssetMgr.Load(DllName, typeof(TextAsset));
            if (asset == null)
            {
                // The facade has written its own line; this one says what the boot needed.
                Log.PrintError(MissingDllMessage);
                return LoadAttempt.Failed;
            }
            // A copy of the bytes the boot owns; the asset is released at once.
            bytes = ((TextAsset)asset).bytes;
            AssetMgr.Unload(DllName, true);
        }
        byte[] copy = bytes;
        try
        {
            if (usePdb)
            {
                _pdb = LoadSymbols();
            }
            _fs = new OrdStream(copy, key);
            Appdomain.LoadAssembly(_fs, _pdb);
            return LoadAttempt.Loaded;
        }
        catch (Exception e)
        {
            Log.PrintError(LoadErrorMessage + e);
            if (usePdb)
            {
                Log.PrintError(PdbErrorMessage);
                usePdb = false;
                return LoadAttempt.Retry;
            }
            Log.PrintError(MissingDllMessage);
            Log.PrintError(KeyMessage);
            return LoadAttempt.Failed;
        }
    }

    /// <summary>The symbols beside the assembly in its bundle, or null when the content has none.</summary>
    private static MemoryStream? LoadSymbols()
    {
        // Only symbols shipped in the assembly's own bundle belong to it.
        if (Assets.FindAssetQuietly(PdbName) is not { } path || Assets.FindAssetQuietly(DllName) is not { } dll
            || Assets.BundleOf(path) != Assets.BundleOf(dll))
        {
            return null;
        }
        EngineObject? asset = AssetMgr.Load(path, typeof(TextAsset));
        if (asset is not TextAsset text)
        {
            return null;
        }
        var symbols = new MemoryStream(text.bytes, writable: false);
        AssetMgr.Unload(path, true);
        return symbols;
    }

    private void ShowLoadFailure()
    {
        try
        {
            if (BootHooks.ShowNotice is { } show)
            {
                show(NoticeTitle, NoticeText);
            }
            else
            {
                MessageBox.Show(NoticeTitle, NoticeText, "确定", "退出");
            }
        }
        catch (InvalidOperationException e)
        {
            // No notice template among the built-in resources: the log is all the player's support gets.
            Log.PrintWarning(NoticeTitle + "：" + NoticeText + " (" + e.Message + ")");
        }
    }

    /// <summary>Invokes the static entry method; what it throws goes to the caller.</summary>
    public void OnHotFixLoaded()
    {
        InterpreterDomain domain = Appdomain ?? throw new InvalidOperationException("RunGame needs a loaded assembly: InitOrdane.Load has not succeeded.");
        domain.Invoke(HotMainType, HotMainMethod, null, []);
    }

    /// <summary>The stream the assembly was read from; it stays open as long as the domain.</summary>
    internal Stream? AssemblyStream => _fs;
}