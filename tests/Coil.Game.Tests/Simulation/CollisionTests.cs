/*
 * Tests how a snake dies and what it leaves behind. Each test builds its own TestArena and lays
 * snakes as point lists whose first point is the head. The first tests call the geometry directly
 * with no frame run; the later ones step the arena so that body boxes, physics contacts and the
 * world limit decide, or destroy a snake at once and weigh the pellets. Two stages appear: a box
 * trigger around the body, then the exact distance to the centreline. Positions are therefore
 * chosen to satisfy or miss one stage on purpose.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Game.Simulation;

namespace Coil.Game.Tests.Simulation;

public class CollisionTests
{
    // The other snake lies along -x from its head at the origin: score 0, length 1, thickness 0.2.
    static readonly Vector2[] Lying = TestArena.Line(Vector2.Zero, -Vector2.UnitX, 4);

    /// <summary>
    /// Samples lie half a unit apart along the body, here at x = 0, -0.5 and -1, and a head counts
    /// only when strictly beside a piece between two of them and strictly nearer than 0.2 / 2 =
    /// 0.1. So (-0.25, 0.098) kills, since it is beside the first piece and 0.098 &lt; 0.1, while
    /// 0.1 itself does not. At x = -0.5 the point is level with the end of both pieces and inside
    /// neither.
    /// </summary>
    [Theory]
    [InlineData(-0.25f, 0.098f, true)]  // 0.49 thickness off the centreline
    [InlineData(-0.25f, 0.1f, false)]   // exactly half the thickness: no hit
    [InlineData(-0.25f, 0f, true)]      // on the centreline between two samples
    [InlineData(-0.75f, -0.05f, true)]
    [InlineData(-0.5f, 0.05f, false)]   // level with a sample: strictly beside neither segment
    [InlineData(0.3f, 0f, false)]       // beyond the head, in line with the first segment
    [InlineData(-1.2f, 0f, false)]      // past the last sample: that piece of body is not tested
    public void The_exact_test_kills_only_within_half_the_other_snakes_thickness(float x, float y, bool dies)
    {
        var arena = new TestArena();
        var other = arena.Snake(points: Lying);
        // This snake's body runs up and away from the tested point, and only its head matters: the
        // receiver of IsRunInto brings the head, the argument brings the body.
        var head = arena.Snake(points: TestArena.Line(new Vector2(x, y), Vector2.UnitY, 3));
        Assert.Equal(dies, head.IsRunInto(other));
    }

    [Fact]
    public void A_snake_never_runs_into_itself()
    {
        var snake = new TestArena().Snake(points: Lying);
        Assert.False(snake.IsRunInto(snake));
        // The point lies ahead of the head, in line with the body and beside no piece of it, so
        // the result stays at float.MaxValue instead of the 0.5 to the nearest end.
        Assert.Equal(float.MaxValue, snake.DistanceFrom(new Vector2(0.5f, 0f)));
    }

    [Fact]
    public void Segment_and_line_helpers_are_strict()
    {
        // The point comes first, then the two segment ends. A point level with an end is not
        // beside the segment, and a segment of zero length has nothing beside it.
        Assert.False(SnakeState.IsPerpendicularToSegment(Vector2.Zero, Vector2.Zero, Vector2.UnitX));
        Assert.False(SnakeState.IsPerpendicularToSegment(Vector2.One, Vector2.One, Vector2.One));
        Assert.True(SnakeState.IsPerpendicularToSegment(new Vector2(0.5f, 3f), Vector2.Zero, Vector2.UnitX));
        // The distance is to the endless line: x = 7 is far past the segment's end at 1, yet the
        // answer is 3. Callers need the strict segment test as well, or a point far beyond a snake
        // would count as near.
        Assert.Equal(3f, SnakeState.GetDistanceToLine(new Vector2(7f, 3f), Vector2.Zero, Vector2.UnitX));
    }

    [Fact]
    public void A_head_inside_its_own_body_box_is_no_contact_for_the_physics()
    {
        var arena = new TestArena();
        // Score 400 gives length 5, so the body reaches from (3, 0) to (-2, 0) and the eight laid
        // points are more than enough.
        var snake = arena.Snake(score: 400, points: TestArena.Line(new Vector2(3, 0), -Vector2.UnitX, 8));
        arena.Step(3);
        var box = snake.GetComponent<LocalSnakeBody>()!.GetBodyBounds();
        Vector2 head = snake.GetHeadPosition();
        // Proves the premise first: the head really is inside the box, so the zero contact count
        // below cannot come from the two simply being apart.
        Assert.True(head.X >= box.Min.X && head.X <= box.Max.X && head.Y >= box.Min.Y && head.Y <= box.Max.Y);
        Assert.True(EngineObject.IsAlive(snake));
        Assert.Equal(0, arena.Runtime.Physics2D.ContactCount);
    }

    [Fact]
    public void A_head_on_another_body_dies_through_the_physics_and_leaves_food()
    {
        var arena = new TestArena();
        var other = arena.Snake(score: 400, points: TestArena.Line(new Vector2(3, 0), -Vector2.UnitX, 8));
        // Off the sample points: a head level with a sample lies beside no segment strictly.
        var victim = arena.Snake(tag: "Player", score: 40, points: TestArena.Line(new Vector2(0.2f, 0.05f), Vector2.UnitY, 3));
        arena.Step(2);
        Assert.False(EngineObject.IsAlive(victim));
        Assert.True(EngineObject.IsAlive(other));
        // Half of 40 comes back as food.
        Assert.Equal(20, arena.Pellets().Sum(p => p.weight));
        // One body object is left, so the victim's went with it and no invisible trigger remains
        // to kill others.
        Assert.Equal(1, arena.Runtime.CountWithTag("SnakeBody"));
    }

    [Fact]
    public void A_head_at_25_01_from_the_centre_dies_even_in_a_larger_world()
    {
        // The world is four times as large as the limit under test, which shows that the deadly
        // distance of 25 does not follow worldRadius.
        var arena = new TestArena(worldRadius: 100f);
        var outside = arena.Snake(points: TestArena.Line(new Vector2(25.01f, 0f), Vector2.UnitX, 3));
        var inside = arena.Snake(points: TestArena.Line(new Vector2(0f, 24.99f), Vector2.UnitY, 3));
        arena.Step(1);
        Assert.False(EngineObject.IsAlive(outside));
        Assert.True(EngineObject.IsAlive(inside));
        Assert.Empty(arena.Pellets());
    }

    /// <summary>
    /// The expected food is half the score in whole numbers, so a score of 1 gives 0. The lower
    /// bound is nine tenths, also cut to a whole number: 5 * 9 / 10 = 4, and 500 gives 450.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(10, 5)]
    [InlineData(1000, 500)]
    public void A_dead_snake_gives_back_up_to_half_its_score_along_its_body(int score, int food)
    {
        var arena = new TestArena();
        var snake = arena.Snake(tag: "Player", score: score, points: TestArena.Line(new Vector2(0, 20), -Vector2.UnitY, 13));
        // Thickness and length are read while the snake is alive, because the position checks
        // below need them after it is destroyed.
        float t = snake.GetSnakeThickness(), length = snake.GetSnakeLength();
        // The food appears during this call, with no frame stepped, so the pellets are examined
        // where they were dropped.
        arena.Runtime.DestroyImmediate(snake.GameObject);
        var pellets = arena.Pellets();
        int total = pellets.Sum(p => p.weight);
        Assert.InRange(total, food * 9 / 10, food);
        Assert.All(pellets, p => Assert.InRange(p.weight, 1, 7));
        // The body lies on x = 0, so x shows the sideways scatter alone: at most one thickness to
        // either side.
        Assert.All(pellets, p => Assert.InRange(p.Transform.Position.X, -t, t));
        // From the head toward the tail, a tenth of a unit apart.
        Assert.All(pellets, p => Assert.InRange(p.Transform.Position.Y, 20f - length - t, 20f + t));
        // One pellet per tenth of a unit at most, so a body of length 1 can hold no more than 10.
        Assert.True(pellets.Count <= (int)(length * 10));
        if (score == 10)
        {
            // Five units of food run out after a few pellets, so they lie close to the head and do
            // not reach down the body.
            Assert.InRange(pellets.Count, 1, 3);
            Assert.All(pellets, p => Assert.True(p.Transform.Position.Y >= 20f - 0.3f - t));
        }
    }

    [Fact]
    public void Computer_snakes_leave_food_only_while_the_player_is_in_the_game()
    {
        var arena = new TestArena();
        var player = arena.Snake(tag: "Player", score: 0, points: TestArena.Line(new Vector2(10, 10), Vector2.UnitX, 3));
        var first = arena.Snake(score: 100, points: TestArena.Line(new Vector2(0, 5), -Vector2.UnitY, 3));
        var second = arena.Snake(score: 100, points: TestArena.Line(new Vector2(0, -5), Vector2.UnitY, 3));
        // The order matters: this snake dies while the player exists and leaves 100 / 2 = 50, the
        // second dies after the player is gone and must add nothing.
        arena.Runtime.DestroyImmediate(first.GameObject);
        Assert.Equal(50, arena.Pellets().Sum(p => p.weight));
        arena.Runtime.DestroyImmediate(player.GameObject);
        // Counted after the player's own removal, so only the second computer snake could change
        // the number.
        int before = arena.Pellets().Count;
        arena.Runtime.DestroyImmediate(second.GameObject);
        Assert.Equal(before, arena.Pellets().Count);
    }

    [Fact]
    public void The_body_box_covers_the_sampled_body_with_a_thickness_of_margin()
    {
        var arena = new TestArena();
        // A bent body of 3 units down and 2 across, so each side of the box is set by a different
        // part of the snake.
        var snake = arena.Snake(score: 400, points: new[] { new Vector2(2, 2), new Vector2(2, -1), new Vector2(4, -1) });
        arena.Step();
        var box = snake.GetComponent<LocalSnakeBody>()!.GetBodyBounds();
        // Thickness 0.4 and length 5, the whole stored body: the tail at (4, -1) is enclosed without margin.
        float t = snake.GetSnakeThickness();
        // The samples at x = 2 and y = -1 carry the full margin of 0.4, giving (1.6, -1.4).
        Assert.Equal(new Vector3(2f - t, -1f - t, 0f), box.Min);
        // The top is the head's own margin of a quarter unit: 2 + 0.25 beats the next sample's 1.5
        // + 0.4 = 1.9. The right side is the bare tail at 4, since the last sample before it, at
        // 3.5, reaches only 3.9.
        Assert.Equal(new Vector3(4f, 2.25f, 0f), box.Max);
        var bodyObject = arena.Runtime.FindWithTag("SnakeBody")!;
        Assert.Equal(new Vector3(2, 2, 0), bodyObject.Transform.Position);
        var collider = bodyObject.GetComponent<Coil.Engine.Physics2D.BoxCollider2D>()!;
        Assert.True(collider.IsTrigger);
        Assert.Equal(new Vector2(box.Size.X, box.Size.Y), collider.Size);
    }
}
