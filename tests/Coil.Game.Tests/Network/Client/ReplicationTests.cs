/*
 * Checks how world states from the server become snakes and pellets in the client's scene, and
 * what is left standing when a state is malformed. Each test starts from Connected, sends states
 * built with WorldStateBuilder through SendWorld, and reads the outcome from the linked objects,
 * the Replication counters and the error log. A world state is a complete list of objects: those
 * it names are created or updated in order, and a linked one it leaves out is destroyed. A snake's
 * backbone is partial by contrast: points that a state does not list keep their earlier values.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Game.Network;
using Coil.Game.Scenes;
using Coil.Game.Simulation;
using coilnet.flatbuffers;

namespace Coil.Game.Tests.Network.Client;

[Collection(ProfileCollection.Name)]
public class ReplicationTests
{
    /// <summary>
    /// A lerp amount of 0 keeps heads where they are between frames, so tests can compare exact
    /// positions. The player is number 1, so snakes 2, 4 and 5 belong to others.
    /// </summary>
    static ClientHarness Connected(float lerp = 0f)
    {
        var c = new ClientHarness(new MultiplayerSceneOptions { HeadLerpAmount = lerp });
        c.Connect(playerId: 1);
        return c;
    }

    /// <summary>The tail index is exclusive and wraps around the ring; equal indices mean the whole ring.</summary>
    [Theory]
    [InlineData(10, 30, 20)]
    [InlineData(990, 5, 15)]
    [InlineData(7, 7, 1000)]
    [InlineData(0, 999, 999)]
    [InlineData(999, 0, 1)]
    public void TheRingLengthFollowsHeadAndTail(int head, int tail, int length)
    {
        // The length is tail minus head, plus 1000 when that is not positive: 990 to 5 gives -985
        // + 1000 = 15, and 7 to 7 gives the full 1000.
        var c = Connected();
        c.SendWorld(new WorldStateBuilder().Snake(5, (ushort)head, (ushort)tail));
        var snake = c.Snake(5)!;
        Assert.Equal(length, snake.GetBackboneLength());
        Assert.Equal(head, snake.GetRawBackboneStartIdx());
    }

    [Fact]
    public void ANewHeadIndexStartsWhereTheOldHeadWasAndItsListedPositionBecomesTheGlideTarget()
    {
        var c = Connected(lerp: 0f);
        c.SendWorld(new WorldStateBuilder().Snake(5, 10, 13, [(10, new Vector2(9f, 9f)), (11, new Vector2(1f, 0f)), (12, new Vector2(2f, 0f))]));
        var snake = c.Snake(5)!;
        // This is the snake's live array, not a copy, so the same variable shows the effect of the
        // second state below.
        var ring = snake.GetRawBackboneArray();
        Vector2 oldHead = ring[10];
        Assert.NotEqual(new Vector2(9f, 9f), oldHead);
        // The position listed for the head index is not written to the ring; the head is meant to
        // glide there, while body points such as 11 are stored at once.
        Assert.Equal(new Vector2(9f, 9f), ((ClientsideInterpolation)snake.interpolater!).targetHeadPosition);
        Assert.Equal(new Vector2(1f, 0f), ring[11]);

        // The snake grows forward by lowering its head index from 10 to 9. Slot 9 starts from the
        // old head's position, and slot 10, now a body point, takes its listed position.
        c.SendWorld(new WorldStateBuilder().Snake(5, 9, 13, [(9, new Vector2(-5f, -5f)), (10, new Vector2(0.5f, 0.5f))]));
        Assert.Equal(9, snake.GetRawBackboneStartIdx());
        Assert.Equal(oldHead, ring[9]);
        Assert.Equal(new Vector2(0.5f, 0.5f), ring[10]);
        Assert.Equal(new Vector2(-5f, -5f), snake.interpolater!.targetHeadPosition);
        Assert.Equal(4, snake.GetBackboneLength());
    }

    /// <summary>
    /// X and Y are clamped separately, so a far-off X leaves a Y of 0 alone. This covers finite
    /// values; NaN and infinity make a state unusable instead.
    /// </summary>
    [Theory]
    [InlineData(3e38f, -3e38f, WirePosition.Reach, -WirePosition.Reach)]
    [InlineData(float.MaxValue, 0f, WirePosition.Reach, 0f)]
    [InlineData(-1e6f, 1e6f, -WirePosition.Reach, WirePosition.Reach)]
    [InlineData(700f, -700f, 700f, -700f)]
    public void Hostile_positions_are_clamped_to_the_reach_and_honest_ones_kept(float x, float y, float ex, float ey)
    {
        var c = Connected(lerp: 0f);
        // The same position goes in by three ways: the head's glide target, a stored body point
        // and a pellet.
        c.SendWorld(new WorldStateBuilder()
            .Snake(5, 10, 13, [(10, new Vector2(x, y)), (11, new Vector2(x, y)), (12, new Vector2(1f, 1f))])
            .Food(6, new Vector2(x, y)));

        var snake = c.Snake(5)!;
        var expected = new Vector2(ex, ey);
        Assert.Equal(expected, snake.interpolater!.targetHeadPosition);
        Assert.Equal(expected, snake.GetRawBackboneArray()[11]);
        Assert.Equal(new Vector2(1f, 1f), snake.GetRawBackboneArray()[12]);
        Assert.Equal(new Vector3(expected, 0f), c.Food(6)!.Transform.Position);
        Assert.Empty(c.Errors());
    }

    [Fact]
    public void NameSkinScoreAndTurboComeFromTheState()
    {
        var c = Connected();
        c.SendWorld(new WorldStateBuilder().Snake(5, 0, 3, name: "Noodle", skin: "6", score: 420, isTurbo: true));
        var snake = c.Snake(5)!;
        Assert.Equal(("Noodle", 6, 420, true), (snake.name, snake.snakeSkinID, snake.score, snake.isTurbo));

        // These values do not fit and are replaced: a missing name becomes empty, a negative skin
        // 0, and a score of 4294967295 stops at 2147483647, where a plain cast would wrap to -1.
        c.SendWorld(new WorldStateBuilder().Snake(5, 0, 3, name: null, skin: "-3", score: uint.MaxValue));
        Assert.Equal(("", 0, int.MaxValue, false), (snake.name, snake.snakeSkinID, snake.score, snake.isTurbo));
        // The thickness reaches its maximum at the capped score, which would fail if the score had
        // turned negative.
        Assert.Equal(snake.MaxSnakeThickness(), snake.GetSnakeThickness(), 5);
    }

    [Fact]
    public void ADeadSnakeIsHiddenAndShownAgainWithTheBackboneOfBothStates()
    {
        var c = Connected();
        c.SendWorld(new WorldStateBuilder().Snake(5, 0, 4, [(1, new Vector2(1f, 0f)), (2, new Vector2(2f, 0f))]));
        var snake = c.Snake(5)!;
        // A dead snake is deactivated but stays linked, so its state is still read: point 3
        // arrives while it is hidden.
        c.SendWorld(new WorldStateBuilder().Snake(5, 0, 4, [(3, new Vector2(3f, 0f))], isDead: true));
        Assert.False(snake.GameObject.ActiveSelf);
        Assert.Equal(0, c.Runtime.CountWithTag("Snake"));
        Assert.Same(snake, c.Snake(5));

        c.SendWorld(new WorldStateBuilder().Snake(5, 0, 4, [(2, new Vector2(2f, 1f))]));
        Assert.True(snake.GameObject.ActiveSelf);
        var ring = snake.GetRawBackboneArray();
        // Point 1 is from the first state, point 3 from the dead one, and point 2 from the last,
        // which replaced its earlier value.
        Assert.Equal([new Vector2(1f, 0f), new Vector2(2f, 1f), new Vector2(3f, 0f)], ring[1..4]);
    }

    [Fact]
    public void ObjectsLiveFromTheFirstWorldStateThatListsThemToTheFirstThatDoesNot()
    {
        var c = Connected();
        var both = new WorldStateBuilder().Snake(5, 0, 3).Food(6, new Vector2(3f, 4f), weight: 4);
        c.SendWorld(both);
        var first = c.Snake(5)!;
        var food = c.Food(6)!;
        Assert.Equal(4, food.weight);
        Assert.Equal(new Vector3(3f, 4f, 0f), food.Transform.Position);

        // An ID that is listed again keeps its object, so references held elsewhere stay valid
        // from one world state to the next.
        c.SendWorld(new WorldStateBuilder().Snake(5, 0, 3).Food(6, new Vector2(3f, 4f), weight: 4));
        Assert.Same(first, c.Snake(5));
        Assert.Same(food, c.Food(6));

        c.SendWorld(new WorldStateBuilder().Food(6, new Vector2(3f, 4f)));
        Assert.Null(c.Linking.GetGameObject(5));
        Assert.True(first.IsDestroyed);

        // The ID comes back after its object was destroyed, so it gets a new object; the old one
        // is not revived.
        c.SendWorld(new WorldStateBuilder().Snake(5, 0, 3).Food(6, Vector2.Zero));
        Assert.NotSame(first, c.Snake(5));

        c.SendWorld(new WorldStateBuilder());
        // The two dictionaries mirror each other and have to be emptied together, or a stale link
        // would remain in one direction.
        Assert.Empty(c.Linking.networkIdToGameObjectDictionary);
        Assert.Empty(c.Linking.gameObjectToNetworkIdDictionary);
        c.Tick();
        Assert.Equal(0, c.Runtime.CountWithTag("Snake"));
    }

    [Fact]
    public void AStateWithNoFactoryIsSkippedAndTheRestStillApplies()
    {
        var c = Connected();
        // Type NONE has no factory. That costs one object state and not the rest, unlike a broken
        // snake state, which ends its world state.
        c.SendWorld(new WorldStateBuilder().FoodTaggedAs(3, NetworkObjectStateType.NONE, Vector2.Zero).Snake(4, 0, 3).Food(5, Vector2.One));
        Assert.Null(c.Linking.GetGameObject(3));
        Assert.NotNull(c.Snake(4));
        Assert.NotNull(c.Food(5));
        Assert.Equal(1, c.Replication.skippedObjectStates);
        Assert.Contains(c.Errors(), e => e.StartsWith("Skipped an object state from the server: object 3 has a state of type 0", StringComparison.Ordinal));
    }

    [Fact]
    public void AStateOfAnotherTypeIsNotReadIntoTheLinkedObject()
    {
        var c = Connected();
        c.SendWorld(new WorldStateBuilder().Snake(4, 0, 3, name: "kept", score: 77));
        var snake = c.Snake(4)!;
        c.SendWorld(new WorldStateBuilder().FoodTaggedAs(4, NetworkObjectStateType.NetworkFoodState, new Vector2(8f, 8f)));

        // The mismatched state is passed over, but its ID still counts as listed, so the snake is
        // neither changed nor destroyed.
        Assert.Same(snake, c.Snake(4));
        Assert.False(snake.IsDestroyed);
        Assert.Equal(("kept", 77), (snake.name, snake.score));
        Assert.Contains(c.Errors(), e => e.Contains("object 4 is a NetworkSnakeState but its state is a NetworkFoodState", StringComparison.Ordinal));
    }

    [Fact]
    public void ALinkToAnObjectDestroyedByOtherMeansIsReplaced()
    {
        var c = Connected();
        c.SendWorld(new WorldStateBuilder().Snake(4, 0, 3));
        var gone = c.Snake(4)!;
        // Destroying the object directly bypasses replication, which leaves a link to a dead
        // object for the next world state to find.
        c.Runtime.DestroyImmediate(gone.GameObject);

        c.SendWorld(new WorldStateBuilder().Snake(4, 0, 3, name: "again"));
        var fresh = c.Snake(4)!;
        Assert.NotSame(gone, fresh);
        Assert.Equal("again", fresh.name);
        Assert.True(c.StepFailures().Count == 0, string.Join("\n", c.StepFailures()));

        c.SendWorld(new WorldStateBuilder());
        // Either outcome is accepted, since the object may still be waiting for its destruction to
        // be carried out.
        Assert.True(fresh.GameObject.IsDestroyPending || fresh.IsDestroyed);
    }

    /// <summary>
    /// Each row pairs a piece of the expected log line with a step that adds a broken snake 2.
    /// Valid ring indices run from 0 to 999, so 1000 is the first one outside and 65535 the largest
    /// a ushort can hold.
    /// </summary>
    public static TheoryData<string, Func<WorldStateBuilder, WorldStateBuilder>> BadSnakes => new()
    {
        { "head index 1000 lies outside the ring", w => w.Snake(2, 1000, 3) },
        { "tail index 1000 lies outside the ring", w => w.Snake(2, 3, 1000) },
        { "part index 1000 lies outside the ring", w => w.Snake(2, 0, 3, [(1000, Vector2.One)]) },
        { "part index 65535 lies outside the ring", w => w.Snake(2, 0, 3, [(65535, Vector2.One)]) },
        { "skin \"purple\" is not a whole number", w => w.Snake(2, 0, 3, skin: "purple") },
        { "state without a skin", w => w.Snake(2, 0, 3, skin: null) },
        { "part 1 has no usable position", w => w.Snake(2, 0, 3, [(1, new Vector2(float.NaN, 0f))]) },
        { "part 1 has no usable position", w => w.Snake(2, 0, 3, [(1, new Vector2(0f, float.PositiveInfinity))]) },
    };

    /// <summary>A state that cannot be applied ends its world state there, crashes nothing, and leaves everything tracked.</summary>
    [Theory]
    [MemberData(nameof(BadSnakes))]
    public void ABadStateEndsItsWorldStateThereWithoutHarm(string why, Func<WorldStateBuilder, WorldStateBuilder> bad)
    {
        var c = Connected();
        c.SendWorld(new WorldStateBuilder().Food(1, Vector2.Zero).Snake(5, 0, 3, name: "before"));
        var earlier = c.Food(1)!;
        var untouched = c.Snake(5)!;

        // The order matters: pellets 1 and 3 come before the broken snake and are applied, while
        // snake 5 comes after it and is not reached.
        c.SendWorld(bad(new WorldStateBuilder().Food(1, new Vector2(2f, 2f)).Food(3, Vector2.One)).Snake(5, 0, 3, name: "after"));

        Assert.Equal(new Vector3(2f, 2f, 0f), earlier.Transform.Position);
        Assert.NotNull(c.Food(3));
        Assert.Null(c.Linking.GetGameObject(2));
        // Snake 5 keeps its old name and is not destroyed either, although the shortened pass
        // never got to it.
        Assert.Equal("before", untouched.name);
        Assert.Equal(1, c.Replication.abortedWorldStates);
        Assert.Contains(c.Errors(), e => e.StartsWith("A world state from the server was applied only in part:", StringComparison.Ordinal) && e.Contains(why, StringComparison.Ordinal));
        Assert.True(c.StepFailures().Count == 0, string.Join("\n", c.StepFailures()));
        // A rejected head index must not have been stored in any living snake, because later reads
        // of the ring would start outside it.
        foreach (var go in c.Runtime.Objects)
            if (go.GetComponent<SnakeState>() is { } s && !go.IsDestroyed)
                Assert.InRange(s.GetRawBackboneStartIdx(), 0, SnakeState.MAX_BACKBONE_POINTS - 1);

        // What the cut-short world state created is still removed by the next one that leaves it out.
        c.SendWorld(new WorldStateBuilder().Snake(5, 0, 3, name: "after"));
        Assert.Null(c.Linking.GetGameObject(1));
        Assert.Null(c.Linking.GetGameObject(3));
        Assert.Equal("after", untouched.name);
        // Snake 5 is the sole link left, so nothing of the broken snake 2 remained tracked.
        Assert.Single(c.Linking.networkIdToGameObjectDictionary);
    }

    [Fact]
    public void AHeadPointForASnakeWithoutInterpolationEndsTheWorldState()
    {
        var c = Connected();
        c.SendWorld(new WorldStateBuilder().Snake(5, 0, 3));
        var snake = c.Snake(5)!;
        // Taking the interpolation away by hand leaves the listed head point, index 0, with
        // nowhere to put its glide target.
        snake.interpolater = null;
        c.SendWorld(new WorldStateBuilder().Snake(5, 0, 3, [(0, Vector2.One)], name: "changed"));
        // The name is unchanged, so the state was abandoned before its name was stored.
        Assert.NotEqual("changed", snake.name);
        Assert.Contains(c.Errors(), e => e.Contains("has no head interpolation", StringComparison.Ordinal));
    }
}
