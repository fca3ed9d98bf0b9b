/*
 * Makes a throwaway content tree under the temp folder for the build tests and deletes it when
 * disposed. A test usually starts from CardTable, changes files through Write, passes Content, Out
 * and BuiltIn to the build, and looks for the result in Server. Snapshot records bytes and write
 * times so that two runs can be compared. The textures are real PNG files assembled in code by
 * Png, Chunk and BigEndian, so no binary test data is needed.
 */
using System.IO.Compression;
using System.Text;

namespace Ordane.Build.Tests;

/// <summary>A content folder under the temp folder, with the output folders of a build beside it.</summary>
internal sealed class ContentFolder : IDisposable
{
    public ContentFolder()
    {
        // A new GUID for each instance keeps tests and earlier leftovers apart.
        Root = Path.Combine(Path.GetTempPath(), "ordane-build-tests-" + Guid.NewGuid().ToString("N"));
        // Only the content side is created; the output folders do not exist until a build makes
        // them.
        Directory.CreateDirectory(Path.Combine(Root, "content", "Assets", "HotUpdateResources"));
    }

    public string Root { get; }

    public string Content => Path.Combine(Root, "content");

    public string Out => Path.Combine(Root, "out");

    public string BuiltIn => Path.Combine(Root, "builtin");

    /// <summary>
    /// Holds for builds run with --platform Linux, as the tests do.
    /// </summary>
    public string Server => Path.Combine(Out, "DLC", "Linux");

    /// <summary>Writes a file below Assets/HotUpdateResources.</summary>
    public string Write(string relative, byte[] bytes)
    {
        // An existing file is replaced, which is how tests change an input between two builds.
        string path = Path.Combine(Content, "Assets", "HotUpdateResources", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public string Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    /// <summary>A small card-table content: a scene referring to a texture in another folder, a table of texts and a prefab.</summary>
    public static ContentFolder CardTable()
    {
        var c = new ContentFolder();
        // The sprite field names a texture in another folder, which makes the scene's bundle
        // depend on ui_cards.
        c.Write("Scene/Game.scene", """
            { "format": "ordane.scene", "version": 1, "objects": [
              { "id": 1, "name": "Table", "components": [
                { "id": 2, "type": "Ordane.Engine.UI.Image", "fields": { "sprite": { "asset": "Assets/HotUpdateResources/UI/Cards/ace.png" } } } ] } ] }
            """);
        c.Write("UI/Cards/ace.png", Png(4, 4, 200));
        c.Write("UI/Cards/king.png", Png(4, 4, 90));
        c.Write("TextAsset/Localization.csv", "key,zh-cn,en-us\ntitle,二十一点,Blackjack\n");
        c.Write("Prefab/Card.prefab", """{ "format": "ordane.prefab", "version": 1, "objects": [ { "id": 1, "name": "Card" } ] }""");
        // This file and the .DS_Store below must be skipped by the build: without --dll the tests
        // expect four bundles, none of them for Dll.
        c.Write("Dll/Hidden~/HotUpdateScripts.dll", [1, 2, 3]);
        c.Write("UI/Cards/.DS_Store", [0]);
        return c;
    }

    /// <summary>A solid RGBA PNG of the given size.</summary>
    public static byte[] Png(int width, int height, byte red)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // Each PNG row starts with a filter byte, 0 for unfiltered. A 4 by 4 image is thus 4 ×
            // (1 + 4 × 4) = 68 raw bytes.
            raw.WriteByte(0);
            for (int x = 0; x < width; x++)
            {
                raw.Write([red, 40, 40, 255]);
            }
        }
        var deflated = new MemoryStream();
        // The stream must be disposed before deflated is read, since that writes the last block
        // and the checksum; leaveOpen keeps the memory stream usable.
        using (var z = new ZLibStream(deflated, CompressionLevel.Optimal, leaveOpen: true))
        {
            z.Write(raw.ToArray());
        }
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10]);
        // After the size come 8 bits per channel, colour type 6 (RGBA), and zeros for compression,
        // filter and interlace.
        Chunk(png, "IHDR", [.. BigEndian(width), .. BigEndian(height), 8, 6, 0, 0, 0]);
        Chunk(png, "IDAT", deflated.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The length counts the data only, while the CRC covers type and data.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        byte[] t = Encoding.ASCII.GetBytes(type);
        s.Write(BigEndian(data.Length));
        s.Write(t);
        s.Write(data);
        s.Write(BigEndian((int)System.IO.Hashing.Crc32.HashToUInt32([.. t, .. data])));
    }

    /// <summary>
    /// Highest byte first, as PNG requires: 4 becomes 0, 0, 0, 4.
    /// </summary>
    private static byte[] BigEndian(int v) => [(byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v];

    /// <summary>Every file below a folder with its bytes and write time, to see what a run touched.</summary>
    public static Dictionary<string, (byte[] Bytes, DateTime Written)> Snapshot(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(folder, f), f => (File.ReadAllBytes(f), File.GetLastWriteTimeUtc(f)));

    /// <summary>
    /// A file still held open does not fail a test that has otherwise passed; the folder is then
    /// left behind.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
