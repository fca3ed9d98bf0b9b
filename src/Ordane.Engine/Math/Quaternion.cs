/*
 * Represents rotations as quaternions with x, y, z as the vector part and w as the scalar part.
 * AngleAxis, Euler and LookRotation build them, the * operators combine them or turn vectors, and
 * Slerp, Lerp and RotateTowards move between them. The constructor and the * operators do not
 * normalise, and the formulas for turning vectors and for Slerp expect unit length. A default
 * value is all zeros rather than identity; Normalized turns it into identity.
 */
using System.Globalization;

namespace Ordane.Engine;

/// <summary>
/// A rotation. Euler angles are in degrees and apply z, then x, then y (roll, pitch, yaw), the order game
/// code expects; equality treats rotations that differ by less than about 0.1 degree as equal.
/// </summary>
public struct Quaternion : IEquatable<Quaternion>
{
    public float x;
    public float y;
    public float z;
    public float w;

    public Quaternion(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    public static Quaternion identity => new(0, 0, 0, 1);

    public readonly Quaternion normalized => Normalize(this);

    internal readonly Quaternion Normalized()
    {
        float m = MathF.Sqrt(Dot(this, this));
        // Below this length there is no usable direction to scale, so identity stands in and the
        // division by almost zero is avoided.
        return m < 1e-12f ? identity : new Quaternion(x / m, y / m, z / m, w / m);
    }

    /// <summary>The rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 eulerAngles
    {
        readonly get
        {
            Quaternion q = Normalized();
            // Sine of the pitch. For Euler(30, 0, 0), x is 0.2588 and w is 0.9659, so this gives
            // 0.5 and Asin returns 30 degrees.
            float sinX = 2f * ((q.w * q.x) - (q.y * q.z));
            float ex, ey, ez;
            // The limit is reached within about 0.26 degrees of straight up or down, where the
            // Atan2 arguments below shrink towards zero and stop giving stable angles.
            if (MathF.Abs(sinX) >= 0.99999f)
            {
                // Looking straight up or down: yaw and roll turn about the same axis, so put it all in yaw.
                ex = MathF.CopySign(MathF.PI / 2f, sinX);
                // At a pitch of 90 degrees without roll, y and w are the sine and cosine of half
                // the yaw times the same factor, so their Atan2 is half the yaw.
                ey = 2f * MathF.Atan2(q.y, q.w);
                ez = 0f;
            }
            else
            {
                // Asin keeps pitch within 90 degrees of level, so angles may read back as another
                // triple for the same rotation: Euler(120, 0, 0) reads as (60, 180, 180).
                ex = MathF.Asin(sinX);
                ey = MathF.Atan2(2f * ((q.w * q.y) + (q.x * q.z)), 1f - (2f * ((q.x * q.x) + (q.y * q.y))));
                ez = MathF.Atan2(2f * ((q.w * q.z) + (q.x * q.y)), 1f - (2f * ((q.x * q.x) + (q.z * q.z))));
            }

            return new Vector3(Wrap(ex * Mathf.Rad2Deg), Wrap(ey * Mathf.Rad2Deg), Wrap(ez * Mathf.Rad2Deg));
        }
        set => this = Euler(value);
    }

    private static float Wrap(float degrees)
    {
        // The remainder keeps the sign of its input, so -90 stays -90 here and becomes 270 below.
        float d = degrees % 360f;
        if (d < 0f)
        {
            d += 360f;
        }

        // Tiny negative angles from rounding would show as almost 360; -0.0001 gives 0 instead.
        return d >= 359.9995f ? 0f : d;
    }

    public static Quaternion Euler(float x, float y, float z)
    {
        Quaternion qx = AngleAxis(x, Vector3.right);
        Quaternion qy = AngleAxis(y, Vector3.up);
        Quaternion qz = AngleAxis(z, Vector3.forward);
        // The right-hand factor applies first, so this order gives z, then x, then y. The formulas
        // in eulerAngles undo exactly this order and must change with it.
        return qy * qx * qz;
    }

    public static Quaternion Euler(Vector3 euler) => Euler(euler.x, euler.y, euler.z);

    public static Quaternion AngleAxis(float angle, Vector3 axis)
    {
        Vector3 n = axis.normalized;
        // Vector3.normalized returns zero for an axis too short to have a direction; no turn is
        // made then.
        if (n.sqrMagnitude == 0f)
        {
            return identity;
        }

        // A quaternion stores the sine and cosine of half the angle: 90 degrees about up gives (0,
        // 0.7071, 0, 0.7071).
        float half = angle * Mathf.Deg2Rad * 0.5f;
        float s = MathF.Sin(half);
        return new Quaternion(n.x * s, n.y * s, n.z * s, MathF.Cos(half));
    }

    public static Quaternion Inverse(Quaternion q)
    {
        float n = Dot(q, q);
        // Dividing the conjugate by the squared length gives the true inverse for inputs that are
        // not of unit length too.
        return n < 1e-12f ? identity : new Quaternion(-q.x / n, -q.y / n, -q.z / n, q.w / n);
    }

    public static float Dot(Quaternion a, Quaternion b) => (a.x * b.x) + (a.y * b.y) + (a.z * b.z) + (a.w * b.w);

    public static Quaternion Normalize(Quaternion q) => q.Normalized();

    /// <summary>The angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // The absolute value is taken because q and -q are the same rotation; Min keeps rounding
        // above 1 from making Acos return NaN.
        float dot = MathF.Min(MathF.Abs(Dot(a.Normalized(), b.Normalized())), 1f);
        // Angles under about 0.16 degrees are reported as exactly 0, which RotateTowards uses as
        // its test for having arrived.
        return dot > 0.999999f ? 0f : MathF.Acos(dot) * 2f * Mathf.Rad2Deg;
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.up);

