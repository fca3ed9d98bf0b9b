using System.Text;

namespace Ordane.Engine;

/// <summary>Raw bytes of a content file (text, data, an encrypted assembly), with a UTF-8 view.</summary>
public class TextAsset : EngineObject
{
    private readonly byte[] _bytes;
    private string? _text;

    public TextAsset()
        : this("")
    {
    }

    public TextAsset(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        _text = text;
        _bytes = Encoding.UTF8.GetBytes(text);
    }

    internal TextAsset(byte[] bytes, string name)
    {
        _bytes = bytes;
        this.name = name;
    }

    /// <summary>A copy of the bytes, so callers can't change the asset behind its back.</summary>
    public byte[] bytes => (byte[])_bytes.Clone();

    /// <summary>The bytes as UTF-8 (a leading byte-order mark is dropped; invalid sequences become U+FFFD).</summary>
    public string text => _text ??= DecodeText(_bytes);

    public long dataSize => _bytes.LongLength;

    /// <summary>The bytes without copying them, for the engine's own readers.</summary>
    internal ReadOnlySpan<byte> Span => _bytes;

    public override string ToString() => text;

    internal static string DecodeText(ReadOnlySpan<byte> bytes)
    {
        ReadOnlySpan<byte> bom = [0xEF, 0xBB, 0xBF];
        return Encoding.UTF8.GetString(bytes.StartsWith(bom) ? bytes[3..] : bytes);
    }

    protected internal override EngineObject CloneAsset() => new TextAsset((byte[])_bytes.Clone(), name + "(Clone)");
}