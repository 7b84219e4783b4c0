using System.Numerics;
using Coil.Engine.Core;

namespace Coil.Engine.Physics2D;

/// <summary>
/// Trigger physics on the world plane. Each step files every collider into a uniform grid (large ones into a
/// short list checked by all), finds the overlapping pairs that have a rigid body on one side and a trigger on
/// one side, and reports first touch, staying contact and exit. Queries sweep circles through the same grid.
/// </summary>
public sealed class PhysicsWorld2D
{
    /// <summary>Objects on this layer are left out of queries that use the default layers (they still touch).</summary>
    public const int IgnoreRaycastLayer = 2;

    /// <summary>Layers that queries look at unless told otherwise: all but <see cref="IgnoreRaycastLayer"/>.</summary>
    public const int DefaultLayers = ~(1 << IgnoreRaycastLayer);

    /// <summary>Every layer, for queries that must see everything.</summary>
    public const int AllLayers = ~0;

    readonly Runtime _runtime;
    readonly List<Collider2D> _colliders = new();
    readonly Stack<int> _freeIds = new();
    List<int> _freedPending = new();
    List<int> _freedReleasable = new();
    int _nextId;

    // Per-step snapshot of every collider, indexed by collider id.
    Shape2D[] _shapes = new Shape2D[64];
    bool[] _hasBody = new bool[64];
    int[] _layerBit = new int[64];
    Vector2 _boundsMin, _boundsMax;
    int[] _seenStamp = new int[64];
    int _stamp;

    // Uniform grid: a hash of cell coordinates into a fixed number of buckets, each a linked list through arrays.
    // Two grids: one for the colliders that default queries skip (pellets, in the game), one for the rest, so a
    // query over the default layers never walks past them.
    const int BucketCount = 4096;
    readonly float _cellSize;
    readonly int[] _bucketHead = new int[2 * BucketCount];
    int[] _entryCollider = new int[1024];
    int[] _entryNext = new int[1024];
    int _entryCount;
    readonly List<int> _oversized = new();
    readonly List<int> _addedSinceBuild = new();

    // Contacts: this step's pairs and last step's, in the order found, so reports are deterministic.
    List<(Collider2D A, Collider2D B)> _contacts = new();
    List<(Collider2D A, Collider2D B)> _previousContacts = new();
    HashSet<long> _contactKeys = new();
    HashSet<long> _previousKeys = new();
    readonly List<int> _candidates = new();

    public PhysicsWorld2D(Runtime runtime, float cellSize = 2f)
    {
        _runtime = runtime;
        _cellSize = cellSize;
        Array.Fill(_bucketHead, -1);
    }

    static int GridOf(int layerBit) => (layerBit & (1 << IgnoreRaycastLayer)) != 0 ? BucketCount : 0;

    /// <summary>Colliders taking part now.</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>Contacts found by the last step.</summary>
    public int ContactCount => _contacts.Count;

    internal void Add(Collider2D c)
    {
        if (c.Id >= 0) return;
        c.Id = _freeIds.Count > 0 ? _freeIds.Pop() : _nextId++;
        EnsureCapacity(c.Id + 1);
        _byId[c.Id] = c;
        _colliders.Add(c);
        _addedSinceBuild.Add(c.Id);
    }

    internal void Remove(Collider2D c)
    {
        if (c.Id < 0) return;
        _colliders.Remove(c);
        _byId[c.Id] = null;
        // Contact keys are made of ids and compared across two steps: an id is reused only once no key can hold it.
        _freedPending.Add(c.Id);
        c.Id = -1;
    }

    Collider2D?[] _byId = new Collider2D?[64];

    void EnsureCapacity(int n)
    {
        if (n <= _shapes.Length) return;
        int size = Math.Max(n, _shapes.Length * 2);
        Array.Resize(ref _shapes, size);
        Array.Resize(ref _hasBody, size);
        Array.Resize(ref _layerBit, size);
        Array.Resize(ref _seenStamp, size);
        Array.Resize(ref _byId, size);
    }

