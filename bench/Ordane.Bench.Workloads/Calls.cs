/*
 * Cycles through four Piece subclasses and calls each through the base class, the IScorer
 * interface and the Weight property, so the same call sites meet changing types.
 */
namespace Ordane.Bench.Workloads;

public interface IScorer
{
    int Score(int level);
}

public abstract class Piece : IScorer
{
    public int Weight { get; set; }
    public abstract int Value();
    /// <summary>
    /// Pawn and Rook use this version; Knight and Queen override it.
    /// </summary>
    public virtual int Score(int level) => level + Weight;
}

public sealed class Pawn : Piece
{
    public override int Value() => 1;
}

public sealed class Knight : Piece
{
    public override int Value() => 3;
    public override int Score(int level) => (level * 2) + Weight;
}

public class Rook : Piece
{
    public override int Value() => 5;
}

public sealed class Queen : Rook
{
    /// <summary>
    /// The base call goes straight to Rook, giving 5 + 4 = 9.
    /// </summary>
    public override int Value() => base.Value() + 4;
    public override int Score(int level) => level ^ Weight;
}

/// <summary>Virtual, interface and property calls on hot objects of several classes.</summary>
public static class Calls
{
    public static long Run(int n)
    {
        Piece[] pieces = [new Pawn(), new Knight(), new Rook(), new Queen()];
        long total = 0;
        for (int i = 0; i < n; i++)
        {
            Piece p = pieces[i & 3];
            IScorer s = p;
            total += p.Value();
            total += s.Score(i & 1023);
            // The new weight feeds this piece's Score four iterations later.
            p.Weight = p.Weight + 1;
            total += p.Weight & 7;
        }
        return total;
    }
}
