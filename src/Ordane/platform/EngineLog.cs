namespace Ordane.Content;

/// <summary>The framework's road to the engine log, for the lines that go there without the
/// framework's own prefixes (update progress, asset-system lines, exceptions).</summary>
internal static class EngineLog
{
    public static void Info(string message)
    {
        Console.WriteLine(message);
    }

    public static void Warning(string message)
    {
        Console.WriteLine(message);
    }

    public static void Error(string message)
    {
        Console.Error.WriteLine(message);
    }

    public static void Exception(Exception exception)
    {
        Console.Error.WriteLine(exception);
    }
}