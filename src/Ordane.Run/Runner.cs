/*
 * Runs the requested method, in the interpreter or natively, and turns the outcome into a process
 * exit code. Both runners take the same path: check the file, load it, let Runner.Resolve choose a
 * method shape from the metadata, look that shape up among their own loaded types, bind the
 * arguments, invoke, and pass the result through Runner.Complete to Runner.Report. An exception
 * from the invocation or from a returned task goes to Runner.Unhandled instead. Runner keeps no
 * state, and each step that fails returns its own code at once.
 */
using System.Globalization;
using System.Reflection;
using System.Runtime.Loader;

using Ordane.Interpreter;

namespace Ordane.Run;

/// <summary>What both runners share: finding the method's shape, binding arguments, reporting the outcome.</summary>
internal static class Runner
{
    /// <summary>
    /// Flushes standard output first, so that what was already printed comes before the message
    /// when both streams share a terminal. Handing the code back lets callers report and return in
    /// one statement.
    /// </summary>
    public static int Fail(int code, string message)
    {
        Console.Out.Flush();
        Console.Error.WriteLine("ordane-run: " + message);
        return code;
    }

    /// <summary>Finds the method to run in the image's metadata; null (after reporting) when there is none.</summary>
    public static MethodShape? Resolve(CommandLine command, out int failure)
    {
        // Meaningful only when the method returns null; on success it stays 0.
        failure = ExitCodes.Success;
        using FileStream image = File.OpenRead(command.AssemblyPath);
        if (command.Method is null)
        {
            MethodShape? entry = MethodSignatures.EntryPoint(image);
            if (entry is null)
            {
                failure = Fail(ExitCodes.MethodNotFound, $"{command.AssemblyPath} has no entry point; name a method with --method.");
            }
            return entry;
        }
        (string type, string name) = command.SplitMethod();
        // Lookup in the metadata takes '/' between nested types, so "Ns.Outer+Inner" becomes
        // "Ns.Outer/Inner". NativeRunner turns it back to '+' for reflection.
        string hotTypeName = type.Replace('+', '/');
        // Null means the type does not exist; an empty list means it has no static method of that
        // name. The two cases get different messages.
        IReadOnlyList<MethodShape>? candidates = MethodSignatures.Find(image, hotTypeName, name);
        if (candidates is null)
        {
            failure = Fail(ExitCodes.MethodNotFound, $"no type {type} in {command.AssemblyPath}.");
            return null;
        }
        int given = command.ProgramArguments.Count;
        // An exact parameter count wins; otherwise an overload taking only a string array accepts
        // any number. With Run(Int32, Int32) and Run(String[]), two arguments choose the first and
        // three the second.
        MethodShape? chosen = candidates.FirstOrDefault(c => c.Parameters.Length == given)
            ?? candidates.FirstOrDefault(c => c.Parameters is ["String[]"]);
        if (chosen is null)
        {
            string known = candidates.Count == 0
                ? "it has no static method of that name"
                : "its static overloads are " + string.Join("; ", candidates.Select(c => $"{name}({string.Join(", ", c.Parameters)})"));
            failure = Fail(ExitCodes.MethodNotFound, $"no static method {type}::{name} taking {given} argument(s): {known}.");
        }
        return chosen;
    }

