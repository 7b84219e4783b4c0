using System.Numerics;
using Coil.Engine.Physics2D;
using Coil.Game.Simulation;

namespace Coil.Server;

/// <summary>
/// Every pellet of the room, filed in a uniform grid by position so that a client's nearest pellets are found by
/// looking outward from its head, cell ring by cell ring. Pellets keep still until eaten, so each is filed once.
/// A pellet is given a network id only when it is first sent to someone; most turbo trails are never seen.
/// <para>
/// The registry also keeps the pellets that no snake can reach out of the simulation's way. Thousands of pellets
/// lie far from every head; their triggers would be refitted by the physics and their components stepped every
/// frame only to stay as they are. So a pellet's trigger is on only while a head is near enough to touch it
/// before the next tick, and a pellet that has grown to full size stops running its own steps and loses its
/// animation. An eaten pellet gets the animation back to glide into its eater and go.
/// </para>
/// </summary>
internal sealed class PelletRegistry
{
    const int None = -1;

    /// <summary>
    /// Beyond a head's eating reach (its thickness), how near a pellet must lie for its trigger to be on: the
    /// largest pellet's trigger radius (0.55) and a tick's travel in turbo (0.26), with room to spare.
    /// </summary>
    const float WakeMargin = 1.0f;

    /// <summary>How much farther a pellet may drift from every head before its trigger goes off again.</summary>
    const float SleepMargin = 0.5f;

    readonly float _min;
    readonly float _cellSize;
    readonly int _cells;
    readonly int[] _cellHead;

    FoodState?[] _food;
    FoodController?[] _controller;
    CircleCollider2D?[] _trigger;
    Vector2[] _position;
    int[] _networkId;
    byte[] _weight;
    int[] _cell;
    int[] _next;
    int[] _prev;
    int[] _nearTick;
    int _freeHead = None;
    int _used;
    readonly List<int> _pending = new(256);
    readonly SlotSet _awake;
    readonly SlotSet _growing;
    readonly SlotSet _eaten;

    public PelletRegistry(float worldRadius, float cellSize = 2f, int capacity = 8192)
    {
        _cellSize = cellSize;
        _min = -worldRadius - cellSize;
        _cells = (int)MathF.Ceiling((2f * worldRadius + 2f * cellSize) / cellSize);
        _cellHead = new int[_cells * _cells];
        Array.Fill(_cellHead, None);
        _food = new FoodState?[capacity];
        _controller = new FoodController?[capacity];
        _trigger = new CircleCollider2D?[capacity];
        _position = new Vector2[capacity];
        _networkId = new int[capacity];
        _weight = new byte[capacity];
        _cell = new int[capacity];
        _next = new int[capacity];
        _prev = new int[capacity];
        _nearTick = new int[capacity];
        _awake = new SlotSet(capacity);
        _growing = new SlotSet(capacity);
        _eaten = new SlotSet(capacity);
    }

    /// <summary>Live pellets, eaten ones still fading included.</summary>
    public int Count { get; private set; }

