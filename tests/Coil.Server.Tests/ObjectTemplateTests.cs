/*
 * Builds one snake or pellet of each kind and checks the tag, layer and components it carries.
 * Server kinds are taken from the world of a TestRoom, while the others are instantiated from
 * their template in a HeadlessHost. Two flags in each data row drive the checks: one says whether
 * the object is simulated or eaten in that runtime, the other whether it is drawn there. A part
 * must be present where its flag is true and absent where it is false, so a stray component fails
 * as well as a missing one.
 */
using Coil.Engine.Core;
using Coil.Engine.Physics2D;
using Coil.Engine.Rendering;
using Coil.Game.Network;
using Coil.Game.Presentation;
using Coil.Game.Scenes;
using Coil.Game.Simulation;

namespace Coil.Server.Tests;

/// <summary>
/// Every kind of snake and pellet, in every runtime that makes one, is the same core with one driver and, where
/// somebody watches, the same looks. Templates that were built apart had drifted (the server's snake was left
/// off the head layer that path queries pass over); these tests hold them together.
/// </summary>
public class ObjectTemplateTests
{
    public enum Kind { Player, Autopilot, Computer, ServerBot, ServerPlayer, Replicated }

    /// <summary>Makes one snake of the kind in the runtime where it lives: a headless game, or a room's world.</summary>
    static GameObject MakeSnake(Kind kind)
    {
        if (kind is Kind.ServerBot or Kind.ServerPlayer)
        {
            // The room gets either one bot or one joined player, so that the search by IsBot below
            // finds an entry of the kind asked for.
            var t = new TestRoom(TestRoom.Small with { Bots = kind == Kind.ServerBot ? 1 : 0 });
            if (kind == Kind.ServerPlayer) t.Join();
            t.Tick();
            var entry = t.Room.Entries.Find(e => e.IsBot == (kind == Kind.ServerBot))!;
            return entry.Snake.GameObject;
        }
        var host = new HeadlessHost(seed: 1, log: Log.InMemory(out _));
        var pellet = PelletTemplate.Create();
        // Server kinds have already returned, so only Replicated falls through to null; it is then
        // made from NetworkSnakeTemplate, whose result needs a cast to Component to reach its
        // GameObject.
        var template = kind switch
        {
            Kind.Player => PlayerSnakeTemplate.Create(pellet, autopilot: false),
            Kind.Autopilot => PlayerSnakeTemplate.Create(pellet, autopilot: true),
            Kind.Computer => ComputerSnakeTemplate.Create(pellet),
            _ => null,
        };
        var go = template is not null
            ? template.Instantiate(host.Runtime).GameObject
            : ((Component)NetworkSnakeTemplate.Create().Instantiate(host.Runtime)).GameObject;
        host.Step();
        return go;
    }

    /// <summary>
    /// Counts across the four driver types instead of looking for an expected one, so a snake with
    /// no driver and a snake with two both miss the required 1.
    /// </summary>
    static int Drivers(GameObject go)
    {
        int n = 0;
        foreach (var c in go.Components)
            if (c is AISnakeController or SnakePlayerInput or RemoteSnakeInput or NetworkSnakeController) n++;
        return n;
    }

    /// <summary>
    /// Only the two kinds made by PlayerSnakeTemplate are tagged "Player"; a joined player's snake
    /// in the room is tagged "Snake" like the bots. Replicated is the one kind not simulated where
    /// it lives, and the two server kinds are the ones without looks.
    /// </summary>
    [Theory]
    [InlineData(Kind.Player, "Player", true, true)]
    [InlineData(Kind.Autopilot, "Player", true, true)]
    [InlineData(Kind.Computer, "Snake", true, true)]
    [InlineData(Kind.ServerBot, "Snake", true, false)]
    [InlineData(Kind.ServerPlayer, "Snake", true, false)]
    [InlineData(Kind.Replicated, "Snake", false, true)]
    public void Every_snake_is_the_same_core_with_one_driver_and_the_same_looks_where_it_is_seen(Kind kind, string tag, bool simulatedHere, bool looks)
    {
        var go = MakeSnake(kind);

        Assert.Equal(tag, go.Tag);
        Assert.NotNull(go.GetComponent<SnakeState>());
        Assert.Equal(1, Drivers(go));

        var trigger = go.GetComponent<CircleCollider2D>();
        var body = go.GetComponent<LocalSnakeBody>();
        Assert.Equal(simulatedHere, trigger is not null);
        Assert.Equal(simulatedHere, body is not null);
        // A replicated snake has neither trigger nor body, so these checks would dereference null
        // without the guard.
        if (simulatedHere)
        {
            Assert.Equal(GameLayers.SnakeHead, go.Layer);
            Assert.True(trigger!.IsTrigger);
            Assert.True(go.GetComponent<Rigidbody2D>()!.IsKinematic);
            Assert.NotNull(body!.foodPrefab);
        }

        Assert.Equal(looks, go.GetComponent<SnakeMeshGenerator>() is not null);
        Assert.Equal(looks, go.GetComponent<SnakePieceSizer>() is not null);
        // The children are found by these exact names, so renaming one in a template fails the
        // kinds that have looks.
        Assert.Equal(looks, go.Transform.Find("hade") is not null);
        Assert.Equal(looks, go.Transform.Find("car") is not null);
    }

    public enum PelletKind { Local, Server, Replicated }

    [Theory]
    [InlineData(PelletKind.Local, true, true)]
    [InlineData(PelletKind.Server, true, false)]
    [InlineData(PelletKind.Replicated, false, true)]
    public void Every_pellet_is_the_same_core_with_a_trigger_where_it_is_eaten_and_looks_where_it_is_seen(PelletKind kind, bool eatenHere, bool looks)
    {
        GameObject go;
        if (kind == PelletKind.Server)
        {
            // No tick is run before the search, so the room must already hold a pellet once
            // constructed.
            var t = new TestRoom();
            go = t.Room.Runtime.FindWithTag("Food")!;
        }
        else
        {
            var host = new HeadlessHost(seed: 1, log: Log.InMemory(out _));
            go = kind == PelletKind.Local
                ? PelletTemplate.Create().Instantiate(host.Runtime).GameObject
                : ((Component)NetworkFoodTemplate.Create().Instantiate(host.Runtime)).GameObject;
        }

        Assert.Equal("Food", go.Tag);
        Assert.Equal(GameLayers.Food, go.Layer);
        Assert.NotNull(go.GetComponent<FoodState>());
        Assert.NotNull(go.GetComponent<FoodController>());
        var trigger = go.GetComponent<CircleCollider2D>();
        Assert.Equal(eatenHere, trigger is not null);
        if (eatenHere) Assert.Equal(PelletCore.TriggerRadius, trigger!.Radius);
        Assert.Equal(looks, go.GetComponent<SpriteRenderer>() is not null);
        Assert.Equal(looks, go.GetComponent<FoodView>() is not null);
        // The state must point at this pellet's own renderer; a reference to another object's
        // renderer would not be null, yet fails here.
        if (looks) Assert.Same(go.GetComponent<SpriteRenderer>(), go.GetComponent<FoodState>()!.spriteRenderer);
    }
}
