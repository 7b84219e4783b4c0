using Coil.Engine.UI;

namespace Coil.Engine.Tests.UI;

public class TextClipperTests
{
    /// <summary>Each character 10 px wide; the ellipsis "..." takes 30 px.</summary>
    [Theory]
    [InlineData("Hello", TextOverflow.Ellipsis, 100f, "Hello")]                 // fits: unchanged
    [InlineData("0123456789", TextOverflow.Ellipsis, 100f, "0123456789")]       // exactly fits
    [InlineData("LongNicknameHere", TextOverflow.Ellipsis, 100f, "LongNic...")]
    [InlineData("ab   cdefghijk", TextOverflow.Ellipsis, 80f, "ab...")]         // no spaces before the ellipsis
    [InlineData("LongNicknameHere", TextOverflow.Ellipsis, 20f, "")]            // not even the ellipsis fits
    [InlineData("LongNicknameHere", TextOverflow.Clip, 100f, "LongNickna")]
    [InlineData("LongNicknameHere", TextOverflow.KeepEnd, 100f, "cknameHere")]
    [InlineData("LongNicknameHere", TextOverflow.Overflow, 100f, "LongNicknameHere")]
    [InlineData("😀😀😀", TextOverflow.Clip, 30f, "😀")]                        // a pair is never split
    [InlineData("😀😀😀", TextOverflow.KeepEnd, 30f, "😀")]
    [InlineData("abcdefgh\nxy", TextOverflow.Clip, 50f, "abcde\nxy")]          // line by line
    public void Lines_wider_than_the_room_are_cut_by_their_rule(string text, TextOverflow overflow, float width, string expected)
    {
        Assert.Equal(expected, TextClipper.Clip(text, overflow, width, 10f, new FixedWidthMeasurer()));
    }
}