    /// <summary>
    /// Waits for a returned task (or value task), rethrowing what it failed with, and gives its
    /// result: the value a method that returns a task of a value prints.
    /// </summary>
    public static object? Complete(MethodShape shape, object? result)
    {
        // ValueTask<T> is a struct that shares no base type with Task, so AsTask has to be found
        // on the closed type by reflection. The int in nameof only satisfies the compiler.
        // Converting once and using just the Task afterwards respects the rule that a value task
        // is consumed a single time.
        if (result is not null && result.GetType() is { IsValueType: true, IsGenericType: true } vt && vt.GetGenericTypeDefinition() == typeof(ValueTask<>))
        {
            result = vt.GetMethod(nameof(ValueTask<int>.AsTask))!.Invoke(result, null);
        }
        else if (result is ValueTask valueTask)
        {
            result = valueTask.AsTask();
        }
        // Any other result, null included, passes through unchanged.
        if (result is not Task task)
        {
            return result;
        }
        // GetResult rethrows the task's own exception, where Wait or Result would wrap it in an
        // AggregateException and change the reported text.
        task.GetAwaiter().GetResult();
        // The declared return type decides, not the object's: an async method declared as Task
        // usually returns an instance of a generic Task subclass, whose Result would be a
        // meaningless internal value.
        return IsTaskOfValue(shape.Return) ? task.GetType().GetProperty(nameof(Task<int>.Result))!.GetValue(task) : null;
    }

    private static bool IsTaskOfValue(string type) => type.StartsWith("Task`1<", StringComparison.Ordinal) || type.StartsWith("ValueTask`1<", StringComparison.Ordinal);

    /// <summary>
    /// Compares the whole name, so "Task`1&lt;Int32&gt;" does not match and its result is still
    /// printed.
    /// </summary>
    private static bool IsTaskWithoutValue(string type) => type is "Task" or "ValueTask";

    /// <summary>
    /// Expects the result after Complete has unwrapped it, so an entry point returning
    /// Task&lt;int&gt; sets the exit code just as one returning int does. An entry point with no
    /// int result gives 0, and nothing is printed for it.
    /// </summary>
    public static int Report(MethodShape shape, bool isEntryPoint, object? result)
    {
        Console.Out.Flush();
        if (isEntryPoint)
        {
            return result is int code ? code : ExitCodes.Success;
        }
        if (shape.Return != "Void" && !IsTaskWithoutValue(shape.Return))
        {
            // The invariant culture keeps output the same on every machine: 1.5 prints as "1.5"
            // even where the local decimal sign is a comma.
            Console.WriteLine(Convert.ToString(result, CultureInfo.InvariantCulture) ?? "null");
        }
        return ExitCodes.Success;
    }

    /// <summary>
    /// Reports an exception the program did not catch as the runtime does ("Unhandled exception."
    /// and the exception's text on stderr). <paramref name="describe"/> writes the exception; with
    /// <paramref name="verbose"/> the host's whole view of it follows, interpreter frames and data included.
    /// </summary>
    /// <summary>The runtime's text of an exception, without the frames of the reflection call that ran the method, nor the runner's.</summary>
    public static string WithoutInvocation(Exception e)
        => string.Join(Environment.NewLine, e.ToString().Split(Environment.NewLine).Where(line => !IsInvocationFrame(line.TrimStart())));

    /// <summary>
    /// Expects a line with its indentation already trimmed, as the prefixes start at "at ". Lines
    /// that match none of them, such as the exception's message, are kept.
    /// </summary>
    private static bool IsInvocationFrame(string line)
        => line.StartsWith("at System.Reflection.", StringComparison.Ordinal)
            || line.StartsWith("at System.RuntimeMethodHandle.", StringComparison.Ordinal)
            || line.StartsWith("at InvokeStub_", StringComparison.Ordinal)
            || line.StartsWith("at Ordane.Run.", StringComparison.Ordinal);

    /// <summary>
    /// The describe function supplies the text: the interpreter's formatter for interpreted runs,
    /// WithoutInvocation for native ones. The exception ends here and becomes an exit code, so the
    /// process finishes normally instead of aborting.
    /// </summary>
    public static int Unhandled(Exception e, Func<Exception, string> describe, bool verbose)
    {
        Console.Out.Flush();
        Console.Error.WriteLine("Unhandled exception. " + describe(e));
        if (verbose)
        {
            Console.Error.WriteLine("--- as the host sees it ---");
            Console.Error.WriteLine(e);
            // The interpreter attaches what the host trace cannot show (the interpreted frames) as data.
            foreach (System.Collections.DictionaryEntry entry in e.Data)
            {
                Console.Error.WriteLine($"{entry.Key}:{Environment.NewLine}{entry.Value}");
            }
        }
        return ExitCodes.Unhandled;
    }
}