    /// <summary>Pellets whose trigger is on.</summary>
    public int Awake => _awake.Count;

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
        _trigger[slot] = food.GetComponent<CircleCollider2D>();
        _networkId[slot] = None;
        _cell[slot] = None;
        _next[slot] = None;
        _prev[slot] = None;
        _nearTick[slot] = int.MinValue;
        // A new pellet starts awake and growing, as its template made it; the next upkeep sorts it out.
        _awake.Add(slot);
        _growing.Add(slot);
        _pending.Add(slot);
        Count++;
        return slot;
    }

    /// <summary>
    /// Reads what the upkeep and the world states walk (the grid, the pellets' positions and links, the awake and
    /// growing pellets with their objects), one read per cache line, and changes nothing.
    /// </summary>
    public int Prefetch()
    {
        int sum = 0;
        for (int i = 0; i < _cellHead.Length; i += 16) sum += _cellHead[i];
        for (int i = 0; i < _used; i += 16) sum += _next[i] + _nearTick[i] + _cell[i] + _networkId[i];
        for (int i = 0; i < _used; i += 8) sum += (int)_position[i].X;
        sum += _awake.Prefetch() + _growing.Prefetch();
        for (int i = 0; i < _awake.Count; i++)
            if (_food[_awake[i]] is { } food && food.collected) sum++;
        return sum;
    }

    /// <summary>Files the pellets created since the last call, now that whoever made them has placed them.</summary>
    public void FileNew()
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            int slot = _pending[i];
            var food = _food[slot];
            if (food is null || _cell[slot] != None) continue;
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
    /// The pellets' upkeep after a simulation step: triggers on near the heads and off away from them, grown
    /// pellets at rest, eaten ones out of the grid and fading.
    /// </summary>
    public void Maintain(List<SnakeEntry> snakes, int tick)
    {
        for (int i = 0; i < snakes.Count; i++)
        {
            var e = snakes[i];
            if (!e.IsDead) MarkNear(e.HeadPosition, e.Thickness + WakeMargin, tick);
        }

        for (int i = _awake.Count - 1; i >= 0; i--)
        {
            int slot = _awake[i];
            var food = _food[slot]!;
            if (food.collected)
            {
                if (!_eaten.Contains(slot)) Eaten(slot, food);
            }
            else if (_nearTick[slot] != tick)
            {
                // An eaten pellet keeps its trigger, as in the single-player game: a second snake can take it too.
                SetTrigger(slot, false);
            }
        }

        for (int i = _growing.Count - 1; i >= 0; i--)
        {
            int slot = _growing[i];
            var food = _food[slot]!;
            if (food.collected || food.scaleFactor != 1f) continue;
            food.UpdateScale();
            food.Enabled = false;
            // Out of the frame's walks rather than only switched off, so that the frame loop does not even pass
            // over it; kept, so that eating it later makes nothing new.
            if (_controller[slot] is { } controller) food.Runtime.Retire(controller);
            _growing.Remove(slot);
        }
    }

    void MarkNear(Vector2 head, float wake, int tick)
    {
        float keep = wake + SleepMargin;
        float wakeSq = wake * wake, keepSq = keep * keep;
        int x0 = CellX(head.X - keep), x1 = CellX(head.X + keep);
        int y0 = CellX(head.Y - keep), y1 = CellX(head.Y + keep);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
                for (int slot = _cellHead[x + y * _cells]; slot != None; slot = _next[slot])
                {
                    float dsq = Vector2.DistanceSquared(head, _position[slot]);
                    if (dsq > keepSq) continue;
                    _nearTick[slot] = tick;
                    if (dsq <= wakeSq && !_awake.Contains(slot)) SetTrigger(slot, true);
                }
    }

    void Eaten(int slot, FoodState food)
    {
        _eaten.Add(slot);
        if (_cell[slot] != None) Unlink(slot);
        _growing.Remove(slot);
        food.Enabled = true;
        // The animation that glides the pellet into its eater and then removes it, back as a new one would come.
        if (_controller[slot] is not { } controller)
        {
            _controller[slot] = food.GameObject.AddComponent<FoodController>();
        }
        else if (!controller.Enabled)
        {
            controller.foodGrowthSpeed = FoodController.GrowthSpeed;
            controller.foodCollectionSpeed = FoodController.CollectionSpeed;
            food.Runtime.Restart(controller);
        }
    }

    void SetTrigger(int slot, bool on)
    {
        if (_trigger[slot] is { } trigger) trigger.Enabled = on;
        if (on) _awake.Add(slot);
        else _awake.Remove(slot);
    }

    /// <summary>Forgets a pellet that is gone; returns its network id, or -1 if it never had one.</summary>
    public int Remove(int slot)
    {
        if (_food[slot] is null) return None;
        if (_cell[slot] != None) Unlink(slot);
        int id = _networkId[slot];
        _food[slot] = null;
        _controller[slot] = null;
        _trigger[slot] = null;
        _networkId[slot] = None;
        _awake.Remove(slot);
        _growing.Remove(slot);
        _eaten.Remove(slot);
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

    /// <summary>A pellet that can be sent: filed, and not eaten as of the last <see cref="Maintain"/>.</summary>
    public bool IsShowable(int slot) => _cell[slot] != None;

    public int CellX(float x) => Math.Clamp((int)((x - _min) / _cellSize), 0, _cells - 1);

    public int FirstInCell(int cx, int cy) => _cellHead[cx + cy * _cells];

    /// <summary>
    /// A lower bound on the squared distance from <paramref name="p"/> to any pellet filed in a cell. The cell is
    /// taken a little larger than it is, since filing rounds, and the outermost cells reach out without end, since
    /// a pellet outside the grid is filed in the cell at its edge.
    /// </summary>
    public float CellNearestSq(int cx, int cy, Vector2 p)
    {
        const float Slack = 0.01f;
        float x0 = cx == 0 ? float.NegativeInfinity : _min + cx * _cellSize - Slack;
        float x1 = cx == _cells - 1 ? float.PositiveInfinity : _min + (cx + 1) * _cellSize + Slack;
        float y0 = cy == 0 ? float.NegativeInfinity : _min + cy * _cellSize - Slack;
        float y1 = cy == _cells - 1 ? float.PositiveInfinity : _min + (cy + 1) * _cellSize + Slack;
        float dx = MathF.Max(0f, MathF.Max(x0 - p.X, p.X - x1));
        float dy = MathF.Max(0f, MathF.Max(y0 - p.Y, p.Y - y1));
        return dx * dx + dy * dy;
    }

    public int NextInCell(int slot) => _next[slot];

    int CellOf(Vector2 p) => CellX(p.X) + CellX(p.Y) * _cells;

    void Grow()
    {
        int n = _food.Length * 2;
        Array.Resize(ref _food, n);
        Array.Resize(ref _controller, n);
        Array.Resize(ref _trigger, n);
        Array.Resize(ref _position, n);
        Array.Resize(ref _networkId, n);
        Array.Resize(ref _weight, n);
        Array.Resize(ref _cell, n);
        Array.Resize(ref _next, n);
        Array.Resize(ref _prev, n);
        Array.Resize(ref _nearTick, n);
    }
}
