/*
 * Checks the vector, quaternion and color value types by arithmetic alone. It needs no TestPlayer
 * and does not join the engine collection that the tests driving a player share. Exact results are
 * compared with Equal, while results that pass through trigonometry or square roots get a
 * tolerance, because float rounding would make exact checks fail.
 */
namespace Ordane.Engine.Tests;

public sealed class MathTests
{
    [Fact]
    public void VectorArithmeticAndHelpers()
    {
        var a = new Vector3(1, 2, 3);
        var b = new Vector3(4, 5, 6);
        Assert.Equal(new Vector3(5, 7, 9), a + b);
        Assert.Equal(new Vector3(-3, -3, -3), a - b);
        Assert.Equal(new Vector3(2, 4, 6), a * 2);
        Assert.Equal(new Vector3(2, 4, 6), 2 * a);
        Assert.Equal(new Vector3(0.5f, 1, 1.5f), a / 2);
        Assert.Equal(new Vector3(-1, -2, -3), -a);
        Assert.Equal(32f, Vector3.Dot(a, b));
        // Worked out: x = 2*6 - 3*5 = -3, y = 3*4 - 1*6 = 6, z = 1*5 - 2*4 = -3.
        Assert.Equal(new Vector3(-3, 6, -3), Vector3.Cross(a, b));
        Assert.Equal(MathF.Sqrt(27), Vector3.Distance(a, b), 5);
        Assert.Equal(14f, a.sqrMagnitude);
        Assert.Equal(1f, a.normalized.magnitude, 5);
        // A zero vector has no direction; dividing by its length would give NaN, so the result has
        // to stay zero.
        Assert.Equal(Vector3.zero, Vector3.zero.normalized);
        // The operator is approximate: a difference of 0.000001 counts as equal, 0.001 does not.
        Assert.True(new Vector3(1, 1, 1) == new Vector3(1, 1, 1.000001f));
        Assert.True(new Vector3(1, 1, 1) != new Vector3(1, 1, 1.001f));
        Assert.Equal(90f, Vector3.Angle(Vector3.right, Vector3.up), 3);

        // Implicit conversions work both ways: going to Vector2 drops z, coming back fills it with
        // 0.
        Vector2 v2 = new Vector3(1, 2, 3);
        Vector3 v3 = new Vector2(4, 5);
        Assert.Equal(new Vector2(1, 2), v2);
        Assert.Equal(new Vector3(4, 5, 0), v3);
        Assert.Equal(Vector2.one * 2, Vector2.one + Vector2.one);
    }

    [Theory]
    [InlineData(0, 90, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(350, 10, 200)]
    [InlineData(80, 270, 15)]
    [InlineData(90, 30, 20)]
    [InlineData(270, 10, 50)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        Quaternion q = Quaternion.Euler(x, y, z);
        Quaternion back = Quaternion.Euler(q.eulerAngles);
        // Compares rotations, not angle triples, because different triples can describe the same
        // rotation. At x = 90 or 270 the y and z turns share an axis, so the angles read back may
        // differ from those put in.
        Assert.True(Quaternion.Angle(q, back) < 0.05f, $"{q.eulerAngles} from ({x}, {y}, {z})");
    }

    [Fact]
    public void RotationsComposeAndRotateVectors()
    {
        Quaternion yaw = Quaternion.Euler(0, 90, 0);
        Vector3 f = yaw * Vector3.forward;
        Assert.True((f - Vector3.right).magnitude < 1e-5f, f.ToString());
        Quaternion twice = yaw * yaw;
        Assert.True(((twice * Vector3.forward) - Vector3.back).magnitude < 1e-5f);
        Assert.Equal(180f, Quaternion.Angle(Quaternion.identity, twice), 2);
        Assert.True(Quaternion.Inverse(yaw) * yaw == Quaternion.identity);

        // z, then x, then y: roll is applied first.
        Quaternion q = Quaternion.Euler(90, 90, 0);
        // The x turn takes up to forward, then the y turn takes forward to right. In the opposite
        // order up would end at forward.
        Vector3 up = q * Vector3.up;
        Assert.True((up - Vector3.right).magnitude < 1e-5f, up.ToString());
        Assert.True(Quaternion.Angle(Quaternion.LookRotation(Vector3.right), yaw) < 0.01f);
    }

    [Fact]
    public void ColorArithmetic()
    {
        Color c = new Color(0.2f, 0.4f, 0.6f, 1) * 2;
        // Components are not clamped to 1, and alpha is scaled along with the rest.
        Assert.Equal(new Color(0.4f, 0.8f, 1.2f, 2), c);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.5f), new Color(0.2f, 0.4f, 0.6f, 1) / 2);
        Assert.Equal(Color.white, Color.black + new Color(1, 1, 1, 0));
        // Alpha is subtracted too, 1 - 1 = 0, so the result is fully transparent rather than
        // black.
        Assert.Equal(Color.clear, Color.red - Color.red);
        Assert.True(Color.red != Color.blue);
    }
}
