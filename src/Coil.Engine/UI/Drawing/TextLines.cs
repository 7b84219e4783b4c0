using Coil.Engine.Rendering;

namespace Coil.Engine.UI;

/// <summary>One line of a laid-out text: its characters, where it starts on x and where its top is (y up).</summary>
public readonly record struct TextLine(string Text, float X, float Top);

/// <summary>
/// Breaks a text at its newlines and places each line in its rectangle by the alignment: the block of lines as a
/// whole by the alignment's row, each line by its column. Screen texts and world-canvas texts both go through here,
/// so they cannot disagree about where a line sits.
/// </summary>
public static class TextLines
{
    /// <summary>Distance between the tops of two lines, in font sizes.</summary>
    public const float LineSpacing = 1.2f;

    /// <summary>
    /// Fills <paramref name="lines"/> (cleared first) with the text's non-empty lines. A backend that draws at a
    /// fixed pixel size and scales the result (world canvases) passes that size as <paramref name="measuredAt"/>:
    /// widths are measured there and scaled back to <paramref name="fontSize"/>. A single-line text is passed on as
    /// the same string.
    /// </summary>
    public static void Layout(string text, Rect rect, TextAnchor alignment, float fontSize, ITextMetrics metrics, List<TextLine> lines, float measuredAt = 0f)
    {
        lines.Clear();
        if (string.IsNullOrEmpty(text) || !(fontSize > 0f)) return;
        int count = Count(text);
        float top = BlockTop(rect, alignment, fontSize, count);
        float lineHeight = fontSize * LineSpacing;
        float measureSize = measuredAt > 0f ? measuredAt : fontSize, k = measureSize / fontSize;
        int start = 0;
        for (int i = 0; i < count; i++)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            string line = count == 1 ? text : text[start..end];
            start = end + 1;
            if (line.Length == 0) continue;
            float width = metrics.Measure(line, measureSize).X / k;
            lines.Add(new TextLine(line, LineX(rect, alignment, width), top - i * lineHeight));
        }
    }

    /// <summary>Lines in a text: one more than its newlines.</summary>
    public static int Count(string text)
    {
        int lines = 1;
        foreach (char ch in text) if (ch == '\n') lines++;
        return lines;
    }

    /// <summary>The top of a block of lines in its rect (y up), by the alignment's row.</summary>
    public static float BlockTop(Rect rect, TextAnchor alignment, float fontSize, int lines)
    {
        float blockHeight = fontSize + (lines - 1) * fontSize * LineSpacing;
        return ((int)alignment / 3) switch
        {
            0 => rect.YMax,
            1 => rect.Center.Y + blockHeight * 0.5f,
            _ => rect.Y + blockHeight,
        };
    }

    /// <summary>Where a line of the given width starts in its rect, by the alignment's column.</summary>
    public static float LineX(Rect rect, TextAnchor alignment, float width) => ((int)alignment % 3) switch
    {
        0 => rect.X,
        1 => rect.Center.X - width * 0.5f,
        _ => rect.XMax - width,
    };
}
