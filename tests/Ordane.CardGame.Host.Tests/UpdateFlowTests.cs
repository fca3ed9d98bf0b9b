/*
 * Runs the host application without a window through its life as an installed program: first
 * download, a restart with nothing new, an update to a changed version, and an offline start. The
 * update test keeps one HostRig throughout, so its data folder carries the installed content from
 * start to start while the process-wide state is reset. It builds a version, starts the host,
 * steps frames until the game reports that it started, and then compares the download report, the
 * installed files and the game's own state. A round is played in parallel on a native Table, which
 * serves as the reference for the interpreted game.
 */
using CardGame.Hosting;

using HotUpdateScripts.Blackjack;

using Ordane.Content;
using Ordane.Core;
using Ordane.Engine;
using Ordane.Interpreter;
using Ordane.Tests.Support;

namespace Ordane.CardGame.Host.Tests;

/// <summary>The host application, headless, updating from nginx and starting the game, over two content versions.</summary>
public sealed class UpdateFlowTests : IClassFixture<NginxServer>
{
    /// <summary>
    /// Given to both the interpreted game and the native shoe; the round can be compared only while
    /// the two deal the same cards.
    /// </summary>
    private const int Seed = 424242;
    private readonly NginxServer _nginx;

    public UpdateFlowTests(NginxServer nginx)
    {
        _nginx = nginx;
    }

    [Fact]
    public void AFirstStartDownloadsAndPlaysARoundAndANewVersionDownloadsOnlyWhatChanged()
    {
        using var rig = new HostRig(_nginx);
        // Works on a copy because a texture is overwritten further down, which must not touch the
        // repository's own content.
        rig.Content = CopyContent(Path.Combine(rig.Root, "content"));
        ContentPipeline v2 = rig.Build(version: 2);

        // First start: the built-in version 1 holds only the texts, so the scene, the art and the code come from the server.
        GameHost host = rig.Start(v2);
        rig.RunUntilStarted();
        // Sorted before comparing, so the order in which the downloads finish does not matter.
        Assert.Equal(["dll.unity3d", "manifest.unity3d", "scene.unity3d", "ui_cards.unity3d", "ui_table.unity3d"], host.Report.Downloads.Select(d => d.Name).Order(StringComparer.Ordinal));
        // Nothing has been installed yet, and the host reports that as version -1.
        Assert.Contains("\"version\":\"-1\"", rig.Service.Posts[0].Body, StringComparison.Ordinal);
        Assert.Equal(File.ReadAllBytes(Path.Combine(rig.ServerFolder, "ver")), File.ReadAllBytes(Path.Combine(rig.UpdateFolder, "ver")));
        Assert.Equal("Game", SceneManager.GetActiveScene().name);
        Assert.Equal(["HotUpdateScripts.ChipButton", "HotUpdateScripts.ChipButton", "HotUpdateScripts.ChipButton", "HotUpdateScripts.ChipButton", "HotUpdateScripts.LanguageSwitch", "HotUpdateScripts.TableView"], GameHost.HotBehaviours());
        rig.Until(() => HostRig.Label("Canvas/Purse") == "筹码  1000", "the purse label from the string table, shown: " + HostRig.Label("Canvas/Purse"));

        // A scripted round through the engine's input, against the same rules run natively on the same shoe.
        rig.Domain.Invoke("HotUpdateScripts.Program", "SetSeed", null, Seed);
        // The purse of 1000 matches the label just waited for; the seed has to be set before the
        // Deal click.
        var native = new Table(new Shoe(6, Seed), 1000);
        rig.Click("Canvas/Chips/Chip100");
        rig.Click("Canvas/Chips/Chip25");
        native.AddChip(100);
        native.AddChip(25);
        rig.Click("Canvas/Buttons/Deal");
        native.Deal();
        HotInstance view = HostRig.Hot("Table", "HotUpdateScripts.TableView");
        Settle(rig, view);
        // The native table decides and the click repeats its move: a total of 16 hits, 17 stands.
        // If the deal itself ends the round, the loop does not run.
        while (native.Phase == Phase.PlayerTurn)
        {
            bool hit = native.Player.Total < 17;
            if (hit)
            {
                native.Hit();
            }
            else
            {
                native.Stand();
            }
            rig.Click(hit ? "Canvas/Buttons/Hit" : "Canvas/Buttons/Stand");
            Settle(rig, view);
        }
        // TableView lives in the interpreted assembly, so its property is reached by reflection,
        // and the value is then read through the framework's own BindableProperty type.
        var purse = (BindableProperty<long>)view.ReflectionType.GetProperty("Purse")!.GetValue(view)!;
        Assert.NotEqual(Phase.PlayerTurn, native.Phase);
        Assert.Equal(native.Purse, purse.Value);
        Assert.Equal("筹码  " + native.Purse, HostRig.Label("Canvas/Purse"));
        Assert.Empty(rig.Host!.Report.Errors);

        // Second start of the same version: nothing to download, the game starts from the installed disk.
        host = rig.Start(v2);
        rig.RunUntilStarted();
        Assert.Empty(host.Report.Downloads);
        // The last post belongs to this second start, which now reports the version installed by
        // the first.
        Assert.Contains("\"version\":\"2\"", rig.Service.Posts[^1].Body, StringComparison.Ordinal);

        // Version 3 changes one texture of the table and the game's code: exactly those bundles and the manifest are fetched.
        byte[] felt = new byte[64 * 64 * 4];
        // Four bytes a pixel, red, green, blue and alpha: 64 * 64 * 4 gives 16384 bytes of one
        // opaque colour.
        for (int i = 0; i < felt.Length; i += 4)
        {
            (felt[i], felt[i + 1], felt[i + 2], felt[i + 3]) = ((byte)20, (byte)90, (byte)150, (byte)255);
        }
        PngWriter.Write(Path.Combine(rig.Content, "Assets", "HotUpdateResources", "UI", "Table", "felt.png"), 64, 64, felt);
        // Set before the build, which reads HotDll when it creates the pipeline; otherwise version
        // 3 would pack the old code.
        rig.HotDll = Path.Combine(rig.Root, "HotUpdateScripts.dll");
        HotVariant.Compile(rig.HotDll, release: 3);
        ContentPipeline v3 = rig.Build(version: 3);
        host = rig.Start(v3);
        rig.RunUntilStarted();
        Assert.Equal(["dll.unity3d", "manifest.unity3d", "ui_table.unity3d"], host.Report.Downloads.Select(d => d.Name).Order(StringComparer.Ordinal));
        Assert.Equal(File.ReadAllBytes(Path.Combine(rig.ServerFolder, "ver")), File.ReadAllBytes(Path.Combine(rig.UpdateFolder, "ver")));
        // ReleaseInfo exists only in the recompiled assembly, so an answer of 3 proves that the
        // new code was loaded and not just downloaded.
        Assert.Equal(3, rig.Domain.Invoke(HotVariant.Marker, "Number", null));
        Assert.Equal(64, GameObject.Find("Canvas/Felt")!.GetComponent<Image>()!.texture!.width);
        Assert.Empty(host.Report.Errors);
    }

