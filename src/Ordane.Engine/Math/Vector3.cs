/*
 * Provides the 3D vector arithmetic that Quaternion and the collider types build on, with y as up
 * and z as forward. Lengths, normalising and comparison share the Epsilon tolerance, so nearly
 * zero vectors normalise to zero and nearly equal ones match under ==. Equals and GetHashCode use
 * exact values instead. The methods return new vectors, except the instance Normalize, Set and the
 * index setter, which change the vector in place.
 */
using System.Globalization;

namespace Ordane.Engine;

/// <summary>A point or direction in 3D. Equality is approximate (difference below 1e-5), as game code expects.</summary>
public struct Vector3 : IEquatable<Vector3>
{
    /// <summary>
    /// Vector2 uses this too, for its own normalising and ==. Changing it also moves the point at
    /// which Quaternion.AngleAxis and LookRotation treat a direction as missing.
    /// </summary>
    internal const float Epsilon = 1e-5f;

    public float x;
    public float y;
    public float z;

    public Vector3(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public Vector3(float x, float y)
        : this(x, y, 0f)
    {
    }

    public static Vector3 zero => new(0, 0, 0);

    public static Vector3 one => new(1, 1, 1);

    public static Vector3 up => new(0, 1, 0);

    public static Vector3 down => new(0, -1, 0);

    public static Vector3 left => new(-1, 0, 0);

    public static Vector3 right => new(1, 0, 0);

    public static Vector3 forward => new(0, 0, 1);

    public static Vector3 back => new(0, 0, -1);

    public readonly float sqrMagnitude => (x * x) + (y * y) + (z * z);

    public readonly float magnitude => MathF.Sqrt(sqrMagnitude);

    /// <summary>This direction with length 1, or zero for a (near) zero vector.</summary>
    public readonly Vector3 normalized
    {
        get
        {
            float m = magnitude;
            // Callers can test the result for zero to detect a missing direction, as
            // Quaternion.LookRotation does.
            return m > Epsilon ? this / m : zero;
        }
    }

    /// <summary>
    /// Indexes 0, 1 and 2 are x, y and z; other values throw on both read and write.
    /// </summary>
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            _ => throw new IndexOutOfRangeException($"Invalid Vector3 index {index}."),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                default: throw new IndexOutOfRangeException($"Invalid Vector3 index {index}.");
            }
        }
    }

    public void Normalize() => this = normalized;

    public void Set(float newX, float newY, float newZ)
    {
        x = newX;
        y = newY;
        z = newZ;
    }

    public static float Dot(Vector3 a, Vector3 b) => (a.x * b.x) + (a.y * b.y) + (a.z * b.z);

    /// <summary>
    /// The order of arguments sets the sign: up cross forward is right, and swapping them gives
    /// left. Parallel inputs give zero. Quaternion.LookRotation depends on both facts.
    /// </summary>
    public static Vector3 Cross(Vector3 a, Vector3 b) =>
        new((a.y * b.z) - (a.z * b.y), (a.z * b.x) - (a.x * b.z), (a.x * b.y) - (a.y * b.x));

    public static float Distance(Vector3 a, Vector3 b) => (a - b).magnitude;

    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);

    public static Vector3 Normalize(Vector3 v) => v.normalized;

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => LerpUnclamped(a, b, Math.Clamp(t, 0f, 1f));

    /// <summary>
    /// t is not limited: values below 0 or above 1 continue the line beyond a or b.
    /// </summary>
    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) => a + ((b - a) * t);

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        Vector3 d = target - current;
        float dist = d.magnitude;
        // Target is returned as it is when within reach, so there is no overshoot or leftover
        // rounding. The zero test matters for a negative step, where the first test fails even at
        // distance 0.
        return dist <= maxDistanceDelta || dist == 0f ? target : current + (d / dist * maxDistanceDelta);
    }

    /// <summary>
    /// Comparing squares spares a square root for vectors within the limit, which come back
    /// unchanged. (3, 4, 0) with a limit of 1 becomes (0.6, 0.8, 0).
    /// </summary>
    public static Vector3 ClampMagnitude(Vector3 v, float maxLength) => v.sqrMagnitude > maxLength * maxLength ? v.normalized * maxLength : v;

    public static Vector3 Project(Vector3 v, Vector3 onNormal)
    {
        float sqr = onNormal.sqrMagnitude;
        // Dividing by the squared length means onNormal need not have length 1: (3, 4, 0) on (2,
        // 0, 0) gives 6 / 4 = 1.5 times onNormal, which is (3, 0, 0). An onNormal of almost zero
        // length gives zero.
        return sqr < Epsilon * Epsilon ? zero : onNormal * (Dot(v, onNormal) / sqr);
    }

    /// <summary>The unsigned angle between two directions, in degrees.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        // One square root of the product gives both lengths multiplied, so the inputs need not be
        // normalised.
        float denominator = MathF.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
        // A zero vector has no direction, so the angle is reported as 0 rather than NaN.
        if (denominator < 1e-15f)
        {
            return 0f;
        }

        // Rounding can push the cosine of parallel vectors just past 1, for which Acos returns
        // NaN. For (1, 0, 0) and (1, 1, 0) it is 0.7071, which gives 45 degrees.
        float dot = Math.Clamp(Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(dot) * Mathf.Rad2Deg;
    }

    /// <summary>
    /// Taken per component, so the result can mix both inputs; with Max it gives the corners of the
    /// box around two points.
    /// </summary>
    public static Vector3 Min(Vector3 a, Vector3 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z));

    public static Vector3 Max(Vector3 a, Vector3 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z));

    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);

    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);

    public static Vector3 operator -(Vector3 a) => new(-a.x, -a.y, -a.z);

    public static Vector3 operator *(Vector3 a, float d) => new(a.x * d, a.y * d, a.z * d);

    public static Vector3 operator *(float d, Vector3 a) => new(a.x * d, a.y * d, a.z * d);

    public static Vector3 operator /(Vector3 a, float d) => new(a.x / d, a.y / d, a.z / d);

    /// <summary>
    /// Such closeness does not carry over: a may equal b and b equal c while a and c differ.
    /// </summary>
    public static bool operator ==(Vector3 a, Vector3 b) => (a - b).sqrMagnitude < Epsilon * Epsilon;

    public static bool operator !=(Vector3 a, Vector3 b) => !(a == b);

    /// <summary>
    /// Exact per component so that it agrees with GetHashCode, which the tolerance of == could not.
    /// </summary>
    public readonly bool Equals(Vector3 other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z);

    public override readonly bool Equals(object? obj) => obj is Vector3 v && Equals(v);

    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);

    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "({0:F2}, {1:F2}, {2:F2})", x, y, z);

    /// <summary>
    /// The format applies to each number, not to the whole: "F1" turns (1, 2.5, 0) into "(1.0, 2.5,
    /// 0.0)". The invariant culture keeps the decimal point apart from the separating commas.
    /// </summary>
    public readonly string ToString(string format) =>
        string.Format(CultureInfo.InvariantCulture, "({0}, {1}, {2})", x.ToString(format, CultureInfo.InvariantCulture), y.ToString(format, CultureInfo.InvariantCulture), z.ToString(format, CultureInfo.InvariantCulture));
}
