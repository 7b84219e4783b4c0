using Coil.Game.Shell;

namespace Coil.Game.Tests.Shell;

public sealed class NameTextTests
{
    const string Acute = "\u0301", Grave = "\u0300", Tilde = "\u0303", Ring = "\u20DD"; // the last an enclosing mark

    [Theory]
    [InlineData("Zoë", "Zoë")] // precomposed: no marks at all
    [InlineData("Zoe" + Acute + Grave, "Zoe" + Acute + Grave)] // two marks stay
    [InlineData("Zoe" + Acute + Grave + Tilde + Acute, "Zoe" + Acute + Grave)]
    [InlineData("a" + Acute + Acute + Acute + "b" + Acute + Acute + Acute, "a" + Acute + Acute + "b" + Acute + Acute)] // counted per character
    [InlineData(Acute + Acute + Acute + "x", Acute + Acute + "x")] // marks with nothing before them
    [InlineData("o" + Ring + Ring + Ring, "o" + Ring + Ring)]
    [InlineData("ti\u0915\u094D\u0937\u093F", "ti\u0915\u094D\u0937\u093F")] // Devanagari conjunct: marks on two letters
    [InlineData("\U0001F40D" + Acute + Acute + Acute, "\U0001F40D" + Acute + Acute)] // after a surrogate pair
    public void A_name_keeps_at_most_two_combining_marks_per_character(string name, string kept)
    {
        Assert.Equal(kept, NameText.LimitCombiningMarks(name));
    }

    [Fact]
    public void A_tower_of_marks_is_cut_and_an_honest_name_is_the_same_string()
    {
        string tower = "z" + string.Concat(Enumerable.Repeat(Acute, 500));
        Assert.Equal("z" + Acute + Acute, NameText.LimitCombiningMarks(tower));
        string honest = "Ada Lovelace";
        Assert.Same(honest, NameText.LimitCombiningMarks(honest));
    }
}
