using System.Diagnostics;
using System.Security.Cryptography;

using Ordane.Content;

namespace CardGame.Hosting;

/// <summary>
/// Builds what the host serves and ships, from the repository, at start: the game's code
/// (dotnet build of samples/CardGame.Hot, skipped when its output is newer than its sources and the
/// framework), then the content with the content pipeline in-process. Three outputs:
/// <list type="bullet">
/// <item>the server folder (<see cref="ServerDlc"/>): the whole game at the server's version, 2 on a
/// fresh machine, or whatever version was published there since;</item>
/// <item>the built-in folder for online play (<see cref="BuiltIn"/>): version 1 with only the texts,
/// as a small application would ship, so a first start downloads the scene, the art and the code;</item>
/// <item>the built-in folder for offline play (<see cref="OfflineBuiltIn"/>): the whole game.</item>
/// </list>
/// Every step is incremental: an unchanged input rewrites nothing.
/// </summary>
internal sealed class ContentPipeline
{
    public const string Platform = "Linux";
    public const int FirstServerVersion = 2;
    public const int BuiltInVersion = 1;

    // The folders of the content that the online built-in copy carries.
    private static readonly string[] s_starterFolders = ["TextAsset"];

    private string? _work;
    private string? _serverOut;
    private string? _hotDll;

    private const string NoBuildTooling = "a native host builds no content: publish it again (the publish builds the content beside it), "
        + "or run the host with 'dotnet run --project samples/CardGame'";

    /// <summary>The folder, beside a published host, holding the content its publish built (<see cref="CopyTo"/>).</summary>
    public const string PublishedFolder = "content";

    /// <summary>The published content beside the running executable (nothing to build), or null when the host runs from the repository.</summary>
    public static ContentPipeline? Published(string baseDirectory)
    {
        string work = Path.Combine(baseDirectory, PublishedFolder);
        return File.Exists(Path.Combine(work, "assembly.key")) ? new ContentPipeline(baseDirectory) { Work = work, Bindings = null } : null;
    }

    public ContentPipeline(string repository)
    {
        Repository = repository;
        Content = Path.Combine(repository, "samples", "CardGame", "Content");
        HotProject = Path.Combine(repository, "samples", "CardGame.Hot");
        Bindings = Path.Combine(repository, "samples", "CardGame", "Generated");
    }

    public string Repository { get; }

    /// <summary>The content folder (the one holding Assets/).</summary>
    public string Content { get; init; }

    public string HotProject { get; }

    /// <summary>Where every build output lives (ignored by git).</summary>
    public string Work
    {
        get => _work ?? Path.Combine(Repository, "samples", "CardGame", "obj", "content");
        init => _work = value;
    }

    /// <summary>The generated host bindings, compiled into the host on its next build; null writes none.</summary>
    public string? Bindings { get; init; }

    /// <summary>The pipeline's output folder for the server; the content server publishes its "DLC".</summary>
    public string ServerOut
    {
        get => _serverOut ?? Path.Combine(Work, "server");
        init => _serverOut = value;
    }

    public string ServerDlc => Path.Combine(ServerOut, "DLC");

    public string BuiltIn => Path.Combine(Work, "builtin");

    public string OfflineBuiltIn => Path.Combine(Work, "builtin-offline");

    public string KeyFile => Path.Combine(Work, "assembly.key");

    /// <summary>
    /// The development signing key of the sample's content: its public half is the updater's
    /// signingKeys setting in Scenes/Init.scene.json. A development key, public with the repository:
    /// never for content that players receive.
    /// </summary>
    public string SigningKeyFile => Path.Combine(Repository, "samples", "CardGame", "Content", "DevelopmentSigningKey", "development-signing-key.NOT-FOR-SHIPPING.pem");

    /// <summary>The compiled game code; given explicitly, it is used as it is and not built.</summary>
    public string HotDll
    {
        get => _hotDll ?? Path.Combine(HotProject, "bin", Configuration, "net10.0", "HotUpdateScripts.dll");
        init => _hotDll = value;
    }

    /// <summary>The version the next build gives the server folder; by default the server's current one.</summary>
    public int? Version { get; init; }

    private string StarterContent => Path.Combine(Work, "starter");

#if DEBUG
    private const string Configuration = "Debug";
#else
    private const string Configuration = "Release";
#endif

    /// <summary>The repository holding this host's sources: the first parent of the start folder with Ordane.slnx.</summary>
    public static string? FindRepository(string start)
    {
        for (DirectoryInfo? dir = new(start); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Ordane.slnx")) && Directory.Exists(Path.Combine(dir.FullName, "samples", "CardGame")))
            {
                return dir.FullName;
            }
        }
        return null;
    }

    /// <summary>The server's current content version: the one in its "ver", or the first version when there is none.</summary>
    public int ServerVersion => Math.Max(FirstServerVersion, Versions.LoadVersion(Path.Combine(ServerDlc, Platform, "ver")));

    /// <summary>The assembly key: made once per machine, random, kept beside the build outputs.</summary>
    public string Key()
    {
        if (!File.Exists(KeyFile))
        {
            Directory.CreateDirectory(Work);
            const string Alphabet = "ABCDEFGHJKLMNPQRSTUVWXYZabcdefghijkmnopqrstuvwxyz23456789";
            string key = RandomNumberGenerator.GetString(Alphabet, 32);
            File.WriteAllText(KeyFile, key);
        }
        return File.ReadAllText(KeyFile).TrimEnd('\r', '\n');
    }

