using System.Numerics;
using Coil.Engine.Core;
using Coil.Game.Simulation;

namespace Coil.Server.Tests;

/// <summary>
/// The real multiplayer scene against a real room in one process, over the in-memory network, stepped tick by
/// tick: a whole session from the hello to the leaving, checked on both ends.
/// </summary>
public class ClientAndRoomTests
{
    /// <summary>A small world, so that a snake reaches its edge soon; a short silence, so that leaving shows soon.</summary>
    static readonly RoomOptions Options = TestRoom.Small with { WorldRadius = 15f, SilenceSeconds = 1f };

    static int PelletsNear(RealClient client, Vector2 point, float radius)
    {
        var found = new List<Coil.Game.Network.FoodNetworkGameObject>();
        client.Runtime.FindObjectsOfType(found);
        int n = 0;
        foreach (var f in found)
            if (Vector2.Distance(f.food!.Transform.Position.XY(), point) < radius) n++;
        return n;
    }

    [Fact]
    public void A_player_joins_steers_eats_dies_and_leaves()
    {
        var room = new TestRoom(Options);

        // Join: the hello goes out on the first frame, the answer names the player's snake.
        var client = room.JoinReal("Alice", skin: 3);
        var entry = room.EntryOf(client);
        Assert.NotNull(entry);
        Assert.Equal("Alice", entry!.Name);
        Assert.Equal(3, entry.Skin);
        room.Ticks(2);
        var own = client.Own;
        Assert.NotNull(own);
        Assert.Equal("Player", own!.GameObject.Tag);
        Assert.Equal("Alice", own.name);
        TestRoom.AssertSameBody(entry, own);

        // Steer: the mouse says up, the server's snake turns up, and the client's copy follows it.
        client.Steer(Vector2.UnitY);
        room.Ticks(30);
        var heading = entry.Snake.GetHeadPosition() - entry.Snake.GetBackbonePoint(2);
        Assert.True(heading.Y > 0.9f * heading.Length(), $"heading {heading}");
        TestRoom.AssertSameBody(entry, client.Own!);

        // Eat: a pellet laid just ahead of the head is eaten on the server, and the score reaches the client.
        int before = entry.Snake.score;
        var head = entry.Snake.GetHeadPosition();
        var pellet = entry.Snake.GetComponent<LocalSnakeBody>()!.foodPrefab!.Instantiate(room.Room.Runtime);
        pellet.Transform.Position = new Vector3(head + 0.3f * Vector2.UnitY, 0f);
        pellet.weight = 7;
        room.Ticks(15);
        Assert.True(entry.Snake.score >= before + 7, $"score {entry.Snake.score}, was {before}");
        Assert.Equal(entry.Snake.score, client.Own!.score);

        // Die: held on course the snake leaves the small world; both ends see it dead, and the client's world
        // fills with the food it left.
        var lastHead = head;
        for (int ticks = 0; ticks < 600 && !entry.IsDead; ticks++)
        {
            lastHead = entry.Snake.GetHeadPosition();
            room.Tick();
        }
        Assert.True(entry.IsDead, "the snake should have died at the world's edge");
        room.Ticks(3);
        Assert.True(client.Own is null || !client.Own.GameObject.ActiveSelf);
        Assert.True(PelletsNear(client, lastHead, 3f) > 0, "the death food should reach the client");

        // Leave: the client's scene ends and it falls silent; the room lets the player go.
        Assert.Empty(client.Errors());
        room.RealClients.Remove(client);
        client.Host.Quit();
        for (int i = 0; i < 60 && room.Room.Players > 0; i++) room.Tick();
        Assert.Equal(0, room.Room.Players);
        // Its dead snake is shown a moment longer to whoever watches, then goes too.
        room.Ticks(room.Room.Options.Ticks(room.Room.Options.DeadShownSeconds) + 1);
        Assert.DoesNotContain(room.Room.Entries, e => !e.IsBot);
        Assert.Equal(0, room.Errors());
    }
}
