using Coil.Engine.Core;
using Coil.Game.Simulation;

namespace Coil.Server;

/// <summary>Tells the room's pellet registry that a pellet came to be and when it is gone, whoever made it.</summary>
internal sealed class ReplicatedPellet : Component
{
    public RoomWorld? room;
    public FoodState? food;
    int _slot = -1;

    protected override void Awake()
    {
        if (room is not null && food is not null) _slot = room.PelletCreated(food);
    }

    protected override void OnDestroy()
    {
        if (_slot >= 0) room?.PelletGone(_slot);
        _slot = -1;
    }
}
