using Ordane.Content;
using Ordane.Engine;
using Ordane.Tests.Assets;
using Ordane.Tests.Support;

namespace Ordane.Tests.Update;

/// <summary>
/// One start of the first scene against real servers: a headless player whose built-in folder holds
/// version 1 of a small content set, nginx (behind the fault proxy) serving version 2 under
/// "DLC/Linux/", and the URL service pointing there. The scene object carries the downloader, the
/// network monitor and the updater, as in the shipped first scene.
/// </summary>
internal sealed class UpdateRig : IDisposable
{
    public static readonly string[] Names = ["manifest.unity3d", "a.bin", "b.bin", "c.bin", "d.bin"];

    private readonly string _site = "site-" + Guid.NewGuid().ToString("N");

    public UpdateRig(NginxServer nginx, bool builtIn = true, int serverVersion = 2, int downloadScale = 1)
    {
        Content.ResetVersions();
        Ordane.Content.Assets.ResetForTests();
        MessageBox.Dispose();
        Updater.OnAssetsInitialized = (scene, progress) => HandedOver.Add(scene);
        Updater.freeSpace = folder => long.MaxValue;
        // The stall watch is static: a watch armed by an earlier test would time this one's requests.
        Updater.isStartDownLoadDelay = false;
        Updater.delayTime = 0;
        Nginx = nginx;
        Player = new TestPlayer(["Init.scene.json"]);
        System.IO.File.WriteAllText(Path.Combine(Player.Player.streamingAssetsPath, "Init.scene.json"), "{\"format\":\"ordane.scene\",\"version\":1,\"objects\":[]}");
        Application.SetInternetReachability(NetworkReachability.ReachableViaLocalAreaNetwork);
        Proxy = new FaultProxy(nginx.Port);
        Service = new UrlService { HotUrl = Proxy.Url(_site + "/DLC") };

        byte[] manifest = AssetWorld.ManifestBundle(AssetWorld.MakeManifest([]));
        Old = new Dictionary<string, byte[]>
        {
            ["manifest.unity3d"] = manifest,
            ["a.bin"] = Content.Bytes("a", 7000),
            ["b.bin"] = Content.Bytes("b-1", 9000),
            ["c.bin"] = Content.Bytes("c", 3000),
        };
        New = new Dictionary<string, byte[]>(Old)
        {
            ["b.bin"] = Content.Bytes("b-2", 150_000 * downloadScale),
            ["d.bin"] = Content.Bytes("d-2", 90_000 * downloadScale),
        };
        if (builtIn)
        {
            BuildContent(Player.Player.streamingAssetsPath, Old, 1, keepLoose: false);
        }

        ServerFolder = Path.Combine(nginx.Root, _site, "DLC", "Linux");
        BuildContent(ServerFolder, New, serverVersion, keepLoose: true);
        Sign(ServerFolder, SigningKey);
        ServerVer = System.IO.File.ReadAllBytes(Path.Combine(ServerFolder, "ver"));
    }

    public NginxServer Nginx { get; }

