/*
 * Checks that InterFont.Load returns a TrueType file of more than 100,000 bytes for the weights
 * Regular and Bold, and null for a weight name it does not know.
 */
using Coil.Desktop.Rendering;

namespace Coil.Desktop.Tests;

public class InterFontTests
{
    [Theory]
    [InlineData("Regular")]
    [InlineData("Bold")]
    public void TypefaceComesOutOfTheEmbeddedPackage(string weight)
    {
        byte[]? ttf = InterFont.Load(weight);
        Assert.NotNull(ttf);
        // TrueType files open with version 1.0 as a 32-bit big-endian number.
        Assert.Equal(new byte[] { 0, 1, 0, 0 }, ttf.AsSpan(0, 4).ToArray());
        Assert.True(ttf.Length > 100_000);
    }

    [Fact]
    public void UnknownWeightGivesNothing() => Assert.Null(InterFont.Load("Wobbly"));
}
