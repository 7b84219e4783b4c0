using System.Numerics;
using Coil.Game.Simulation;

namespace Coil.Server;

/// <summary>
/// Every pellet of the room, filed in a uniform grid by position so that a client's nearest pellets are found by
/// looking outward from its head, cell ring by cell ring. Pellets keep still until eaten, so each is filed once.
/// A pellet is given a network id only when it is first sent to someone; most turbo trails are never seen.
/// </summary>
internal sealed class PelletRegistry
{
    const int None = -1;

    readonly float _min;
    readonly float _cellSize;
    readonly int _cells;
    readonly int[] _cellHead;

    FoodState?[] _food;
    FoodController?[] _controller;
    bool[] _resting;
    Vector2[] _position;
    int[] _networkId;
    byte[] _weight;
    int[] _cell;
    int[] _next;
    int[] _prev;
    int _freeHead = None;
    int _used;
    readonly List<int> _pending = new(256);

    public PelletRegistry(float worldRadius, float cellSize = 2f, int capacity = 8192)
    {
        _cellSize = cellSize;
        _min = -worldRadius - cellSize;
        _cells = (int)MathF.Ceiling((2f * worldRadius + 2f * cellSize) / cellSize);
        _cellHead = new int[_cells * _cells];
        Array.Fill(_cellHead, None);
        _food = new FoodState?[capacity];
        _controller = new FoodController?[capacity];
        _resting = new bool[capacity];
        _position = new Vector2[capacity];
        _networkId = new int[capacity];
        _weight = new byte[capacity];
        _cell = new int[capacity];
        _next = new int[capacity];
        _prev = new int[capacity];
    }

    /// <summary>Live pellets, eaten ones still fading included.</summary>
    public int Count { get; private set; }

    /// <summary>Slots handed out so far: every live pellet's slot is below this.</summary>
    public int Used => _used;

    public int CellsPerSide => _cells;

    public float CellSize => _cellSize;

    /// <summary>Takes a pellet in as it is created; it is filed by position at the next <see cref="FileNew"/>.</summary>
    public int Add(FoodState food)
    {
        int slot;
        if (_freeHead != None)
        {
            slot = _freeHead;
            _freeHead = _next[slot];
        }
        else
        {
            if (_used == _food.Length) Grow();
            slot = _used++;
        }
        _food[slot] = food;
        _controller[slot] = food.GetComponent<FoodController>();
        _resting[slot] = false;
        _networkId[slot] = None;
        _cell[slot] = None;
        _next[slot] = None;
        _prev[slot] = None;
        _pending.Add(slot);
        Count++;
        return slot;
    }

    /// <summary>Files the pellets created since the last call, now that whoever made them has placed them.</summary>
    public void FileNew()
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            int slot = _pending[i];
            var food = _food[slot];
            if (food is null) continue;
            var p = food.Transform.Position;
            _position[slot] = new Vector2(p.X, p.Y);
            _weight[slot] = (byte)Math.Clamp(food.weight, 0, 255);
            int cell = CellOf(_position[slot]);
            _cell[slot] = cell;
            _prev[slot] = None;
            _next[slot] = _cellHead[cell];
            if (_cellHead[cell] != None) _prev[_cellHead[cell]] = slot;
            _cellHead[cell] = slot;
        }
        _pending.Clear();
    }

    /// <summary>
    /// Takes eaten pellets out of the grid, so that looking for pellets to send never meets one; a pellet is eaten
    /// inside the simulation, which tells nobody, and one pass a tick costs less than asking every pellet about it
    /// for every client. The same pass lets pellets that have grown to full size rest: thousands of them would
    /// otherwise run two steps a frame only to stay as they are. An eaten pellet wakes up again to glide into
    /// its eater and go.
    /// </summary>
    public void Sweep()
    {
        for (int slot = 0; slot < _used; slot++)
        {
            var food = _food[slot];
            if (food is null) continue;
            if (food.collected)
            {
                if (_cell[slot] != None) Unlink(slot);
                if (_resting[slot]) SetResting(slot, food, false);
            }
            else if (!_resting[slot] && food.scaleFactor == 1f)
            {
                food.UpdateScale();
                SetResting(slot, food, true);
            }
        }
    }

    void SetResting(int slot, FoodState food, bool resting)
    {
        _resting[slot] = resting;
        food.Enabled = !resting;
        if (_controller[slot] is { } controller) controller.Enabled = !resting;
    }

    /// <summary>Forgets a pellet that is gone; returns its network id, or -1 if it never had one.</summary>
    public int Remove(int slot)
    {
        if (_food[slot] is null) return None;
        if (_cell[slot] != None) Unlink(slot);
        int id = _networkId[slot];
        _food[slot] = null;
        _controller[slot] = null;
        _networkId[slot] = None;
        _cell[slot] = None;
        _next[slot] = _freeHead;
        _freeHead = slot;
        Count--;
        return id;
    }

    void Unlink(int slot)
    {
        int cell = _cell[slot];
        if (_prev[slot] != None) _next[_prev[slot]] = _next[slot];
        else _cellHead[cell] = _next[slot];
        if (_next[slot] != None) _prev[_next[slot]] = _prev[slot];
        _cell[slot] = None;
        _prev[slot] = None;
        _next[slot] = None;
    }

    public FoodState? Food(int slot) => _food[slot];

    public byte Weight(int slot) => _weight[slot];

    public Vector2 Position(int slot) => _position[slot];

    public int NetworkId(int slot) => _networkId[slot];

    public void SetNetworkId(int slot, int id) => _networkId[slot] = id;

    /// <summary>A pellet that can be sent: filed, and not eaten as of the last <see cref="Sweep"/>.</summary>
    public bool IsShowable(int slot) => _cell[slot] != None;

    public int CellX(float x) => Math.Clamp((int)((x - _min) / _cellSize), 0, _cells - 1);

    public int FirstInCell(int cx, int cy) => _cellHead[cx + cy * _cells];

    public int NextInCell(int slot) => _next[slot];

    int CellOf(Vector2 p) => CellX(p.X) + CellX(p.Y) * _cells;

    void Grow()
    {
        int n = _food.Length * 2;
        Array.Resize(ref _food, n);
        Array.Resize(ref _controller, n);
        Array.Resize(ref _resting, n);
        Array.Resize(ref _position, n);
        Array.Resize(ref _networkId, n);
        Array.Resize(ref _weight, n);
        Array.Resize(ref _cell, n);
        Array.Resize(ref _next, n);
        Array.Resize(ref _prev, n);
    }
}
