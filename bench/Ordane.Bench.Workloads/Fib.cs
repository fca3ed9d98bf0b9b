namespace Ordane.Bench.Workloads;

/// <summary>Recursive fib(27), n times: interpreted call and return.</summary>
public static class Fib
{
    public static long Run(int n)
    {
        long total = 0;
        for (int i = 0; i < n; i++)
        {
            total += Compute(27);
        }
        return total;
    }

    public static int Compute(int k) => k < 2 ? k : Compute(k - 1) + Compute(k - 2);
}