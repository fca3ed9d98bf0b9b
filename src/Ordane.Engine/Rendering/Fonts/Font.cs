namespace Ordane.Engine;

/// <summary>
/// A font made of one or more TrueType faces tried in order for every character: a Latin face first and a
/// CJK face after it draws mixed Chinese and Latin text, each glyph from the first face that has it.
/// </summary>
public sealed class Font : EngineObject
{
    private static Font? s_default;
    private readonly FontFace[] _faces;
    private readonly Dictionary<int, (FontFace Face, int Glyph)> _picks = [];

    public Font(params FontFace[] faces)
    {
        ArgumentNullException.ThrowIfNull(faces);
        if (faces.Length == 0)
        {
            throw new ArgumentException("A font needs at least one face.", nameof(faces));
        }

        _faces = [.. faces];
        name = faces[0].name;
        atlas = new GlyphAtlas(this);
    }

    /// <summary>The font texts use when they name none; the window host sets it from the shipped fonts.</summary>
    public static Font? defaultFont
    {
        get => s_default is { } f && f ? f : null;
        set => s_default = value;
    }

    /// <summary>Loads the faces from files, in fallback order.</summary>
    public static Font Load(params string[] paths) => new([.. paths.Select(p => FontFace.Load(p))]);

    public IReadOnlyList<FontFace> faces => _faces;

    public GlyphAtlas atlas { get; }

    public FontFace primaryFace => _faces[0];

    public bool HasCharacter(int codepoint) => Array.Exists(_faces, f => f.HasGlyph(codepoint));

    /// <summary>The first face that has the character, or the first face's missing-glyph box.</summary>
    internal (FontFace Face, int Glyph) Pick(int codepoint)
    {
        if (_picks.TryGetValue(codepoint, out var pick))
        {
            return pick;
        }

        pick = (_faces[0], 0);
        foreach (FontFace face in _faces)
        {
            int g = face.GetGlyphIndex(codepoint);
            if (g != 0)
            {
                pick = (face, g);
                break;
            }
        }

        _picks[codepoint] = pick;
        return pick;
    }

    /// <summary>Pixels from one baseline to the next at a pixel size, from the primary face's metrics.</summary>
    public float LineHeight(float pixelSize)
    {
        FontFace f = _faces[0];
        return (f.ascender - f.descender + f.lineGap) * pixelSize / f.unitsPerEm;
    }

    public float Ascent(float pixelSize) => _faces[0].ascender * pixelSize / _faces[0].unitsPerEm;
}