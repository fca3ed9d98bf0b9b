/*
 * Holds a colour as four floats and treats it as a four-component vector, so arithmetic, Dot,
 * magnitude and Lerp include alpha along with red, green and blue. Nothing clamps the components,
 * and sums or differences may leave 0..1. The == operator is approximate, while Equals and
 * GetHashCode work on exact values.
 */
using System.Globalization;

namespace Ordane.Engine;

/// <summary>An RGBA colour with components in 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float r;
    public float g;
    public float b;
    public float a;

    public Color(float r, float g, float b, float a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public Color(float r, float g, float b)
        : this(r, g, b, 1f)
    {
    }

    public static Color white => new(1, 1, 1, 1);

    public static Color black => new(0, 0, 0, 1);

    public static Color red => new(1, 0, 0, 1);

    public static Color green => new(0, 1, 0, 1);

    public static Color blue => new(0, 0, 1, 1);

    /// <summary>
    /// Not the plain sum of red and green: green is about 0.92 and blue about 0.016.
    /// </summary>
    public static Color yellow => new(1, 0.92156863f, 0.015686275f, 1);

    public static Color cyan => new(0, 1, 1, 1);

    public static Color magenta => new(1, 0, 1, 1);

    public static Color gray => new(0.5f, 0.5f, 0.5f, 1);

    public static Color grey => gray;

    public static Color clear => new(0, 0, 0, 0);

    /// <summary>
    /// Alpha is 0 here too, unlike black, whose alpha is 1.
    /// </summary>
    public static Color zero => clear;

    public static Color one => white;

    public static Color Lerp(Color x, Color y, float t)
    {
        // Limits t, so the result stays between the two colours: black to clear at 0.25 gives
        // alpha 0.75.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(x.r + ((y.r - x.r) * t), x.g + ((y.g - x.g) * t), x.b + ((y.b - x.b) * t), x.a + ((y.a - x.a) * t));
    }

    public static float Dot(Color x, Color y) => (x.r * y.r) + (x.g * y.g) + (x.b * y.b) + (x.a * y.a);

    public static float Distance(Color x, Color y) => (x - y).magnitude;

    public readonly float sqrMagnitude => Dot(this, this);

    public readonly float magnitude => MathF.Sqrt(sqrMagnitude);

    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);

    /// <summary>
    /// Alpha is subtracted as well: white minus black is (1, 1, 1, 0).
    /// </summary>
    public static Color operator -(Color x, Color y) => new(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a);

    public static Color operator -(Color x) => new(-x.r, -x.g, -x.b, -x.a);

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    public static Color operator *(Color x, float d) => new(x.r * d, x.g * d, x.b * d, x.a * d);

    public static Color operator *(float d, Color x) => x * d;

    public static Color operator /(Color x, float d) => new(x.r / d, x.g / d, x.b / d, x.a / d);

    /// <summary>
    /// A squared distance below 1e-10 means the colours lie less than 1e-5 apart over all four
    /// components.
    /// </summary>
    public static bool operator ==(Color x, Color y) => (x - y).sqrMagnitude < 1e-10f;

    public static bool operator !=(Color x, Color y) => !(x == y);

    /// <summary>
    /// Exact per component, so colours that are equal by == can still be different dictionary keys.
    /// </summary>
    public readonly bool Equals(Color other) => r.Equals(other.r) && g.Equals(other.g) && b.Equals(other.b) && a.Equals(other.a);

    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);

    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "RGBA({0:F3}, {1:F3}, {2:F3}, {3:F3})", r, g, b, a);
}
