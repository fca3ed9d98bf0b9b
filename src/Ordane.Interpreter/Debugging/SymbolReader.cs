/*
 * Loads a PDB stream whole and sets the module's Symbols, from which HotStackTrace.SourcePoint
 * takes files and lines.
 */
using System.Reflection.Metadata;

using Ordane.Interpreter.Metadata;

namespace Ordane.Interpreter.Debugging;

/// <summary>Portable PDB support: checked on load so a bad symbol stream fails early and clearly.</summary>
internal static class SymbolReader
{
    public static void Attach(HotModule module, Stream pdb)
    {
        var bytes = ImageReader.ReadAll(pdb, "symbol");
        // An empty stream counts as no symbols and leaves Symbols as it was.
        if (bytes.Length == 0) return;
        try
        {
            var provider = MetadataReaderProvider.FromPortablePdbImage(System.Collections.Immutable.ImmutableArray.Create(bytes));
            // Called inside the try so that its format errors are rethrown below.
            module.Symbols = provider.GetMetadataReader();
        }
        catch (Exception e) when (e is BadImageFormatException or InvalidOperationException)
        {
            throw new BadImageFormatException("The symbol stream is not a portable PDB: " + e.Message, e);
        }
    }
}
