using System.Text;

namespace Ordane.Interpreter.Generation;

/// <summary>What one <see cref="IBindingEmitter"/> writes into its part of the generated class.</summary>
public sealed class BindingOutput
{
    private readonly List<string> _statements = new();
    private readonly List<string> _members = new();
    private readonly List<(string Member, string Reason)> _skipped = new();
    private readonly List<string> _attributes = new();
    private readonly SortedSet<string> _suppressed = new(StringComparer.Ordinal);

    /// <summary>Statements of the part's registration method (with <c>domain</c> in scope), in order.</summary>
    public IReadOnlyList<string> Statements => _statements;

    /// <summary>Members (methods, fields) of the generated class that the statements use.</summary>
    public IReadOnlyList<string> Members => _members;

    /// <summary>Members the part could not bind, each with the reason; written as comments.</summary>
    public IReadOnlyList<(string Member, string Reason)> Skipped => _skipped;

    /// <summary>Adds one C# statement (with its semicolon) to the registration method.</summary>
    public void AddStatement(string statement)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(statement);
        _statements.Add(statement);
    }

    /// <summary>Adds one C# member declaration to the generated class. Names must not clash with other parts: prefix them with the part's name.</summary>
    public void AddMember(string member)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(member);
        _members.Add(member);
    }

    /// <summary>Adds an attribute (without brackets) to the registration method, such as a trimming-analysis suppression with its justification.</summary>
    public void AddAttribute(string attribute)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(attribute);
        if (!_attributes.Contains(attribute)) _attributes.Add(attribute);
    }

    /// <summary>
    /// Turns off one compiler warning for this part's file: the diagnostic id an obsolete host
    /// member declares (hot code calling it compiled with that warning, so its stub would too).
    /// </summary>
    public void SuppressWarning(string diagnosticId)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(diagnosticId);
        if (diagnosticId.Any(c => !char.IsLetterOrDigit(c) && c != '_'))
            throw new ArgumentException($"'{diagnosticId}' is not a diagnostic id.", nameof(diagnosticId));
        _suppressed.Add(diagnosticId);
    }

    /// <summary>Records a member the hot code uses that this part leaves to the interpreter, and why.</summary>
    public void AddSkipped(string member, string reason)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(member);
        ArgumentException.ThrowIfNullOrWhiteSpace(reason);
        _skipped.Add((member, reason));
    }

    internal string Render(string name)
    {
        var b = new StringBuilder();
        b.Append(BindingGenerator.FileHeader);
        if (_suppressed.Count > 0) b.Append("#pragma warning disable ").Append(string.Join(", ", _suppressed)).Append('\n');
        b.Append("namespace Ordane.Generated;\n\n");
        if (_skipped.Count > 0)
        {
            b.Append("// Left to the interpreter's own calls (not bound here):\n");
            foreach (var (member, reason) in _skipped)
                b.Append("//   ").Append(OneLine(member)).Append(": ").Append(OneLine(reason)).Append('\n');
            b.Append('\n');
        }
        b.Append("public static partial class HostBindings\n{\n");
        foreach (var a in _attributes) b.Append("    [").Append(a).Append("]\n");
        b.Append("    private static void Register").Append(name).Append("(global::Ordane.Interpreter.InterpreterDomain domain)\n    {\n");
        foreach (var s in _statements) b.Append("        ").Append(s).Append('\n');
        b.Append("    }\n");
        foreach (var m in _members)
        {
            b.Append('\n');
            foreach (var line in m.Replace("\r\n", "\n").TrimEnd('\n').Split('\n'))
                b.Append(line.Length == 0 ? "" : "    ").Append(line).Append('\n');
        }
        b.Append("}\n");
        return b.ToString();
    }

    // A member name from metadata could carry a line break and end the comment.
    private static string OneLine(string s) => s.Replace('\r', ' ').Replace('\n', ' ');
}