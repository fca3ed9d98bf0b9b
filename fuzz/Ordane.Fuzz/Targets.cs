using System.Reflection;
using System.Security.Cryptography;
using System.Text;

using Ordane.Content;
using Ordane.Core;
using Ordane.Engine;
using Ordane.Interpreter;
using Ordane.Net;

namespace Ordane.Fuzz;

/// <summary>
/// One entry per reader of outside bytes. Each runs the reader on the input and swallows only the
/// exception types the reader documents for bad input; anything else escapes and is a finding.
/// </summary>
public static class Targets
{
    public static readonly IReadOnlyDictionary<string, Action<byte[]>> All = new Dictionary<string, Action<byte[]>>(StringComparer.Ordinal)
    {
        ["ver"] = Ver,
        ["versig"] = VerSig,
        ["res"] = Res,
        ["bundle"] = Bundle,
        ["scene"] = Scene,
        ["png"] = Png,
        ["wav"] = Wav,
        ["socketio"] = SocketIO,
        ["csv"] = Csv,
        ["ordstream"] = OrdStreamReads,
        ["interp"] = Interp,
    };

    /// <summary>The key the OrdStream seeds are encrypted with (16 bytes, as the code host's keys are).</summary>
    public const string StreamKey = "fuzz-stream-key!";

    private static string? _scratch;

    /// <summary>
    /// Runs one target. Instrumented code may run only once the fuzzer's coverage map is set up, so
    /// nothing of the framework is touched before the first input.
    /// </summary>
    public static void Run(Action<byte[]> target, byte[] data)
    {
        Debug.quietWithoutListeners = true;
        target(data);
    }

    /// <summary>A folder of this process's own for the readers that take a file path.</summary>
    private static string Scratch
    {
        get
        {
            if (_scratch is null)
            {
                _scratch = Path.Combine(Path.GetTempPath(), "ordane-fuzz-" + Environment.ProcessId);
                Directory.CreateDirectory(_scratch);
            }
            return _scratch;
        }
    }

    private static string WriteScratch(string name, byte[] data)
    {
        string path = Path.Combine(Scratch, name);
        File.WriteAllBytes(path, data);
        return path;
    }

