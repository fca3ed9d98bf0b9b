/*
 * Invokes a capturing, a static and a mutating lambda in one loop and returns their combined sums.
 */
namespace Ordane.Bench.Workloads;

/// <summary>Hot lambdas, closures over locals and a captured counter, invoked by hot code.</summary>
public static class Closures
{
    public static long Run(int n)
    {
        int scale = 3;
        long counter = 0;
        Func<int, int> affine = x => (x * scale) + 1;
        Func<int, int, int> pick = static (a, b) => a > b ? a - b : b - a;
        Action<int> bump = k => counter += k & 3;
        long total = 0;
        for (int i = 0; i < n; i++)
        {
            total += affine(i & 1023);
            total += pick(i & 255, 128);
            bump(i);
            if ((i & 4095) == 0)
            {
                // affine captures the variable, not its value, so it sees each change: 3, 4, 5, 6,
                // 7, then 1.
                scale = (scale % 7) + 1;
            }
        }
        return total + counter;
    }
}
