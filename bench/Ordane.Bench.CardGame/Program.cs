using System.Diagnostics;
using System.Globalization;

using CardGame.Hosting;

using Ordane.Core;
using Ordane.Engine;
using Ordane.Engine.Raylib;
using Ordane.Interpreter;
using Ordane.Interpreter.Interop;

// Frame time of the card game in its window under Xvfb (the table with a dealt hand, its hot
// behaviours running in the interpreter) against an empty Raylib frame in the same window. The
// interpreter's share of a frame is the time of the frame's interpreted work (the table view's
// Update, the one hot behaviour with a frame tick, invoked in the domain as its adaptor does) over
// the frame time; the same table with the hot behaviours switched off is shown beside it. Rounds
// alternate between the sides so drift in the machine's load affects all alike; the medians are
// compared. Frames are uncapped (no vsync, no frame-rate target).
const int WarmupFrames = 60;
const int MeasuredFrames = 600;
const int Rounds = 7;
const int HotCalls = 20000;

int frames = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int f) && f > 0 ? f : MeasuredFrames;
string root = Path.Combine(Path.GetTempPath(), "ordane-bench-cardgame", Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
string repository = ContentPipeline.FindRepository(AppContext.BaseDirectory) ?? throw new InvalidOperationException("Run the benchmark from the repository.");
var pipeline = new ContentPipeline(repository)
{
    Work = Path.Combine(root, "work"),
    HotDll = Path.Combine(AppContext.BaseDirectory, "HotUpdateScripts.dll"),
    Bindings = null,
};
pipeline.BuildAll(TextWriter.Null);

using VirtualDisplay display = VirtualDisplay.Start(GameHost.Width, GameHost.Height);
HostSetup.Settings = new RunSettings { Offline = true, Key = pipeline.Key() };
using var host = new GameHost(Path.Combine(root, "data"), pipeline.OfflineBuiltIn, window: true);
PlayerPrefs.SetString("Ordane.Core.Localization.language", "en-us");
host.LoadFirstScene();
using DesktopWindow window = GameHost.OpenWindow(vsync: false, frameRate: 0);
EnginePlayer player = host.Player;
// Uncapped: the game's own 60 frames a second would make every side measure the same wait.
player.targetFrameRate = -1;
for (var sw = Stopwatch.StartNew(); !host.Report.GameStarted || Label("Canvas/Purse").Length < 4; window.RunFrames(player, 1))
{
    if (sw.Elapsed > TimeSpan.FromSeconds(60))
    {
        throw new InvalidOperationException("The game did not start: " + string.Join("\n", host.Report.Errors));
    }
}

// A hand on the table, as a player sees it between moves.
InterpreterDomain domain = InitOrdane.Appdomain!;
domain.Invoke("HotUpdateScripts.Program", "SetSeed", null, 7);
HotInstance view = GameObject.Find("Table")!.GetComponents<IHotAdaptor>().Select(a => a.Instance!).Single(i => i.Type.FullName == "HotUpdateScripts.TableView");
view.ReflectionType.GetMethod("AddChip")!.Invoke(view, [25L]);
view.ReflectionType.GetMethod("Deal")!.Invoke(view, []);
for (int i = 0; i < 600 && (bool)view.ReflectionType.GetProperty("Dealing")!.GetValue(view)!; i++)
{
    window.RunFrames(player, 1);
}
window.RunFrames(player, 30);
int cards = GameObject.Find("Canvas/PlayerArea")!.transform.childCount + GameObject.Find("Canvas/DealerArea")!.transform.childCount;
BehaviourAdapter.Adaptor[] hot = EngineObject.FindObjectsOfType<BehaviourAdapter.Adaptor>();

if (view.ReflectionType.GetMethod("Update", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic) is null)
{
    throw new InvalidOperationException("The table view has no Update: the measured hot work would be nothing.");
}

var game = new List<double>();
var idle = new List<double>();
var empty = new List<double>();
var update = new List<double>();
for (int round = 0; round < Rounds; round++)
{
    update.Add(Time(() => domain.Invoke("HotUpdateScripts.TableView", "Update", view), HotCalls));
    empty.Add(Time(() => EmptyFrame(), frames));
    game.Add(Time(() => window.RunFrames(player, 1), frames));
    SetHot(false);
    idle.Add(Time(() => window.RunFrames(player, 1), frames));
    SetHot(true);
}

double g = Median(game), e = Median(empty), i2 = Median(idle), u = Median(update);
double share = u / g;
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Card game frame, {GameHost.Width}x{GameHost.Height} under Xvfb, {cards} cards on the table, {hot.Length} hot behaviours, {frames} frames x {Rounds} rounds"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  card game            : {g:F3} ms/frame   (rounds: {Rounds_(game)})"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  hot behaviours off   : {i2:F3} ms/frame   (rounds: {Rounds_(idle)})"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  empty Raylib frame   : {e:F3} ms/frame   (rounds: {Rounds_(empty)})"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  hot Update, one call : {u * 1000:F3} us   (rounds: {string.Join(", ", update.Select(v => (v * 1000).ToString("F3", CultureInfo.InvariantCulture)))})"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  ratio game / empty = {g / e:F2}; the interpreter's share of a game frame = {share:P2}"));
Console.WriteLine(host.Report.Errors.Count == 0 ? "  no errors logged" : "  errors logged: " + string.Join(" | ", host.Report.Errors.Select(l => l.Split('\n')[0])));
player.Quit();
try
{
    Directory.Delete(root, recursive: true);
}
catch (IOException)
{
}
return 0;

void SetHot(bool on)
{
    foreach (BehaviourAdapter.Adaptor adaptor in hot)
    {
        adaptor.enabled = on;
    }
}

static void EmptyFrame()
{
    Raylib_cs.Raylib.BeginDrawing();
    Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
    Raylib_cs.Raylib.EndDrawing();
}

static double Time(Action frame, int count)
{
    for (int i = 0; i < WarmupFrames; i++)
    {
        frame();
    }
    var sw = Stopwatch.StartNew();
    for (int i = 0; i < count; i++)
    {
        frame();
    }
    return sw.Elapsed.TotalMilliseconds / count;
}

static double Median(List<double> values)
{
    double[] sorted = [.. values.Order()];
    return sorted[sorted.Length / 2];
}

static string Rounds_(List<double> values) => string.Join(", ", values.Select(v => v.ToString("F3", CultureInfo.InvariantCulture)));

static string Label(string path) => GameObject.Find(path)?.GetComponent<Text>()?.text ?? "";