/*
 * Shortens text by measuring candidate pieces with the caller's measurer, and holds no state
 * between calls. Clip splits the text at newlines and hands each line to ClipLine, which returns a
 * fitting line unchanged and otherwise cuts it by the rule. Both cuts are binary searches, so they
 * need a measurer whose width does not shrink as text grows.
 */
using System.Text;

namespace Coil.Engine.UI;

/// <summary>Cuts text to a width by a <see cref="TextOverflow"/> rule, line by line, never splitting a surrogate pair.</summary>
public static class TextClipper
{
    /// <summary>Three full stops rather than the single ellipsis character, which not every loaded glyph set has.</summary>
    public const string DefaultEllipsis = "...";

    public static string Clip(string text, TextOverflow overflow, float maxWidth, float fontSize, ITextMeasurer measurer,
        string? fontName = null, string ellipsis = DefaultEllipsis)
    {
        if (overflow == TextOverflow.Overflow || text.Length == 0) return text;
        if (text.IndexOf('\n') < 0) return ClipLine(text, overflow, maxWidth, fontSize, measurer, fontName, ellipsis);
        var sb = new StringBuilder(text.Length);
        int start = 0;
        while (true)
        {
            // A trailing newline survives: for "a\n" the second search starts at the text's end,
            // finds nothing and appends an empty last line.
            int nl = text.IndexOf('\n', start);
            string line = nl < 0 ? text[start..] : text[start..nl];
            sb.Append(ClipLine(line, overflow, maxWidth, fontSize, measurer, fontName, ellipsis));
            if (nl < 0) break;
            sb.Append('\n');
            start = nl + 1;
        }
        return sb.ToString();
    }

    static string ClipLine(string line, TextOverflow overflow, float maxWidth, float fontSize, ITextMeasurer m, string? font, string ellipsis)
    {
        // The negated test also catches NaN, which a plain "<= 0" would let through.
        if (!(maxWidth > 0f)) return "";
        if (m.MeasureWidth(line, fontSize, font) <= maxWidth) return line;
        switch (overflow)
        {
            case TextOverflow.Clip:
                return line[..LongestPrefix(line, maxWidth, fontSize, m, font)];
            case TextOverflow.Ellipsis:
            {
                // The ellipsis is paid for first: with 100 pixels and a 24 pixel ellipsis, the
                // line gets 76. When the ellipsis alone is too wide, nothing is drawn.
                float room = maxWidth - m.MeasureWidth(ellipsis, fontSize, font);
                if (room < 0f) return "";
                int n = LongestPrefix(line, room, fontSize, m, font);
                return line.AsSpan(0, n).TrimEnd().ToString() + ellipsis;
            }
            case TextOverflow.KeepEnd:
                return line[ShortestKeptStart(line, maxWidth, fontSize, m, font)..];
            default:
                return line;
        }
    }

    /// <summary>The most leading characters whose width is within <paramref name="max"/> (widths grow with length).</summary>
    static int LongestPrefix(string line, float max, float fontSize, ITextMeasurer m, string? font)
    {
        int lo = 0, hi = line.Length;
        while (lo < hi)
        {
            // Rounds up because lo = mid must advance: with lo 3 and hi 4, rounding down would
            // give 3 again and never end.
            int mid = (lo + hi + 1) / 2;
            if (m.MeasureWidth(line.AsSpan(0, mid), fontSize, font) <= max) lo = mid;
            else hi = mid - 1;
        }
        if (lo > 0 && lo < line.Length && char.IsHighSurrogate(line[lo - 1])) lo--;
        return lo;
    }

    static int ShortestKeptStart(string line, float max, float fontSize, ITextMeasurer m, string? font)
    {
        // The end of the line is the fallback, leaving an empty string when no suffix fits.
        int lo = 0, hi = line.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (m.MeasureWidth(line.AsSpan(mid), fontSize, font) <= max) hi = mid;
            else lo = mid + 1;
        }
        // A start between the halves of a pair moves forward, not back, so the kept part only gets
        // shorter.
        if (lo < line.Length && char.IsLowSurrogate(line[lo])) lo++;
        return lo;
    }
}
