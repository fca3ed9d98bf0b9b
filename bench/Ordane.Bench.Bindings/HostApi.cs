/*
 * Supplies two benchmark workloads and the small host types they call. Each workload exists twice:
 * as a Source string, which is compiled into a hot assembly, and as a native Run method with the
 * same body. The two copies must be changed together, because the benchmark counts a workload as
 * failed when their results differ. Each Run folds its call results into one long, which serves as
 * the value to compare.
 */
namespace Ordane.Bench.Bindings;

/// <summary>A small engine-like host API: the kind of members game code calls every frame.</summary>
public struct BenchVec3
{
    public float x;
    public float y;
    public float z;

    public BenchVec3(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public readonly float magnitude => MathF.Sqrt(x * x + y * y + z * z);

    public static BenchVec3 operator +(BenchVec3 a, BenchVec3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static BenchVec3 operator *(BenchVec3 a, float s) => new(a.x * s, a.y * s, a.z * s);
    public static float Dot(BenchVec3 a, BenchVec3 b) => a.x * b.x + a.y * b.y + a.z * b.z;
}

public sealed class BenchTransform
{
    public BenchTransform(string name) => this.name = name;

    public string name { get; set; }
    public BenchVec3 position { get; set; }
    public int childCount => 0;

    /// <summary>
    /// The property holds a struct, so += reads a copy, adds to it and stores it back: one getter,
    /// one operator and one setter call per Translate.
    /// </summary>
    public void Translate(BenchVec3 by) => position += by;
}

public static class BenchTime
{
    /// <summary>
    /// A constant step instead of a clock makes native and interpreted runs compute the same
    /// positions.
    /// </summary>
    public static float deltaTime => 1f / 60;
    public static int frameCount { get; set; }
}

public static class BenchMath
{
    /// <summary>
    /// The lower bound is tested first, so min wins if min is above max. NaN fails both comparisons
    /// and comes back unchanged.
    /// </summary>
    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    public static int Abs(int v) => v < 0 ? -v : v;
    /// <summary>
    /// Closes a clamped fraction of the gap to the target; velocity only enlarges the divisor. With
    /// the workload's constants the fraction is 0.016 / (0.3 + 0.5) = 0.02, so x goes 0, 2, 3.96
    /// and nears 100.
    /// </summary>
    public static float SmoothDamp(float current, float target, float velocity, float smoothTime, float deltaTime)
        => current + (target - current) * Clamp(deltaTime / (smoothTime + velocity), 0, 1);
    /// <summary>
    /// The product is stored before the test, so scaled is set even when the result is false; by =
    /// 0 gives 0 and false.
    /// </summary>
    public static bool TryScale(int value, int by, out int scaled)
    {
        scaled = value * by;
        return by != 0;
    }
}

public struct BenchColor
{
    public float r;
    public float g;
    public float b;
    public float a;

    public BenchColor(float r, float g, float b, float a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    /// <summary>
    /// The weights add up to 1, so white gives 1; alpha has no part in it.
    /// </summary>
    public readonly float grayscale => 0.299f * r + 0.587f * g + 0.114f * b;
}

/// <summary>Calls of shapes past the interpreter's typed invokers: five parameters, out parameters, a four-float constructor.</summary>
public static class WideCalls
{
    /// <summary>
    /// The namespace and class name equal those of the native class, so one type name finds both,
    /// and the host types need no using.
    /// </summary>
    public const string Source = """
        using System.Collections.Generic;

        namespace Ordane.Bench.Bindings
        {
            public static class WideCalls
            {
                public static long Run(int n)
                {
                    var names = new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 };
                    float x = 0;
                    long acc = 0;
                    for (int i = 0; i < n; i++)
                    {
                        x = BenchMath.SmoothDamp(x, 100f, 0.5f, 0.3f, 0.016f);
                        if (BenchMath.TryScale(i & 7, 3, out int scaled)) acc += scaled;
                        if (names.TryGetValue((i & 1) == 0 ? "a" : "c", out int v)) acc += v;
                        acc += (long)new BenchColor(0.5f, 0.25f, x * 0.01f, 1f).grayscale;
                    }
                    return acc + (long)x;
                }
            }
        }
        """;

    /// <summary>
    /// Run(8) returns 102: TryScale adds 3 * (0 + ... + 7) = 84, the four even steps add 1 each,
    /// and x ends near 14.9.
    /// </summary>
    public static long Run(int n)
    {
        var names = new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 };
        float x = 0;
        long acc = 0;
        for (int i = 0; i < n; i++)
        {
            x = BenchMath.SmoothDamp(x, 100f, 0.5f, 0.3f, 0.016f);
            if (BenchMath.TryScale(i & 7, 3, out int scaled)) acc += scaled;
            if (names.TryGetValue((i & 1) == 0 ? "a" : "c", out int v)) acc += v;
            // With x at most 100 the grayscale stays below 1, so the cast adds 0 and the line
            // counts only for its cost.
            acc += (long)new BenchColor(0.5f, 0.25f, x * 0.01f, 1f).grayscale;
        }
        return acc + (long)x;
    }
}

/// <summary>The engine-style workload, run natively here and interpreted from the same source compiled as a hot assembly.</summary>
public static class EngineCalls
{
    public const string Source = """
        namespace Ordane.Bench.Bindings
        {
            public static class EngineCalls
            {
                public static long Run(int n)
                {
                    var t = new BenchTransform("player");
                    var step = new BenchVec3(0.5f, 0.25f, 0.125f);
                    long acc = 0;
                    for (int i = 0; i < n; i++)
                    {
                        BenchTime.frameCount = i;
                        t.Translate(step * BenchTime.deltaTime);
                        var p = t.position;
                        acc += (long)BenchMath.Clamp(p.x * 10f, -1000f, 1000f) + BenchMath.Abs(t.childCount - i % 3);
                        acc += (long)BenchVec3.Dot(p, step);
                        if (t.name.Length > 3) acc++;
                    }
                    return acc + (long)t.position.magnitude;
                }
            }
        }
        """;

    /// <summary>
    /// Run(3) returns 6: Abs gives 0, 1 and 2, the name test adds 1 per step, and the position is
    /// still too small to add anything.
    /// </summary>
    public static long Run(int n)
    {
        var t = new BenchTransform("player");
        var step = new BenchVec3(0.5f, 0.25f, 0.125f);
        long acc = 0;
        for (int i = 0; i < n; i++)
        {
            BenchTime.frameCount = i;
            t.Translate(step * BenchTime.deltaTime);
            var p = t.position;
            // p.x grows by 1/120 per step, so the upper clamp takes effect after about 12,000
            // steps.
            acc += (long)BenchMath.Clamp(p.x * 10f, -1000f, 1000f) + BenchMath.Abs(t.childCount - i % 3);
            acc += (long)BenchVec3.Dot(p, step);
            if (t.name.Length > 3) acc++;
        }
        return acc + (long)t.position.magnitude;
    }
}