    /// <summary>One physics step: refresh shapes, rebuild the grid, find contacts, report them.</summary>
    public void Step()
    {
        BuildGrid();

        (_previousContacts, _contacts) = (_contacts, _previousContacts);
        (_previousKeys, _contactKeys) = (_contactKeys, _previousKeys);
        _contacts.Clear();
        _contactKeys.Clear();

        for (int i = 0; i < _colliders.Count; i++)
        {
            var a = _colliders[i];
            if (!_hasBody[a.Id]) continue;
            GatherCandidates(_shapes[a.Id].Min, _shapes[a.Id].Max);
            foreach (int bId in _candidates)
            {
                if (bId == a.Id) continue;
                var b = _byId[bId]!;
                // A pair with bodies on both sides is found from both; keep it once, from the lower id.
                if (_hasBody[bId] && bId < a.Id) continue;
                if (!a.IsTrigger && !b.IsTrigger) continue;
                if (ReferenceEquals(a.GameObject, b.GameObject)) continue;
                if (!Shape2D.Overlap(_shapes[a.Id], _shapes[bId])) continue;
                long key = Key(a.Id, bId);
                if (_contactKeys.Add(key)) _contacts.Add(Ordered(a, b));
            }
        }

        Report();

        foreach (int id in _freedReleasable) _freeIds.Push(id);
        _freedReleasable.Clear();
        (_freedReleasable, _freedPending) = (_freedPending, _freedReleasable);
    }

    void Report()
    {
        // Reports run game code, which may disable or destroy colliders: check both sides before each call.
        for (int i = 0; i < _contacts.Count; i++)
        {
            var (a, b) = _contacts[i];
            bool isNew = !_previousKeys.Contains(Key(a.Id, b.Id));
            if (isNew)
            {
                Send(a, b, TriggerEvent.Enter);
                Send(b, a, TriggerEvent.Enter);
            }
            Send(a, b, TriggerEvent.Stay);
            Send(b, a, TriggerEvent.Stay);
        }
        for (int i = 0; i < _previousContacts.Count; i++)
        {
            var (a, b) = _previousContacts[i];
            if (a.Id >= 0 && b.Id >= 0 && _contactKeys.Contains(Key(a.Id, b.Id))) continue;
            Send(a, b, TriggerEvent.Exit);
            Send(b, a, TriggerEvent.Exit);
        }
    }

    enum TriggerEvent { Enter, Stay, Exit }

