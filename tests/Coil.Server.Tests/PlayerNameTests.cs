namespace Coil.Server.Tests;

public class PlayerNameTests
{
    [Theory]
    [InlineData("Alice", "Alice")]
    [InlineData("  Bob  ", "Bob")]
    [InlineData("tab\there", "tabhere")]
    [InlineData("line\nbreak\r", "linebreak")]
    [InlineData("bell\u0007\u0000", "bell")]
    [InlineData("Zed\u0336\u0336\u0336\u0336\u0336", "Zed\u0336\u0336")] // a tower of marks is cut to two
    [InlineData("rtl\u202Eevil", "rtlevil")] // direction override
    [InlineData("zero\u200Bwidth", "zerowidth")]
    [InlineData("para\u2029graph", "paragraph")]
    [InlineData("123456789012345678901234567890", "123456789012345678901234")]
    [InlineData("\uD83D\uDC0D snake", "\uD83D\uDC0D snake")] // a pair of surrogates is one character, kept whole
    [InlineData("", "")]
    [InlineData(null, "")]
    public void NamesAreCleaned(string? raw, string expected) => Assert.Equal(expected, PlayerName.Clean(raw));

    [Fact]
    public void UnpairedSurrogatesAreDropped()
    {
        // Built here rather than in a table: the test runner would not carry a lone surrogate through intact.
        Assert.Equal("lonehigh", PlayerName.Clean("lone" + (char)0xD83D + "high"));
        Assert.Equal("lonelow", PlayerName.Clean("lone" + (char)0xDC0D + "low"));
        Assert.Equal("end", PlayerName.Clean("end" + (char)0xD83D));
    }

    [Fact]
    public void ClippingNeverSplitsAPair()
    {
        string raw = new string('x', 23) + "\uD83D\uDC0D";
        Assert.Equal(new string('x', 23), PlayerName.Clean(raw));
    }

    [Fact]
    public void AnEmptyNameGetsAGeneratedOne()
    {
        var t = new TestRoom();
        var client = t.Join(name: "\u0001\u0002");
        Assert.False(string.IsNullOrWhiteSpace(client.Own!.Name));
    }
}
