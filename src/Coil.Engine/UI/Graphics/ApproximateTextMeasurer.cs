namespace Coil.Engine.UI;

/// <summary>
/// A font-free measurer for headless runs: each character gets a typical advance for a proportional sans-serif
/// typeface, as a fraction of the font size. Close enough for clipping decisions; the desktop swaps in its real font.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, string? fontName)
    {
        float em = 0f;
        for (int i = 0; i < text.Length; i++) em += Advance(text[i]);
        return em * fontSize;
    }

    /// <summary>Advance of one character in ems.</summary>
    public static float Advance(char c) => c switch
    {
        ' ' or 'i' or 'j' or 'l' or '.' or ',' or ':' or ';' or '\'' or '!' or '|' or 'I' => 0.28f,
        'f' or 't' or 'r' or '(' or ')' or '[' or ']' or '-' => 0.38f,
        'm' or 'w' or 'M' or 'W' or '@' => 0.85f,
        >= 'A' and <= 'Z' => 0.66f,
        >= '0' and <= '9' => 0.58f,
        '\u2026' => 0.8f,
        _ when char.IsLowSurrogate(c) => 0f,
        _ => 0.55f,
    };
}
