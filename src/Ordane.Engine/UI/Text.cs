namespace Ordane.Engine;

/// <summary>
/// A text label. Glyphs are rasterised at the size they are shown on screen (font size × canvas scale),
/// so text stays sharp under any canvas scaling. Layout is kept until the text or its box changes.
/// </summary>
public sealed class Text : Graphic
{
    [SerializeField]
    private string _text = "";

    [SerializeField]
    private int _fontSize = 14;

    [SerializeField]
    private TextAnchor _alignment = TextAnchor.UpperLeft;

    [SerializeField]
    private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;

    [SerializeField]
    private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;

    [SerializeField]
    private float _lineSpacing = 1f;

    private Font? _font;
    private TextRun? _run;
    private (string Text, Font Font, TextSettings Settings) _runKey;
    private bool _warnedNoFont;

    public Text()
    {
        color = new Color(0.196f, 0.196f, 0.196f, 1f);
    }

    public string text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>The font; none means <see cref="Font.defaultFont"/>.</summary>
    public Font? font
    {
        get => _font;
        set => _font = value;
    }

    public int fontSize
    {
        get => _fontSize;
        set => _fontSize = Math.Clamp(value, 1, 1000);
    }

    public TextAnchor alignment
    {
        get => _alignment;
        set => _alignment = value;
    }

    public HorizontalWrapMode horizontalOverflow
    {
        get => _horizontalOverflow;
        set => _horizontalOverflow = value;
    }

    public VerticalWrapMode verticalOverflow
    {
        get => _verticalOverflow;
        set => _verticalOverflow = value;
    }

    public float lineSpacing
    {
        get => _lineSpacing;
        set => _lineSpacing = value;
    }

    /// <summary>Width the text needs on one line per line break, in canvas units at scale 1.</summary>
    public float preferredWidth => ActiveFont is { } f ? TextLayout.Measure(_text, f, _fontSize).x : 0;

    /// <summary>Height the text needs when wrapped to this label's width, in canvas units at scale 1.</summary>
    public float preferredHeight
    {
        get
        {
            if (ActiveFont is not { } f)
            {
                return 0;
            }

            float width = rectTransform?.rect.width ?? 0;
            return TextLayout.Layout(_text, f, new TextSettings(_fontSize, width, 0, _alignment, _horizontalOverflow, VerticalWrapMode.Overflow, _lineSpacing)).height;
        }
    }

    private Font? ActiveFont => _font is { } f && f ? f : Font.defaultFont;

    /// <summary>The layout of the last frame drawn (null before the first), for tests and tools.</summary>
    public TextRun? lastLayout => _run;

    internal override void Draw(in DrawTarget target)
    {
        if (_text.Length == 0)
        {
            return;
        }

        if (ActiveFont is not { } activeFont)
        {
            if (!_warnedNoFont)
            {
                _warnedNoFont = true;
                Debug.LogWarning($"Text '{name}' has no font and no default font is set; it is not drawn.");
            }

            return;
        }

        int pixelSize = Math.Max(1, (int)MathF.Round(_fontSize * target.PixelScale));
        var settings = new TextSettings(
            pixelSize,
            target.PixelRect.width,
            target.PixelRect.height,
            _alignment,
            _horizontalOverflow,
            _verticalOverflow,
            _lineSpacing);
        if (_run is null || !ReferenceEquals(_runKey.Text, _text) || !ReferenceEquals(_runKey.Font, activeFont) || _runKey.Settings != settings)
        {
            try
            {
                _run = TextLayout.Layout(_text, activeFont, settings);
            }
            catch (FontFormatException e)
            {
                // A glyph the font can't describe: say which label, and keep drawing the rest of the UI.
                Debug.LogError($"Text '{name}' can't be laid out: {e.Message}");
                _run = null;
                return;
            }

            _runKey = (_text, activeFont, settings);
        }

        target.Backend.DrawText(_run, target.PixelRect.position, DrawColor);
    }
}