    void Send(Collider2D to, Collider2D other, TriggerEvent ev)
    {
        if (to.IsDestroyed || other.IsDestroyed) return;
        if (ev != TriggerEvent.Exit && (to.Id < 0 || other.Id < 0)) return;
        var comps = to.GameObject._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if ((c.Steps & ComponentSteps.Triggers) == 0 || !c.IsActiveAndEnabled) continue;
            try
            {
                switch (ev)
                {
                    case TriggerEvent.Enter: c.OnTriggerEnter2D(other); break;
                    case TriggerEvent.Stay: c.OnTriggerStay2D(other); break;
                    default: c.OnTriggerExit2D(other); break;
                }
            }
            catch (Exception e)
            {
                _runtime.ReportFailure(c, "OnTrigger" + ev + "2D", e);
            }
        }
    }

    static long Key(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    static (Collider2D, Collider2D) Ordered(Collider2D a, Collider2D b) => a.Id < b.Id ? (a, b) : (b, a);

    // ---- Grid --------------------------------------------------------------------------------------------

    void BuildGrid()
    {
        Array.Fill(_bucketHead, -1);
        _entryCount = 0;
        _oversized.Clear();
        _addedSinceBuild.Clear();
        _boundsMin = new Vector2(float.MaxValue);
        _boundsMax = new Vector2(float.MinValue);
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            int id = c.Id;
            ref Shape2D s = ref _shapes[id];
            s = c.WorldShape();
            _hasBody[id] = c.AttachedRigidbody is { Enabled: true };
            _layerBit[id] = 1 << (c.GameObject.Layer & 31);
            _boundsMin = Vector2.Min(_boundsMin, s.Min);
            _boundsMax = Vector2.Max(_boundsMax, s.Max);
            File(id);
        }
    }

    // Colliders spanning more than this many cells per axis go on the short list that every query checks.
    const int MaxCellsPerAxis = 4;

    void File(int id)
    {
        ref Shape2D s = ref _shapes[id];
        CellRange(s.Min, s.Max, out int x0, out int y0, out int x1, out int y1);
        if (x1 - x0 >= MaxCellsPerAxis || y1 - y0 >= MaxCellsPerAxis)
        {
            _oversized.Add(id);
            return;
        }
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                if (_entryCount == _entryCollider.Length)
                {
                    Array.Resize(ref _entryCollider, _entryCount * 2);
                    Array.Resize(ref _entryNext, _entryCount * 2);
                }
                int b = GridOf(_layerBit[id]) + Bucket(x, y);
                _entryCollider[_entryCount] = id;
                _entryNext[_entryCount] = _bucketHead[b];
                _bucketHead[b] = _entryCount++;
            }
    }

    void CellRange(Vector2 min, Vector2 max, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = Cell(min.X); y0 = Cell(min.Y); x1 = Cell(max.X); y1 = Cell(max.Y);
    }

    int Cell(float v)
    {
        float c = MathF.Floor(v / _cellSize);
        return c < -1_000_000f ? -1_000_000 : c > 1_000_000f ? 1_000_000 : (int)c;
    }

    static int Bucket(int x, int y) => (int)(((uint)x * 73856093u ^ (uint)y * 19349663u) & (BucketCount - 1));

    /// <summary>Fills <see cref="_candidates"/> with every collider id whose cells meet the box, each once.</summary>
    void GatherCandidates(Vector2 min, Vector2 max)
    {
        _candidates.Clear();
        int stamp = ++_stamp;
        CellRange(min, max, out int x0, out int y0, out int x1, out int y1);
        // Past a size, walking buckets costs more than looking at everything once.
        long cells = (long)(x1 - x0 + 1) * (y1 - y0 + 1);
        if (cells > BucketCount || cells > _colliders.Count)
        {
            foreach (var c in _colliders) _candidates.Add(c.Id);
            return;
        }
        for (int grid = 0; grid <= BucketCount; grid += BucketCount)
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                    for (int e = _bucketHead[grid + Bucket(x, y)]; e >= 0; e = _entryNext[e])
                    {
                        int id = _entryCollider[e];
                        if (_seenStamp[id] == stamp) continue;
                        _seenStamp[id] = stamp;
                        _candidates.Add(id);
                    }
        foreach (int id in _oversized)
            if (_seenStamp[id] != stamp) { _seenStamp[id] = stamp; _candidates.Add(id); }
    }

    // ---- Queries -----------------------------------------------------------------------------------------

    /// <summary>
    /// Sweeps a circle from <paramref name="origin"/> along <paramref name="direction"/> up to <paramref name="distance"/>
    /// (infinity for no limit) and adds every collider it touches to <paramref name="results"/>, triggers and
    /// colliders it starts inside included, nearest along the path first. Returns the number of hits added.
    /// </summary>
    public int CircleCastAll(Vector2 origin, float radius, Vector2 direction, float distance, List<RaycastHit2D> results, int layerMask = DefaultLayers)
    {
        results.Clear();
        Vector2 dir = MathUtil.Normalized(direction);
        bool still = dir == Vector2.Zero;
        int stamp = ++_stamp;
        float reach = still ? 0f : distance;
        // An unlimited path ends where the last collider could be met.
        if (float.IsPositiveInfinity(reach) || reach > 1e6f) reach = FarthestReach(origin, radius);

        // Colliders that came to life since the last step are not in the grid yet: look at them directly.
        foreach (int id in _addedSinceBuild) TryCast(id, origin, radius, dir, still, reach, layerMask, stamp, results, fresh: true);
        foreach (int id in _oversized) TryCast(id, origin, radius, dir, still, reach, layerMask, stamp, results);

        // Visit each grid row the padded path crosses once, over just the columns the path covers in that row.
        float pad = radius + 0.5f; // allows for movement since the last step
        Vector2 end = origin + dir * reach;
        CellRange(Vector2.Min(origin, end) - new Vector2(pad), Vector2.Max(origin, end) + new Vector2(pad), out _, out int row0, out _, out int row1);
        for (int grid = 0; grid <= BucketCount; grid += BucketCount)
        {
            if (grid == 0 ? (layerMask & ~(1 << IgnoreRaycastLayer)) == 0 : (layerMask & (1 << IgnoreRaycastLayer)) == 0) continue;
            for (int row = row0; row <= row1; row++)
            {
                float lo = row * _cellSize - pad, hi = (row + 1) * _cellSize + pad;
                float t0, t1;
                if (MathF.Abs(dir.Y) < 1e-9f)
                {
                    if (origin.Y < lo || origin.Y > hi) continue;
                    t0 = 0f;
                    t1 = reach;
                }
                else
                {
                    t0 = (lo - origin.Y) / dir.Y;
                    t1 = (hi - origin.Y) / dir.Y;
                    if (t0 > t1) (t0, t1) = (t1, t0);
                    t0 = MathF.Max(t0, 0f);
                    t1 = MathF.Min(t1, reach);
                    if (t0 > t1) continue;
                }
                float xa = origin.X + dir.X * t0, xb = origin.X + dir.X * t1;
                int col0 = Cell(MathF.Min(xa, xb) - pad), col1 = Cell(MathF.Max(xa, xb) + pad);
                for (int col = col0; col <= col1; col++)
                    for (int en = _bucketHead[grid + Bucket(col, row)]; en >= 0; en = _entryNext[en])
                    {
                        int id = _entryCollider[en];
                        if ((_layerBit[id] & layerMask) == 0) continue;
                        TryCast(id, origin, radius, dir, still, reach, layerMask, stamp, results);
                    }
            }
        }
        results.Sort(static (p, q) => p.Distance.CompareTo(q.Distance));
        return results.Count;
    }

    // The farthest a collider could be met: the far corner of everything's bounds at the last step, plus slack
    // for what moved or came to life since.
    float FarthestReach(Vector2 origin, float radius)
    {
        if (_boundsMin.X > _boundsMax.X) return radius + 1f;
        Vector2 far = new(
            MathF.Max(MathF.Abs(_boundsMin.X - origin.X), MathF.Abs(_boundsMax.X - origin.X)),
            MathF.Max(MathF.Abs(_boundsMin.Y - origin.Y), MathF.Abs(_boundsMax.Y - origin.Y)));
        float reach = far.Length() + radius + 1f;
        foreach (int id in _addedSinceBuild)
        {
            var c = _byId[id];
            if (c is null) continue;
            var shape = c.WorldShape();
            reach = MathF.Max(reach, Vector2.Distance(origin, shape.Center) + shape.Half.Length() + radius);
        }
        return reach;
    }

    // Queries see colliders where the last physics step saw them, as contacts do; only colliders that came to
    // life since then are measured afresh.
    void TryCast(int id, Vector2 origin, float radius, Vector2 dir, bool still, float reach, int layerMask, int stamp, List<RaycastHit2D> results, bool fresh = false)
    {
        if (_seenStamp[id] == stamp) return;
        _seenStamp[id] = stamp;
        var c = _byId[id];
        if (c is null || c.Id != id || !c.IsActiveAndEnabled) return;
        if ((layerMask & (1 << (c.GameObject.Layer & 31))) == 0) return;
        Shape2D shape = fresh ? c.WorldShape() : _shapes[id];
        float t;
        if (still)
        {
            if (!Shape2D.Overlap(Shape2D.Circle(origin, radius), shape)) return;
            t = 0f;
        }
        else if (!shape.Sweep(origin, radius, dir, out t) || t > reach)
        {
            return;
        }
        Vector2 at = origin + dir * t;
        Vector2 point = shape.ClosestPoint(at);
        Vector2 normal = MathUtil.Normalized(at - point);
        if (normal == Vector2.Zero) normal = -dir;
        results.Add(new RaycastHit2D(c, point, normal, t, at));
    }

    /// <summary>Every enabled collider overlapping a circle, added to <paramref name="results"/> (cleared first).</summary>
    public int OverlapCircleAll(Vector2 center, float radius, List<Collider2D> results, int layerMask = DefaultLayers)
    {
        results.Clear();
        var probe = Shape2D.Circle(center, radius);
        foreach (var c in _colliders)
        {
            if ((layerMask & (1 << (c.GameObject.Layer & 31))) == 0) continue;
            if (Shape2D.Overlap(probe, c.WorldShape())) results.Add(c);
        }
        return results.Count;
    }
}
