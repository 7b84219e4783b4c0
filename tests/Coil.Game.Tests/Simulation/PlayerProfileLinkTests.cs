using System.Numerics;
using Coil.Game.Simulation;

namespace Coil.Game.Tests.Simulation;

/// <summary>These set the class-wide profile link, so they run on their own.</summary>
[Collection(nameof(PlayerProfileLinkTests))]
public class PlayerProfileLinkTests
{
    sealed class FakeProfile : IPlayerSnakeProfile
    {
        public string Nickname { get; set; } = "Ada";

        public int SkinID { get; set; } = 5;

        public List<int> Scores { get; } = new();

        public void AddScore(int score) => Scores.Add(score);
    }

    [Fact]
    public void The_players_snake_takes_name_and_skin_from_the_profile_and_gives_its_score_back()
    {
        var game = new SinglePlayerHost(seed: 1);
        // The scene carries the real profile; stand in for it before the game starts reading it.
        var profile = new FakeProfile();
        // The link is this game's own, so nothing needs undoing for other tests.
        PlayerSnakeProfile.Of(game.Runtime).Current = profile;
        game.Step();
        var player = game.Runtime.FindWithTag("Player")!.GetComponent<SnakeState>()!;
        Assert.Equal("Ada", player.name);
        Assert.Equal(5, player.snakeSkinID);
        profile.SkinID = 2; // chosen in the shop: shows at once
        game.Step();
        Assert.Equal(2, player.snakeSkinID);

        player.score = 321;
        var computer = game.Runtime.FindWithTag("Snake")!;
        game.Runtime.DestroyImmediate(computer);
        game.Runtime.DestroyImmediate(player.GameObject);
        Assert.Equal(new[] { 321 }, profile.Scores);
    }
}
