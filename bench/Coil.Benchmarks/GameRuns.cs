using System.Numerics;
using Coil.Engine.Core;
using Coil.Game.Scenes;
using Coil.Game.Simulation;

namespace Coil.Benchmarks;

/// <summary>Headless single-player games set up the ways the benchmarks measure them.</summary>
public static class GameRuns
{
    /// <summary>A game is over for a benchmark once the player's snake is gone or its 100 seconds are up.</summary>
    public static bool IsOver(HeadlessHost host) =>
        host.Runtime.FindWithTag("Player") is null || host.Runtime.Time.FrameCount > 6000;

    /// <summary>The standard game (25 snakes, 1000 pellets, radius 25), the player on autopilot, warmed up.</summary>
    public static HeadlessHost Standard(ulong seed = 1, int warmFrames = 300) =>
        Start(seed, new GameSceneOptions { Autopilot = true }, warmFrames);

    /// <summary>A world ten times the standard one: 250 snakes, 10 000 pellets, radius 80.</summary>
    public static HeadlessHost Scaled(ulong seed = 1, int warmFrames = 300) =>
        Start(seed, new GameSceneOptions { Autopilot = true, Snakes = 250, Foods = 10_000, WorldRadius = 80f }, warmFrames);

    /// <summary>
    /// A game started and stepped <paramref name="warmFrames"/> frames. Unless <paramref name="framesDrawn"/>, it runs as a
    /// game with no window does, so the frame measured is the one a headless run plays.
    /// </summary>
    public static HeadlessHost Start(ulong seed, GameSceneOptions options, int warmFrames, bool framesDrawn = false)
    {
        var host = new HeadlessHost(seed: seed, log: Log.InMemory(out _));
        host.Runtime.FramesDrawn = framesDrawn;
        GameScenes.Register(host.Runtime, options);
        host.LoadScene(SinglePlayerScene.Name);
        host.Step(warmFrames);
        return host;
    }

    /// <summary>
    /// Every snake at <paramref name="score"/> with a body of its full length laid out in a world of radius 100.
    /// Each snake owns a wedge of 360/25 degrees: its body zigzags out and back along seven radial legs spread
    /// over ±5 degrees of the wedge's centre, with a corner every unit, and its head sits at radius 30 facing
    /// the centre, so no head starts near another snake's body and none reaches one within a second or two.
    /// The same layout at half the score gives the half-length comparison.
    /// </summary>
    public static HeadlessHost LongSnakes(int score, ulong seed = 1)
    {
        // Drawn: long bodies cost most in what feeds their picture, and that is what these frames weigh.
        var host = Start(seed, new GameSceneOptions { Autopilot = true, WorldRadius = 100f }, warmFrames: 1, framesDrawn: true);
        var snakes = new List<GameObject>();
        host.Runtime.FindGameObjectsWithTag("Player", snakes);
        host.Runtime.FindGameObjectsWithTag("Snake", snakes);
        var points = new List<Vector2>();
        for (int k = 0; k < snakes.Count; k++)
        {
            var snake = snakes[k].GetComponent<SnakeState>()!;
            snake.score = score;
            float length = snake.GetSnakeLength() + 10f;
            float centre = k * 360f / snakes.Count;
            LayZigzag(points, centre, innerRadius: 30f, legLength: length / 7f, legs: 7);
            snake.InitBackbone();
            for (int i = points.Count - 1; i >= 0; i--) snake.AddBackboneHeadPoint(points[i]);
            Vector2 head = points[0];
            snake.Transform.Position = new Vector3(head, 0f);
            snake.Transform.Rotation = snake.DirectionVectorToQuaterion(new Vector3(-head, 0f));
        }
        host.Step(2);
        return host;
    }

    // Points from the head outward: radial legs alternating out and in, one unit apart along each leg.
    static void LayZigzag(List<Vector2> points, float centreDegrees, float innerRadius, float legLength, int legs)
    {
        points.Clear();
        for (int leg = 0; leg < legs; leg++)
        {
            float angle = (centreDegrees - 5f + leg * 10f / (legs - 1)) * MathUtil.Deg2Rad;
            var along = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            int steps = (int)MathF.Ceiling(legLength);
            for (int s = 0; s <= steps; s++)
            {
                float r = leg % 2 == 0 ? innerRadius + s * legLength / steps : innerRadius + legLength - s * legLength / steps;
                points.Add(along * r);
            }
        }
    }
}
