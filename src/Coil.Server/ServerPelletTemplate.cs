using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Physics2D;
using Coil.Game.Scenes;
using Coil.Game.Simulation;

namespace Coil.Server;

/// <summary>
/// The server's pellet: the single-player pellet's data, grow-and-collect animation and trigger, without the
/// sprite nobody sees here, and with the hook that files it in the room's registry.
/// </summary>
internal static class ServerPelletTemplate
{
    public static Template<FoodState> Create(RoomWorld room) => new("Food", go =>
    {
        go.Tag = "Food";
        go.Layer = GameLayers.Food;
        // The size a fresh pellet has before its first frame, so it cannot be eaten from afar in between.
        go.Transform.LocalScale = new Vector3(0.001f, 0f, 0f);
        var state = go.AddComponent<FoodState>();
        go.AddComponent<FoodController>();
        var trigger = go.AddComponent<CircleCollider2D>();
        trigger.IsTrigger = true;
        trigger.Radius = PelletTemplate.TriggerRadius;
        var hook = go.AddComponent<ReplicatedPellet>();
        hook.room = room;
        hook.food = state;
        return state;
    });
}
