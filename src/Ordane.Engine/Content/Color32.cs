/*
 * Stores a colour as four bytes and converts implicitly to and from the float Color by a factor of
 * 255. A byte survives the trip to float and back, while floats are clamped and rounded.
 */
namespace Ordane.Engine;

/// <summary>A colour in 8 bits per channel, the layout of RGBA32 texture data.</summary>
public struct Color32(byte r, byte g, byte b, byte a) : IEquatable<Color32>
{
    public byte r = r;
    public byte g = g;
    public byte b = b;
    public byte a = a;

    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    public static implicit operator Color32(Color c) =>
        new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    /// <summary>
    /// Clamping first keeps the cast within 0 to 255. For example, 0.5 gives 127.5, which rounds to
    /// the even neighbour, 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Round(Math.Clamp(v, 0f, 1f) * 255f);

    public readonly bool Equals(Color32 other) => r == other.r && g == other.g && b == other.b && a == other.a;

    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);

    /// <summary>
    /// Each channel fills its own 8 bits, so different colours never share a hash.
    /// </summary>
    public override readonly int GetHashCode() => r | (g << 8) | (b << 16) | (a << 24);

    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);

    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);

    public override readonly string ToString() => $"RGBA({r}, {g}, {b}, {a})";
}
