/*
 * Takes one run from command line to exit code. Main parses the options, picks a content pipeline
 * (published beside the program, or built from the repository), builds if needed, and then either
 * copies the content out and stops or goes on to play. To play, it starts the embedded server when
 * one is wanted, hands the run's settings to HostSetup through a static field, and lets GameHost
 * load the first scene and run frames. The report GameHost gathers decides the result.
 */
using CardGame.Hosting;

using Ordane.Engine;

namespace CardGame;

/// <summary>
/// The card game's host: builds the game's code and content when they changed, serves them from an
/// embedded content server, and runs the first scene, which updates the content and boots the game.
/// </summary>
internal static class Program
{
    /// <summary>
    /// Process exit codes, also described in HostOptions.HelpText. Started doubles as plain success
    /// for the help and --build-content.
    /// </summary>
    public const int Started = 0, NotStarted = 1, Usage = 2, BuildError = 3;

    private static async Task<int> Main(string[] args)
    {
        HostOptions? options = HostOptions.Parse(args, out string? problem, out bool help);
        if (help)
        {
            Console.Write(HostOptions.HelpText);
            return Started;
        }
        if (options is null)
        {
            Console.Error.WriteLine("cardgame: " + problem);
            Console.Error.WriteLine("Try '--help'.");
            return Usage;
        }

        // A published host (a native one has no SDK to build with) serves the content its publish built.
        ContentPipeline? published = ContentPipeline.Published(AppContext.BaseDirectory);
        // The program's own folder is searched before the current one, so the repository it was
        // built in wins over the one it is called from.
        string? repository = published is not null ? null
            : ContentPipeline.FindRepository(AppContext.BaseDirectory) ?? ContentPipeline.FindRepository(Environment.CurrentDirectory);
        if (published is null && repository is null)
        {
            Console.Error.WriteLine("cardgame: the repository (a folder with Ordane.slnx and samples/CardGame) is not above " + AppContext.BaseDirectory + " nor the current folder; run the host from the repository.");
            return BuildError;
        }
        ContentPipeline pipeline = published ?? new ContentPipeline(repository!);
        // Returns before the data folder, the server or the player is touched, so a publish can
        // run this without a game starting.
        if (options.BuildContent is { } contentOut)
        {
            try
            {
                pipeline.BuildAll(Console.Out);
                Directory.CreateDirectory(contentOut);
                pipeline.CopyTo(contentOut);
                Console.WriteLine("Content for a published host: " + Path.GetFullPath(contentOut));
                return Started;
            }
            catch (BuildFailed e)
            {
                Console.Error.WriteLine("cardgame: " + e.Message);
                return BuildError;
            }
        }
        if (published is null && !options.NoBuild)
        {
            try
            {
                pipeline.BuildAll(Console.Out);
            }
            catch (BuildFailed e)
            {
                Console.Error.WriteLine("cardgame: " + e.Message);
                return BuildError;
            }
        }

        // The Create option matters: without it GetFolderPath returns an empty string for a
        // missing folder, and the data path would become relative to the current folder.
        string data = options.Data ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Ordane", "CardGame");
        // Must happen before the player exists, so the update starts from an empty folder. Only
        // the DLC subfolder goes; everything else in the data folder stays.
        if (options.Reset && Directory.Exists(GameHost.UpdateFolder(data)))
        {
            Directory.Delete(GameHost.UpdateFolder(data), recursive: true);
            Console.WriteLine("Cleared the update folder " + GameHost.UpdateFolder(data));
        }

        // Declared outside the try so that the finally block can stop it however the run ends.
        ContentServer? server = null;
        try
        {
            string? serviceUrl = options.Server;
            // Offline leaves the address null, and HostSetup then keeps the one already set on the
            // scene's updater.
            if (!options.Offline && serviceUrl is null)
            {
                server = await ContentServer.StartAsync(pipeline.ServerDlc);
                serviceUrl = server.ServiceUrl;
                Console.WriteLine($"Content server: {server.BaseUrl}/DLC/ (from {pipeline.ServerDlc}), version {pipeline.ServerVersion}");
            }
            if (server is not null && published is null)
            {
                Console.WriteLine($"  publish a new version while it runs: dotnet run --project src/Ordane.Build -- --content {pipeline.Content} --out {pipeline.ServerOut} --version {pipeline.ServerVersion + 1} --platform {ContentPipeline.Platform} --dll {pipeline.HotDll} --key-file {pipeline.KeyFile} --signing-key {pipeline.SigningKeyFile}");
            }
            // Has to precede LoadFirstScene, because HostSetup reads this static field when the
            // scene wakes, and again on each reload of that scene.
            HostSetup.Settings = new RunSettings { Offline = options.Offline, ServiceUrl = serviceUrl, Key = pipeline.Key() };

            // Scoped to the try block, so the player is disposed before the finally block stops
            // the server it downloads from.
            using var host = new GameHost(data, options.Offline ? pipeline.OfflineBuiltIn : pipeline.BuiltIn, window: !options.Headless);
            host.LoadFirstScene();
            bool played = true;
            if (options.Headless)
            {
                // Without --play-round the left side is true and PlayRound is not called. With it,
                // the frame count limits only the wait for the game to start; the round has its
                // own limit of 600 turns.
                played = !options.PlayRound || host.PlayRound(options.Frames);
                if (!options.PlayRound)
                {
                    host.RunHeadless(options.Frames);
                }
            }
            else
            {
                host.RunWindow(options.Frames, options.Screenshot);
            }
            Console.Write(host.Report.Summary(options.Offline));
            if (!played)
            {
                Console.WriteLine("  round: NOT settled");
            }
            if (server is not null)
            {
                (int files, long bytes) = server.Served;
                Console.WriteLine($"  content server: {files} responses, {bytes} bytes");
            }
            // Both conditions must hold, in the window too: closing it before the game has started
            // gives NotStarted.
            return host.Report.GameStarted && played ? Started : NotStarted;
        }
        finally
        {
            if (server is not null)
            {
                await server.DisposeAsync();
            }
        }
    }
}