    /// <summary>Builds everything that changed; throws <see cref="BuildFailed"/> with the reason.</summary>
    public void BuildAll(TextWriter log)
    {
#if NATIVE_HOST
        _ = log;
        throw new BuildFailed(NoBuildTooling);
#else
        Key();
        if (_hotDll is null)
        {
            BuildHotAssembly(log);
        }
        Stage();
        List<string> server =
        [
            "--content", Content, "--out", ServerOut, "--version", (Version ?? ServerVersion).ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--platform", Platform, "--dll", HotDll, "--key-file", KeyFile, "--builtin", OfflineBuiltIn,
            "--signing-key", SigningKeyFile,
        ];
        if (Bindings is not null)
        {
            server.AddRange(["--bindings", Bindings, "--reference", typeof(Updater).Assembly.Location, "--reference", typeof(Ordane.Engine.GameObject).Assembly.Location]);
        }
        RunPipeline(log, server);
        RunPipeline(log,
        [
            "--content", StarterContent, "--out", Path.Combine(Work, "starter-out"), "--version", BuiltInVersion.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--platform", Platform, "--key-file", KeyFile, "--builtin", BuiltIn, "--signing-key", SigningKeyFile,
        ]);
#endif
    }

    /// <summary>Copies what a published host needs (the server folder, both built-in folders, the key) into <paramref name="folder"/>.</summary>
    public void CopyTo(string folder)
    {
        foreach (string part in new[] { ServerOut, BuiltIn, OfflineBuiltIn })
        {
            string target = Path.Combine(folder, Path.GetFileName(part));
            if (Directory.Exists(target))
            {
                Directory.Delete(target, recursive: true);
            }
            foreach (string file in Directory.EnumerateFiles(part, "*", SearchOption.AllDirectories))
            {
                string to = Path.Combine(target, Path.GetRelativePath(part, file));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(file, to, overwrite: true);
            }
        }
        File.Copy(KeyFile, Path.Combine(folder, Path.GetFileName(KeyFile)), overwrite: true);
    }

    /// <summary>Compiles the game's code unless its assembly is newer than every source and the framework it was built against.</summary>
    public void BuildHotAssembly(TextWriter log)
    {
        if (!Directory.Exists(HotProject))
        {
            throw new BuildFailed("the game's code is missing: no folder " + HotProject);
        }
        if (IsUpToDate())
        {
            log.WriteLine("Game code is up to date: " + HotDll);
            return;
        }
        log.WriteLine("Building the game's code (samples/CardGame.Hot, " + Configuration + ")...");
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { "build", Path.Combine(HotProject, "CardGame.Hot.csproj"), "-c", Configuration, "--nologo", "-v", "q", "-clp:NoSummary" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using Process process = Process.Start(start) ?? throw new BuildFailed("dotnet could not be started");
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        if (process.ExitCode != 0 || !File.Exists(HotDll))
        {
            throw new BuildFailed("the game's code does not build:\n" + output.Result + errors.Result);
        }
    }

    private bool IsUpToDate()
    {
#if NATIVE_HOST
        return true;
#else
        if (!File.Exists(HotDll))
        {
            return false;
        }
        DateTime built = File.GetLastWriteTimeUtc(HotDll);
        IEnumerable<string> sources = Directory.EnumerateFiles(HotProject, "*", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "bin" + Path.DirectorySeparatorChar, StringComparison.Ordinal)
                && !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal));
        // The framework the host runs: a newer one means the game's code is compiled against it again.
        string[] framework = [typeof(Updater).Assembly.Location, typeof(Ordane.Engine.GameObject).Assembly.Location];
        return sources.Concat(framework).All(f => File.GetLastWriteTimeUtc(f) <= built);
#endif
    }

    /// <summary>Copies the starter folders of the content, keeping each file's time, so the pipeline sees unchanged files as unchanged.</summary>
    private void Stage()
    {
        string from = Path.Combine(Content, "Assets", "HotUpdateResources");
        string to = Path.Combine(StarterContent, "Assets", "HotUpdateResources");
        foreach (string folder in s_starterFolders)
        {
            string source = Path.Combine(from, folder);
            if (!Directory.Exists(source))
            {
                throw new BuildFailed("missing folder: " + source);
            }
            foreach (string file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
            {
                string target = Path.Combine(to, folder, Path.GetRelativePath(source, file));
                var info = new FileInfo(file);
                var existing = new FileInfo(target);
                if (existing.Exists && existing.Length == info.Length && existing.LastWriteTimeUtc == info.LastWriteTimeUtc)
                {
                    continue;
                }
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target, overwrite: true);
                File.SetLastWriteTimeUtc(target, info.LastWriteTimeUtc);
            }
        }
    }

    /// <summary>One run of the content pipeline, as its command line would make it.</summary>
    public static void RunPipeline(TextWriter log, IReadOnlyList<string> args)
    {
#if NATIVE_HOST
        // The native host ships without the build tooling: its content was built by its publish.
        _ = log;
        _ = args;
        throw new BuildFailed(NoBuildTooling);
#else
        using var errors = new StringWriter();
        int code = Ordane.Build.Program.Run(args, log, errors, quiet => new Ordane.Build.ProgressDisplay(log, quiet, interactive: false));
        string problems = errors.ToString();
        if (code != Ordane.Build.Program.Success)
        {
            throw new BuildFailed(problems.TrimEnd());
        }
        if (problems.Length > 0)
        {
            log.Write(problems);
        }
#endif
    }
}

/// <summary>The content or the game's code could not be built; the message says why.</summary>
internal sealed class BuildFailed(string message) : Exception(message);