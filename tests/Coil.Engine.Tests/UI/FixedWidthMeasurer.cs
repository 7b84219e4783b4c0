using Coil.Engine.UI;

namespace Coil.Engine.Tests.UI;

/// <summary>Every UTF-16 unit is as wide as the font size, for tables that read at a glance.</summary>
public sealed class FixedWidthMeasurer : ITextMeasurer
{
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, string? fontName) => text.Length * fontSize;
}
