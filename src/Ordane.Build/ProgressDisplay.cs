namespace Ordane.Build;

/// <summary>
/// Progress on the terminal: one line rewritten in place when the output is a terminal, one line a step
/// when it is redirected (a log keeps every step).
/// </summary>
internal sealed class ProgressDisplay(TextWriter output, bool quiet, bool interactive)
{
    private int _width;

    public static ProgressDisplay ForConsole(bool quiet) => new(Console.Out, quiet, !Console.IsOutputRedirected);

    public void Step(int done, int total, string what)
    {
        if (quiet)
        {
            return;
        }
        string line = $"[{done,3}/{total,-3}] {what}";
        if (interactive)
        {
            output.Write("\r" + line.PadRight(_width));
            _width = line.Length;
        }
        else
        {
            output.WriteLine(line);
        }
    }

    /// <summary>Ends the in-place line, then prints a line of its own.</summary>
    public void Line(string text)
    {
        EndLine();
        if (!quiet)
        {
            output.WriteLine(text);
        }
    }

    public void EndLine()
    {
        if (interactive && _width > 0)
        {
            output.WriteLine();
            _width = 0;
        }
    }
}