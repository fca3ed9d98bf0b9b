/*
 * Builds a starting corpus for the fuzzer: one subfolder under root for each key of Targets.All,
 * filled with small inputs in that reader's format. Write goes through the formats in turn, takes
 * a few real files from the repository, makes the rest in memory or in a temporary folder, and
 * hands the bytes to Put. Several inputs are shaped by what their target checks or expects, so a
 * change in Targets may need a matching one here.
 */
using System.Collections.Immutable;
using System.Text;

using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

using Ordane.Content;
using Ordane.Core;
using Ordane.Engine;

namespace Ordane.Fuzz;

/// <summary>
/// Writes small seed inputs made by the project's own writers (the disk and version list builder, the
/// bundle writer, the compiler for the interpreter), plus a few files of the repository.
/// </summary>
internal static class Seeds
{
    public static void Write(string root)
    {
        // The three reads below come before any output, so a missing sample or fixture throws
        // while root is still untouched.
        string repo = FindRepository();
        byte[] png = File.ReadAllBytes(Path.Combine(repo, "samples/CardGame/Content/Assets/HotUpdateResources/UI/Table/button_slate.png"));
        byte[] ogg = File.ReadAllBytes(Path.Combine(repo, "tests/Ordane.Engine.Content.Tests/Fixtures/tone.ogg"));
        byte[] scene = File.ReadAllBytes(Path.Combine(repo, "samples/EngineDemo/StreamingAssets/Scenes/Demo.scene.json"));
        byte[] wav16 = Wav(channels: 1, bits: 16, frames: 24);
        byte[] wav8 = Wav(channels: 2, bits: 8, frames: 12);

        // "ver" and "res": two small files packed by the builder the project ships.
        string work = Path.Combine(Path.GetTempPath(), "ordane-fuzz-seeds-" + Environment.ProcessId);
        Directory.CreateDirectory(Path.Combine(work, "ui"));
        File.WriteAllBytes(Path.Combine(work, "ui/cards.bundle"), [1, 2, 3, 4, 5, 6, 7, 8]);
        File.WriteAllText(Path.Combine(work, "code.bytes"), "hot code");
        // Has to run before the two reads below, which pick up the files it leaves in the work
        // folder.
        Versions.BuildVersions(work, ["ui/cards.bundle", "code.bytes"], 7);
        Put(root, "ver", "two-files", File.ReadAllBytes(Path.Combine(work, Versions.Filename)));
        Put(root, "res", "two-files", File.ReadAllBytes(Path.Combine(work, Versions.Dataname)));
        using (var key = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256))
        {
            // The key is made for this run, so the target's first check, against its own key,
            // rejects the input; the target then signs the body again and reads the records. Each
            // digest has the 32 bytes the target checks for, and both lengths are 8, as the two
            // files above are.
            Put(root, "versig", "two-files", VersionSignature.Sign(key, 7, DateTimeOffset.FromUnixTimeSeconds(1_900_000_000),
                new byte[32], [new SignedFile("ui/cards.bundle", 8, new byte[32]), new SignedFile("code.bytes", 8, new byte[32])]).bytes);
        }
        Directory.Delete(work, recursive: true);

        Put(root, "bundle", "mixed", new AssetBundleWriter()
            .AddText("Assets/readme.txt", "hello")
            .Add("Assets/dot.png", png)
            .Add("Assets/beep.wav", wav16)
            .Add("Assets/Demo.scene.json", scene)
            .ToArray());
        Put(root, "bundle", "text", new AssetBundleWriter().AddText("a.txt", "x").ToArray());

        Put(root, "scene", "demo", scene);
        Put(root, "png", "button", png);
        Put(root, "wav", "mono16", wav16);
        Put(root, "wav", "stereo8", wav8);
        // Targets.All has no key for Ogg; the wav target passes its input to DecodeAny.
        Put(root, "wav", "tone-ogg", ogg);

        // A leading 4 marks a message and the next digit its kind: 2 event, 3 acknowledgement, 5
        // binary event. So 43/table,17 acknowledges id 17 in the namespace /table, and 451-
        // announces one attachment.
        Put(root, "socketio", "event", "42[\"deal\",{\"seat\":3,\"cards\":[1,2]}]"u8.ToArray());
        Put(root, "socketio", "ack-nsp", "43/table,17[{\"ok\":true}]"u8.ToArray());
        Put(root, "socketio", "binary", "451-/room,9[\"img\",{\"_placeholder\":true,\"num\":0}]"u8.ToArray());
        Put(root, "socketio", "open", "0{\"sid\":\"abc\",\"upgrades\":[],\"pingInterval\":25000,\"pingTimeout\":5000}"u8.ToArray());
        Put(root, "socketio", "ping", "2"u8.ToArray());

        // One table with the awkward cases: non-ASCII text, doubled quotes, a comma inside quotes,
        // one CRLF among LF line ends and a row of empty fields.
        Put(root, "csv", "table", Encoding.UTF8.GetBytes(
            "key,en,zh-CN\nhello,Hello,你好\nquote,\"Say \"\"hi\"\", friend\",\"说“你好”，朋友\"\r\nempty,,\n"));

