/*
 * Checks what PlayerProfile.ShownNickname makes of stored names: control characters dropped, outer
 * white space trimmed, stacked combining marks cut to two and the length held to twenty UTF-16
 * units. Two tests call it directly; the third runs the menu and then a game through ShellHost to
 * follow a name from the profile to the player's snake.
 */
using Coil.Game.Scenes;
using Coil.Game.Shell;
using Coil.Game.Simulation;

namespace Coil.Game.Tests.Shell;

[Collection(ProfileCollection.Name)]
public sealed class ShownNicknameTests
{
    /// <summary>
    /// An escape sequence loses just its control character, so its printable tail "[2J" stays in
    /// the name.
    /// </summary>
    [Theory]
    [InlineData("Ada", "Ada")]
    [InlineData("", "")]
    [InlineData("  Ada \t", "Ada")]
    [InlineData("Bo\nb\u001b[2J", "Bob[2J")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "abcdefghijklmnopqrst")]
    [InlineData("Zoë the 🐍 snake, queen", "Zoë the 🐍 snake, qu")] // the snake counts as two of the twenty
    [InlineData("nineteen characters\U0001F40D", "nineteen characters")] // a pair that would not fit is left out whole
    [InlineData("Zalgo\u0301\u0300\u0303\u0301", "Zalgo\u0301\u0300")]
    public void The_name_a_snake_carries_has_no_control_characters_and_fits_a_scoreboard_line(string stored, string shown)
    {
        Assert.Equal(shown, PlayerProfile.ShownNickname(stored));
    }

    [Fact]
    public void Half_of_a_surrogate_pair_becomes_a_replacement_character()
    {
        Assert.Equal("half \uFFFD pair", PlayerProfile.ShownNickname("half " + '\uD83D' + " pair"));
    }

    [Fact]
    public void The_players_snake_gets_the_tidy_name_while_the_profile_keeps_the_name_as_set()
    {
        using var shell = new ShellHost();
        shell.Load(MainMenuScene.Name);
        shell.Step();
        // This name breaks both the length and the control character rule, so finding it unchanged
        // in the profile shows that the tidied form is not written back.
        string wild = new string('w', 3000) + "\n";
        PlayerProfile.Instance()!.nickname = wild;
        shell.Load(SinglePlayerScene.Name);
        shell.Step();
        Assert.Equal(new string('w', PlayerProfile.ShownNicknameLength), shell.Find("PlayerSnake").GetComponent<SnakeState>()!.name);
        Assert.Equal(wild, PlayerProfile.Instance()!.nickname);
    }
}
