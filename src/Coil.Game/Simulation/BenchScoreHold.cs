using System.Numerics;
using Coil.Engine.Core;

namespace Coil.Game.Simulation;

/// <summary>
/// For measuring the late game the same way every time: holds every snake at one score, and gives each snake it
/// has not seen before a whole body of that score's length, coiled inside the disc behind its head. Twenty-five
/// bodies of that size cannot lie side by side in the disc (at the growth cap they would cover it eleven times
/// over), so heads start inside other bodies: the snakes are kept alive (<see cref="SnakeState.keptAlive"/>) and
/// still move, eat, turbo and run every collision test as in any game, but never die. Their score is put back
/// every frame. The measurement then sees the same grown bodies from the first frame to the last, and its cost is
/// drawing and measuring them, not replacing snakes and strewing their death food. Should a computer snake still
/// go (another component destroying it), a new one takes its place.
/// </summary>
public sealed class BenchScoreHold : Component
{
    /// <summary>The score every snake is held at.</summary>
    public int score;

    public float worldRadius = GameConfig.WORLD_RADIUS_LOCAL;

    readonly List<SnakeState> _snakes = new();
    readonly HashSet<SnakeState> _laidOut = new();
    readonly List<SnakeState> _gone = new();
    readonly Vector2[] _path = new Vector2[SnakeState.MAX_BACKBONE_POINTS];

    LocalController? _controller;

    protected override void Update()
    {
        // Looking the snakes up among every component each frame cost a third of a late-game frame (thousands of
        // pellets' components walked for 25 snakes); the list is looked up again only when a snake came or went.
        if (SnakesChanged())
        {
            _snakes.Clear();
            Runtime.FindObjectsOfType(_snakes);
        }
        _controller ??= Runtime.FindObjectOfType<LocalController>();
        if (_controller is not null && _snakes.Count > 0)
        {
            int computers = 0;
            foreach (var s in _snakes)
                if (!s.CompareTag("Player")) computers++;
            for (; computers < _controller.ComputerSnakes; computers++) _snakes.Add(_controller.GenerateAISnake());
        }
        for (int i = 0; i < _snakes.Count; i++)
        {
            var s = _snakes[i];
            s.score = score;
            s.keptAlive = true;
            if (_laidOut.Add(s)) LayOut(s, i);
        }
        // Forget snakes that died, so the set does not hold on to destroyed objects.
        if (_laidOut.Count > _snakes.Count)
        {
            _gone.Clear();
            foreach (var s in _laidOut)
                if (!_snakes.Contains(s)) _gone.Add(s);
            foreach (var s in _gone) _laidOut.Remove(s);
        }
    }

    /// <summary>Whether the snakes found last frame are no longer exactly the live ones.</summary>
    bool SnakesChanged()
    {
        if (Runtime.CountWithTag("Player") + Runtime.CountWithTag("Snake") != _snakes.Count) return true;
        for (int i = 0; i < _snakes.Count; i++)
            if (!_snakes[i].IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>
    /// Rebuilds the backbone as points one unit apart from the head backward, turning steadily (each snake its own
    /// way round) and bending back toward the centre near the rim, so the whole body lies inside the disc.
    /// </summary>
    void LayOut(SnakeState s, int index)
    {
        int count = Math.Min((int)MathF.Ceiling(s.GetSnakeLength()) + 3, SnakeState.MAX_BACKBONE_POINTS - 1);
        if (s.GetBackboneLength() == 0 || count < 2) return;
        Vector2 head = s.GetBackbonePoint(0);
        Vector2 back = s.GetBackboneLength() > 1 ? s.GetBackbonePoint(1) - head : new Vector2(-1f, 0f);
        Vector2 dir = back.LengthSquared() > 1e-10f ? Vector2.Normalize(back) : new Vector2(-1f, 0f);
        float turn = (index % 2 == 0 ? 1f : -1f) * (0.12f + 0.01f * (index % 5));
        var rotation = new Vector2(MathF.Cos(turn), MathF.Sin(turn));
        float keepInside = worldRadius * 0.85f;

        _path[0] = head;
        Vector2 p = head;
        for (int k = 1; k < count; k++)
        {
            dir = new Vector2(dir.X * rotation.X - dir.Y * rotation.Y, dir.X * rotation.Y + dir.Y * rotation.X);
            if ((p + dir).Length() > keepInside)
            {
                Vector2 inward = -Vector2.Normalize(p + dir);
                dir = Vector2.Normalize(dir + 2f * inward);
            }
            p += dir;
            _path[k] = p;
        }
        s.InitBackbone();
        // Points enter at the head, so the tail goes in first.
        for (int k = count - 1; k >= 0; k--) s.AddBackboneHeadPoint(_path[k]);
    }
}
