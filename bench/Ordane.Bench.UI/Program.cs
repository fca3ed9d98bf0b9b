/*
 * Times one UI frame two ways in a single window and exits with 0 when the engine's median is at
 * most twice Raylib's, else 1. The rectangle and text arrays filled first feed both sides:
 * BuildCanvas turns them into scene objects once, while DrawRawFrame reads them again on each
 * frame. The window has to be open before the Raylib font is loaded, because its glyph texture
 * needs the graphics context. MeasureRaw and MeasureEngine each run untimed warmup frames before
 * the timed ones, and their per-round results go through Median.
 */
using System.Diagnostics;
using System.Globalization;

using Ordane.Engine;
using Ordane.Engine.Raylib;

// Frame time of a canvas with 2 000 text labels and 2 000 images in the window under Xvfb, against
// Raylib drawing the same texts and rectangles itself in the same window. Rounds alternate between the
// two so drift in the machine's load affects both alike; the medians are compared.
const int Labels = 2000;
const int Images = 2000;
const int Width = 1280;
const int Height = 720;
const int WarmupFrames = 30;
const int MeasuredFrames = 200;
const int Rounds = 5;
const float FontSize = 14;
const double Target = 2.0;

// Arguments: [frames per round] [--shots FOLDER] (writes one frame of each side as PNG, to compare them by eye).
int frames = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int f) && f > 0 ? f : MeasuredFrames;
// IndexOf gives -1 when the switch is absent. A --shots with no folder after it also leaves shots
// null, so no picture is written.
int shotsAt = Array.IndexOf(args, "--shots");
string? shots = shotsAt >= 0 && shotsAt + 1 < args.Length ? Path.GetFullPath(args[shotsAt + 1]) : null;

// The same layout for both: images in a 50 x 40 grid of 24 x 16 cells, labels in a 40 x 50 grid of short texts.
var imageRects = new Rect[Images];
for (int i = 0; i < Images; i++)
{
    // Index 51 is column 1, row 1, at (25.6, 18). The last index, 1999, is column 49, row 39, and
    // ends at (1278.4, 718), just inside the window.
    imageRects[i] = new Rect((i % 50) * 25.6f, (i / 50) * 18f, 24, 16);
}

var labelTexts = new string[Labels];
var labelRects = new Rect[Labels];
for (int i = 0; i < Labels; i++)
{
    labelTexts[i] = "Card " + i.ToString(CultureInfo.InvariantCulture);
    // Index 41 is column 1, row 1, at (32, 14.4). The boxes are larger than the 32 by 14.4 step,
    // so neighbours overlap.
    labelRects[i] = new Rect((i % 40) * 32f, (i / 40) * 14.4f, 64, 18);
}

using VirtualDisplay display = VirtualDisplay.Start(Width, Height);
using DesktopWindow window = DesktopWindow.Open(new WindowOptions { title = "Ordane UI benchmark", width = Width, height = Height, vsync = false, targetFrameRate = 0 });
// The process id keeps runs going on at the same time out of each other's folder.
string folder = Path.Combine(Path.GetTempPath(), "ordane-bench-ui", Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
using var player = new EnginePlayer(new PlayerOptions
{
    PersistentDataPath = Path.Combine(folder, "p"),
    StreamingAssetsPath = Path.Combine(folder, "s"),
    Clock = new SystemClock(),
});
Font font = Font.defaultFont!;
BuildCanvas(font);

string latin = Path.Combine(DesktopWindow.fontsFolder, "DejaVuSans.ttf");
// Only the characters the labels use are rasterised: the letters of "Card", the space and ten
// digits, 15 in all. Taking them from labelTexts keeps the set right if the texts change.
int[] codepoints = [.. labelTexts.SelectMany(t => t).Distinct().Select(c => (int)c)];
Raylib_cs.Font rlFont = Raylib_cs.Raylib.LoadFontEx(latin, (int)FontSize, codepoints, codepoints.Length);

var engineTimes = new List<double>();
var rawTimes = new List<double>();
for (int round = 0; round < Rounds; round++)
{
    rawTimes.Add(MeasureRaw(WarmupFrames, frames));
    engineTimes.Add(MeasureEngine(WarmupFrames, frames));
}

if (shots is not null)
{
    window.backend.SaveScreenshot(Path.Combine(shots, "engine.png"));
    window.RunFrames(player, 1);
    DrawRawFrame(Path.Combine(shots, "direct.png"));
    Console.WriteLine($"Frames written to {shots}");
}

// The font can go only after the last DrawRawFrame, and must go while the window's graphics
// context still exists.
Raylib_cs.Raylib.UnloadFont(rlFont);
double engine = Median(engineTimes);
double raw = Median(rawTimes);
// A ratio of times, so lower is better: 3 ms against 2 ms gives 1.5 and meets the target.
double ratio = engine / raw;
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"UI frame with {Labels} labels and {Images} images, {Width}x{Height} under Xvfb, {frames} frames x {Rounds} rounds"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  engine canvas : {engine:F3} ms/frame   (rounds: {string.Join(", ", engineTimes.Select(t => t.ToString("F3", CultureInfo.InvariantCulture)))})"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  Raylib direct : {raw:F3} ms/frame   (rounds: {string.Join(", ", rawTimes.Select(t => t.ToString("F3", CultureInfo.InvariantCulture)))})"));
// The verdict uses the unrounded ratio, so 2.004 prints as 2.00 and still reads NOT met.
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  ratio engine / direct = {ratio:F2} (target <= {Target:F1}): {(ratio <= Target ? "met" : "NOT met")}"));
// A folder that was never created or is still in use raises an IOException, which must not change
// the benchmark's result.
try
{
    Directory.Delete(folder, recursive: true);
}
catch (IOException)
{
}

