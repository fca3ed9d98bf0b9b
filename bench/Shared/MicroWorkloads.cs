using Ordane.Bench.Workloads;

namespace Ordane.Bench;

/// <summary>
/// The nine microbenchmarks the interpreter's speed is judged on, by the name the benchmarks print,
/// the class holding the code the interpreter loads, and the native run.
/// </summary>
internal static class MicroWorkloads
{
    internal static readonly (string Name, Type Type, Func<int, long> Native)[] All =
    [
        ("integer loop", typeof(IntegerLoop), IntegerLoop.Run),
        ("fib(27)", typeof(Fib), Fib.Run),
        ("virtual/interface/property calls", typeof(Calls), Calls.Run),
        ("fields by reference", typeof(FieldsByRef), FieldsByRef.Run),
        ("allocation + struct math", typeof(Allocation), Allocation.Run),
        ("lambdas and closures", typeof(Closures), Closures.Run),
        ("host sort with hot comparison", typeof(HostSort), HostSort.Run),
        ("host List/Dictionary foreach", typeof(HostCollections), HostCollections.Run),
        ("host calls (Sqrt, Concat)", typeof(HostCalls), HostCalls.Run),
    ];
}