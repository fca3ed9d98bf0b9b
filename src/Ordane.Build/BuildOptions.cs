namespace Ordane.Build;

/// <summary>What one run of the pipeline builds, read from the command line.</summary>
internal sealed class BuildOptions
{
    public const string HelpText = """
        Usage: ordane-build --content DIR --out DIR --version N --platform NAME [options]

        Builds the downloadable content of a game from a content folder laid out as
        DIR/Assets/HotUpdateResources/<Kind>/..., where Kind is one of Controller, Dll,
        Material, Other, Prefab, Scene, ScriptableObject, Sounds, TextAsset and UI.

        Every folder that holds files becomes one bundle, named by its path below
        HotUpdateResources in lower case with '/' turned into '_' (Prefab/Cards becomes
        prefab_cards.unity3d). Beside them it writes manifest.unity3d (the asset
        Assets/Manifest.asset), the virtual disk "res" and the version list "ver".

        Output:
          OUT/DLC/<Platform>/     the server folder: every bundle, res and ver
          BUILTIN/                with --builtin: the application's built-in copy (ver, res)
          OUT/obj/<Platform>/     what the next run needs to rebuild only what changed

        Options:
          --content DIR          the content folder (the one holding Assets/)
          --out DIR              where the server folder is written
          --version N            the content version number (a whole number, 0 or more)
          --platform NAME        the platform folder, for example Linux, Android, Windows
          --builtin DIR          also write the built-in copy of this version into DIR
          --dll FILE             the compiled HotUpdateScripts.dll: encrypted into
                                 Dll/HotUpdateScripts.bytes (and its .pdb beside it, when
                                 there, packed as Dll/HotUpdateScripts.pdb)
          --key-file FILE        the file holding the assembly key (16, 24 or 32 bytes of
                                 UTF-8); the key may also come from ORDANE_BUILD_KEY. With
                                 neither, the development key is used, with a warning
          --bindings DIR         write the generated host bindings of the hot assembly
                                 into DIR (needs --dll)
          --reference FILE       a host assembly the hot code calls, for --bindings
                                 (repeatable)
          --force                rebuild everything, ignoring what the last run recorded
          -q, --quiet            print only warnings and errors
          -h, --help             show this text

        Exit codes: 0 built (or nothing to do), 1 the content has an error (the message
        names the file), 2 bad command line.

        """;

    public required string Content { get; init; }

    public required string Output { get; init; }

    public required int Version { get; init; }

    public required string Platform { get; init; }

    public string? BuiltIn { get; init; }

    public string? Dll { get; init; }

    public string? KeyFile { get; init; }

    public string? Bindings { get; init; }

    public IReadOnlyList<string> References { get; init; } = [];

    public bool Force { get; init; }

    public bool Quiet { get; init; }

    /// <summary>The server folder, OUT/DLC/&lt;Platform&gt;.</summary>
    public string ServerFolder => Path.Combine(Output, "DLC", Platform);

    /// <summary>The folder holding the incremental state.</summary>
    public string StateFolder => Path.Combine(Output, "obj", Platform);

    /// <summary>Parses a command line; null with <paramref name="error"/> set when it is wrong, or with
    /// <paramref name="help"/> set when help was asked for.</summary>
    public static BuildOptions? Parse(IReadOnlyList<string> args, out string? error, out bool help)
    {
        error = null;
        help = false;
        string? content = null, output = null, version = null, platform = null, builtIn = null, dll = null, keyFile = null, bindings = null;
        var references = new List<string>();
        bool force = false, quiet = false;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "-h" or "--help":
                    help = true;
                    return null;
                case "--force":
                    force = true;
                    continue;
                case "-q" or "--quiet":
                    quiet = true;
                    continue;
            }
            if (!a.StartsWith("--", StringComparison.Ordinal))
            {
                error = $"unexpected argument '{a}'.";
                return null;
            }
            if (i + 1 >= args.Count)
            {
                error = $"{a} needs a value.";
                return null;
            }
            string value = args[++i];
            switch (a)
            {
                case "--content": content = value; break;
                case "--out": output = value; break;
                case "--version": version = value; break;
                case "--platform": platform = value; break;
                case "--builtin": builtIn = value; break;
                case "--dll": dll = value; break;
                case "--key-file": keyFile = value; break;
                case "--bindings": bindings = value; break;
                case "--reference": references.Add(value); break;
                default:
                    error = $"unknown option '{a}'.";
                    return null;
            }
        }
        if (content is null || output is null || version is null || platform is null)
        {
            var missing = new[] { ("--content", content), ("--out", output), ("--version", version), ("--platform", platform) }
                .Where(p => p.Item2 is null).Select(p => p.Item1);
            error = "missing " + string.Join(", ", missing) + ".";
            return null;
        }
        if (!int.TryParse(version, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int number))
        {
            error = $"--version takes a whole number from 0 to {int.MaxValue}, not '{version}'.";
            return null;
        }
        if (platform.Length == 0 || platform.IndexOfAny(['/', '\\', '.', ' ']) >= 0)
        {
            error = $"--platform takes a folder name such as Linux or Android, not '{platform}'.";
            return null;
        }
        if (bindings is not null && dll is null)
        {
            error = "--bindings needs --dll (the bindings are generated from the hot assembly).";
            return null;
        }
        return new BuildOptions
        {
            Content = content,
            Output = output,
            Version = number,
            Platform = platform,
            BuiltIn = builtIn,
            Dll = dll,
            KeyFile = keyFile,
            Bindings = bindings,
            References = references,
            Force = force,
            Quiet = quiet,
        };
    }
}