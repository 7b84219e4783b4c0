namespace Coil.Engine.UI;

/// <summary>A line (or a few lines) of text in a rectangle, with a size, an alignment and a rule for lines that do not fit.</summary>
public sealed class UiText : UiGraphic
{
    string _text = "";
    float _fontSize = 24f;

    // The last clipping result, so that a text that does not change costs no new string per frame.
    string? _clipSource;
    string _clipResult = "";
    float _clipWidth, _clipFont;
    TextOverflow _clipOverflow;
    ITextMeasurer? _clipMeasurer;
    string? _clipEllipsis;
    string? _clipFontName;

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>In layout units; the canvas scale turns it into pixels.</summary>
    public float FontSize
    {
        get => _fontSize;
        set => _fontSize = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleLeft;

    public TextOverflow Overflow { get; set; } = TextOverflow.Ellipsis;

    /// <summary>A font the renderer knows by name; null uses its default font.</summary>
    public string? FontName { get; set; }

    /// <summary>The input field that draws its caret after this text while editing.</summary>
    internal InputField? CaretOwner { get; set; }

    /// <summary>The text as it will be drawn in a rectangle <paramref name="width"/> pixels wide at <paramref name="fontSize"/> pixels.</summary>
    public string GetDisplayedText(float width, float fontSize, ITextMeasurer measurer, string ellipsis = TextClipper.DefaultEllipsis) =>
        Displayed(Overflow, width, fontSize, measurer, ellipsis);

    internal string Displayed(TextOverflow overflow, float width, float fontSize, ITextMeasurer measurer, string ellipsis)
    {
        if (!string.Equals(_clipSource, _text, StringComparison.Ordinal) || _clipWidth != width || _clipFont != fontSize || _clipOverflow != overflow
            || !ReferenceEquals(_clipMeasurer, measurer) || !ReferenceEquals(_clipEllipsis, ellipsis) || !string.Equals(_clipFontName, FontName, StringComparison.Ordinal))
        {
            _clipSource = _text;
            _clipWidth = width;
            _clipFont = fontSize;
            _clipOverflow = overflow;
            _clipMeasurer = measurer;
            _clipEllipsis = ellipsis;
            _clipFontName = FontName;
            _clipResult = TextClipper.Clip(_text, overflow, width, fontSize, measurer, FontName, ellipsis);
        }
        return _clipResult;
    }
}
