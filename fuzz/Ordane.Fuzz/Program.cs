using Ordane.Fuzz;

// ordane-fuzz TARGET             run under afl-fuzz (input on the fuzzer's channel)
// ordane-fuzz TARGET FILE...     run the target once on each file and say what happened
// ordane-fuzz seeds FOLDER       write the seed corpora, one folder per target
if (args.Length == 2 && args[0] == "seeds")
{
    Seeds.Write(args[1]);
    return 0;
}
if (args.Length == 0 || !Targets.All.TryGetValue(args[0], out Action<byte[]>? target))
{
    Console.Error.WriteLine("usage: Ordane.Fuzz TARGET [FILE...] | seeds FOLDER");
    Console.Error.WriteLine("targets: " + string.Join(' ', Targets.All.Keys));
    return 2;
}
if (args.Length == 1)
{
    void Once(Stream stream)
    {
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        Targets.Run(target, copy.ToArray());
    }
    // The interpreter's inputs can take the whole process down (a host stack overflow is the fault
    // the target looks for): they run in a child process the fuzzer's side restarts.
    if (args[0] == "interp")
    {
        SharpFuzz.Fuzzer.OutOfProcess.Run(Once);
    }
    else
    {
        SharpFuzz.Fuzzer.Run(Once);
    }
    return 0;
}
int failed = 0;
foreach (string file in args.Skip(1))
{
    try
    {
        Targets.Run(target, File.ReadAllBytes(file));
        Console.WriteLine($"ok    {file}");
    }
    catch (Exception e)
    {
        failed++;
        Console.WriteLine($"FAIL  {file}: {e}");
    }
}
return failed == 0 ? 0 : 1;