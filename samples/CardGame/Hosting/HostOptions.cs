/*
 * Turns the host's arguments into one read-only set of choices, an error text or a help request.
 * Parse walks the arguments once, gathers values in locals and checks combinations only after the
 * loop, so those checks do not depend on the order options were typed in. The result is built in
 * one place at the end, where the frame default is filled in. No file, server or player is touched
 * here; Program acts on the values and supplies its own defaults for the nulls.
 */
using System.Globalization;

namespace CardGame.Hosting;

/// <summary>The host's command line.</summary>
internal sealed class HostOptions
{
    /// <summary>
    /// Keep the exit codes listed here in step with the constants in Program. The blank line before
    /// the closing quotes gives the text its final line break, which is why Program prints it with
    /// Write.
    /// </summary>
    public const string HelpText = """
        Usage: dotnet run --project samples/CardGame -- [options]

        Builds the game's code (samples/CardGame.Hot) and its content when they changed, serves
        the content from an embedded server on 127.0.0.1, shows the update screen and then the
        card game in a 1280 x 720 window.

        Options:
          --offline          play the built-in content; no server is asked
          --server URL       ask this URL service (its "/game/hot/url/get" address) instead of
                             starting the embedded server
          --headless         no window: run frames on a stepped clock and print what ran
          --frames N         stop after N frames (with --headless: 600 when not given)
          --screenshot FILE  in the window: save the last frame as a PNG (needs --frames)
          --play-round       with --headless: once the game runs, play one round (a 25
                             chip, Deal, Stand) and print how the game settled it
          --reset            clear the update folder (the downloaded content) first
          --data DIR         the player's data folder (default: the user's local data folder)
          --no-build         use the content as it was last built
          --build-content DIR
                             build the content and copy what a published host serves
                             and ships into DIR, then stop (the publish runs this)
          -h, --help         show this text

        Exit codes: 0 the game started (headless) or the window closed, 1 the game did not
        start (or the round did not settle), 2 bad command line, 3 the content could not be built.

        """;

    public bool Offline { get; private init; }

    /// <summary>
    /// Null lets Program start the embedded server, unless Offline is set.
    /// </summary>
    public string? Server { get; private init; }

    public bool Headless { get; private init; }

    /// <summary>
    /// 0 means no limit and occurs only with the window; a headless run gets 600 when no number was
    /// given.
    /// </summary>
    public int Frames { get; private init; }

    public bool Reset { get; private init; }

    public string? Data { get; private init; }

    public bool NoBuild { get; private init; }

    public bool PlayRound { get; private init; }

    public string? Screenshot { get; private init; }

    public string? BuildContent { get; private init; }

    /// <summary>
    /// Has three outcomes: options with a null error, null with an error text, or null with help
    /// set and no error. Callers must therefore test help before treating null as a bad command
    /// line.
    /// </summary>
    public static HostOptions? Parse(IReadOnlyList<string> args, out string? error, out bool help)
    {
        error = null;
        help = false;
        bool offline = false, headless = false, reset = false, noBuild = false, playRound = false;
        string? server = null, data = null, buildContent = null, screenshot = null;
        int frames = 0;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                // Ends parsing at once, so later arguments go unchecked, while a bad option before
                // it has already been reported: "--bogus -h" yields the error, not the help.
                case "-h" or "--help":
                    help = true;
                    return null;
                case "--offline":
                    offline = true;
                    break;
                case "--headless":
                    headless = true;
                    break;
                case "--reset":
                    reset = true;
                    break;
                case "--no-build":
                    noBuild = true;
                    break;
                case "--play-round":
                    playRound = true;
                    break;
                case "--server" or "--data" or "--frames" or "--build-content" or "--screenshot":
                    if (i + 1 >= args.Count)
                    {
                        error = arg + " needs a value";
                        return null;
                    }
                    // Moves the loop index past the value, so it is not read as an option in the
                    // next turn. When an option is repeated, its last value stands.
                    string value = args[++i];
                    if (arg == "--server")
                    {
                        if (!Uri.TryCreate(value, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                        {
                            error = "--server needs an http or https address, not '" + value + "'";
                            return null;
                        }
                        server = value;
                    }
                    else if (arg == "--data")
                    {
                        data = value;
                    }
                    else if (arg == "--build-content")
                    {
                        buildContent = value;
                    }
                    else if (arg == "--screenshot")
                    {
                        // The last branch can only be --frames. NumberStyles.None admits digits
                        // alone, so "+5", "-1" and " 5" fail, as does a number too large for an
                        // int; 0 parses but is refused, which leaves 0 free to mean "not given".
                        screenshot = value;
                    }
                    else if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out frames) || frames < 1)
                    {
                        error = "--frames needs a whole number of at least 1, not '" + value + "'";
                        return null;
                    }
                    break;
                default:
                    error = "unknown option '" + arg + "'";
                    return null;
            }
        }
        // GameHost saves the picture when its frame count, already raised for the current frame,
        // equals the limit minus one. With a limit of 2 that happens at count 1; with a limit of 1
        // it would need count 0, which is never seen there.
        if (screenshot is not null && (headless || frames < 2))
        {
            error = "--screenshot needs the window and --frames of at least 2";
            return null;
        }
        if (playRound && !headless)
        {
            error = "--play-round needs --headless";
            return null;
        }
        if (offline && server is not null)
        {
            error = "--offline and --server exclude each other";
            return null;
        }
        // With --headless alone Frames becomes 600, with --headless --frames 120 it is 120, and
        // with neither it stays 0.
        return new HostOptions
        {
            Offline = offline,
            Server = server,
            Headless = headless,
            Frames = frames == 0 && headless ? 600 : frames,
            Reset = reset,
            Data = data,
            NoBuild = noBuild,
            PlayRound = playRound,
            Screenshot = screenshot,
            BuildContent = buildContent,
        };
    }
}
