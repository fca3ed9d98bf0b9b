using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Text;

using Ordane.Interpreter.Delegates;
using Ordane.Interpreter.Metadata;

namespace Ordane.Interpreter.Generation;

/// <summary>What a scan of a hot assembly found: the host delegate types it makes from hot methods.</summary>
public sealed class DelegateScanResult
{
    internal DelegateScanResult(IReadOnlyList<Type> delegateTypes, IReadOnlyList<(string Location, string Reason)> notes)
    {
        DelegateTypes = delegateTypes;
        Notes = notes;
    }

    /// <summary>
    /// The closed host delegate types, in order of first use. A hot delegate type appears as the
    /// <c>Action&lt;…&gt;</c> / <c>Func&lt;…&gt;</c> that stands for it in host code.
    /// </summary>
    public IReadOnlyList<Type> DelegateTypes { get; }

    /// <summary>Places the scan could not turn into a registration, each with its location and reason.</summary>
    public IReadOnlyList<(string Location, string Reason)> Notes { get; }
}