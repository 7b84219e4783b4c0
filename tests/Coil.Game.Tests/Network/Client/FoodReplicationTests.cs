/*
 * Checks what the client does with a pellet that a new world state no longer lists. Each test
 * first sends a state with the pellet and then one with the same snakes but without it, so the
 * pellet is all that changes. The pellet must either be pulled into a snake or be destroyed at
 * once.
 */
using System.Numerics;
using Coil.Game.Scenes;

namespace Coil.Game.Tests.Network.Client;

[Collection(ProfileCollection.Name)]
public class FoodReplicationTests
{
    // Score 6400 gives a thickness of exactly 1: 0.2 + 0.01 × √6400.
    const uint ThicknessOne = 6400;

    /// <summary>
    /// A vanished pellet goes to the nearest snake if it is closer than twice that snake's thickness; the player's
    /// snake is taken first and another snake only if strictly nearer.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false, "player")]
    [InlineData(1.99f, false, "player")]
    [InlineData(2.0f, false, "gone")]
    [InlineData(3f, false, "gone")]
    [InlineData(0.5f, true, "other")]
    public void AVanishedPelletIsPulledIntoANearSnakeOrGoesAtOnce(float distance, bool otherSnakeNearer, string expected)
    {
        // A factor of 1 puts the head on its reported position in one frame, so no glide distorts
        // the distances under test.
        var c = new ClientHarness(new MultiplayerSceneOptions { HeadLerpAmount = 1f });
        c.Connect(playerId: 1);
        // With a thickness of 1 the limit is 2, so 1.99 is pulled in and 2.0 is not. In the
        // "other" case the pellet is at 0.5 and snake 2 at 0.8, only 0.3 away; otherwise snake 2
        // stands at 40, out of reach.
        var snakes = new WorldStateBuilder()
            .StraightSnake(1, head: 0, points: 3, at: Vector2.Zero, score: ThicknessOne)
            .StraightSnake(2, head: 100, points: 3, at: new Vector2(otherSnakeNearer ? distance + 0.3f : 40f, 0f), score: ThicknessOne);
        c.SendWorld(new WorldStateBuilder()
            .StraightSnake(1, head: 0, points: 3, at: Vector2.Zero, score: ThicknessOne)
            .StraightSnake(2, head: 100, points: 3, at: new Vector2(otherSnakeNearer ? distance + 0.3f : 40f, 0f), score: ThicknessOne)
            .Food(9, new Vector2(distance, 0f)));
        c.Tick(2);
        Assert.Equal(1f, c.Snake(1)!.GetSnakeThickness(), 5);
        Assert.Equal(Vector3.Zero, c.Snake(1)!.Transform.Position);
        var food = c.Food(9)!;

        c.SendWorld(snakes);

        Assert.Null(c.Linking.GetGameObject(9));
        switch (expected)
        {
            case "gone":
                Assert.True(food.GameObject.IsDestroyed);
                break;
            default:
                Assert.False(food.GameObject.IsDestroyed);
                Assert.True(food.collected);
                Assert.Same(expected == "player" ? c.Snake(1) : c.Snake(2), food.collectingSnake);
                // The link is dropped at once, but the object lives on until its pull ends, which
                // must happen within 60 frames.
                c.Tick(60);
                Assert.True(food.GameObject.IsDestroyed);
                break;
        }
        // Pulling in a pellet must not add to the score on the client; the score stays as the
        // server sent it.
        Assert.Equal(ThicknessOne, (uint)c.Snake(1)!.score);
    }

    [Fact]
    public void AVanishedPelletWithNoSnakeAroundGoesAtOnce()
    {
        var c = new ClientHarness();
        c.Connect(playerId: 1);
        // The pellet is only 0.1 from the snake, well within reach, so being dead is what rules
        // the snake out.
        c.SendWorld(new WorldStateBuilder().StraightSnake(1, 0, 3, Vector2.Zero, isDead: true).Food(9, new Vector2(0.1f, 0f)));
        var food = c.Food(9)!;
        c.SendWorld(new WorldStateBuilder().StraightSnake(1, 0, 3, Vector2.Zero, isDead: true));
        Assert.True(food.GameObject.IsDestroyed);
    }
}
