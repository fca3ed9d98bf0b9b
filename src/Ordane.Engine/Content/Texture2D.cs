using StbImageSharp;

namespace Ordane.Engine;

public enum TextureFormat
{
    RGBA32 = 4,
}

public enum FilterMode
{
    Point = 0,
    Bilinear = 1,
    Trilinear = 2,
}

public enum TextureWrapMode
{
    Repeat = 0,
    Clamp = 1,
}

/// <summary>Base of images the engine can draw: a size and sampling settings.</summary>
public abstract class Texture : EngineObject
{
    public abstract int width { get; }

    public abstract int height { get; }

    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;

    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Repeat;
}

/// <summary>
/// An RGBA32 image in memory. Rows are stored bottom row first, so pixel (0, 0) is the lower left corner,
/// as texture coordinates count; images decoded from files are flipped to match.
/// </summary>
public sealed class Texture2D : Texture
{
    /// <summary>Larger images are refused before decoding: they'd be hostile or a mistake on a phone.</summary>
    internal const int MaxSide = 8192;

    private int _width;
    private int _height;
    private Color32[] _pixels;

    public Texture2D(int width, int height)
        : this(width, height, TextureFormat.RGBA32, false)
    {
    }

    public Texture2D(int width, int height, TextureFormat textureFormat, bool mipChain)
    {
        CheckSize(width, height);
        _ = mipChain;
        format = textureFormat;
        _width = width;
        _height = height;
        _pixels = new Color32[width * height];
    }

    public override int width => _width;

    public override int height => _height;

    public TextureFormat format { get; }

    public Color32 GetPixel32(int x, int y) => _pixels[Index(x, y)];

    public Color GetPixel(int x, int y) => _pixels[Index(x, y)];

    public void SetPixel(int x, int y, Color color) => _pixels[Index(x, y)] = color;

    public Color32[] GetPixels32() => (Color32[])_pixels.Clone();

    public void SetPixels32(Color32[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length != _pixels.Length)
        {
            throw new ArgumentException($"{colors.Length} colours given for a {_width}x{_height} texture ({_pixels.Length} pixels).", nameof(colors));
        }

        colors.CopyTo(_pixels, 0);
    }

    /// <summary>The pixels as bytes, R G B A per pixel, bottom row first.</summary>
    public byte[] GetRawTextureData()
    {
        var bytes = new byte[_pixels.Length * 4];
        for (int i = 0; i < _pixels.Length; i++)
        {
            Color32 c = _pixels[i];
            bytes[i * 4] = c.r;
            bytes[(i * 4) + 1] = c.g;
            bytes[(i * 4) + 2] = c.b;
            bytes[(i * 4) + 3] = c.a;
        }

        return bytes;
    }

    /// <summary>Uploads changes to the renderer; the headless player keeps pixels in memory only, so nothing is to do.</summary>
    public void Apply()
    {
    }

    /// <summary>
    /// Replaces size and pixels with the decoded image. A file that isn't a readable image leaves the
    /// texture as it was and returns false (with the reason in the log).
    /// </summary>
    public bool LoadImage(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        try
        {
            DecodedImage image = Decode(data, "image data");
            Replace(image);
            return true;
        }
        catch (FormatException e)
        {
            Debug.LogError(e.Message);
            return false;
        }
    }

    internal void Replace(DecodedImage image)
    {
        _width = image.Width;
        _height = image.Height;
        _pixels = image.Pixels;
    }

    internal static Texture2D FromImage(DecodedImage image, string name)
    {
        var t = new Texture2D(1, 1) { name = name };
        t.Replace(image);
        return t;
    }

    internal sealed record DecodedImage(int Width, int Height, Color32[] Pixels);

    /// <summary>Decodes an encoded image; pure, so it may run off the main thread.</summary>
    internal static DecodedImage Decode(byte[] data, string origin)
    {
        ImageStructure.Check(data, origin);
        ImageInfo? info;
        try
        {
            using var probe = new MemoryStream(data, writable: false);
            info = ImageInfo.FromStream(probe);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new FormatException($"Texture '{origin}': the image header can't be read: {e.Message}", e);
        }

        if (info is not { } i)
        {
            throw new FormatException($"Texture '{origin}': not a PNG (or other supported) image ({data.Length} bytes).");
        }

        if (i.Width <= 0 || i.Height <= 0 || i.Width > MaxSide || i.Height > MaxSide)
        {
            throw new FormatException($"Texture '{origin}': an image of {i.Width}x{i.Height} pixels is not supported (1 to {MaxSide} per side).");
        }

        ImageResult result;
        try
        {
            result = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new FormatException($"Texture '{origin}': the image data is damaged: {e.Message}", e);
        }

        int w = result.Width, h = result.Height;
        if (result.Data is null || result.Data.Length < (long)w * h * 4)
        {
            throw new FormatException($"Texture '{origin}': the decoder returned too little pixel data.");
        }

        var pixels = new Color32[w * h];
        for (int y = 0; y < h; y++)
        {
            int src = (h - 1 - y) * w * 4;
            int dst = y * w;
            for (int x = 0; x < w; x++, src += 4)
            {
                pixels[dst + x] = new Color32(result.Data[src], result.Data[src + 1], result.Data[src + 2], result.Data[src + 3]);
            }
        }

        return new DecodedImage(w, h, pixels);
    }

    private int Index(int x, int y)
    {
        // Out-of-range coordinates clamp, as sampling with the clamp wrap mode does.
        x = Math.Clamp(x, 0, _width - 1);
        y = Math.Clamp(y, 0, _height - 1);
        return (y * _width) + x;
    }

    private static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
        {
            throw new ArgumentException($"A texture of {width}x{height} pixels is not supported (1 to {MaxSide} per side).");
        }
    }

    protected internal override EngineObject CloneAsset()
    {
        var copy = new Texture2D(_width, _height) { name = name + "(Clone)", filterMode = filterMode, wrapMode = wrapMode };
        _pixels.CopyTo(copy._pixels, 0);
        return copy;
    }
}

/// <summary>A texture the renderer draws into; headless it is a size and a format only.</summary>
public sealed class RenderTexture(int width, int height, int depth) : Texture
{
    private readonly int _width = width;
    private readonly int _height = height;

    public override int width => _width;

    public override int height => _height;

    public int depth { get; } = depth;

    /// <summary>The render target the next camera draws to; null is the screen.</summary>
    public static RenderTexture? active { get; set; }

    public void Release()
    {
    }
}