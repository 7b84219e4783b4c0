using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Rendering;
using Coil.Game.Network;
using Coil.Game.Presentation;
using Coil.Game.Simulation;
using Coil.Game.Tests.Network.Client;
using Coil.Game.Tests.Simulation;

namespace Coil.Game.Tests.Presentation;

/// <summary>Every snake's name over its head, in both modes, shown exactly while the snake can be seen.</summary>
[Collection(ProfileCollection.Name)]
public class NameTagTests
{
    static TextRenderer Tag(SnakeState snake) => snake.GetComponent<SnakeNameTag>()!.Text!;

    // A snake that never came to life has no tag yet; that too is a tag not shown.
    static bool Shown(SnakeState snake) => snake.GetComponent<SnakeNameTag>()!.Text?.IsActiveAndEnabled ?? false;

    [Fact]
    public void EverySinglePlayerSnakeCarriesItsName()
    {
        var game = new SinglePlayerHost(seed: 3);
        game.Host.Step(2);
        var snakes = new List<SnakeState>();
        game.Runtime.FindObjectsOfType(snakes);
        Assert.True(snakes.Count > 20);
        foreach (var s in snakes)
        {
            var tag = Tag(s);
            Assert.Equal(s.name, tag.Text);
            Assert.Equal(TextSpace.World, tag.Space);
            // Computer snakes have generated names; the player's is the profile's nickname, empty in this test.
            if (s.CompareTag("Snake")) Assert.NotEqual("", tag.Text);
        }
    }

    public static TheoryData<string, bool> Cases => new()
    {
        { "near the player", true },
        { "the player's own", true },
        { "out in the fog", false },
        { "reported dead", false },
        { "nameless", false },
        { "body not drawn", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheTagShowsOnlyWhileTheSnakeCanBeSeen(string situation, bool shown)
    {
        var c = new ClientHarness(new Coil.Game.Scenes.MultiplayerSceneOptions { HeadLerpAmount = 1f });
        c.Connect(playerId: 1);
        var other = situation switch
        {
            "out in the fog" => new Vector2(40f, 0f),
            _ => new Vector2(2f, 1f),
        };
        c.SendWorld(new WorldStateBuilder()
            .StraightSnake(1, 0, 5, Vector2.Zero, name: "me")
            .StraightSnake(2, 100, 5, other, name: situation == "nameless" ? "" : "tiny zebra", isDead: situation == "reported dead"));
        if (situation == "body not drawn") c.Snake(2)!.GetComponent<MeshRenderer>()!.Enabled = false;
        c.Tick(3);

        var snake = c.Snake(situation == "the player's own" ? 1 : 2)!;
        Assert.Equal(shown, Shown(snake));
        if (!shown) return;
        var tag = Tag(snake);
        Assert.Equal(situation == "the player's own" ? "me" : "tiny zebra", tag.Text);
        // Just above the head of a snake running level, clear of its edge whatever the snake's thickness.
        Vector2 head = snake.GetHeadPosition();
        Assert.Equal(head.X, tag.Transform.Position.X, 3);
        Assert.True(tag.Transform.Position.Y > head.Y + snake.GetSnakeThickness() * 0.5f);
    }

    /// <summary>The name sits on the side of the head away from the body, so it never lies across the snake.</summary>
    [Theory]
    [InlineData("heading down the screen", -1f, false)]
    [InlineData("heading up the screen", 1f, true)]
    public void TheTagSitsOnTheFarSideOfTheBody(string heading, float up, bool above)
    {
        var c = new ClientHarness(new Coil.Game.Scenes.MultiplayerSceneOptions { HeadLerpAmount = 1f });
        c.Connect(playerId: 1);
        var body = Enumerable.Range(0, 6).Select(i => (100 + i, new Vector2(2f, 1f - up * i)));
        c.SendWorld(new WorldStateBuilder().StraightSnake(1, 0, 5, Vector2.Zero, name: "me").Snake(2, 100, 106, body, name: "other"));
        c.Tick(3);

        var snake = c.Snake(2)!;
        var tag = Tag(snake);
        float dy = tag.Transform.Position.Y - snake.GetHeadPosition().Y;
        Assert.True(above ? dy > 0f : dy < 0f, heading);
        Assert.True(MathF.Abs(dy) > snake.GetSnakeThickness() * 0.5f, heading);
        // The text grows away from the head: up from its bottom edge above, down from its top edge below.
        Assert.Equal(above ? 0f : 1f, tag.Pivot.Y);
    }

    [Fact]
    public void ATagFollowsItsSnakeAndItsName()
    {
        var c = new ClientHarness(new Coil.Game.Scenes.MultiplayerSceneOptions { HeadLerpAmount = 1f });
        c.Connect(playerId: 1);
        c.SendWorld(new WorldStateBuilder().StraightSnake(1, 0, 5, Vector2.Zero, name: "me").StraightSnake(2, 100, 5, new Vector2(2f, 0f), name: "old"));
        c.Tick(2);
        c.SendWorld(new WorldStateBuilder().StraightSnake(1, 0, 5, Vector2.Zero, name: "me").StraightSnake(2, 100, 5, new Vector2(4f, 1f), name: "new"));
        c.Tick(2);
        var snake = c.Snake(2)!;
        Assert.Equal("new", Tag(snake).Text);
        Assert.Equal(snake.GetHeadPosition().X, Tag(snake).Transform.Position.X, 3);
    }

    [Fact]
    public void ThePlayersOwnBoardRowAloneIsMarked()
    {
        var c = new ClientHarness();
        c.Connect(playerId: 1);
        c.SendWorld(new WorldStateBuilder()
            .StraightSnake(1, 0, 5, Vector2.Zero, name: "me", score: 10)
            .ScoreBoard(9, ("big", 50), ("me", 10), ("me", 5)));
        c.Tick(2);
        var view = c.Runtime.FindObjectOfType<ScoreBoardView>()!;
        var marked = view.playerScoreTextElems.Select(r => r.highlight?.Enabled == true).ToArray();
        Assert.Equal([false, true, false], marked[..3]);
        Assert.Equal(1, marked.Count(m => m));

        // Once the player's snake is gone, no row is its own.
        c.SendWorld(new WorldStateBuilder().ScoreBoard(9, ("big", 50), ("me", 10)));
        c.Tick(2);
        Assert.DoesNotContain(view.playerScoreTextElems, r => r.highlight?.Enabled == true);
    }
}