return ratio <= Target ? 0 : 1;

double MeasureEngine(int warmup, int measured)
{
    window.RunFrames(player, warmup);
    long start = Stopwatch.GetTimestamp();
    int ran = window.RunFrames(player, measured);
    double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    // The time is divided by the requested count, so a run that stopped early would look faster
    // than it was. It throws instead of reporting that number.
    if (ran != measured)
    {
        throw new InvalidOperationException($"The window ran {ran} of {measured} frames (closed early?).");
    }

    return ms / measured;
}

double MeasureRaw(int warmup, int measured)
{
    for (int i = 0; i < warmup; i++)
    {
        DrawRawFrame();
    }

    long start = Stopwatch.GetTimestamp();
    for (int i = 0; i < measured; i++)
    {
        DrawRawFrame();
    }

    return Stopwatch.GetElapsedTime(start).TotalMilliseconds / measured;
}

// Draws the images first and the labels over them, the order in which BuildCanvas creates them. A
// capture path also saves the frame as PNG; the timed calls pass none, so they never pay for the
// readback. The method is unsafe because the image's pixels are reached through a raw pointer.
unsafe void DrawRawFrame(string? capture = null)
{
    Raylib_cs.Raylib.BeginDrawing();
    Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
    var imageColor = new Raylib_cs.Color(60, 90, 160, 255);
    var textColor = new Raylib_cs.Color(255, 255, 255, 255);
    for (int i = 0; i < Images; i++)
    {
        Rect r = imageRects[i];
        Raylib_cs.Raylib.DrawRectangleRec(new Raylib_cs.Rectangle(r.x, r.y, r.width, r.height), imageColor);
    }

    for (int i = 0; i < Labels; i++)
    {
        Raylib_cs.Raylib.DrawTextEx(rlFont, labelTexts[i], new System.Numerics.Vector2(labelRects[i].x, labelRects[i].y), FontSize, 0, textColor);
    }

    if (capture is not null)
    {
        // Raylib queues draw calls in a batch. Without this flush the readback would miss whatever
        // is still queued, and it has to happen before EndDrawing swaps the buffers.
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        Raylib_cs.Image shot = Raylib_cs.Raylib.LoadImageFromScreen();
        // The screen image has four bytes per pixel, so 1280 by 720 gives 3,686,400 bytes. They
        // are copied to a managed array because UnloadImage frees the native memory.
        var pixels = new ReadOnlySpan<byte>(shot.Data, shot.Width * shot.Height * 4).ToArray();
        PngWriter.Write(capture, shot.Width, shot.Height, pixels);
        Raylib_cs.Raylib.UnloadImage(shot);
    }

    Raylib_cs.Raylib.EndDrawing();
}

void BuildCanvas(Font labelFont)
{
    var canvas = new GameObject("Canvas", typeof(Canvas));
    var topLeft = new Ordane.Engine.Vector2(0, 1);
    for (int i = 0; i < Images; i++)
    {
        Rect r = imageRects[i];
        RectTransform rt = Place($"Image {i}", r, canvas.transform);
        rt.gameObject.AddComponent<Image>().color = new Color(60 / 255f, 90 / 255f, 160 / 255f, 1);
    }

    for (int i = 0; i < Labels; i++)
    {
        RectTransform rt = Place($"Label {i}", labelRects[i], canvas.transform);
        Text text = rt.gameObject.AddComponent<Text>();
        text.font = labelFont;
        text.text = labelTexts[i];
        text.fontSize = (int)FontSize;
        text.color = Color.white;
        // Overflow both ways keeps the 64 by 18 box from wrapping or cutting the text, as
        // DrawTextEx knows no box at all.
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        text.verticalOverflow = VerticalWrapMode.Overflow;
        text.raycastTarget = false;
    }

    RectTransform Place(string name, Rect topLeftRect, Transform parent)
    {
        var go = new GameObject(name);
        RectTransform rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, worldPositionStays: false);
        // With both anchors at one point, sizeDelta is the element's full size rather than a
        // difference from the parent's.
        rt.anchorMin = topLeft;
        rt.anchorMax = topLeft;
        rt.pivot = topLeft;
        rt.sizeDelta = new Ordane.Engine.Vector2(topLeftRect.width, topLeftRect.height);
        // The layout counts y downwards from the top and the canvas counts it upwards, hence the
        // sign: a label at (32, 14.4) is placed at (32, -14.4).
        rt.anchoredPosition = new Ordane.Engine.Vector2(topLeftRect.x, -topLeftRect.y);
        return rt;
    }
}

static double Median(List<double> values)
{
    // Sorts a copy, so the caller's list keeps round order for printing. Five rounds give index 2,
    // the third smallest.
    double[] sorted = [.. values.Order()];
    return sorted[sorted.Length / 2];
}
