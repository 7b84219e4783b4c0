/*
 * Checks how a snake's head glides toward its reported position, using a headless host without any
 * network. The helper builds a snake wired to its interpolation component, and the tests set a
 * target, step frames and measure the distance left.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Game.Network;
using Coil.Game.Simulation;

namespace Coil.Game.Tests.Network.Client;

public class ClientsideInterpolationTests
{
    static (HeadlessHost, SnakeState, ClientsideInterpolation) Snake(float lerp)
    {
        var host = new HeadlessHost(seed: 3, log: Log.InMemory(out _));
        var snake = new Template<SnakeState>("Snake", go =>
        {
            var s = go.AddComponent<SnakeState>();
            var glide = go.AddComponent<ClientsideInterpolation>();
            glide.snake = s;
            glide.LerpAmount = lerp;
            // The two components need references to each other: the glide moves this snake, and
            // the tests reach the glide through it.
            s.interpolater = glide;
            return s;
        }).Instantiate(host.Runtime);
        return (host, snake, snake.interpolater!);
    }

    [Fact]
    public void TheHeadCoversTheSameFractionOfTheRemainingWayEachFrame()
    {
        var (host, snake, glide) = Snake(0.5f);
        snake.UpdateBackboneHeadPoint(new Vector2(1f, 1f));
        glide.targetHeadPosition = new Vector2(5f, 1f);

        host.Step();
        // With a factor of 0.5 the remaining distance halves per frame: 4, then 2, then 1.
        Assert.Equal(2f, Vector2.Distance(snake.GetHeadPosition(), glide.targetHeadPosition), 5);
        host.Step();
        Assert.Equal(1f, Vector2.Distance(snake.GetHeadPosition(), glide.targetHeadPosition), 5);
        // Only the head moves.
        Assert.Equal(3, snake.GetBackboneLength());
    }

    [Fact]
    public void WithNoReportedHeadYetTheHeadGlidesTowardTheWorldCentre()
    {
        var (host, snake, _) = Snake(0.5f);
        float before = snake.GetHeadPosition().Length();
        host.Step(20);
        // Shows that the head did not start at the centre. Twenty halvings shrink the distance
        // about a millionfold, which brings it below 1e-4.
        Assert.True(before > 1f);
        Assert.True(snake.GetHeadPosition().Length() < 1e-4f);
    }
}
