using System.Numerics;
using Coil.Game.Scenes;
using Coil.Game.Simulation;

namespace Coil.Game.Tests.Simulation;

public class BenchScoreHoldTests
{
    static float ArcLength(SnakeState s)
    {
        float walked = 0f;
        for (int i = 1; i < s.GetBackboneLength(); i++) walked += Vector2.Distance(s.GetBackbonePoint(i - 1), s.GetBackbonePoint(i));
        return walked;
    }

    [Theory]
    [InlineData(2000)]
    [InlineData(40000)]
    public void EverySnakeIsHeldAtTheScoreWithAWholeBodyInsideTheDiscAndTheDeadAreReplaced(int score)
    {
        var game = new SinglePlayerHost(seed: 3, new GameSceneOptions { BenchScore = score });
        var snakes = new List<SnakeState>();
        int computerSnakes = new GameSceneOptions().Snakes - 1;
        for (int frame = 0; frame < 30; frame++)
        {
            game.Step();
            snakes.Clear();
            game.Runtime.FindObjectsOfType(snakes);
            int computers = 0;
            foreach (var s in snakes)
            {
                if (!s.CompareTag("Player")) computers++;
                // Turbo costs a point a frame and a grown snake ploughing through death food eats hundreds, all
                // within the frame; the hold puts the score back before the next one, so it never drifts further.
                Assert.InRange(s.score, score - 10, score + 2000);
            }
            // Snakes die in the frame's collisions, after the hold has topped them up; it tops them up again next frame.
            Assert.InRange(computers, 1, computerSnakes);
        }

        game.Step();
        snakes.Clear();
        game.Runtime.FindObjectsOfType(snakes);
        var hold = game.Runtime.FindObjectOfType<BenchScoreHold>()!;
        foreach (var s in snakes)
        {
            // A snake laid out this very frame has moved once since; one a while ago has had the whole time to turn.
            Assert.True(ArcLength(s) >= s.GetSnakeLength() - 1f, $"{s.name}: body {ArcLength(s):0.0} long for length {s.GetSnakeLength():0.0}");
            Assert.True(s.GetHeadPosition().Length() <= hold.worldRadius, $"{s.name}: head at {s.GetHeadPosition()} outside the disc");
        }
        Assert.Empty(game.Errors());
    }
}
