using Coil.Engine.Core;
using Coil.Game.Simulation;

namespace Coil.Server;

/// <summary>
/// Tells the room's pellet registry that a pellet came to be and when it is gone, whoever made it. Enabling and
/// disabling mark both, as they come right after creation and right before destruction, and also when the
/// pellet's pool hands it out again and takes it back.
/// </summary>
internal sealed class ReplicatedPellet : Component
{
    public RoomWorld? room;
    public FoodState? food;
    int _slot = -1;

    protected override void OnEnable()
    {
        if (room is not null && food is not null && _slot < 0) _slot = room.PelletCreated(food);
    }

    protected override void OnDisable()
    {
        if (_slot >= 0) room?.PelletGone(_slot);
        _slot = -1;
    }
}
