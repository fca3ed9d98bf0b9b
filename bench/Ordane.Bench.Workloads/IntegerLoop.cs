namespace Ordane.Bench.Workloads;

/// <summary>Sum, xor and shift over locals: the interpreter's dispatch and arithmetic alone.</summary>
public static class IntegerLoop
{
    public static long Run(int n)
    {
        long sum = 0;
        int x = 0x1234567;
        uint u = 1;
        for (int i = 0; i < n; i++)
        {
            sum += i ^ x;
            x = (x << 3) ^ (x >> 5) ^ i;
            u = (u * 1664525u) + 1013904223u;
            sum += u >> 7;
        }
        return sum ^ x;
    }
}