namespace Ordane.Engine;

/// <summary>A font file that can't be read: the message names the font, the table and what was wrong.</summary>
public sealed class FontFormatException : Exception
{
    public FontFormatException(string message)
        : base(message)
    {
    }

    public FontFormatException(string message, Exception inner)
        : base(message, inner)
    {
    }
}