/// <summary>
/// Runs the program in an InterpreterDomain. The order of the setup matters: host libraries first,
/// then the image, then the adaptors, and only then the method.
/// </summary>
internal static class InterpretedRunner
{
    public static int Run(CommandLine command)
    {
        if (!File.Exists(command.AssemblyPath))
        {
            return Runner.Fail(ExitCodes.LoadFailed, $"no such file: {command.AssemblyPath}");
        }
        var options = new InterpreterOptions();
        if (command.MaxDepth is int depth)
        {
            // Set only on request, so that the default in InterpreterOptions otherwise stands.
            options.MaxCallDepth = depth;
        }
        if (command.NoDynamicCode)
        {
            options.AllowDynamicCode = false;
        }
        // Has to precede loading: it installs the resolver for the program's libraries and loads
        // them into the default context, where GeneratedAdaptors later looks for its compiler
        // references.
        if (HostReferences.Prepare(command.AssemblyPath, command.References) is { } missing)
        {
            return Runner.Fail(ExitCodes.LoadFailed, missing);
        }
        var domain = new InterpreterDomain(options);
        // "bin/app.dll" gives "bin/app.pdb". The symbols are optional: without the file, null is
        // passed.
        string pdbPath = Path.ChangeExtension(command.AssemblyPath, ".pdb");
        try
        {
            using FileStream image = File.OpenRead(command.AssemblyPath);
            using FileStream? pdb = File.Exists(pdbPath) ? File.OpenRead(pdbPath) : null;
            domain.LoadAssembly(image, pdb);
        }
        catch (Exception e) when (e is BadImageFormatException or IOException or UnauthorizedAccessException or InterpreterException)
        {
            return Runner.Fail(ExitCodes.LoadFailed, $"cannot load {command.AssemblyPath}: {e.Message}");
        }
        catch (Exception e)
        {
            // Anything else is the interpreter's own failure; report it whole rather than abort.
            return Runner.Fail(ExitCodes.LoadFailed, $"the interpreter failed to load {command.AssemblyPath}: {e}");
        }

        // Register stands to the left of && on purpose: it must run in every case, and --verbose
        // governs only whether its note is shown. Swapping the operands would leave out the
        // adaptors in a normal run.
        if (GeneratedAdaptors.Register(domain, File.ReadAllBytes(command.AssemblyPath)) is { } note && command.Verbose)
        {
            // Without them a hot class deriving from such a host class fails when first made, saying what to register.
            Console.Error.WriteLine("ordane-run: " + note);
        }

        MethodShape? shape = Runner.Resolve(command, out int failure);
        if (shape is null)
        {
            return failure;
        }
        HotMethod? method = command.Method is null
            ? domain.EntryPoint
            : domain.GetHotType(shape.TypeName)?.GetMethod(shape.Name, shape.Parameters.Length);
        if (method is null)
        {
            return Runner.Fail(ExitCodes.MethodNotFound, $"the interpreter found no method {shape.TypeName}::{shape.Name} with {shape.Parameters.Length} parameter(s).");
        }
        object?[] args;
        try
        {
            // Binding has its own try ahead of the invocation, so unsuitable arguments give 123
            // and are not reported as an exception of the program.
            args = Arguments.Bind(shape.Parameters, command.ProgramArguments, $"{shape.TypeName}::{shape.Name}");
        }
        catch (BadArgumentsException e)
        {
            return Runner.Fail(ExitCodes.BadArguments, e.Message);
        }
        object? result;
        try
        {
            // Complete sits inside the try because a returned task may fail only while it is
            // waited for; that failure is then reported like a direct throw. The null is the
            // missing instance of a static method.
            result = Runner.Complete(shape, domain.Invoke(method, null, args));
        }
        catch (Exception e)
        {
            return Runner.Unhandled(e, domain.DebugService.FormatException, command.Verbose);
        }
        return Runner.Report(shape, command.Method is null, result);
    }
}

