using Ordane.Interpreter.Redirection;

namespace Ordane.Helper;

public sealed partial class RegisterCLRMethodRedirectionHelper
{
    /// <summary>Put between a hot log line and the interpreted stack trace that led to it.</summary>
    public const string StackTraceSeparator = "\n\n==========Interpreter StackTrace==========\n";

    private static void LogWithStackTrace(RedirectionContext call, Action<object?> target)
    {
        object? message = call.GetObject(0);
        string trace = call.Domain.DebugService.GetStackTrace();
        target((message?.ToString() ?? "") + StackTraceSeparator + trace);
    }
}