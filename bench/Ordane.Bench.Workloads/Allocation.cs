/*
 * Allocates one Particle per iteration, steps it twice and adds its position, age and velocity to
 * the returned sum, so the work on each object feeds the result.
 */
namespace Ordane.Bench.Workloads;

public readonly struct Vec3(float x, float y, float z)
{
    public readonly float X = x, Y = y, Z = z;

    public static Vec3 operator +(Vec3 a, Vec3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    public static Vec3 operator *(Vec3 a, float k) => new(a.X * k, a.Y * k, a.Z * k);
    public float Dot(Vec3 o) => (X * o.X) + (Y * o.Y) + (Z * o.Z);
}

public sealed class Particle(Vec3 position, Vec3 velocity)
{
    public Vec3 Position = position;
    public Vec3 Velocity = velocity;
    public int Age;

    public void Step(float dt)
    {
        // The move uses the velocity from before damping: at speed 1 and dt 0.25 the first step
        // adds 0.25 and the second 0.2475.
        Position += Velocity * dt;
        Velocity *= 0.99f;
        Age++;
    }
}

/// <summary>Small hot objects allocated in a loop, with vector-style struct arithmetic on them.</summary>
public static class Allocation
{
    public static long Run(int n)
    {
        var sum = new Vec3(0, 0, 0);
        long ages = 0;
        for (int i = 0; i < n; i++)
        {
            var p = new Particle(new Vec3(i & 63, 1, 2), new Vec3(1, (i & 7) * 0.5f, -1));
            p.Step(0.25f);
            p.Step(0.25f);
            sum += p.Position;
            // Age is 2 here, and the cast drops the fraction of the dot product.
            ages += p.Age + (long)p.Velocity.Dot(new Vec3(1, 1, 1));
        }
        return ages + (long)sum.X + (long)sum.Y + (long)sum.Z;
    }
}
