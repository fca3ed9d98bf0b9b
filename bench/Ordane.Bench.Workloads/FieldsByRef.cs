/*
 * Updates fields of an object, a static, a nested struct and array elements through refs, then
 * adds them up, so a write lost to a copy would change the result.
 */
namespace Ordane.Bench.Workloads;

public struct Tally
{
    public int Count;
    public long Sum;
}

public sealed class FieldHolder
{
    public static int Shared;
    public int Mine;
    public long Wide;
    public Tally Tally;
}

/// <summary>Read-modify-write of instance, static, struct and array-element fields through managed pointers.</summary>
public static class FieldsByRef
{
    public static long Run(int n)
    {
        var h = new FieldHolder();
        // The static outlives a call, so without this reset a second Run would return a larger
        // total.
        FieldHolder.Shared = 0;
        var cells = new Tally[8];
        for (int i = 0; i < n; i++)
        {
            Add(ref h.Mine, i & 15);
            Add(ref FieldHolder.Shared, 1);
            AddWide(ref h.Wide, i);
            ref Tally t = ref h.Tally;
            t.Count++;
            // Adds the running count, so three iterations give 1 + 2 + 3 = 6.
            t.Sum += t.Count;
            Record(ref cells[i & 7], i);
        }
        long total = h.Mine + FieldHolder.Shared + h.Wide + h.Tally.Sum;
        foreach (Tally c in cells)
        {
            total += c.Count + c.Sum;
        }
        return total;
    }

    private static void Add(ref int field, int by) => field += by;

    /// <summary>
    /// The xor is applied before the addition: by = 5 adds 6.
    /// </summary>
    private static void AddWide(ref long field, int by) => field += by ^ 3;

    private static void Record(ref Tally tally, int value)
    {
        tally.Count++;
        tally.Sum += value;
    }
}
