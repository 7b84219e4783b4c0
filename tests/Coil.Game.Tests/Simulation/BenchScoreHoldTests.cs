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
    public void EverySnakeKeepsItsScoreAndWholeBodyAndNoneDies(int score)
    {
        var game = new SinglePlayerHost(seed: 3, new GameSceneOptions { BenchScore = score });
        var snakes = new List<SnakeState>();
        game.Step();
        game.Runtime.FindObjectsOfType(snakes);
        var first = new HashSet<SnakeState>(snakes);
        Assert.Equal(new GameSceneOptions().Snakes, first.Count);
        // The laid-out bodies hold heads: without the hold those snakes would die at once.
        int heldHeads = 0;
        foreach (var a in snakes)
            foreach (var b in snakes)
                if (a.IsRunInto(b)) heldHeads++;
        Assert.True(heldHeads > 0, "no head starts inside another body, so this test proves nothing");
        for (int frame = 0; frame < 120; frame++)
        {
            game.Step();
            snakes.Clear();
            game.Runtime.FindObjectsOfType(snakes);
            // Heads start inside other bodies: any death would show here as a snake gone or a new one.
            Assert.True(first.SetEquals(snakes), $"frame {frame}: the snakes changed");
            foreach (var s in snakes)
            {
                Assert.Equal(SnakeDeath.None, s.death);
                // Turbo costs a point a frame and a grown snake ploughing through pellets eats many, all within
                // the frame; the hold puts the score back before the next one, so it never drifts further.
                Assert.InRange(s.score, score - 10, score + 2000);
            }
        }
        foreach (var s in snakes)
            Assert.True(ArcLength(s) >= s.GetSnakeLength() - 1f, $"{s.name}: body {ArcLength(s):0.0} long for length {s.GetSnakeLength():0.0}");
        Assert.Empty(game.Errors());
    }
}
