namespace Ordane.Build;

/// <summary>A fault of the content or the settings, reported as "file: reason" and exit code 1.</summary>
internal sealed class BuildError(string file, string reason) : Exception(file + ": " + reason)
{
    public string File { get; } = file;

    public string Reason { get; } = reason;
}