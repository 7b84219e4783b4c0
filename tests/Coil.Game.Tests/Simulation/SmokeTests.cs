/*
 * Plays whole games headlessly from a seed, with the autopilot steering, and compares or inspects
 * the outcome after a number of frames. Digest boils the state of a running game down to one
 * string, so two games can be compared with a single assertion. The longer tests rely on the same
 * seed giving the same game, which the first test checks. The last one swaps the full game for a
 * hand-laid arena, where the counts in the status line are known in advance.
 */
using System.Text;
using Coil.Engine.Core;
using Coil.Game.Scenes;
using Coil.Game.Simulation;

namespace Coil.Game.Tests.Simulation;

public class SmokeTests
{
    /// <summary>
    /// Walks the tagged objects in the order the runtime returns them, so two digests match when
    /// the values and the order of the objects both agree. Snakes add score, point count and tail;
    /// pellets add weight and scale.
    /// </summary>
    static string Digest(Runtime rt)
    {
        var sb = new StringBuilder();
        var found = new List<GameObject>();
        foreach (var tag in new[] { "Player", "Snake", "Food" })
        {
            // The list is reused for the three tags, so it is emptied first; a leftover from the
            // previous tag would enter the digest twice.
            found.Clear();
            rt.FindGameObjectsWithTag(tag, found);
            foreach (var go in found)
            {
                sb.Append(go.Transform.Position).Append(go.Transform.Rotation);
                if (go.GetComponent<SnakeState>() is { } s) sb.Append(s.score).Append(s.GetBackboneLength()).Append(s.GetTailPosition());
                if (go.GetComponent<FoodState>() is { } f) sb.Append(f.weight).Append(f.scaleFactor);
            }
        }
        return sb.ToString();
    }

    [Fact]
    public void The_same_seed_replays_the_same_game()
    {
        var a = new SinglePlayerHost(seed: 7, new GameSceneOptions { Autopilot = true });
        var b = new SinglePlayerHost(seed: 7, new GameSceneOptions { Autopilot = true });
        a.Step(600);
        b.Step(600);
        Assert.Equal(Digest(a.Runtime), Digest(b.Runtime));
        // A different seed must give a different digest. Without this, an ignored seed or an empty
        // digest would pass the equality above.
        var c = new SinglePlayerHost(seed: 8, new GameSceneOptions { Autopilot = true });
        c.Step(600);
        Assert.NotEqual(Digest(a.Runtime), Digest(c.Runtime));
    }

    [Fact]
    public void A_game_nobody_draws_plays_as_a_drawn_one_and_leaves_the_body_textures_alone()
    {
        var drawn = new SinglePlayerHost(seed: 3, new GameSceneOptions { Autopilot = true });
        var undrawn = new SinglePlayerHost(seed: 3, new GameSceneOptions { Autopilot = true });
        undrawn.Runtime.FramesDrawn = false;
        var untouched = new Dictionary<Coil.Game.Presentation.SnakeMeshGenerator, int>();
        // One frame runs before the baseline is read, because backboneEncTex is dereferenced below
        // and must exist by then. Texture writes in this first frame are therefore not counted.
        drawn.Step(1);
        undrawn.Step(1);
        var bodies = new List<Coil.Game.Presentation.SnakeMeshGenerator>();
        undrawn.Runtime.FindObjectsOfType(bodies);
        // An empty list would let the version check at the end pass without looking at a single
        // texture.
        Assert.NotEmpty(bodies);
        foreach (var b in bodies) untouched[b] = b.backboneEncTex!.Version;
        drawn.Step(600);
        undrawn.Step(600);
        Assert.Equal(Digest(drawn.Runtime), Digest(undrawn.Runtime));
        Assert.Equal(SinglePlayerStatus.Line(drawn.Runtime, 0, 0), SinglePlayerStatus.Line(undrawn.Runtime, 0, 0));
        // Snakes that died during the run are skipped, and those born after the baseline are not
        // in the dictionary.
        foreach (var (b, version) in untouched)
            if (!b.IsDestroyed) Assert.Equal(version, b.backboneEncTex!.Version);
        var drawnBodies = new List<Coil.Game.Presentation.SnakeMeshGenerator>();
        drawn.Runtime.FindObjectsOfType(drawnBodies);
        // The counterpart to the check above: versions do climb when frames are drawn, so an
        // unchanged version means something.
        Assert.Contains(drawnBodies, b => b.backboneEncTex!.Version > 2);
    }

    [Fact]
    public void An_autopilot_game_runs_its_100_seconds_without_an_error()
    {
        var game = new SinglePlayerHost(seed: 1, new GameSceneOptions { Autopilot = true });
        // 6000 frames at 60 a second are the 100 seconds of the name.
        game.Step(6000);
        Assert.Empty(game.Errors());
        string line = SinglePlayerStatus.Line(game.Runtime, lastScore: 12, bestScore: 34);
        // The score may be the live player's or the 12 passed in, depending on whether the player
        // survived, so its digits are left open.
        Assert.Matches(@"^frames=6000 snakes=\d+ pellets=\d+ player=(alive|dead) score=\d+ best=34$", line);
        Assert.InRange(SinglePlayerStatus.CountSnakes(game.Runtime), 1, 25);
        Assert.True(SinglePlayerStatus.CountPellets(game.Runtime) > 500);
    }

    [Fact]
    public void The_status_line_counts_live_snakes_and_untaken_pellets()
    {
        var arena = new TestArena();
        var player = arena.Snake(tag: "Player", score: 42, points: TestArena.Line(new System.Numerics.Vector2(9, 9), System.Numerics.Vector2.UnitX, 3));
        arena.Snake(points: TestArena.Line(new System.Numerics.Vector2(-9, 9), System.Numerics.Vector2.UnitX, 3));
        arena.PelletAt(new System.Numerics.Vector2(0, -9), 3);
        // A collected pellet still exists in the world but drops out of the count, hence pellets=1
        // below.
        arena.PelletAt(new System.Numerics.Vector2(0, -12), 3).collected = true;
        Assert.Equal("frames=0 snakes=2 pellets=1 player=alive score=42 best=50", SinglePlayerStatus.Line(arena.Runtime, 7, 50));
        player.score = 1; // leaves no food
        arena.Runtime.DestroyImmediate(player.GameObject);
        // With the player gone, the score comes from the lastScore argument, 7, instead of the
        // snake's own 42 as before.
        Assert.Equal("frames=0 snakes=1 pellets=1 player=dead score=7 best=50", SinglePlayerStatus.Line(arena.Runtime, 7, 50));
    }
}
