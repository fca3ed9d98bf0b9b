/*
 * Checks and parses the arguments, loads the assembly into an InterpreterDomain, initialises the
 * bindings, then finds and invokes the method. Each kind of failure has its own exit code: 1 for
 * an exception from the invoked method, 2 for wrong usage, 3 for a failed load, 4 for a missing
 * method and 5 for an argument that is not an integer.
 */
using System.Globalization;

using Ordane.Interpreter;

namespace Ordane.Samples.NativeHost;

/// <summary>
/// ordane-native-host &lt;hot.dll&gt; &lt;Namespace.Type::Method&gt; [integer arguments...]: loads the hot
/// assembly, registers its generated bindings and runs one static method in the interpreter,
/// printing what it returns the way <c>ordane-run</c> does.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length < 2 || !args[1].Contains("::", StringComparison.Ordinal))
        {
            Console.Error.WriteLine("usage: ordane-native-host <hot.dll> <Namespace.Type::Method> [integer arguments...]");
            return 2;
        }
        string path = args[0];
        string[] parts = args[1].Split("::");
        // The length check above guarantees at least zero here; with no extra arguments the array
        // is empty and a method without parameters is looked up.
        object?[] arguments = new object?[args.Length - 2];
        for (int i = 0; i < arguments.Length; i++)
        {
            // Values outside the 32-bit range are refused as well, and each accepted one is boxed
            // as an int.
            if (!int.TryParse(args[i + 2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
            {
                Console.Error.WriteLine($"ordane-native-host: argument {i + 1} ('{args[i + 2]}') is not an integer.");
                return 5;
            }
            arguments[i] = value;
        }

        var domain = new InterpreterDomain(new InterpreterOptions());
        try
        {
            using FileStream image = File.OpenRead(path);
            domain.LoadAssembly(image);
        }
        catch (Exception e) when (e is BadImageFormatException or IOException or UnauthorizedAccessException or InterpreterException)
        {
            Console.Error.WriteLine($"ordane-native-host: cannot load {path}: {e.Message}");
            return 3;
        }
        // After the host's own registrations (none here) and before any hot code runs.
        Ordane.Generated.HostBindings.Initialize(domain);

        // The lookup goes by name and parameter count. An unknown type yields null as an unknown
        // method does, so both end in the same message.
        HotMethod? method = domain.GetHotType(parts[0])?.GetMethod(parts[1], arguments.Length);
        if (method is null)
        {
            Console.Error.WriteLine($"ordane-native-host: no method {args[1]} with {arguments.Length} parameter(s) in {path}.");
            return 4;
        }
        object? result;
        try
        {
            result = domain.Invoke(method, null, arguments);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("Unhandled exception. " + e);
            return 1;
        }
        // A null result prints nothing and still counts as success.
        if (result is not null)
        {
            Console.WriteLine(Convert.ToString(result, CultureInfo.InvariantCulture));
        }
        return 0;
    }
}
