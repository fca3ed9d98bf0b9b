/*
 * Fills a List and a Dictionary with the same 64 Unit objects, then sums over both n times.
 */
namespace Ordane.Bench.Workloads;

public sealed class Unit(int id, int hp)
{
    public int Id = id;
    public int Hp = hp;
}

/// <summary>A host List and Dictionary of hot objects, iterated with foreach (struct enumerators) n times.</summary>
public static class HostCollections
{
    public static long Run(int n)
    {
        var list = new List<Unit>();
        var byId = new Dictionary<int, Unit>();
        for (int i = 0; i < 64; i++)
        {
            var u = new Unit(i, 100 + i);
            list.Add(u);
            byId[i * 7] = u;
        }
        long total = 0;
        for (int r = 0; r < n; r++)
        {
            foreach (Unit u in list)
            {
                total += u.Hp;
                // Flips the lowest bit on odd rounds, so 100 becomes 101 and later 100 again. It
                // changes the object, not the list, so the enumerator stays valid.
                u.Hp ^= r & 1;
            }
            foreach (KeyValuePair<int, Unit> kv in byId)
            {
                total += kv.Key + kv.Value.Id;
            }
        }
        return total;
    }
}
