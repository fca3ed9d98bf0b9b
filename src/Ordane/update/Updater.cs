using System.Collections;

using Ordane.Engine;

namespace Ordane.Content;

/// <summary>
/// The first scene's component that brings the content up to date: it asks the URL service where this
/// channel's content lives, copies the built-in content when that is newer, fetches the server's
/// version list, downloads what is new or changed, packs it into the virtual disk, starts the asset
/// system and hands the game scene to the boot component through <see cref="OnAssetsInitialized"/>.
/// Every failure becomes a notice with a way on. Main thread only.
/// </summary>
public sealed partial class Updater : MonoBehaviour, IUpdater, INetworkMonitorListener
{
    public const string Notice = "NOTICE";

    private Step _step = Step.Wait;

    /// <summary>Where the channel and version are posted.</summary>
    public string hotServerUrl = "https://hot.example.com" + UrlServicePath;

    /// <summary>The content base address; replaced by the URL service's answer.</summary>
    public string baseURL = "https://cdn.example.com/DLC";

    public string gameScene = "Game.unity";

    public bool development;

    public bool enableVFS = true;

    public bool offline;

    /// <summary>
    /// The public keys whose signature ("ver.sig") a server version list must carry: one or more PEM
    /// blocks, or base64 SubjectPublicKeyInfo texts separated by commas. Several keys let a new key
    /// take over while lists signed with the old one are still served.
    /// </summary>
    public string signingKeys = "";

    /// <summary>
    /// Checks the server's version list against <see cref="signingKeys"/> and every download against
    /// the digests it signs. Off only for local development: the log warns on every start.
    /// </summary>
    public bool verifySignatures = true;

    /// <summary>The screen that shows the update (set by the screen); not saved with the scene.</summary>
    [NonSerialized]
    public IUpdater? listener;

    private Downloader? _downloader;
    private NetworkMonitor? _monitor;
    private string _platform = "";
    private string _savePath = "";
    private List<VFile> _versions = [];
    private bool _reachabilityChanged;

    // The URL service's other content addresses, and the address (0 for baseURL, i for
    // _mirrors[i - 1]) that served the server's "ver": the files are asked of it first.
    private List<string> _mirrors = [];
    private int _contentBase;

    // The running check, and a number that grows with every new one, so a notice answered for an
    // older check does nothing.
    private Coroutine? _check;
    private int _checkId;

    // The request the running check waits on, disposed when the check is ended early.
    private WebRequest? _request;

    // Set once the downloads are merged and the asset system starts: from here on nothing restarts.
    private bool _finishing;

    // A damaged installed disk is thrown away and fetched again once per start of the component;
    // if the fresh one fails too, the player gets the notice instead of a loop.
    private bool _refetchedDisk;

    /// <summary>The boot component's scene hook: (scene, progress callback).</summary>
    public static Action<string, Action<float>>? OnAssetsInitialized;

    public Step step => _step;

    public string savePath => _savePath;

    public string platform => _platform;

    /// <summary>The server's version list of the running update.</summary>
    public IReadOnlyList<VFile> versions => _versions;

    /// <summary>The free bytes of the drive holding a folder; a seam so tests can pretend a small disk.</summary>
    internal static Func<string, long> freeSpace = DefaultFreeSpace;

    public void StartUpdate()
    {
        OnStart();
        StopCheck();
        _checkId++;
        _check = StartCoroutine(Guarded(Checking(_checkId), _checkId));
    }