    public static Quaternion LookRotation(Vector3 forward, Vector3 upwards)
    {
        Vector3 f = forward.normalized;
        if (f.sqrMagnitude == 0f)
        {
            return identity;
        }

        // The cross product is zero when upwards is zero or parallel to forward, so another
        // reference direction has to supply the right axis.
        Vector3 r = Vector3.Cross(upwards, f).normalized;
        if (r.sqrMagnitude == 0f)
        {
            r = Vector3.Cross(Vector3.forward, f).normalized;
            if (r.sqrMagnitude == 0f)
            {
                // Reached when forward also lies along the z axis, where the second cross product
                // is zero as well.
                r = Vector3.right;
            }
        }

        // The up column is rebuilt from the other two, so upwards need not be perpendicular to
        // forward; it just picks the roll.
        Vector3 u = Vector3.Cross(f, r);

        // Rotation matrix with columns r, u, f to a quaternion.
        float m00 = r.x, m01 = u.x, m02 = f.x;
        float m10 = r.y, m11 = u.y, m12 = f.y;
        float m20 = r.z, m21 = u.z, m22 = f.z;
        float trace = m00 + m11 + m22;
        Quaternion q;
        // Each branch solves first for a component that is large enough to divide by. Here s is
        // 4w: with no rotation the trace is 3, s is 4 and w is 1.
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            // Here s is 4y. Looking along (0, 0, -1) with up as the reference gives a diagonal of
            // (-1, 1, -1), so s is 4 and y is 1, a half turn about up.
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }

        return q.Normalized();
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Math.Clamp(t, 0f, 1f));

    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        float dot = Dot(a, b);
        if (dot < 0f)
        {
            // Negating all four components keeps the rotation but makes the blend take the shorter
            // way round.
            b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
            dot = -dot;
        }

        // Near 1 the sine of theta goes to 0 and the weights below would divide by it; a straight
        // blend is close enough over such a small arc.
        if (dot > 0.9995f)
        {
            return Lerp(a, b, t);
        }

        float theta = MathF.Acos(dot);
        float sin = MathF.Sin(theta);
        // From identity to 90 degrees about up at t = 0.5, theta is 45 degrees and both weights
        // are 0.541, which gives 45 degrees.
        float wa = MathF.Sin((1f - t) * theta) / sin;
        float wb = MathF.Sin(t * theta) / sin;
        return new Quaternion((a.x * wa) + (b.x * wb), (a.y * wa) + (b.y * wb), (a.z * wa) + (b.z * wb), (a.w * wa) + (b.w * wb)).Normalized();
    }

    public static Quaternion Lerp(Quaternion a, Quaternion b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        if (Dot(a, b) < 0f)
        {
            b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
        }

        // Blending in a straight line shortens the result, so it is normalised; the turning speed
        // is not quite even over t, unlike Slerp.
        return new Quaternion(a.x + ((b.x - a.x) * t), a.y + ((b.y - a.y) * t), a.z + ((b.z - a.z) * t), a.w + ((b.w - a.w) * t)).Normalized();
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        float angle = Angle(from, to);
        // Returning early at 0 avoids dividing by it. With 90 degrees to go and a step of 30, t is
        // 1/3; the cap at 1 prevents overshooting.
        return angle == 0f ? to : SlerpUnclamped(from, to, MathF.Min(1f, maxDegreesDelta / angle));
    }

    /// <summary>Applies <paramref name="rhs"/> first, then <paramref name="lhs"/>.</summary>
    public static Quaternion operator *(Quaternion lhs, Quaternion rhs) => new(
        (lhs.w * rhs.x) + (lhs.x * rhs.w) + (lhs.y * rhs.z) - (lhs.z * rhs.y),
        (lhs.w * rhs.y) + (lhs.y * rhs.w) + (lhs.z * rhs.x) - (lhs.x * rhs.z),
        (lhs.w * rhs.z) + (lhs.z * rhs.w) + (lhs.x * rhs.y) - (lhs.y * rhs.x),
        (lhs.w * rhs.w) - (lhs.x * rhs.x) - (lhs.y * rhs.y) - (lhs.z * rhs.z));

    /// <summary>Rotates a point or direction.</summary>
    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        // v' = v + 2w(u × v) + 2u × (u × v), with u the vector part.
        var u = new Vector3(q.x, q.y, q.z);
        // Needs a unit q. For 90 degrees about up and v = forward, t is (1.414, 0, 0), the w term
        // adds (1, 0, 0) and the last cross product adds (0, 0, -1), leaving right.
        Vector3 t = 2f * Vector3.Cross(u, v);
        return v + (q.w * t) + Vector3.Cross(u, t);
    }

    /// <summary>
    /// For unit quaternions the dot product is the cosine of half the angle between them, so inputs
    /// should be normalised first.
    /// </summary>
    public static bool operator ==(Quaternion a, Quaternion b) => Dot(a, b) > 0.999999f;

    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    /// <summary>
    /// Exact per component, unlike ==, and consistent with GetHashCode.
    /// </summary>
    public readonly bool Equals(Quaternion other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);

    public override readonly bool Equals(object? obj) => obj is Quaternion q && Equals(q);

    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);

    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "({0:F5}, {1:F5}, {2:F5}, {3:F5})", x, y, z, w);
}