/// <summary>
/// The --jit counterpart: it invokes the method through reflection, so the interpreter's depth and
/// dynamic-code options have no effect here.
/// </summary>
internal static class NativeRunner
{
    public static int Run(CommandLine command)
    {
        if (!File.Exists(command.AssemblyPath))
        {
            return Runner.Fail(ExitCodes.LoadFailed, $"no such file: {command.AssemblyPath}");
        }
        string fullPath = Path.GetFullPath(command.AssemblyPath);
        // A context of its own keeps the program's assemblies apart from the runner's. Names are
        // tried in the default context first, and the Resolving handler below is asked only when
        // that fails.
        var context = new AssemblyLoadContext("ordane-run --jit", isCollectible: false);
        string directory = Path.GetDirectoryName(fullPath)!;
        var named = command.References.Where(File.Exists).ToDictionary(r => AssemblyName.GetAssemblyName(Path.GetFullPath(r)).Name ?? "", Path.GetFullPath, StringComparer.OrdinalIgnoreCase);
        var folders = new List<string> { directory };
        // The filter is evaluated lazily while AddRange appends, so a folder shared by two
        // references is added once.
        folders.AddRange(named.Values.Select(p => Path.GetDirectoryName(p)!).Where(f => !folders.Contains(f)));
        // Dependencies that sit next to the program, or were named, load from there, as they would for the app itself.
        context.Resolving += (ctx, name) => HostReferences.Find(name, named, folders) is { } path ? ctx.LoadFromAssemblyPath(path) : null;
        Assembly assembly;
        try
        {
            // LoadFromAssemblyPath accepts only absolute paths, hence fullPath in place of the
            // path as typed.
            assembly = context.LoadFromAssemblyPath(fullPath);
        }
        catch (Exception e) when (e is BadImageFormatException or IOException)
        {
            return Runner.Fail(ExitCodes.LoadFailed, $"cannot load {command.AssemblyPath}: {e.Message}");
        }

        MethodShape? shape = Runner.Resolve(command, out int failure);
        if (shape is null)
        {
            return failure;
        }
        // Reflection separates nested types with '+', so "Ns.Outer/Inner" is looked up as
        // "Ns.Outer+Inner". A missing type gives null, which falls through to the check below.
        // DeclaredOnly leaves out inherited methods.
        MethodInfo? method = command.Method is null
            ? assembly.EntryPoint
            : assembly.GetType(shape.TypeName.Replace('/', '+'))?
                .GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .FirstOrDefault(m => m.Name == shape.Name && m.GetParameters().Length == shape.Parameters.Length);
        if (method is null)
        {
            return Runner.Fail(ExitCodes.MethodNotFound, $"no method {shape.TypeName}::{shape.Name} with {shape.Parameters.Length} parameter(s).");
        }
        object?[] args;
        try
        {
            args = Arguments.Bind(shape.Parameters, command.ProgramArguments, $"{shape.TypeName}::{shape.Name}");
        }
        catch (BadArgumentsException e)
        {
            return Runner.Fail(ExitCodes.BadArguments, e.Message);
        }
        object? result;
        try
        {
            // Two kinds of failure leave this line: reflection wraps what the method throws in a
            // TargetInvocationException, while a task's exception comes out of Complete unwrapped.
            // Each has its own catch.
            result = Runner.Complete(shape, method.Invoke(null, args));
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            // Reports the inner exception, so the output shows what the program threw and not
            // reflection's wrapper.
            return Runner.Unhandled(e.InnerException, Runner.WithoutInvocation, command.Verbose);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A task's failure, rethrown by the wait.
            return Runner.Unhandled(e, Runner.WithoutInvocation, command.Verbose);
        }
        return Runner.Report(shape, command.Method is null, result);
    }
}
