/*
 * Turns the command line into one read-only settings object that the rest of the pipeline is
 * driven by. Parse walks the arguments once and collects raw strings, then checks them in a fixed
 * order: missing options, version, platform, bindings, expiry. The first fault ends the parse with
 * a message, so a BuildOptions that Parse returns has passed these checks. Whether the named files
 * and folders exist is not looked at here. The two folder properties are computed from Output and
 * Platform, which keeps the output and the state of each platform apart.
 */
namespace Ordane.Build;

/// <summary>What one run of the pipeline builds, read from the command line.</summary>
internal sealed class BuildOptions
{
    /// <summary>
    /// The text repeats values that live elsewhere: the kinds of ContentLayout.Kinds, the "30d" of
    /// DefaultExpiryDays and the option names in Parse. Nothing ties them together, so a change to
    /// one of those needs the same change here.
    /// </summary>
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
          --signing-key FILE     the ECDSA P-256 private key (PEM, PKCS#8) that signs the
                                 version: beside ver it writes ver.sig (the SHA-256 of ver
                                 and of every file it lists, the version, an expiry time,
                                 and the signature). Without it no ver.sig is written, and
                                 players that verify signatures refuse the version
          --expires WHEN         when the signature expires: a number of days ("30d", the
                                 default) or a UTC time ("2027-02-01T00:00:00Z"). A given
                                 time makes the same input give the same ver.sig; with
                                 days, an existing ver.sig of the same content is kept
                                 until half its time has passed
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

    /// <summary>
    /// Zero or more, because Parse accepts digits only. BuildState starts its own version at -1,
    /// which therefore differs from any version given here.
    /// </summary>
    public required int Version { get; init; }

    /// <summary>
    /// A single folder name without separators, dots or spaces; ServerFolder and StateFolder both
    /// use it as their last path part.
    /// </summary>
    public required string Platform { get; init; }

    /// <summary>
    /// Null skips the built-in copy altogether.
    /// </summary>
    public string? BuiltIn { get; init; }

    public string? Dll { get; init; }

    public string? KeyFile { get; init; }

    public string? Bindings { get; init; }

    /// <summary>The private key file that signs the version list; its contents are never printed.</summary>
    public string? SigningKey { get; init; }

    /// <summary>An explicit expiry time of the signature; null when <see cref="ExpiresIn"/> counts from now.</summary>
    public DateTimeOffset? ExpiresAt { get; init; }

    /// <summary>
    /// Keeps the default span when an explicit time was given, so ExpiresAt has to be looked at
    /// first and this only when that is null.
    /// </summary>
    public TimeSpan ExpiresIn { get; init; } = TimeSpan.FromDays(DefaultExpiryDays);

    public const int DefaultExpiryDays = 30;

    /// <summary>
    /// One entry for each --reference, in command-line order; empty when there was none.
    /// </summary>
    public IReadOnlyList<string> References { get; init; } = [];

    /// <summary>
    /// Makes ContentBuilder start from an empty BuildState, so every bundle is checked and packed
    /// again. Output files whose new bytes equal the old ones are still left in place.
    /// </summary>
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
        // A null result has two meanings that the caller tells apart here: help true with no
        // error, or help false with the error set.
        error = null;
        help = false;
        string? content = null, output = null, version = null, platform = null, builtIn = null, dll = null, keyFile = null, bindings = null, signingKey = null, expires = null;
        var references = new List<string>();
        bool force = false, quiet = false;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Options without a value are handled first, and their continue moves on to the next
            // argument. Help returns at once, so "--version x --help" shows the help and the bad
            // version is not reported.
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
            // Only names starting with "--" take a value, so a short unknown such as "-x" ends
            // here as an unexpected argument.
            if (!a.StartsWith("--", StringComparison.Ordinal))
            {
                error = $"unexpected argument '{a}'.";
                return null;
            }
            // This comes before the name is checked: an unknown option at the very end is reported
            // as needing a value, not as unknown.
            if (i + 1 >= args.Count)
            {
                error = $"{a} needs a value.";
                return null;
            }
            // Advancing i consumes the value, whatever it looks like, so it is not read as an
            // option on the next turn.
            string value = args[++i];
            // A repeated option replaces its earlier value; only --reference collects them.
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
                case "--signing-key": signingKey = value; break;
                case "--expires": expires = value; break;
                case "--reference": references.Add(value); break;
                default:
                    error = $"unknown option '{a}'.";
                    return null;
            }
        }
        // Names all missing options in one message: with only --out and --version given it reads
        // "missing --content, --platform."
        if (content is null || output is null || version is null || platform is null)
        {
            var missing = new[] { ("--content", content), ("--out", output), ("--version", version), ("--platform", platform) }
                .Where(p => p.Item2 is null).Select(p => p.Item1);
            error = "missing " + string.Join(", ", missing) + ".";
            return null;
        }
        // NumberStyles.None allows digits alone, so "-1", "+1" and " 1" fail, as does 2147483648,
        // which overflows an int. Leading zeros pass: "007" is version 7.
        if (!int.TryParse(version, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int number))
        {
            error = $"--version takes a whole number from 0 to {int.MaxValue}, not '{version}'.";
            return null;
        }
        // The name is joined into paths, so a separator would add folder levels and ".." would
        // climb out of DLC and obj.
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
        // These defaults stand when --expires is absent, since ParseExpiry runs only for a given
        // text.
        DateTimeOffset? expiresAt = null;
        TimeSpan expiresIn = TimeSpan.FromDays(DefaultExpiryDays);
        if (expires is not null && !ParseExpiry(expires, out expiresAt, out expiresIn))
        {
            error = $"--expires takes a number of days such as 30d or a UTC time such as 2027-02-01T00:00:00Z, not '{expires}'.";
            return null;
        }
        return new BuildOptions
        {
            SigningKey = signingKey,
            ExpiresAt = expiresAt,
            ExpiresIn = expiresIn,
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

    /// <summary>
    /// Reads the day form first, then the time form. Days leave at null; a time leaves span at the
    /// default. On false both hold their defaults.
    /// </summary>
    private static bool ParseExpiry(string text, out DateTimeOffset? at, out TimeSpan span)
    {
        at = null;
        span = TimeSpan.FromDays(DefaultExpiryDays);
        // "30d" is cut to "30" and gives 30 days. "d", "0d" and "36501d" fail this test and go on
        // to the time parser; the upper limit is 36500 days.
        if (text.EndsWith('d') && int.TryParse(text.AsSpan(0, text.Length - 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int days) && days is > 0 and <= 36500)
        {
            span = TimeSpan.FromDays(days);
            return true;
        }
        // A time without an offset is read as UTC and one with an offset is converted:
        // "2027-02-01T02:00:00+02:00" becomes midnight UTC.
        if (DateTimeOffset.TryParse(text, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AssumeUniversal | System.Globalization.DateTimeStyles.AdjustToUniversal, out DateTimeOffset when))
        {
            at = when;
            return true;
        }
        return false;
    }
}