    private static void Ver(byte[] data)
    {
        // The list's folders are made beside the file: a folder of its own per input keeps them apart.
        string folder = Path.Combine(Scratch, "ver");
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, Versions.Filename);
        File.WriteAllBytes(path, data);
        _ = Versions.LoadVersion(path);
        try
        {
            List<VFile> files = Versions.LoadVersions(path, update: true);
            foreach (VFile file in files)
            {
                // Every folder a record made must lie inside the list's folder.
                string full = Path.GetFullPath(Path.Combine(folder, file.name));
                if (!full.StartsWith(Path.GetFullPath(folder) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                {
                    throw new FuzzFinding($"record name '{file.name}' leaves the list's folder");
                }
            }
        }
        catch (InvalidDataException)
        {
        }
    }

    private static ECDsa? _signingKey;

    /// <summary>
    /// "ver.sig" twice: as received, where everything before the signature check is exercised (no
    /// mutated input carries a signature of this process's key), and with its last 64 bytes replaced
    /// by a signature over the rest, so the fields the reader believes only once signed are read too:
    /// a signer's fault must be a clean error as well.
    /// </summary>
    private static void VerSig(byte[] data)
    {
        _signingKey ??= ECDsa.Create(ECCurve.NamedCurves.nistP256);
        try
        {
            _ = VersionSignature.Verify(data, [_signingKey]);
            throw new FuzzFinding("an input signed by no trusted key was accepted");
        }
        catch (InvalidDataException)
        {
        }

        byte[] body = data.Length > VersionSignature.SignatureSize ? data[..^VersionSignature.SignatureSize] : data;
        byte[] signed = [.. body, .. _signingKey.SignData(body, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation)];
        try
        {
            VersionSignature list = VersionSignature.Verify(signed, [_signingKey]);
            foreach (SignedFile file in list.files)
            {
                if (file.name is null || file.sha256.Length != 32)
                {
                    throw new FuzzFinding("a signed record without a name or with a digest that is not 32 bytes");
                }
            }
        }
        catch (InvalidDataException)
        {
        }
    }

    private static void Res(byte[] data)
    {
        string path = WriteScratch(Versions.Dataname, data);
        var disk = new VDisk();
        try
        {
            disk.Load(path);
            foreach (VFile file in disk.files)
            {
                if (file.offset < disk.DataStart || file.len < 0 || file.offset + file.len > data.Length)
                {
                    throw new FuzzFinding($"record '{file.name}' at {file.offset}+{file.len} lies outside the {data.Length}-byte disk");
                }
            }
        }
        catch (InvalidDataException)
        {
        }
    }

    private static void Bundle(byte[] data)
    {
        try
        {
            AssetBundle.Opened opened = AssetBundle.OpenMemory(data, "fuzz", 0);
            foreach (BundleEntry entry in opened.Entries)
            {
                byte[] bytes = opened.Source.Read(entry.Offset, checked((int)entry.Length));
                switch (entry.Kind)
                {
                    case AssetEntryKind.Scene:
                        SceneReader.Parse(bytes, entry.Name, expectPrefab: false);
                        break;
                    case AssetEntryKind.Prefab:
                        SceneReader.Parse(bytes, entry.Name, expectPrefab: true);
                        break;
                    case AssetEntryKind.Text:
                        _ = TextAsset.DecodeText(bytes);
                        break;
                    default:
                        _ = AssetDecoder.Prepare(entry.Kind, bytes, entry.Name);
                        break;
                }
            }
        }
        catch (FormatException)
        {
            // AssetBundleFormatException, SceneFormatException and the image and audio decoders' errors.
        }
    }

    private static void Scene(byte[] data)
    {
        try
        {
            SceneReader.Parse(data, "fuzz");
        }
        catch (SceneFormatException)
        {
        }
    }

    private static void Png(byte[] data)
    {
        try
        {
            Texture2D.DecodedImage image = Texture2D.Decode(data, "fuzz");
            if (image.Width <= 0 || image.Height <= 0)
            {
                throw new FuzzFinding($"decoded a {image.Width}x{image.Height} image");
            }
        }
        catch (FormatException)
        {
        }
    }

    private static void Wav(byte[] data)
    {
        try
        {
            WavDecoder.Result result = WavDecoder.DecodeAny(data, "fuzz");
            if (result.Channels <= 0 || result.Samples.Length % result.Channels != 0)
            {
                throw new FuzzFinding($"{result.Samples.Length} samples in {result.Channels} channels");
            }
        }
        catch (FormatException)
        {
        }
    }

    private static void SocketIO(byte[] data)
    {
        string text = Encoding.UTF8.GetString(data);
        Packet packet;
        try
        {
            packet = new Ordane.Net.Decoder().Decode(text);
        }
        catch (SocketIOException e) when (e.InnerException is FormatException or null)
        {
            return;
        }
        catch (SocketIOException e) when (e.InnerException is not null)
        {
            // The decoder wraps whatever went wrong; only a format fault is an expected one.
            throw new FuzzFinding("the decoder failed with " + e.InnerException.GetType().Name, e.InnerException);
        }
        try
        {
            if (packet.json is not null)
            {
                new Parser().Parse(packet.json);
            }
        }
        catch (SocketIOException)
        {
        }
    }

    private static void Csv(byte[] data)
    {
        var phrases = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        try
        {
            LocalizationTable.Read("fuzz.csv", Encoding.UTF8.GetString(data), phrases);
        }
        catch (FormatException)
        {
        }
    }

    /// <summary>
    /// The first two bytes choose a read pattern; the rest is an encrypted image. Reading it in pieces,
    /// with seeks, must give the same bytes as one whole read.
    /// </summary>
    private static void OrdStreamReads(byte[] data)
    {
        if (data.Length < 2)
        {
            return;
        }
        int seed = data[0] | (data[1] << 8);
        byte[] image = data[2..];
        byte[] whole;
        try
        {
            using var reference = new OrdStream(image, StreamKey);
            whole = new byte[image.Length];
            int got = 0;
            while (got < whole.Length)
            {
                int n = reference.Read(whole, got, whole.Length - got);
                if (n == 0)
                {
                    throw new FuzzFinding($"the whole read stopped at {got} of {whole.Length} bytes");
                }
                got += n;
            }
        }
        catch (InvalidDataException)
        {
            return;
        }

        var random = new Random(seed);
        using var stream = new OrdStream(image, StreamKey);
        for (int step = 0; step < 24 && image.Length > 0; step++)
        {
            int at = random.Next(image.Length + 1);
            int count = random.Next(Math.Min(image.Length - at, 300) + 1);
            stream.Position = at;
            byte[] piece = new byte[count + 3];
            int n;
            switch (random.Next(3))
            {
                case 0:
                    n = stream.Read(piece, 3, count);
                    break;
                case 1:
                    n = stream.Read(piece.AsSpan(3, count));
                    break;
                default:
                    n = 0;
                    for (; n < count; n++)
                    {
                        int b = stream.ReadByte();
                        if (b < 0)
                        {
                            break;
                        }
                        piece[3 + n] = (byte)b;
                    }
                    break;
            }
            if (n != count || !piece.AsSpan(3, n).SequenceEqual(whole.AsSpan(at, n)) || stream.Position != at + n)
            {
                throw new FuzzFinding($"a read of {count} bytes at {at} gave {n} bytes that differ from the whole read, or left the position at {stream.Position}");
            }
        }
    }

    /// <summary>
    /// Loads the image, decodes every method body it defines and runs the entry point. Loading and
    /// decoding may fail only with the load and decode errors; a run may also raise what the hot code
    /// itself raises as the runtime would.
    /// </summary>
    private static void Interp(byte[] data)
    {
        var domain = new InterpreterDomain(new InterpreterOptions { MaxCallDepth = 2_000 });
        try
        {
            domain.LoadAssembly(new MemoryStream(data, writable: false));
        }
        catch (BadImageFormatException)
        {
            return;
        }

        foreach (HotMethod method in DefinedMethods(domain))
        {
            try
            {
                _ = method.Body;
            }
            catch (Exception e) when (IsDecodeError(e))
            {
            }
        }

        HotMethod? entry = domain.EntryPoint;
        if (entry is null || !entry.IsStatic || entry.Params.Length != 0)
        {
            return;
        }
        // The interpreter has no step limit, and a mutated body may loop for ever as it would under
        // the JIT. The run gets a deadline on a thread of its own; past it, the call-depth limit drops
        // to zero so the next call in the loop ends it, and a loop without calls is reported.
        Exception? failure = null;
        var run = new Thread(() =>
        {
            try
            {
                domain.Invoke(entry, null);
            }
            catch (Exception e) when (IsDecodeError(e) || IsRuntimeError(e))
            {
            }
            catch (Exception e)
            {
                failure = e;
            }
        }, maxStackSize: 16 << 20);
        run.Start();
        if (!run.Join(RunDeadline))
        {
            domain.Options.MaxCallDepth = 0;
            if (!run.Join(RunDeadline))
            {
                if (++_abandoned > 2)
                {
                    // Spinning threads would take the machine's cores: stop, and resume the campaign later.
                    Environment.Exit(3);
                }
                throw new FuzzFinding($"the entry point still runs after {2 * RunDeadline.TotalSeconds} s and makes no calls (a loop in the program, or in the interpreter)");
            }
            return;
        }
        if (failure is not null)
        {
            throw new FuzzFinding("the run failed with " + failure.GetType().Name, failure);
        }
    }

    private static readonly TimeSpan RunDeadline = TimeSpan.FromSeconds(1);
    private static int _abandoned;

    private static IEnumerable<HotMethod> DefinedMethods(InterpreterDomain domain)
    {
        var types = new List<HotType>();
        try
        {
            foreach (string name in domain.LoadedTypes.Keys)
            {
                HotType? type = domain.GetHotType(name);
                if (type is not null && !type.IsOpenDefinition)
                {
                    types.Add(type);
                }
            }
        }
        catch (Exception e) when (IsDecodeError(e))
        {
            yield break;
        }
        foreach (HotType type in types)
        {
            HotMethod[] methods;
            try
            {
                methods = type.Methods;
            }
            catch (Exception e) when (IsDecodeError(e))
            {
                continue;
            }
            foreach (HotMethod method in methods)
            {
                if (method.Rva != 0 && method.GenericParameterCount == 0)
                {
                    yield return method;
                }
            }
        }
    }

    private static bool IsDecodeError(Exception e) => e is BadImageFormatException or InvalidProgramException or TypeLoadException
        or MemberAccessException or NotSupportedException or InterpreterException;

    // What a hot method can raise while it runs, as the runtime raises it for the same code.
    // An argument error raised by a host method the hot code called (a mutated call can reach any
    // method the image references) is that method's own answer, as it would be under the JIT.
    private static bool IsHostArgumentError(Exception e) => e is ArgumentException
        && e.TargetSite?.DeclaringType?.Namespace?.StartsWith("Ordane", StringComparison.Ordinal) == false;

    private static bool IsRuntimeError(Exception e) => IsHostArgumentError(e) || e is ArithmeticException or NullReferenceException or IndexOutOfRangeException
        or InvalidCastException or ArrayTypeMismatchException or OutOfMemoryException or AccessViolationException or TargetInvocationException { InnerException: not null };
}

/// <summary>A result no reader should give: a bug, reported as a crash.</summary>
public sealed class FuzzFinding : Exception
{
    public FuzzFinding(string message) : base(message) { }

    public FuzzFinding(string message, Exception inner) : base(message, inner) { }
}