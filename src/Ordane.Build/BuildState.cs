using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ordane.Build;

/// <summary>What a bundle was built from and what came out, so the next run can leave it alone.</summary>
internal sealed class BundleRecord
{
    public string Fingerprint { get; set; } = "";

    public long Length { get; set; }

    public string Hash { get; set; } = "";

    /// <summary>Asset paths the bundle's documents refer to.</summary>
    public List<string> References { get; set; } = [];

    /// <summary>Scene names by asset path.</summary>
    public Dictionary<string, string> Scenes { get; set; } = [];
}

/// <summary>
/// The pipeline's memory between runs (OUT/obj/&lt;Platform&gt;/state.json). Inputs are recognised by
/// path, length and modification time, so an unchanged folder is not read again. The file holds no
/// key and nothing derived from one. A missing or unreadable state only means a full build.
/// </summary>
internal sealed class BuildState
{
    /// <summary>Raised when what the pipeline writes changes shape, so older states are not trusted.</summary>
    public const int CurrentFormat = 2;

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull };

    public int Format { get; set; } = CurrentFormat;

    public Dictionary<string, BundleRecord> Bundles { get; set; } = [];

    /// <summary>What the manifest was made from (its fingerprint), and its length and hash.</summary>
    public BundleRecord Manifest { get; set; } = new();

    /// <summary>Length and hash of the last "ver" and "res" written, and the version they carry.</summary>
    public int Version { get; set; } = -1;

    public string VersionsFingerprint { get; set; } = "";

    /// <summary>Fingerprint of the hot assembly and references the bindings were generated from.</summary>
    public string BindingsFingerprint { get; set; } = "";

    /// <summary>Fingerprint of the "ver" and "res" last copied into the built-in folder, by folder.</summary>
    public Dictionary<string, string> BuiltIn { get; set; } = [];

    public static BuildState Load(string folder)
    {
        string path = Path.Combine(folder, "state.json");
        try
        {
            BuildState? state = File.Exists(path) ? JsonSerializer.Deserialize<BuildState>(File.ReadAllBytes(path), Json) : null;
            return state is { Format: CurrentFormat } ? state : new BuildState();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return new BuildState();
        }
    }

    public void Save(string folder)
    {
        Directory.CreateDirectory(folder);
        Files.WriteAtomically(Path.Combine(folder, "state.json"), JsonSerializer.SerializeToUtf8Bytes(this, Json));
    }

    /// <summary>A SHA-256 over the given parts, as hex.</summary>
    public static string Fingerprint(IEnumerable<string> parts)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (string part in parts)
        {
            sha.AppendData(Encoding.UTF8.GetBytes(part));
            sha.AppendData([0]);
        }
        return Convert.ToHexStringLower(sha.GetHashAndReset());
    }
}

/// <summary>File helpers of the pipeline.</summary>
internal static class Files
{
    /// <summary>Writes through a temporary file and a rename, so a reader never sees half a file.</summary>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        string temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
        }
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Writes the file only when its bytes differ from what is there; true when it wrote.</summary>
    public static bool WriteIfChanged(string path, byte[] bytes)
    {
        if (File.Exists(path) && new FileInfo(path).Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
        {
            return false;
        }
        WriteAtomically(path, bytes);
        return true;
    }

    /// <summary>Length and modification time of a file, the cheap stand-in for its content.</summary>
    public static string Stamp(string path)
    {
        var info = new FileInfo(path);
        return info.Exists ? $"{info.Length}:{info.LastWriteTimeUtc.Ticks}" : "absent";
    }
}