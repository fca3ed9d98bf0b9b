namespace Ordane.Engine;

public sealed partial class AssetBundle
{
    /// <summary>
    /// Loads the bundle that starts at <paramref name="offset"/> in the file (a virtual disk serves bundles
    /// packed back to back this way). With a non-zero <paramref name="crc"/>, the bundle's bytes must have
    /// that CRC-32. A missing, truncated or malformed bundle logs the reason and gives null; nothing is loaded.
    /// A path of the form <c>jar:file://archive!/entry</c> reads the entry from the zip archive.
    /// </summary>
    public static AssetBundle? LoadFromFile(string path, uint crc = 0, ulong offset = 0) => LoadFromFile(path, crc, offset, 0);

    /// <summary>As <see cref="LoadFromFile(string, uint, ulong)"/>, with the bundle confined to <paramref name="length"/> bytes (0: to the end of the file).</summary>
    public static AssetBundle? LoadFromFile(string path, uint crc, ulong offset, ulong length)
    {
        ArgumentNullException.ThrowIfNull(path);
        EnginePlayer player = EnginePlayer.RequireCurrent();
        try
        {
            return Register(player, Open(OpenFileSource(path, offset, length), crc, null));
        }
        catch (AssetBundleFormatException e)
        {
            Debug.LogError(e.Message);
            return null;
        }
    }

    /// <summary>Loads on a worker thread; the bundle is registered on the main thread at a frame start.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path, uint crc = 0, ulong offset = 0) => LoadFromFileAsync(path, crc, offset, 0);

    public static AssetBundleCreateRequest LoadFromFileAsync(string path, uint crc, ulong offset, ulong length)
    {
        ArgumentNullException.ThrowIfNull(path);
        return AssetBundleCreateRequest.Start(progress => Open(OpenFileSource(path, offset, length), crc, progress));
    }

    /// <summary>Loads a bundle from bytes; the bytes are copied, so the caller may reuse the array.</summary>
    public static AssetBundle? LoadFromMemory(byte[] binary, uint crc = 0)
    {
        ArgumentNullException.ThrowIfNull(binary);
        EnginePlayer player = EnginePlayer.RequireCurrent();
        try
        {
            return Register(player, Open(new MemorySource((byte[])binary.Clone(), "memory"), crc, null));
        }
        catch (AssetBundleFormatException e)
        {
            Debug.LogError(e.Message);
            return null;
        }
    }

    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] binary, uint crc = 0)
    {
        ArgumentNullException.ThrowIfNull(binary);
        byte[] copy = (byte[])binary.Clone();
        return AssetBundleCreateRequest.Start(progress => Open(new MemorySource(copy, "memory"), crc, progress));
    }

    /// <summary>A checked bundle not yet known to any player; made off the main thread by the async loads.</summary>
    internal sealed record Opened(BundleSource Source, BundleEntry[] Entries, string Name);

    internal static Opened OpenMemory(byte[] bytes, string origin, uint crc) => Open(new MemorySource(bytes, origin), crc, null);

    private static BundleSource OpenFileSource(string path, ulong offset, ulong length)
    {
        if (path.StartsWith(ZipEntryPath.Scheme, StringComparison.Ordinal))
        {
            byte[] entry = ZipEntryPath.ReadEntry(path, out string origin, ex => new AssetBundleFormatException(path, ex));
            if (offset > (ulong)entry.Length || (length != 0 && length > (ulong)entry.Length - offset))
            {
                throw new AssetBundleFormatException(origin, $"the range at offset {offset} runs past the end of the entry ({entry.Length} bytes).");
            }

            int start = (int)offset;
            int count = length == 0 ? entry.Length - start : (int)length;
            return new MemorySource(entry.AsSpan(start, count).ToArray(), origin);
        }

        return FileRangeSource.Open(path, offset, length);
    }

    private static Opened Open(BundleSource source, uint crc, Action<float>? progress)
    {
        long available = source.Available;
        byte[] head = source.Read(0, (int)Math.Min(AssetBundleFormat.HeaderSize, available));
        AssetBundleFormat.Header header = AssetBundleFormat.ReadHeader(head, available, source.Origin);
        byte[] table = source.Read(AssetBundleFormat.HeaderSize, header.TableLength);
        BundleEntry[] entries = AssetBundleFormat.ReadTable(table, header, source.Origin);
        if (crc != 0)
        {
            uint actual = 0;
            source.Scan(header.BundleLength, span => actual = Crc32.Append(actual, span), progress);
            if (actual != crc)
            {
                throw new AssetBundleFormatException(source.Origin, $"CRC mismatch: expected {crc:x8}, the bundle's bytes give {actual:x8}.");
            }
        }

        progress?.Invoke(1f);
        string name = source is FileRangeSource ? Path.GetFileName(source.Origin.Split(" at offset ")[0]) : source.Origin;
        return new Opened(source, entries, name);
    }

    /// <summary>Makes the bundle known to the player: its scenes and asset paths are found from now on.</summary>
    internal static AssetBundle Register(EnginePlayer player, Opened opened)
    {
        var bundle = new AssetBundle(player, opened.Source, opened.Entries, opened.Name);
        player.LoadedBundles.Add(bundle);
        player.AddSceneProvider(bundle);
        player.AddAssetResolver(bundle);
        return bundle;
    }
}