namespace Ordane.Engine;

public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

/// <summary>Receives each log line with its level. May be called from any thread.</summary>
public delegate void LogListener(LogType type, string message);

/// <summary>
/// The engine log. Every line goes to the listeners (tests, the window's console, the framework's log); with
/// none, errors and warnings go to the standard error stream so they are never silently lost.
/// </summary>
public static class Debug
{
    private static readonly Lock s_gate = new();
    private static LogListener[] s_listeners = [];

    /// <summary>Adds a listener; dispose the result to remove it.</summary>
    public static IDisposable AddListener(LogListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        lock (s_gate)
        {
            s_listeners = [.. s_listeners, listener];
        }

        return new Subscription(listener);
    }

    public static void RemoveListener(LogListener listener)
    {
        lock (s_gate)
        {
            int i = Array.IndexOf(s_listeners, listener);
            if (i >= 0)
            {
                s_listeners = [.. s_listeners[..i], .. s_listeners[(i + 1)..]];
            }
        }
    }

    /// <summary>When true, lines without listeners are dropped instead of written to standard error.</summary>
    public static bool quietWithoutListeners { get; set; }

    public static void Log(object? message) => Write(LogType.Log, Text(message));

    public static void Log(object? message, EngineObject? context) => Write(LogType.Log, Text(message));

    public static void LogFormat(string format, params object?[] args) => Write(LogType.Log, string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));

    public static void LogWarning(object? message) => Write(LogType.Warning, Text(message));

    public static void LogWarning(object? message, EngineObject? context) => Write(LogType.Warning, Text(message));

    public static void LogWarningFormat(string format, params object?[] args) => Write(LogType.Warning, string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));

    public static void LogError(object? message) => Write(LogType.Error, Text(message));

    public static void LogError(object? message, EngineObject? context) => Write(LogType.Error, Text(message));

    public static void LogErrorFormat(string format, params object?[] args) => Write(LogType.Error, string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));

    public static void LogException(Exception exception) => Write(LogType.Exception, exception?.ToString() ?? "Null");

    public static void LogException(Exception exception, EngineObject? context) => LogException(exception);

    public static void Assert(bool condition, object? message = null)
    {
        if (!condition)
        {
            Write(LogType.Assert, "Assertion failed" + (message is null ? "" : ": " + Text(message)));
        }
    }

    private static string Text(object? message) => message?.ToString() ?? "Null";

    private static void Write(LogType type, string message)
    {
        LogListener[] listeners = Volatile.Read(ref s_listeners);
        if (listeners.Length == 0)
        {
            if (type != LogType.Log && !quietWithoutListeners)
            {
                Console.Error.WriteLine($"[{type}] {message}");
            }

            return;
        }

        foreach (LogListener listener in listeners)
        {
            try
            {
                listener(type, message);
            }
            catch (Exception e)
            {
                // A failing listener must not break the caller or starve the other listeners.
                Console.Error.WriteLine($"A log listener failed: {e.Message}");
            }
        }
    }

    private sealed class Subscription(LogListener listener) : IDisposable
    {
        private LogListener? _listener = listener;

        public void Dispose()
        {
            LogListener? l = Interlocked.Exchange(ref _listener, null);
            if (l is not null)
            {
                RemoveListener(l);
            }
        }
    }
}