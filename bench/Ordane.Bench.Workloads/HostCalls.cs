namespace Ordane.Bench.Workloads;

/// <summary>Calls from hot code into host methods: Math.Sqrt and string.Concat.</summary>
public static class HostCalls
{
    public static long Run(int n)
    {
        string[] names = ["orc", "elf", "imp", "ogre"];
        double roots = 0;
        long lengths = 0;
        for (int i = 0; i < n; i++)
        {
            roots += Math.Sqrt(i);
            string s = string.Concat(names[i & 3], names[(i >> 2) & 3]);
            lengths += s.Length;
        }
        return (long)roots + lengths;
    }
}