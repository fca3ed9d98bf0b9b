/*
 * Builds test content in memory: PNG and WAV bytes, prefab and scene JSON, a manifest object, and
 * a bundle that holds one of each. Png and Wav write their formats by hand, so tests know the
 * exact size, pixels and samples without files on disk. The JSON names the Sprite component by its
 * full type name and its fields by their C# names, so renaming any of them means changing the text
 * too. FullBundle ties the pieces together, with the prefab and the scene both pointing at the
 * icon it stores.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Ordane.Engine.Content.Tests;

/// <summary>A data asset like the content manifest: arrays of records and plain values.</summary>
public sealed class TestManifest : ScriptableObject
{
    public string[] dirs = [];
    public TestRef[] assets = [];
    public int version;
}

[Serializable]
public sealed class TestRef
{
    public string name = "";
    public int dir;
}

/// <summary>A component whose saved fields carry an asset reference into the same bundle.</summary>
public sealed class Sprite : MonoBehaviour
{
    public Texture2D? image;
    public int order;
}

public static class TestAssets
{
    /// <summary>A small PNG (top row first, as PNG stores it): pixel (x, y) has red x*40, green y*40.</summary>
    public static byte[] Png(int width, int height)
    {
        using var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // Each PNG row starts with a filter byte, and 0 means unfiltered. A 3 by 2 image gives
            // 2 * (1 + 3 * 4) = 26 raw bytes.
            raw.WriteByte(0);
            for (int x = 0; x < width; x++)
            {
                // The casts wrap above 255: x = 6 gives 240, but x = 7 gives 280 - 256 = 24.
                raw.Write([(byte)(x * 40), (byte)(y * 40), 200, 255]);
            }
        }

        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        // Eight bits per channel and colour type 6, which is RGBA. The last three bytes stay 0:
        // standard compression and filtering, no interlacing.
        ihdr[8] = 8;
        ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        using (var z = new MemoryStream())
        {
            // The compressor must be closed before the bytes are taken, since closing writes the
            // end of the zlib stream. leaveOpen keeps the memory stream usable after that.
            using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true))
            {
                zs.Write(raw.ToArray());
            }

            Chunk(png, "IDAT", z.ToArray());
        }

        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Writes one PNG chunk: length, type, data, checksum. The length counts the data alone, while
    /// the checksum covers the type and the data. IEND passes no data and gets length 0.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(n, data.Length);
        s.Write(n);
        byte[] typed = [.. Encoding.ASCII.GetBytes(type), .. data];
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(n, System.IO.Hashing.Crc32.HashToUInt32(typed));
        s.Write(n);
    }

    /// <summary>A WAV file with the given format tag, bits, channels and raw sample bytes.</summary>
    public static byte[] Wav(ushort format, int bits, int channels, int rate, byte[] samples)
    {
        using var s = new MemoryStream();
        var w = new BinaryWriter(s);
        // The u8 literals go out as raw bytes; the string overload would put a length in front.
        // BinaryWriter stores numbers little-endian, as RIFF needs.
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own 8-byte header: 4 for WAVE, 24 for the format chunk and
        // 8 for the data header make 36.
        w.Write(36 + samples.Length);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write(format);
        w.Write((ushort)channels);
        w.Write(rate);
        // Bytes per second, then bytes per frame. For 8-bit stereo at 22050 Hz these are 44100 and
        // 2.
        w.Write(rate * channels * bits / 8);
        w.Write((ushort)(channels * bits / 8));
        w.Write((ushort)bits);
        w.Write("data"u8);
        w.Write(samples.Length);
        w.Write(samples);
        w.Flush();
        return s.ToArray();
    }

    /// <summary>
    /// The name and path go into the JSON unescaped, so they must not contain quotes or
    /// backslashes.
    /// </summary>
    public static string Prefab(string name, string texturePath) => $$"""
        { "format": "ordane.prefab", "version": 1, "objects": [
          { "id": 1, "name": "{{name}}", "transform": { "position": [1, 2, 3] },
            "components": [ { "type": "Ordane.Engine.Content.Tests.Sprite", "fields": { "order": 7, "image": { "asset": "{{texturePath}}" } } } ],
            "children": [ { "id": 2, "name": "child" } ] } ] }
        """;

    /// <summary>
    /// The image path is fixed, so the scene needs a bundle that has Assets/Art/icon.png, as
    /// FullBundle does.
    /// </summary>
    public static string Scene(string name) => $$"""
        { "format": "ordane.scene", "version": 1, "name": "{{name}}", "objects": [
          { "id": 1, "name": "hero", "components": [ { "type": "Ordane.Engine.Content.Tests.Sprite", "fields": { "order": 3, "image": { "asset": "Assets/Art/icon.png" } } } ] } ] }
        """;

    public static TestManifest Manifest()
    {
        TestManifest m = ScriptableObject.CreateInstance<TestManifest>();
        m.dirs = ["Assets/A", "Assets/B"];
        m.assets = [new TestRef { name = "x.prefab", dir = 1 }, new TestRef { name = "中文.txt", dir = 0 }];
        m.version = 42;
        return m;
    }

    /// <summary>One entry of every kind, as the content pipeline would write them.</summary>
    public static AssetBundleWriter FullBundle() => new AssetBundleWriter()
        .AddText("Assets/Text/readme.txt", "hello, 世界")
        .Add("Assets/Art/icon.png", Png(3, 2))
        .Add("Assets/Audio/beep.wav", Wav(1, 16, 1, 8000, [0x00, 0x40, 0x00, 0xC0]))
        .AddDataAsset("Assets/Manifest.asset", Manifest())
        .Add("Assets/Prefabs/Hero.prefab", Encoding.UTF8.GetBytes(Prefab("Hero", "Assets/Art/icon.png")))
        .Add("Assets/Scenes/Level1.scene.json", Encoding.UTF8.GetBytes(Scene("Level1")));
}
