namespace Ordane.Bench.Workloads;

public sealed class Quad(int a, int b, int c, int d)
{
    public int A = a, B = b, C = c, D = d;
}

/// <summary>Allocates one small class instance of four ints per turn: the memory check's subject.</summary>
public static class QuadAllocation
{
    public static long Run(int n)
    {
        long sum = 0;
        for (int i = 0; i < n; i++)
        {
            var q = new Quad(i, 1, 2, 3);
            sum += q.A + q.D;
        }
        return sum;
    }
}