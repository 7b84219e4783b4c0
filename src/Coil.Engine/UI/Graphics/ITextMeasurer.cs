namespace Coil.Engine.UI;

/// <summary>Measures text the way the renderer's font will draw it, so that clipping matches what is on screen.</summary>
public interface ITextMeasurer
{
    /// <summary>Width in pixels of one line at a font size in pixels.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, string? fontName);
}
