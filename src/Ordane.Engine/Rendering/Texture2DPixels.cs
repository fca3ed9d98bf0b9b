using System.Runtime.CompilerServices;

namespace Ordane.Engine;

/// <summary>
/// Lets back ends draw a <see cref="Texture2D"/>: its pixels are kept bottom row first, the back ends
/// want the top row first, so a flipped copy is made. The copy is refreshed when the texture changes
/// size and whenever <see cref="For"/> is asked with <c>refresh</c> (an Image does that when its
/// texture is assigned), because a texture has no change counter to watch.
/// </summary>
internal sealed class Texture2DPixels : ITexture
{
    private static readonly ConditionalWeakTable<Texture2D, Texture2DPixels> s_sources = [];

    private readonly Texture2D _texture;
    private byte[] _rgba = [];
    private int _width;
    private int _height;

    private Texture2DPixels(Texture2D texture)
    {
        _texture = texture;
        Refresh();
    }

    public static Texture2DPixels For(Texture2D texture, bool refresh)
    {
        if (s_sources.TryGetValue(texture, out Texture2DPixels? source))
        {
            if (refresh)
            {
                source.Refresh();
            }

            return source;
        }

        source = new Texture2DPixels(texture);
        s_sources.AddOrUpdate(texture, source);
        return source;
    }

    public int width => _width;

    public int height => _height;

    public int pixelsVersion { get; private set; }

    public ReadOnlySpan<byte> GetPixelsRgba32()
    {
        if (_texture.width != _width || _texture.height != _height)
        {
            Refresh();
        }

        return _rgba;
    }

    public void Refresh()
    {
        byte[] raw = _texture.GetRawTextureData();
        _width = _texture.width;
        _height = _texture.height;
        int stride = _width * 4;
        if (_rgba.Length != raw.Length)
        {
            _rgba = new byte[raw.Length];
        }

        for (int y = 0; y < _height; y++)
        {
            Array.Copy(raw, (_height - 1 - y) * stride, _rgba, y * stride, stride);
        }

        pixelsVersion++;
    }
}