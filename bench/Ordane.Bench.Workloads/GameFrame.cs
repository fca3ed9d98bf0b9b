using Ordane.Engine;

namespace Ordane.Bench.Workloads;

/// <summary>A hot behaviour as a game writes it: a host vector position moved each frame.</summary>
public sealed class Mover(Vector3 position, Vector3 velocity)
{
    private static readonly Vector3 s_center = new(0, 0, 0);

    public Vector3 Position = position;
    private Vector3 _velocity = velocity;

    public void Update(float dt)
    {
        Position += _velocity * dt;
        Vector3 offset = Position - s_center;
        if (offset.sqrMagnitude > 400f)
        {
            // Bounce back toward the centre, losing a little speed.
            _velocity = -_velocity * 0.9f;
        }
        _velocity.y -= 9.81f * dt;
        if (Position.y < 0f)
        {
            Position.y = 0f;
            _velocity.y = -_velocity.y;
        }
    }
}

/// <summary>Frames of 1 000 hot objects whose Update moves an engine Vector3 through the engine's operators.</summary>
public static class GameFrame
{
    public const int Objects = 1000;

    public static long Run(int frames)
    {
        var movers = new Mover[Objects];
        for (int i = 0; i < movers.Length; i++)
        {
            movers[i] = new Mover(new Vector3(i % 17, i % 5, i % 11), new Vector3((i & 7) - 3.5f, 2f, 1.5f - (i & 3)));
        }
        const float dt = 1f / 60f;
        for (int f = 0; f < frames; f++)
        {
            foreach (Mover m in movers)
            {
                m.Update(dt);
            }
        }
        double total = 0;
        foreach (Mover m in movers)
        {
            total += Vector3.Dot(m.Position, Vector3.one);
        }
        return (long)(total * 16);
    }
}