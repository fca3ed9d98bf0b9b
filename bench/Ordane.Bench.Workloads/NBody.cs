/*
 * Simulates five bodies under mutual attraction and returns their final total energy as an
 * integer. Run creates the bodies, calls Advance once per step, which changes them in place, and
 * passes the same array to Energy. Nothing is random, so the step count alone sets the starting
 * conditions and the work.
 */
namespace Ordane.Bench.Workloads;

public sealed class Body
{
    public double X, Y, Z, Vx, Vy, Vz, Mass;
}

/// <summary>Steps of an n-body simulation over double fields of class instances.</summary>
public static class NBody
{
    public static long Run(int steps)
    {
        Body[] bodies = Create();
        for (int s = 0; s < steps; s++)
        {
            Advance(bodies, 0.01);
        }
        return (long)(Energy(bodies) * 1e9);
    }

    private static Body[] Create()
    {
        var bodies = new Body[5];
        for (int i = 0; i < bodies.Length; i++)
        {
            bodies[i] = new Body
            {
                X = i * 1.5,
                Y = (i & 1) - 0.5,
                Z = i * 0.25 - 0.5,
                Vx = 0.01 * (2 - i),
                Vy = 0.02 * i,
                Vz = -0.01 * i,
                Mass = i == 0 ? 39.47 : 0.04 * (i + 1),
            };
        }
        return bodies;
    }

    private static void Advance(Body[] bodies, double dt)
    {
        for (int i = 0; i < bodies.Length; i++)
        {
            Body a = bodies[i];
            // Starting at i + 1 visits each pair once, so both bodies must be updated here, with
            // opposite signs.
            for (int j = i + 1; j < bodies.Length; j++)
            {
                Body b = bodies[j];
                double dx = a.X - b.X, dy = a.Y - b.Y, dz = a.Z - b.Z;
                double d2 = (dx * dx) + (dy * dy) + (dz * dz);
                // The divisor is the distance cubed, because dx, dy and dz still carry one factor
                // of distance: at distance 2 it is 4 * 2 = 8.
                double mag = dt / (d2 * Math.Sqrt(d2));
                a.Vx -= dx * b.Mass * mag;
                a.Vy -= dy * b.Mass * mag;
                a.Vz -= dz * b.Mass * mag;
                b.Vx += dx * a.Mass * mag;
                b.Vy += dy * a.Mass * mag;
                b.Vz += dz * a.Mass * mag;
            }
        }
        // Positions move only after all pairs are done; otherwise later pairs would mix old and
        // new positions.
        foreach (Body b in bodies)
        {
            b.X += dt * b.Vx;
            b.Y += dt * b.Vy;
            b.Z += dt * b.Vz;
        }
    }

    private static double Energy(Body[] bodies)
    {
        double e = 0;
        for (int i = 0; i < bodies.Length; i++)
        {
            Body a = bodies[i];
            e += 0.5 * a.Mass * ((a.Vx * a.Vx) + (a.Vy * a.Vy) + (a.Vz * a.Vz));
            for (int j = i + 1; j < bodies.Length; j++)
            {
                Body b = bodies[j];
                double dx = a.X - b.X, dy = a.Y - b.Y, dz = a.Z - b.Z;
                e -= a.Mass * b.Mass / Math.Sqrt((dx * dx) + (dy * dy) + (dz * dz));
            }
        }
        return e;
    }
}
