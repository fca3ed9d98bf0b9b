using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;

using Ordane.Interpreter.Metadata;

namespace Ordane.Interpreter.Generation;

/// <summary>One file of generated C#.</summary>
public sealed record GeneratedFile(string Name, string Text);