    [Fact]
    public void OfflinePlaysTheBuiltInGameWithoutAskingAnyServer()
    {
        using var rig = new HostRig(_nginx);
        ContentPipeline pipeline = rig.Build(version: 2);
        // rig.Start normally does this reset; here the host is created directly, with offline
        // settings and the offline built-in content, so it is done by hand.
        HostRig.ResetProcess();
        HostSetup.Settings = new RunSettings { Offline = true, Key = pipeline.Key() };
        using var host = new GameHost(rig.Data, pipeline.OfflineBuiltIn, window: false);
        host.LoadFirstScene();
        DateTime until = DateTime.UtcNow.AddSeconds(60);
        // The rig's own waiting methods step rig.Host, which is not set in this test. The loop
        // also ends at the deadline, and the assertion after it tells the two outcomes apart.
        while (!host.Report.GameStarted && DateTime.UtcNow < until)
        {
            host.Player.Step(1.0 / 60.0);
            host.AfterFrame();
            Thread.Sleep(1);
        }
        Assert.True(host.Report.GameStarted, string.Join("\n", host.Report.Errors));
        Assert.Empty(host.Report.Downloads);
        // The rig's URL service exists during the test, so an empty list shows that the host did
        // not post to it.
        Assert.Empty(rig.Service.Posts);
        Assert.Equal("Game", SceneManager.GetActiveScene().name);
    }

    /// <summary>
    /// Waits until the view stops reporting Dealing, then runs two more frames before the caller
    /// clicks or reads labels again.
    /// </summary>
    private static void Settle(HostRig rig, HotInstance view)
    {
        rig.Until(() => !(bool)view.ReflectionType.GetProperty("Dealing")!.GetValue(view)!, "the cards to land");
        rig.Frames(2);
    }

    /// <summary>A copy of the game's content folder, file times kept, that a test may change.</summary>
    internal static string CopyContent(string to)
    {
        string from = Path.Combine(HostRig.Repository, "samples", "CardGame", "Content");
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Copy without overwrite throws if the target exists, so the destination has to be a
            // fresh folder.
            File.Copy(file, target);
            File.SetLastWriteTimeUtc(target, File.GetLastWriteTimeUtc(file));
        }
        return to;
    }
}