        byte[] plain = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 20).Select(i => $"line {i} of the hot code image\n")));
        // Encryption without padding takes only whole 16-byte blocks, so the tail is cut: the 20
        // lines make 590 bytes and 576 remain.
        Array.Resize(ref plain, plain.Length / 16 * 16);
        byte[] encrypted = CryptoHelper.AesEncryptWithNoPadding(plain, Targets.StreamKey)!;
        // The target reads the first two bytes as a little-endian seed for its read pattern, here
        // 0x1234, and the rest as the encrypted image.
        Put(root, "ordstream", "image", [0x34, 0x12, .. encrypted]);

        Put(root, "interp", "program", Compile(InterpSource));
    }

    /// <summary>
    /// Main must stay without parameters, or the interp target skips the run. Its calls add up to 6
    /// + 1 + 8 + 6 + 5 + 12 + 3 = 41; the checked addition overflows and leaves r unchanged, the
    /// catch makes it 40, and the 25 calls of Fib bring the result to 65.
    /// </summary>
    private const string InterpSource = """
        using System;
        using System.Collections.Generic;

        public struct Pair<T> { public T A; public T B; public Pair(T a, T b) { A = a; B = b; } }

        public abstract class Shape { public abstract int Area(); public virtual string Name => "shape"; }
        public sealed class Box : Shape { private readonly int _w, _h; public Box(int w, int h) { _w = w; _h = h; } public override int Area() => _w * _h; }

        public static class P
        {
            private static int s_calls;

            public static int Sum(int[] values)
            {
                int total = 0;
                for (int i = 0; i < values.Length; i++) total += values[i];
                return total;
            }

            public static T Pick<T>(bool first, T a, T b) => first ? a : b;

            public static int Fib(int n) { s_calls++; return n < 2 ? n : Fib(n - 1) + Fib(n - 2); }

            public static unsafe int Stack(int n)
            {
                int* p = stackalloc int[n];
                for (int i = 0; i < n; i++) p[i] = i;
                return p[n - 1];
            }

            public static int Main()
            {
                var list = new List<int> { 3, 1, 2 };
                list.Sort();
                var pair = new Pair<long>(4, 5);
                Shape s = new Box(2, 3);
                string text = "cards:" + list.Count + s.Name;
                int r = Sum([1, 2, 3]) + Pick(true, 1, 2) + Fib(6) + s.Area() + (int)pair.B + text.Length + Stack(4);
                try { checked { r += int.MaxValue; } }
                catch (OverflowException) { r -= 1; }
                object boxed = r;
                return boxed is int v ? v + s_calls : -1;
            }
        }
        """;

    private static byte[] Compile(string source)
    {
        string runtimeDir = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        ImmutableArray<MetadataReference> references = [.. Directory.GetFiles(runtimeDir, "*.dll")
            .Where(p => Path.GetFileName(p) is "System.Runtime.dll" or "System.Private.CoreLib.dll" or "System.Collections.dll")
            .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p))];
        // A console application gives the image the entry point the interp target runs; unsafe
        // code is allowed for the stackalloc in Stack.
        var compilation = CSharpCompilation.Create("FuzzProgram", [CSharpSyntaxTree.ParseText(source)], references,
            new CSharpCompilationOptions(OutputKind.ConsoleApplication, optimizationLevel: OptimizationLevel.Release, allowUnsafe: true));
        using var pe = new MemoryStream();
        var result = compilation.Emit(pe);
        if (!result.Success)
        {
            throw new InvalidOperationException(string.Join('\n', result.Diagnostics));
        }
        return pe.ToArray();
    }

    private static byte[] Wav(int channels, int bits, int frames)
    {
        int blockAlign = channels * bits / 8;
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        // Counts what follows this field: 36 more header bytes plus the samples, so 36 + 48 = 84
        // in the 92-byte mono file.
        w.Write(36 + (frames * blockAlign));
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((ushort)1);
        w.Write((ushort)channels);
        w.Write(8000);
        w.Write(8000 * blockAlign);
        w.Write((ushort)blockAlign);
        w.Write((ushort)bits);
        w.Write("data"u8);
        w.Write(frames * blockAlign);
        for (int i = 0; i < frames * channels; i++)
        {
            if (bits == 8)
            {
                // 8-bit WAV samples are unsigned with silence at 128; these stay between 128 and
                // 227 and so fit a byte.
                w.Write((byte)(128 + (i * 9 % 100)));
            }
            else
            {
                w.Write((short)(i * 1200 % 30000));
            }
        }
        w.Flush();
        return stream.ToArray();
    }

    private static void Put(string root, string target, string name, byte[] bytes)
    {
        string folder = Path.Combine(root, target);
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, name), bytes);
    }

    /// <summary>
    /// Climbs from the program's folder to the first one holding Ordane.slnx; above the root
    /// GetDirectoryName gives null, and the current directory is used instead.
    /// </summary>
    private static string FindRepository()
    {
        for (string? dir = AppContext.BaseDirectory; dir is not null; dir = Path.GetDirectoryName(dir))
        {
            if (File.Exists(Path.Combine(dir, "Ordane.slnx")))
            {
                return dir;
            }
        }
        return Directory.GetCurrentDirectory();
    }
}
