/*
 * Times the builder in process, through Run, with one argument list for both measurements, so only
 * what is on disk under root sets a full build apart from an incremental one. MakeContent prepares
 * the input through Write, Png and Chunk before any timing. The full-build loop has to come first,
 * because its last pass leaves the output that the incremental runs start from. The ratio is only
 * printed, so missing the target does not change the exit code.
 */
using System.Globalization;
using System.IO.Compression;

using Ordane.Bench;
using Ordane.Build;

// ordane-build over a card game's content: a full build (nothing recorded) against an incremental
// build of the same, unchanged input. The incremental build must take at most 0.2 of the full one.
// Pass a content folder to measure it instead of the generated one.

string root = Path.Combine(Path.GetTempPath(), "ordane-bench-build-" + Guid.NewGuid().ToString("N"));
string content = args.Length > 0 ? args[0] : MakeContent(Path.Combine(root, "content"));
string[] build = ["--content", content, "--out", Path.Combine(root, "out"), "--version", "2", "--platform", "Linux", "--builtin", Path.Combine(root, "builtin"), "--quiet"];

long bytes = Directory.GetFiles(content, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
Console.WriteLine($"content: {Directory.GetFiles(content, "*", SearchOption.AllDirectories).Length} files, {bytes / 1e6:0.0} MB");
// A full build starts from an empty output folder (the clean-up is not timed).
double full = double.MaxValue;
for (int i = 0; i < 7; i++)
{
    // The first pass finds no output. Later passes delete both folders, which the previous pass
    // must have created by succeeding, since Run throws otherwise.
    if (Directory.Exists(root + "/out"))
    {
        Directory.Delete(root + "/out", recursive: true);
        Directory.Delete(root + "/builtin", recursive: true);
    }
    // One repeat per pass, since a second would find the first one's output and no longer be a
    // full build; the loop itself keeps the fastest of the seven.
    full = Math.Min(full, BenchTiming.Measure(() => Run(build), repeats: 1));
}
double incremental = BenchTiming.Measure(() => Run(build), repeats: 7);
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"full build        {full,8:0.0} ms"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"incremental build {incremental,8:0.0} ms  ({incremental / full:0.000}x the full build; target at most 0.2x)"));
Directory.Delete(root, recursive: true);

static void Run(string[] args)
{
    int code = Ordane.Build.Program.Run(args, TextWriter.Null, Console.Error, quiet => new ProgressDisplay(TextWriter.Null, quiet, interactive: false));
    if (code != 0)
    {
        throw new InvalidOperationException("ordane-build failed with exit code " + code);
    }
}

// 52 card faces and a table texture of card-game size, two scenes, prefabs and a text table.
static string MakeContent(string folder)
{
    string res = Path.Combine(folder, "Assets", "HotUpdateResources");
    // The fixed seed gives the same pixels on each run. All images draw from this one generator in
    // turn, so adding or reordering an image changes the bytes of those after it.
    var random = new Random(7);
    foreach (string suit in new[] { "Clubs", "Diamonds", "Hearts", "Spades" })
    {
        for (int rank = 1; rank <= 13; rank++)
        {
            Write(Path.Combine(res, "UI", "Cards", suit, $"{rank}.png"), Png(128, 192, random));
        }
    }
    Write(Path.Combine(res, "UI", "Table", "felt.png"), Png(1024, 768, random));
    for (int i = 0; i < 2; i++)
    {
        // Component ids run from 11 to 23, clear of the root object's id 1, and both scenes refer
        // to the same 13 Hearts faces.
        string refs = string.Join(",", Enumerable.Range(1, 13).Select(r =>
            "{\"id\": " + (r + 10) + ", \"type\": \"X\", \"fields\": {\"t\": {\"asset\": \"Assets/HotUpdateResources/UI/Cards/Hearts/" + r + ".png\"}}}"));
        Write(Path.Combine(res, "Scene", $"Scene{i}.scene"), System.Text.Encoding.UTF8.GetBytes(
            $$"""{"format": "ordane.scene", "version": 1, "objects": [{"id": 1, "name": "Root", "components": [{{refs}}]}]}"""));
    }
    for (int i = 0; i < 10; i++)
    {
        Write(Path.Combine(res, "Prefab", $"Thing{i}.prefab"), System.Text.Encoding.UTF8.GetBytes($$"""{"format": "ordane.prefab", "version": 1, "objects": [{"id": 1, "name": "Thing{{i}}"}]}"""));
    }
    Write(Path.Combine(res, "TextAsset", "Localization.csv"), System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 500).Select(i => $"key{i},文本{i},text {i}\n")).Insert(0, "key,zh-cn,en-us\n")));
    return folder;
}

static void Write(string path, byte[] bytes)
{
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    File.WriteAllBytes(path, bytes);
}

// A noisy RGBA image, so it compresses like art rather than like a flat colour.
static byte[] Png(int width, int height, Random random)
{
    var raw = new byte[height * (width * 4 + 1)];
    random.NextBytes(raw);
    for (int y = 0; y < height; y++)
    {
        // Each row is a filter byte followed by 4 bytes per pixel, 513 bytes at width 128. The
        // random fill also hit the filter bytes, so they are set back to 0, which means no filter.
        raw[y * (width * 4 + 1)] = 0;
    }
    var deflated = new MemoryStream();
    // Disposing the ZLibStream writes its final data and checksum, so deflated may only be read
    // after this block.
    using (var z = new ZLibStream(deflated, CompressionLevel.Fastest, leaveOpen: true))
    {
        z.Write(raw);
    }
    var png = new MemoryStream();
    png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10]);
    Chunk(png, "IHDR", [.. BigEndian(width), .. BigEndian(height), 8, 6, 0, 0, 0]);
    Chunk(png, "IDAT", deflated.ToArray());
    Chunk(png, "IEND", []);
    return png.ToArray();
}

// Writes one PNG chunk: the length counts the data alone, while the CRC covers the type and the
// data.
static void Chunk(Stream s, string type, byte[] data)
{
    byte[] t = System.Text.Encoding.ASCII.GetBytes(type);
    s.Write(BigEndian(data.Length));
    s.Write(t);
    s.Write(data);
    s.Write(BigEndian((int)System.IO.Hashing.Crc32.HashToUInt32([.. t, .. data])));
}

static byte[] BigEndian(int v) => [(byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v];