    /// <summary>The key the rig signs the server's lists with; the updater trusts its public half.</summary>
    public static readonly System.Security.Cryptography.ECDsa SigningKey = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);

    public static string PublicKey => SigningKey.ExportSubjectPublicKeyInfoPem();

    /// <summary>Writes folder/ver.sig for the "ver" there and the files it lists, as the content pipeline does.</summary>
    public static void Sign(string folder, System.Security.Cryptography.ECDsa key, DateTimeOffset? expires = null)
    {
        byte[] ver = System.IO.File.ReadAllBytes(Path.Combine(folder, "ver"));
        List<SignedFile> files = [.. ReadVer(Path.Combine(folder, "ver")).Select(r =>
            new SignedFile(r.name, r.len, System.Security.Cryptography.SHA256.HashData(System.IO.File.ReadAllBytes(Path.Combine(folder, r.name)))))];
        VersionSignature signature = VersionSignature.Sign(key, BitConverter.ToInt32(ver), expires ?? new DateTimeOffset(2100, 1, 1, 0, 0, 0, TimeSpan.Zero),
            System.Security.Cryptography.SHA256.HashData(ver), files);
        System.IO.File.WriteAllBytes(Path.Combine(folder, VersionSignature.FileName), signature.bytes);
    }

    /// <summary>Serves the content from the URL service's slow endpoint instead of nginx.</summary>
    public void ServeSlowly()
    {
        Service.SlowRoot = Path.Combine(Nginx.Root, _site);
        Service.HotUrl = Service.BaseUrl + "/slow/DLC";
    }

    /// <summary>
    /// Copies the server's content to the URL service's own static files and names that copy as the
    /// answer's one mirror; gives the mirror's platform folder.
    /// </summary>
    public string AddMirror()
    {
        string folder = Path.Combine(Service.MirrorRoot, _site, "DLC", "Linux");
        Directory.CreateDirectory(folder);
        foreach (string file in Directory.GetFiles(ServerFolder))
        {
            System.IO.File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
        }

        Service.Mirrors.Add(Service.MirrorUrl(_site + "/DLC"));
        return folder;
    }

    /// <summary>The Range header of each request the mirror saw for a file, in order ("none" for a request without one).</summary>
    public string[] MirrorRanges(string name) => [.. Service.MirrorRequests.Where(r => r.Path.EndsWith("/Linux/" + name, StringComparison.Ordinal)).Select(r => r.Range ?? "none")];

    public TestPlayer Player { get; }

    public FaultProxy Proxy { get; }

    public UrlService Service { get; }

    public Dictionary<string, byte[]> Old { get; }

    public Dictionary<string, byte[]> New { get; }

    public string ServerFolder { get; }

    public byte[] ServerVer { get; }

    public List<string> HandedOver { get; } = [];

    public Updater? Updater { get; private set; }

    public Downloader? Downloader { get; private set; }

    public string UpdateFolder => Player.Player.persistentDataPath + "/DLC/";

    public string File(string name) => UpdateFolder + name;

    /// <summary>The paths (below the site) of the content requests the proxy saw, in order; the
    /// signature fetched beside every "ver" is left out (see <see cref="Requests"/>).</summary>
    public string[] ContentRequests => [.. Requests.Where(p => p != VersionSignature.FileName)];

    /// <summary>Every request below the site's platform folder, in order.</summary>
    public string[] Requests => [.. Proxy.Requests.Select(r => r.Path).Where(p => p.Contains(_site, StringComparison.Ordinal)).Select(p => p[(p.IndexOf("/Linux/", StringComparison.Ordinal) + 7)..])];

    public static void BuildContent(string folder, IReadOnlyDictionary<string, byte[]> files, int version, bool keepLoose)
    {
        Directory.CreateDirectory(folder);
        foreach ((string name, byte[] bytes) in files)
        {
            System.IO.File.WriteAllBytes(Path.Combine(folder, name), bytes);
        }

        Versions.BuildVersions(folder, [.. files.Keys], version);
        if (!keepLoose)
        {
            foreach (string name in files.Keys)
            {
                System.IO.File.Delete(Path.Combine(folder, name));
            }
        }
    }

    /// <summary>Puts the first scene's object in place; the updater starts on the next frame.</summary>
    public Updater Start(Action<Updater>? configure = null)
    {
        var go = new GameObject("Updater");
        Downloader = go.AddComponent<Downloader>();
        go.AddComponent<NetworkMonitor>();
        Updater = go.AddComponent<Updater>();
        Updater.hotServerUrl = Service.Url;
        Updater.signingKeys = PublicKey;
        configure?.Invoke(Updater);
        return Updater;
    }

    public void Until(Func<bool> condition, int maxSeconds = 30) => Player.FramesUntil(condition, maxSeconds);

    /// <summary>Runs until the game scene was handed over or a notice shows.</summary>
    public MessageBox? RunToEnd(int maxSeconds = 30)
    {
        Until(() => HandedOver.Count > 0 || MessageBox.showed.Count > 0, maxSeconds);
        return MessageBox.showed.Count > 0 ? MessageBox.showed[^1] : null;
    }

    /// <summary>The bytes of a content file as the virtual disk serves it (loose only when there is no disk).</summary>
    public byte[]? Installed(string name)
    {
        if (System.IO.File.Exists(File("res")))
        {
            return Content.ReadPacked(File("res"), name);
        }

        return System.IO.File.Exists(File(name)) ? System.IO.File.ReadAllBytes(File(name)) : null;
    }

    /// <summary>
    /// Every listed file reads back whole from the disk in its old or its new version, a loose file
    /// beside the disk (a verified download waiting for the merge) is whole and new, and the installed
    /// "ver" names exactly what the disk holds.
    /// </summary>
    public void AssertConsistent()
    {
        foreach (string name in Names)
        {
            byte[]? bytes = Installed(name);
            bool old = Old.TryGetValue(name, out byte[]? o) && bytes is not null && bytes.AsSpan().SequenceEqual(o);
            bool fresh = bytes is not null && bytes.AsSpan().SequenceEqual(New[name]);
            Assert.True(old || fresh || (bytes is null && !Old.ContainsKey(name)), $"'{name}' is neither its old nor its new version ({bytes?.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "missing"} bytes)");
            if (System.IO.File.Exists(File("res")) && System.IO.File.Exists(File(name)))
            {
                Assert.True(New[name].AsSpan().SequenceEqual(System.IO.File.ReadAllBytes(File(name))), $"the loose '{name}' is not whole");
            }
        }

        foreach (VFile record in ReadVer(File("ver")).Skip(1))
        {
            byte[]? bytes = Installed(record.name);
            Assert.True(bytes is not null, $"\"ver\" lists '{record.name}', which is not installed");
            Assert.Equal(record.hash, Utility.GetCRC32Hash(bytes!));
        }
    }

    public static List<VFile> ReadVer(string path)
    {
        using var reader = new BinaryReader(System.IO.File.OpenRead(path));
        reader.ReadInt32();
        int count = reader.ReadInt32();
        var list = new List<VFile>();
        for (int i = 0; i < count; i++)
        {
            var file = new VFile();
            file.Deserialize(reader);
            list.Add(file);
        }

        return list;
    }

    public void AssertAllNew()
    {
        foreach (string name in Names)
        {
            Assert.True(New[name].AsSpan().SequenceEqual(Installed(name)), $"'{name}' is not its new version");
        }

        Assert.Equal(ServerVer, System.IO.File.ReadAllBytes(File("ver")));
    }

    public static void Press(MessageBox box, bool ok) => box.sceneObject!.transform.Find(ok ? "Buttons/Ok" : "Buttons/No")!.GetComponent<Button>()!.onClick.Invoke();

    public void Dispose()
    {
        MessageBox.Dispose();
        Updater.OnAssetsInitialized = null;
        Updater.freeSpace = Updater.DefaultFreeSpace;
        Application.SetInternetReachability(null);
        Proxy.Dispose();
        Service.Dispose();
        Player.Dispose();
        Ordane.Content.Assets.ResetForTests();
        Content.ResetVersions();
        try
        {
            Directory.Delete(Path.Combine(Nginx.Root, _site), recursive: true);
        }
        catch (IOException)
        {
        }
    }
}