/*
 * Repeats a two-way recursion from depth 12 or 13 in turn, with the totals living in Run's locals.
 */
namespace Ordane.Bench.Workloads;

/// <summary>Recursion that passes its accumulators by reference.</summary>
public static class RefRecursion
{
    public static long Run(int n)
    {
        long sum = 0;
        int calls = 0;
        for (int i = 0; i < n; i++)
        {
            Walk(12 + (i & 1), ref sum, ref calls);
        }
        return sum + calls;
    }

    private static void Walk(int depth, ref long sum, ref int calls)
    {
        calls++;
        // Leaves add 0 or 1, so a walk from depth 12 adds 144 to sum.
        if (depth < 2)
        {
            sum += depth;
            return;
        }
        Walk(depth - 1, ref sum, ref calls);
        Walk(depth - 2, ref sum, ref calls);
    }
}
