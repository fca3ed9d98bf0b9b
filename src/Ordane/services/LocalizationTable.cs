using System.Globalization;
using System.Text;

namespace Ordane.Core;

/// <summary>
/// Reads the comma-separated string table: a header line "key,lang1,lang2,…" and one line per key.
/// A cell that holds a comma is written between double quotes, and a double quote inside such a cell
/// is written twice. A cell cannot span lines.
/// </summary>
internal static class LocalizationTable
{
    /// <summary>
    /// Fills <paramref name="phrases"/> one language column at a time. A fault stops the reading with a
    /// <see cref="FormatException"/> that names the line and column; the languages completed before it
    /// stay in <paramref name="phrases"/>.
    /// </summary>
    public static void Read(string source, string csv, Dictionary<string, Dictionary<string, string>> phrases)
    {
        List<string> lines = SplitLines(csv);
        if (lines.Count == 0)
        {
            throw new FormatException(source + " is empty: it needs a header line with the language names.");
        }

        // Every line is split up front, so a quoting fault anywhere is reported before any language is
        // filled; cells are unquoted and checked only when a language column needs them.
        var rows = new List<string>[lines.Count];
        for (int i = 0; i < lines.Count; i++)
        {
            rows[i] = SplitCells(source, i + 1, lines[i]);
        }

        List<string> header = rows[0];
        for (int column = 1; column < header.Count; column++)
        {
            string language = Cell(source, rows, 0, column).ToLowerInvariant();
            if (phrases.ContainsKey(language))
            {
                throw Fault(source, 1, column, "the language \"" + language + "\" is already in an earlier column");
            }

            var texts = new Dictionary<string, string>(StringComparer.Ordinal);
            for (int line = 1; line < rows.Length; line++)
            {
                string key = Cell(source, rows, line, 0);
                string text = Cell(source, rows, line, column);
                if (!texts.TryAdd(key, text))
                {
                    throw Fault(source, line + 1, 0, "the key \"" + key + "\" is already on an earlier line");
                }
            }

            phrases.Add(language, texts);
        }
    }

    /// <summary>Lines end at LF, CR or CR LF. Empty lines at the end of the text (a final line break) are dropped.</summary>
    internal static List<string> SplitLines(string text)
    {
        var lines = new List<string>();
        int start = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c is '\n' or '\r')
            {
                lines.Add(text[start..i]);
                if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n')
                {
                    i++;
                }
                start = i + 1;
            }
        }
        lines.Add(text[start..]);

        int count = lines.Count;
        while (count > 0 && lines[count - 1].Length == 0)
        {
            count--;
        }
        lines.RemoveRange(count, lines.Count - count);
        return lines;
    }

    /// <summary>
    /// Splits at every comma outside double quotes: a comma splits when an even number of quotes
    /// follows it on the line, which, for a line whose quotes pair up, is the same as an even number
    /// before it. A line whose quotes do not pair up has no sound split and is refused.
    /// </summary>
    internal static List<string> SplitCells(string source, int lineNumber, string line)
    {
        var cells = new List<string>();
        bool quoted = false;
        int start = 0;
        int lastQuote = -1;
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            if (c == '"')
            {
                quoted = !quoted;
                lastQuote = i;
            }
            else if (c == ',' && !quoted)
            {
                cells.Add(line[start..i]);
                start = i + 1;
            }
        }
        if (quoted)
        {
            throw new FormatException(string.Format(
                CultureInfo.InvariantCulture,
                "{0}, line {1}: the double quote at character {2} is not closed (a quote inside a quoted cell is written twice)",
                source,
                lineNumber,
                lastQuote + 1));
        }
        cells.Add(line[start..]);
        return cells;
    }

    /// <summary>
    /// Removes the quotes around a cell that starts and ends with one and turns every doubled quote into
    /// one. Inside a quoted cell a lone quote is a fault.
    /// </summary>
    internal static string Unquote(string source, int lineNumber, int column, string cell)
    {
        if (cell.Length == 0)
        {
            throw Fault(source, lineNumber, column, "the cell is empty");
        }

        bool wrapped = cell.Length >= 2 && cell[0] == '"' && cell[^1] == '"';
        string inner = wrapped ? cell[1..^1] : cell;
        if (!inner.Contains('"', StringComparison.Ordinal))
        {
            return inner;
        }

        var text = new StringBuilder(inner.Length);
        for (int i = 0; i < inner.Length; i++)
        {
            char c = inner[i];
            if (c == '"' && i + 1 < inner.Length && inner[i + 1] == '"')
            {
                i++;
            }
            else if (c == '"' && wrapped)
            {
                throw Fault(source, lineNumber, column, "the quoted cell has a lone double quote at character " + (i + 2).ToString(CultureInfo.InvariantCulture) + " (write it twice)");
            }
            text.Append(c);
        }
        return text.ToString();
    }

    private static string Cell(string source, List<string>[] rows, int line, int column)
    {
        List<string> cells = rows[line];
        if (cells.Count == 1 && cells[0].Length == 0)
        {
            throw Fault(source, line + 1, column, "the line is blank (empty lines may only end the file)");
        }
        if (column >= cells.Count)
        {
            throw Fault(source, line + 1, column, string.Format(CultureInfo.InvariantCulture, "the line has {0} cells, the header has {1}", cells.Count, rows[0].Count));
        }
        return Unquote(source, line + 1, column, cells[column]);
    }

    private static FormatException Fault(string source, int lineNumber, int column, string what)
    {
        return new FormatException(string.Format(
            CultureInfo.InvariantCulture,
            "{0}, line {1}, column {2}: {3}",
            source,
            lineNumber,
            column + 1,
            what));
    }
}