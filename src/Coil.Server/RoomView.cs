using System.Numerics;
using System.Runtime.InteropServices;

namespace Coil.Server;

/// <summary>
/// What a world state is written from, and nothing more: the room's settings and clock, the snakes, the pellets and
/// the scoreboard, all to read. A writer holds this instead of the room, so that writing one client's world state
/// cannot change what another's is written from, and writers can run side by side.
/// </summary>
internal sealed class RoomView
{
    readonly RoomWorld _world;
    readonly Scoreboard _board;

    public RoomView(RoomOptions options, int snapshotRate, RoomWorld world, Scoreboard board)
    {
        Options = options;
        SnapshotRate = snapshotRate;
        _world = world;
        _board = board;
    }

    public RoomOptions Options { get; }

    /// <summary>World states per second each client gets.</summary>
    public int SnapshotRate { get; }

    public long Tick => _world.Tick;

    /// <summary>Every snake of the room, live ones and those still shown dead.</summary>
    public ReadOnlySpan<SnakeEntry> Entries => CollectionsMarshal.AsSpan(_world.Entries);

    /// <summary>The body boxes of <see cref="Entries"/>, index for index.</summary>
    public ReadOnlySpan<SnakeBox> Boxes => _world.Boxes.AsSpan(0, _world.Entries.Count);

    /// <summary><see cref="Boxes"/> filed by the cells of the world they overlap.</summary>
    public BoxGrid BoxGrid => _world.BoxGrid;

    public PelletGrid Pellets => new(_world.Pellets);

    public ushort BoardId => _board.NetworkId;

    public ReadOnlySpan<BoardRow> Board => _board.Rows;

    /// <summary>Bytes the scoreboard takes in a world state.</summary>
    public int BoardCost => _board.Cost;
}

/// <summary>The pellet registry's grid and pellets, to read only; as cheap as the registry itself.</summary>
internal readonly struct PelletGrid
{
    readonly PelletRegistry _registry;

    public PelletGrid(PelletRegistry registry) => _registry = registry;

    public float CellSize => _registry.CellSize;

    public int CellsPerSide => _registry.CellsPerSide;

    public int CellX(float x) => _registry.CellX(x);

    public int FirstInCell(int cx, int cy) => _registry.FirstInCell(cx, cy);

    public int NextInCell(int slot) => _registry.NextInCell(slot);

    public float CellNearestSq(int cx, int cy, Vector2 p) => _registry.CellNearestSq(cx, cy, p);

    public Vector2 Position(int slot) => _registry.Position(slot);

    public byte Weight(int slot) => _registry.Weight(slot);

    /// <summary>The pellet's network id, or -1 while it has none.</summary>
    public int NetworkId(int slot) => _registry.NetworkId(slot);
}
