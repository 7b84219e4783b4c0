/*
 * Checks how TextLines.Layout splits text at line breaks and gives each line a left edge and a top
 * inside a box, with y pointing up. SquareGlyphs replaces real font metrics, making a line's width
 * its length times the font size, so the expected positions can be worked out by hand. Layout
 * writes into a list owned by the caller, replacing what it held.
 */
using System.Numerics;
using Coil.Engine.Rendering;
using Coil.Engine.UI;

namespace Coil.Engine.Tests.UI;

public class TextLinesTests
{
    /// <summary>Every character as wide as the font size.</summary>
    sealed class SquareGlyphs : ITextMetrics
    {
        /// <summary>
        /// Records the size of each request, so a test can tell which size was measured and how
        /// often.
        /// </summary>
        public readonly List<float> SizesAsked = new();

        public Vector2 Measure(string text, float fontSize)
        {
            SizesAsked.Add(fontSize);
            return new Vector2(text.Length * fontSize, fontSize);
        }
    }

    /// <summary>
    /// The edges are x 100 to 400 and y 200 to 300, the top edge being the larger y.
    /// </summary>
    static readonly Rect Box = new(100, 200, 300, 100);

    // Two lines "abcd" and "ab" at size 10 in the box above: widths 40 and 20, block 10 + 12 = 22 high.
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 100f, 100f, 300f)]
    [InlineData(TextAnchor.UpperCenter, 230f, 240f, 300f)]
    [InlineData(TextAnchor.UpperRight, 360f, 380f, 300f)]
    [InlineData(TextAnchor.MiddleLeft, 100f, 100f, 261f)]
    [InlineData(TextAnchor.MiddleCenter, 230f, 240f, 261f)]
    [InlineData(TextAnchor.MiddleRight, 360f, 380f, 261f)]
    [InlineData(TextAnchor.LowerLeft, 100f, 100f, 222f)]
    [InlineData(TextAnchor.LowerCenter, 230f, 240f, 222f)]
    [InlineData(TextAnchor.LowerRight, 360f, 380f, 222f)]
    public void LinesArePlacedByTheAlignmentsColumnAndTheBlockByItsRow(TextAnchor alignment, float x0, float x1, float top)
    {
        // For the centre column "abcd" starts at 100 + (300 − 40) / 2 = 230. For the middle row
        // the 22 high block leaves 78 units, half of them above it, so its top is 300 − 39 = 261;
        // the lower row gives 200 + 22 = 222. The second line is 12 lower, 1.2 times the font
        // size.
        var lines = new List<TextLine>();
        TextLines.Layout("abcd\nab", Box, alignment, 10f, new SquareGlyphs(), lines);

        Assert.Equal(2, lines.Count);
        Assert.Equal(new TextLine("abcd", x0, top), lines[0]);
        Assert.Equal(new TextLine("ab", x1, top - 12f), lines[1]);
    }

    [Fact]
    public void EmptyLinesAreSkippedButKeepTheirPlace()
    {
        var lines = new List<TextLine>();
        TextLines.Layout("a\n\nb\n", Box, TextAnchor.UpperLeft, 10f, new SquareGlyphs(), lines);

        // "b" is the third line, so its top is 300 − 2 · 12 = 276. Neither the blank line nor the
        // one after the final break yields an entry.
        Assert.Equal(new[] { new TextLine("a", 100f, 300f), new TextLine("b", 100f, 276f) }, lines);
    }

    [Theory]
    [InlineData("")]
    [InlineData("\n")]
    public void NothingToDrawGivesNoLines(string text)
    {
        // A leftover entry proves that Layout clears the list even when it has nothing to add.
        var lines = new List<TextLine> { new("old", 0, 0) };
        TextLines.Layout(text, Box, TextAnchor.MiddleCenter, 10f, new SquareGlyphs(), lines);
        Assert.Empty(lines);

        TextLines.Layout("x", Box, TextAnchor.MiddleCenter, 0f, new SquareGlyphs(), lines);
        Assert.Empty(lines);
    }

    [Fact]
    public void ASingleLineIsTheTextItself()
    {
        var lines = new List<TextLine>();
        string text = "Play";
        TextLines.Layout(text, Box, TextAnchor.MiddleCenter, 10f, new SquareGlyphs(), lines);
        // Reference equality: text without a line break must be passed on as the same string, with
        // no copy made for it.
        Assert.Same(text, Assert.Single(lines).Text);
    }

    [Fact]
    public void WidthsMeasuredAtAnotherSizeAreScaledBackToTheTextsSize()
    {
        var glyphs = new SquareGlyphs();
        var lines = new List<TextLine>();
        // Drawn at 48 pixels, shown at 0.5 units: "ab" is 1 unit wide, so right-aligned it starts 1 unit from the edge.
        TextLines.Layout("ab", new Rect(0, 0, 4, 1), TextAnchor.UpperRight, 0.5f, glyphs, lines, measuredAt: 48f);

        // One request only, at 48. It returns 96, which scales by 0.5 / 48 to 1 unit, so the line
        // starts at 4 − 1 = 3.
        Assert.Equal(new[] { 48f }, glyphs.SizesAsked);
        Assert.Equal(3f, Assert.Single(lines).X, 5);
    }
}
