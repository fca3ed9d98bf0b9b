namespace Ordane.Core;

/// <summary>
/// The framework's one way into the engine log. The prefixes mark a line as the framework's;
/// the colour tags are markup of the engine's log console and stay in the line.
/// </summary>
public static class Log
{
    internal const string InfoPrefix = "[Ordane] ";
    internal const string WarningPrefix = "<color=#ffa673>[Ordane Warnning]</color> ";
    internal const string ErrorPrefix = "<color=#db4259>[Ordane Error]</color> ";

    public static void Print(object? message)
    {
        Ordane.Engine.Debug.Log(InfoPrefix + message);
    }

    public static void PrintWarning(object? message)
    {
        Ordane.Engine.Debug.LogWarning(WarningPrefix + message);
    }

    public static void PrintError(object? message)
    {
        Ordane.Engine.Debug.LogError(ErrorPrefix + message);
    }
}