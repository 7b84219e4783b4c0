using Coil.Engine.Core;
using Coil.Game.Simulation;

namespace Coil.Server;

/// <summary>
/// The server's pellet: the pellet's core and trigger, without the looks nobody sees here, and with the hook that
/// files it in the room's registry. Pooled: the thousands of pellets a busy room eats and sheds each minute are
/// the same few thousand objects.
/// </summary>
internal static class ServerPelletTemplate
{
    public static Template<FoodState> Create(RoomWorld room) => new("Food", go =>
    {
        var state = PelletCore.Add(go);
        PelletCore.AddTrigger(go);
        var hook = go.AddComponent<ReplicatedPellet>();
        hook.room = room;
        hook.food = state;
        return state;
    }, PelletCore.Reset);
}
