/*
 * Runs one content build from command-line arguments and turns its outcome into an exit code. Main
 * passes the console's writers to Run, which parses the arguments, builds, and then prints the
 * warnings and the line Summary composes from the report. Problems and warnings go to the error
 * writer, while the summary goes through the progress display, so quiet mode drops it but still
 * shows the warnings.
 */
using System.Globalization;

namespace Ordane.Build;

/// <summary>The command line of the content pipeline; see <see cref="BuildOptions.HelpText"/>.</summary>
internal static class Program
{
    /// <summary>
    /// Success also covers a build with warnings and one that found nothing to do; Usage means the
    /// arguments were rejected before any build started.
    /// </summary>
    public const int Success = 0, ContentError = 1, Usage = 2;

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error, ProgressDisplay.ForConsole);

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors, Func<bool, ProgressDisplay> progressFor)
    {
        BuildOptions? options = BuildOptions.Parse(args, out string? problem, out bool help);
        if (help)
        {
            output.Write(BuildOptions.HelpText);
            return Success;
        }
        if (options is null)
        {
            errors.WriteLine("ordane-build: " + problem);
            errors.WriteLine("Try 'ordane-build --help'.");
            return Usage;
        }

        ProgressDisplay progress = progressFor(options.Quiet);
        BuildReport report;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            report = ContentBuilder.Build(options, progress);
        }
        catch (BuildError e)
        {
            // Progress may have left the cursor at the end of a line rewritten in place; ending it
            // keeps the error from being glued to that text.
            progress.EndLine();
            errors.WriteLine("ordane-build: error: " + e.Message);
            return ContentError;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only I/O and access failures are reported this way; an exception of another type
            // leaves Run unhandled, with its stack trace.
            progress.EndLine();
            errors.WriteLine("ordane-build: error: " + e.Message);
            return ContentError;
        }
        foreach (string warning in report.Warnings)
        {
            errors.WriteLine("ordane-build: warning: " + warning);
        }
        progress.Line(Summary(options, report, clock.Elapsed));
        return Success;
    }

    private static string Summary(BuildOptions options, BuildReport report, TimeSpan took)
    {
        string where = options.ServerFolder;
        // The invariant culture keeps the decimal point on every machine: 1.5 seconds reads "1.50
        // s", never "1,50 s".
        string time = took.TotalSeconds.ToString("0.00", CultureInfo.InvariantCulture) + " s";
        if (report.NothingChanged)
        {
            return $"Version {options.Version} for {options.Platform} is up to date ({report.Bundles} bundles, {time}): {where}";
        }
        // This part is unconditional, so a run that only rewrote the bindings still reads "0 of 5
        // bundles rebuilt, bindings written to ...".
        var parts = new List<string> { $"{report.Rebuilt.Count} of {report.Bundles} bundles rebuilt" };
        if (report.Removed.Count > 0)
        {
            parts.Add($"{report.Removed.Count} removed ({string.Join(", ", report.Removed)})");
        }
        if (report.ManifestWritten)
        {
            parts.Add("manifest written");
        }
        if (report.VersionsWritten)
        {
            parts.Add("res and ver written");
        }
        if (report.SignatureWritten)
        {
            // The flag covers two outcomes: without a signing key, the change to ver.sig was its
            // removal. UTC is literal text in the format and converts nothing, so the expiry must
            // already be in UTC.
            parts.Add(options.SigningKey is null ? "stale ver.sig removed" : "ver.sig signed (expires " + report.SignatureExpires?.ToString("yyyy-MM-dd HH:mm:ss 'UTC'", CultureInfo.InvariantCulture) + ")");
        }
        if (report.BuiltInWritten)
        {
            parts.Add("built-in copy written to " + options.BuiltIn);
        }
        if (report.BindingsWritten)
        {
            parts.Add("bindings written to " + options.Bindings);
        }
        return $"Built version {options.Version} for {options.Platform} in {time}: {string.Join(", ", parts)}. Server folder: {where}";
    }
}
