using System.Globalization;
using System.Reflection;
using System.Runtime.Loader;
using System.Text;

namespace Ordane.Interpreter.Tests.Harness;

/// <summary>What a program printed, how it ended, and (for diagnostics) the exception that ended it.</summary>
public sealed record RunResult(string Transcript, Exception? Escaped)
{
    public override string ToString() => Transcript;
}

/// <summary>
/// Runs a compiled program's entry point natively or in the interpreter with the console captured.
/// Callers must be in the non-parallel console collection: the console is process-wide.
/// </summary>
public static class ProgramRunner
{
    // Generous: a case runs in milliseconds; this only keeps an interpreter that loops forever
    // from hanging the whole suite.
    private static readonly TimeSpan s_watchdog = TimeSpan.FromMinutes(2);

    public static RunResult RunNative(CompiledProgram program)
    {
        var context = new AssemblyLoadContext("native:" + program.Name, isCollectible: true);
        try
        {
            Assembly assembly = context.LoadFromStream(program.OpenImage(), program.OpenPdb());
            MethodInfo entry = assembly.EntryPoint ?? throw new InvalidOperationException($"{program.Name} has no entry point.");
            object?[] args = entry.GetParameters().Length == 1 ? [Array.Empty<string>()] : [];
            return Capture(program.Name, () =>
            {
                try
                {
                    return entry.Invoke(null, args);
                }
                catch (TargetInvocationException e) when (e.InnerException is not null)
                {
                    System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
                    throw;
                }
            });
        }
        finally
        {
            context.Unload();
        }
    }

    public static RunResult RunInterpreted(CompiledProgram program, InterpreterOptions options)
    {
        var domain = new InterpreterDomain(options);
        return Capture(program.Name, () =>
        {
            // Loading happens inside the capture so that a load failure shows up in the
            // transcript diff instead of as a harness error; the native run never fails to load.
            domain.LoadAssembly(program.OpenImage(), program.OpenPdb());
            HotMethod entry = domain.EntryPoint ?? throw new InvalidOperationException($"The interpreter found no entry point in {program.Name}.");
            object?[] args = entry.ParameterCount == 1 ? [Array.Empty<string>()] : [];
            return domain.Invoke(entry, null, args);
        });
    }

    /// <summary>
    /// The full name of an exception's type as the program sees it. An exception of a hot type
    /// reaches the host as a host-side stand-in that carries its hot type; the program's view is
    /// that hot type, so that is what is compared with the JIT's real type.
    /// </summary>
    public static string TypeName(Exception e)
    {
        if (e.GetType().GetProperty("HotType")?.GetValue(e) is HotType hot)
        {
            return hot.FullName.Replace('/', '+');
        }
        return e.GetType().FullName ?? e.GetType().Name;
    }

    private static RunResult Capture(string name, Func<object?> run)
    {
        var output = new StringWriter(CultureInfo.InvariantCulture) { NewLine = "\n" };
        TextWriter originalOut = Console.Out;
        CultureInfo? originalDefault = CultureInfo.DefaultThreadCurrentCulture;
        CultureInfo? originalDefaultUi = CultureInfo.DefaultThreadCurrentUICulture;
        object? returned = null;
        Exception? escaped = null;
        bool finished;
        try
        {
            Console.SetOut(output);
            CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
            CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.InvariantCulture;
            // A thread of default stack size: the interpreter must not need a bigger host stack
            // than a game's main thread has, and a stuck run can be abandoned.
            var thread = new Thread(() =>
            {
                CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
                CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;
                try
                {
                    returned = run();
                }
                catch (Exception e)
                {
                    escaped = e;
                }
            })
            { IsBackground = true, Name = "case " + name };
            thread.Start();
            finished = thread.Join(s_watchdog);
        }
        finally
        {
            Console.Out.Flush();
            Console.SetOut(originalOut);
            CultureInfo.DefaultThreadCurrentCulture = originalDefault;
            CultureInfo.DefaultThreadCurrentUICulture = originalDefaultUi;
        }

        var transcript = new StringBuilder(output.ToString());
        if (!finished)
        {
            transcript.Append("[did not finish within ").Append(s_watchdog.TotalSeconds).Append(" s]\n");
        }
        else if (escaped is not null)
        {
            transcript.Append("[exception] ").Append(TypeName(escaped)).Append(": ").Append(escaped.Message).Append('\n');
        }
        else if (returned is not null)
        {
            transcript.Append("[returned] ").Append(Convert.ToString(returned, CultureInfo.InvariantCulture)).Append('\n');
        }
        return new RunResult(transcript.ToString(), escaped);
    }
}