    // Runs a check and the routines it yields, so that an unexpected failure (a write refused by a full
    // disk, say) ends in a notice with a way on instead of a routine that died with the screen frozen.
    private IEnumerator Guarded(IEnumerator check, int id)
    {
        var stack = new Stack<IEnumerator>();
        stack.Push(check);
        while (stack.Count > 0)
        {
            IEnumerator top = stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or InvalidOperationException)
            {
                Debug.LogException(e);
                _request?.Dispose();
                _request = null;
                if (id == _checkId)
                {
                    ShowVersionLoadFailed();
                }

                yield break;
            }

            // A newer check (started from inside this one, by Retry) has taken over: this one stops here.
            if (id != _checkId)
            {
                yield break;
            }

            if (!moved)
            {
                stack.Pop();
                continue;
            }

            if (top.Current is IEnumerator nested and not CustomYieldInstruction and not MessageBox)
            {
                stack.Push(nested);
                continue;
            }

            yield return top.Current;
        }
    }

    /// <summary>Asks before clearing all downloaded data.</summary>
    public void Clear()
    {
        MessageBox box = MessageBox.Show(Notice, "After clearing the data, all data needs to be downloaded again. Please confirm!", "OK", "Cancel");
        box.onComplete = id =>
        {
            if (id == MessageBox.EventId.Ok)
            {
                OnClear();
            }
        };
    }

    public void Quit()
    {
        Application.Quit();
    }

    public void OnStart() => listener?.OnStart();

    public void OnMessage(string msg) => listener?.OnMessage(msg);

    public void OnProgress(float progress) => listener?.OnProgress(progress);

    public void OnVersion(string ver) => listener?.OnVersion(ver);

    /// <summary>Clears every downloaded file and returns to the start; no new check begins.</summary>
    public void OnClear()
    {
        StopCheck();
        _checkId++;
        OnMessage("Data cleared");
        OnProgress(0);
        _versions.Clear();
        _downloader?.Clear();
        _step = Step.Wait;
        _reachabilityChanged = false;
        _finishing = false;
        Assets.Clear();
        listener?.OnClear();
        if (Directory.Exists(_savePath))
        {
            Directory.Delete(_savePath, recursive: true);
        }
    }

    /// <summary>The platform's folder on the content server; null where none is published.</summary>
    public static string? GetPlatformForAssetBundles(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.Android => "Android",
        RuntimePlatform.IPhonePlayer => "iOS",
        RuntimePlatform.WindowsPlayer or RuntimePlatform.WindowsEditor => "Windows",
        RuntimePlatform.OSXPlayer or RuntimePlatform.OSXEditor => "OSX",
        RuntimePlatform.WebGLPlayer => "WebGL",
        RuntimePlatform.LinuxPlayer or RuntimePlatform.LinuxEditor => "Linux",
        _ => null,
    };

    /// <summary>The built-in folder as a URL prefix ending in "/".</summary>
    public static string GetBasePath()
    {
        string folder = Application.streamingAssetsPath.Replace('\\', '/');
        return Application.platform switch
        {
            RuntimePlatform.Android => folder + "/",
            RuntimePlatform.WindowsPlayer or RuntimePlatform.WindowsEditor => "file:///" + folder + "/",
            _ => "file://" + folder + "/",
        };
    }

    public string GetDownloadURL(string filename) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}{1}/{2}", baseURL, _platform, filename);

    /// <summary>Content base addresses that the URL service named beside "hotUrl" (its "mirrors"), each ending in "/".</summary>
    public IReadOnlyList<string> mirrors => _mirrors;

    /// <summary>
    /// Every address a content file is fetched from, in the order they are tried: first the address
    /// that served the server's "ver" ("hotUrl" unless it failed), then the others in the order
    /// "hotUrl", mirrors, wrapping round.
    /// </summary>
    public IReadOnlyList<string> GetDownloadURLs(string filename)
    {
        IReadOnlyList<string> bases = ContentBases;
        var urls = new string[bases.Count];
        for (int i = 0; i < bases.Count; i++)
        {
            string root = bases[(_contentBase + i) % bases.Count];
            urls[i] = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}{1}/{2}", root, _platform, filename);
        }

        return urls;
    }

    private IReadOnlyList<string> ContentBases => _mirrors.Count == 0 ? [baseURL] : [baseURL, .. _mirrors];

    private void Start()
    {
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        _downloader = GetComponent<Downloader>() ?? throw new InvalidOperationException("The updater needs a Downloader on its scene object.");
        _monitor = GetComponent<NetworkMonitor>();
        _downloader.onUpdate = OnUpdate;
        _downloader.onFinished = OnComplete;
        _downloader.onFixedUpdate = OnFixedUpdate;
        HookDownloadErrors(_downloader);
        if (_monitor is not null)
        {
            _monitor.listener = this;
        }

        _savePath = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/DLC/", Application.persistentDataPath.Replace('\\', '/').TrimEnd('/'));
        _platform = GetPlatformForAssetBundles(Application.platform) ?? "";
        _step = Step.Wait;
        Assets.updatePath = _savePath;
        WarnWhenUnverified();
        StartUpdate();
    }

    private void OnDestroy()
    {
        StopCheck();
        MessageBox.Dispose();
    }

    private void StopCheck()
    {
        if (_check is not null)
        {
            StopCoroutine(_check);
            _check = null;
        }

        if (_request is not null)
        {
            _request.Dispose();
            _request = null;
        }

        DropSignatureRequest();
    }

    // Waits on a Retry/Quit notice for the check numbered id. Retry runs a new check from the current
    // step; a notice closed by CloseAll (network back, focus regained) is no answer, so the check
    // starts over rather than quitting.
    private IEnumerator RetryOrQuit(int id, string content, string ok = "Retry", string no = "Quit")
    {
        MessageBox box = MessageBox.Show(Notice, content, ok, no);
        yield return box;
        if (id != _checkId)
        {
            yield break;
        }

        if (box.isAnswered && !box.isOk)
        {
            Quit();
        }
        else
        {
            StartUpdate();
        }
    }

    // The same choice for failures outside a check (completion, the downloads): no routine waits.
    private void ShowRetryOrQuit(string content, Action retry)
    {
        MessageBox box = MessageBox.Show(Notice, content, "Retry", "Quit");
        box.onComplete = id =>
        {
            if (id == MessageBox.EventId.Ok)
            {
                retry();
            }
            else
            {
                Quit();
            }
        };
    }

    private string SavePathOf(string name) => _savePath + name;

    internal static long DefaultFreeSpace(string folder)
    {
        try
        {
            return new DriveInfo(Path.GetFullPath(folder)).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
        {
            // Unknown: do not stop an update on a question the system cannot answer.
            return long.MaxValue;
        }
    }
}