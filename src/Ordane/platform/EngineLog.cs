using EngineDebug = Ordane.Engine.Debug;

namespace Ordane.Content;

/// <summary>The framework's road to the engine log for the lines that carry no framework prefix
/// (update progress, asset-system lines, exceptions).</summary>
internal static class EngineLog
{
    public static void Info(string message)
    {
        EngineDebug.Log(message);
    }

    public static void Warning(string message)
    {
        EngineDebug.LogWarning(message);
    }

    public static void Error(string message)
    {
        EngineDebug.LogError(message);
    }

    public static void Exception(Exception exception)
    {
        EngineDebug.LogException(exception);
    }
}