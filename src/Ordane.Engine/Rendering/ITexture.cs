namespace Ordane.Engine;

/// <summary>
/// Pixels a back end can draw: 8-bit RGBA, rows top to bottom. <see cref="pixelsVersion"/> changes when
/// the pixels do, so a back end that uploads textures to the graphics card knows when to upload again.
/// </summary>
public interface ITexture
{
    int width { get; }

    int height { get; }

    int pixelsVersion { get; }

    /// <summary>width × height × 4 bytes.</summary>
    ReadOnlySpan<byte> GetPixelsRgba32();
}

/// <summary>A texture held in memory, made from pixels or a colour; handy for generated images and tests.</summary>
public sealed class PixelTexture : ITexture
{
    private readonly byte[] _pixels;

    public PixelTexture(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height > 64L * 1024 * 1024)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture of {width}x{height} pixels is not allowed.");
        }

        this.width = width;
        this.height = height;
        _pixels = new byte[width * height * 4];
    }

    public int width { get; }

    public int height { get; }

    public int pixelsVersion { get; private set; }

    public ReadOnlySpan<byte> GetPixelsRgba32() => _pixels;

    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside the {width}x{height} texture.");
        }

        int i = ((y * width) + x) * 4;
        _pixels[i] = ToByte(color.r);
        _pixels[i + 1] = ToByte(color.g);
        _pixels[i + 2] = ToByte(color.b);
        _pixels[i + 3] = ToByte(color.a);
        pixelsVersion++;
    }

    public void Fill(Color color)
    {
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int i = ((y * width) + x) * 4;
                _pixels[i] = ToByte(color.r);
                _pixels[i + 1] = ToByte(color.g);
                _pixels[i + 2] = ToByte(color.b);
                _pixels[i + 3] = ToByte(color.a);
            }
        }

        pixelsVersion++;
    }

    internal static byte ToByte(float v) => (byte)Math.Clamp((int)((v * 255f) + 0.5f), 0, 255);
}