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
    /// <summary>Layers that queries look at unless told otherwise: all of them.</summary>
    public const int DefaultLayers = ~0;

    readonly Runtime _runtime;
    // The lists below are sized for a few thousand colliders from the start: a game switches hundreds of
    // pellets off and on in one frame, and lists that grow to a new high then allocate in the middle of play.
    const int ExpectedColliders = 4096;
    // In the order they joined; a collider that leaves leaves a hole, swept out at the next step.
    readonly List<Collider2D?> _colliders = new(ExpectedColliders);
    int _holes;
    readonly Stack<int> _freeIds = new(ExpectedColliders);
    List<int> _freedPending = new(ExpectedColliders);
    List<int> _freedReleasable = new(ExpectedColliders);
    int _nextId;

    // Per-step snapshot of every collider, indexed by collider id.
    Shape2D[] _shapes = new Shape2D[64];
    bool[] _hasBody = new bool[64];
    int[] _layerBit = new int[64];
    // Set when any object changes layer; until the next step queries then read layers live.
    bool _layersChanged;
    int[] _seenStamp = new int[64];
    int _stamp;

    // Uniform grid: a hash of cell coordinates into a fixed number of buckets, each a linked list through arrays.
    readonly float _cellSize;
    // The inverse of the cell size, and whether it is exact (a power of two): then a product gives the very cell a
    // quotient would.
    readonly float _cellInverse;
    readonly bool _cellInverseExact;
    // Each bucket's colliders lie side by side: bucket b holds _bucketCount[b] of them from _entryCollider[_bucketFrom[b]],
    // in collider order. Only buckets stamped by the last build hold anything: a build touches the buckets its
    // colliders fall in, not all of them (thousands, sized for the most colliders ever filed).
    int[] _bucketFrom = new int[4096];
    int[] _bucketCount = new int[4096];
    int[] _bucketFill = new int[4096];
    int[] _bucketStamp = new int[4096];
    int _gridStamp;
    int[] _touched = new int[1024];
    // Union of the layers filed in each bucket, so a query skips buckets holding only layers it ignores. Zero for
    // a bucket the last build left empty (every filed layer is one bit), so a query needs this one array to pass
    // over an empty cell: a path walks dozens of cells, most of them empty or holding only what it ignores.
    int[] _bucketLayers = new int[4096];
    // Sized like the lists above: an entry per cell each collider covers, a few per collider.
    int[] _entryCollider = new int[4 * ExpectedColliders];
    // Each filed collider's cell range, by collider id; x0 > x1 for one that is not in the grid.
    int[] _cellX0 = new int[64], _cellY0 = new int[64], _cellX1 = new int[64], _cellY1 = new int[64];
    // The long snakes of a late game; sized so that the first of them does not allocate mid-game.
    readonly List<int> _oversized = new(64);
    readonly List<int> _addedSinceBuild = new(ExpectedColliders);
    // Every layer among those: a query that looks at none of them passes the list by. Most of what joins between
    // steps is pellets switched back on, which the snakes' sweeps leave out.
    int _addedLayers;

    // Contacts: this step's pairs and last step's, in the order found, so reports are deterministic. Sized, like
    // the candidates of one query, for a crowded late game, so that a new high does not allocate mid-game.
    const int ExpectedContacts = 512;
    List<(Collider2D A, Collider2D B)> _contacts = new(ExpectedContacts);
    List<(Collider2D A, Collider2D B)> _previousContacts = new(ExpectedContacts);
    HashSet<long> _contactKeys = new(ExpectedContacts);
    HashSet<long> _previousKeys = new(ExpectedContacts);
    // A long snake's box can hold every collider in the world.
    readonly List<int> _candidates = new(ExpectedColliders);

    public PhysicsWorld2D(Runtime runtime, float cellSize = 2f)
    {
        _runtime = runtime;
        _cellSize = cellSize;
        _cellInverse = 1f / cellSize;
        _cellInverseExact = cellSize > 0f && float.IsFinite(cellSize) && (BitConverter.SingleToInt32Bits(cellSize) & 0x7FFFFF) == 0
            && float.IsNormal(_cellInverse);
    }

    /// <summary>Colliders taking part now.</summary>
    public int ColliderCount => _colliders.Count - _holes;

    /// <summary>Contacts found by the last step.</summary>
    public int ContactCount => _contacts.Count;

    internal void Add(Collider2D c)
    {
        if (c.Id >= 0) return;
        c.Id = _freeIds.Count > 0 ? _freeIds.Pop() : _nextId++;
        EnsureCapacity(c.Id + 1);
        _byId[c.Id] = c;
        _layerBit[c.Id] = 1 << (c.GameObject.Layer & 31);
        _hasBody[c.Id] = HasLiveBody(c.GameObject);
        c.Slot = _colliders.Count;
        // Its id may have held another collider's shape: the first step files it from where it is.
        c.FiledMoves = -1;
        _colliders.Add(c);
        _addedSinceBuild.Add(c.Id);
        _addedLayers |= _layerBit[c.Id];
    }

    internal void Remove(Collider2D c)
    {
        if (c.Id < 0) return;
        _colliders[c.Slot] = null;
        c.Slot = -1;
        _holes++;
        _byId[c.Id] = null;
        // Contact keys are made of ids and compared across two steps: an id is reused only once no key can hold it.
        _freedPending.Add(c.Id);
        c.Id = -1;
    }

    Collider2D?[] _byId = new Collider2D?[64];

    /// <summary>
    /// Forgets the contacts of a collider whose object went back to its pool, as destruction would have them
    /// end: nobody hears them end, and the object's next life starts with none.
    /// </summary>
    internal void ForgetContacts(Collider2D c)
    {
        for (int i = _contacts.Count - 1; i >= 0; i--)
        {
            var (a, b) = _contacts[i];
            if (ReferenceEquals(a, c) || ReferenceEquals(b, c)) _contacts.RemoveAt(i);
        }
    }

    void EnsureCapacity(int n)
    {
        if (n <= _shapes.Length) return;
        int size = Math.Max(n, _shapes.Length * 2);
        Array.Resize(ref _shapes, size);
        Array.Resize(ref _hasBody, size);
        Array.Resize(ref _layerBit, size);
        Array.Resize(ref _cellX0, size);
        Array.Resize(ref _cellY0, size);
        Array.Resize(ref _cellX1, size);
        Array.Resize(ref _cellY1, size);
        Array.Resize(ref _seenStamp, size);
        Array.Resize(ref _byId, size);
    }

    /// <summary>One physics step: refresh shapes, rebuild the grid, find contacts, report them.</summary>
    public void Step()
    {
        SweepHoles();
        BuildGrid();

        (_previousContacts, _contacts) = (_contacts, _previousContacts);
        (_previousKeys, _contactKeys) = (_contactKeys, _previousKeys);
        _contacts.Clear();
        _contactKeys.Clear();

        for (int i = 0; i < _colliders.Count; i++)
        {
            var a = _colliders[i];
            if (a is null) continue;
            if (!_hasBody[a.Id]) continue;
            GatherCandidates(_shapes[a.Id].Min, _shapes[a.Id].Max);
            foreach (int bId in _candidates)
            {
                if (bId == a.Id) continue;
                var b = _byId[bId]!;
                // A pair with bodies on both sides is found from both; keep it once, from the lower id.
                if (_hasBody[bId] && bId < a.Id) continue;
                if (!a.IsTrigger && !b.IsTrigger) continue;
                var aObject = a.GameObject;
                var bObject = b.GameObject;
                if (ReferenceEquals(aObject, bObject) || ReferenceEquals(a.IgnoresContactsWith, bObject) || ReferenceEquals(b.IgnoresContactsWith, aObject)) continue;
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
        var go = to.GameObject;
        var receivers = go.TriggerReceivers;
        var slots = go.TriggerReceiverSlots;
        for (int r = 0; r < receivers.Length; r++)
        {
            var c = receivers[r];
            if (!c.IsActiveAndEnabled) continue;
            Deliver(c, other, ev);
            // A report that changed the object's components: go on as a walk over all of them would, from the
            // place after this one in the list as it is now.
            if (!ReferenceEquals(go.TriggerReceivers, receivers))
            {
                SendFrom(go._components, slots[r] + 1, other, ev);
                return;
            }
        }
    }

    void SendFrom(List<Component> comps, int from, Collider2D other, TriggerEvent ev)
    {
        for (int i = from; i < comps.Count; i++)
        {
            var c = comps[i];
            if ((c.Steps & ComponentSteps.Triggers) == 0 || !c.IsActiveAndEnabled) continue;
            Deliver(c, other, ev);
        }
    }

    void Deliver(Component c, Collider2D other, TriggerEvent ev)
    {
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

    static long Key(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    static (Collider2D, Collider2D) Ordered(Collider2D a, Collider2D b) => a.Id < b.Id ? (a, b) : (b, a);

    // ---- Grid --------------------------------------------------------------------------------------------

    void SweepHoles()
    {
        // Holes are skipped wherever the list is walked; sweeping them out can wait until they add up.
        if (_holes * 8 <= _colliders.Count) return;
        _colliders.RemoveAll(static c => c is null);
        for (int i = 0; i < _colliders.Count; i++) _colliders[i]!.Slot = i;
        _holes = 0;
    }

    void BuildGrid()
    {
        // Keep buckets at least twice as many as colliders, so that lists stay short as the world fills up, and
        // enough for every row of cells the last build covered: rows share buckets once they run past the table,
        // and a query in a large world then walks the far rows' entries too.
        // The rows are asked for with room for a quarter more, so that a world whose first build covered it whole
        // does not grow the table again (and allocate mid-game) when a snake strays past its edge.
        int rows = BucketsForRows();
        int wanted = Math.Max(ColliderCount * 2, Math.Min(rows + rows / 4, MaxBucketsForRows));
        // The last build's buckets are emptied here rather than told apart by a stamp at every look.
        for (int t = 0; t < _touchedCount; t++) _bucketLayers[_touched[t]] = 0;
        if (wanted > _bucketLayers.Length)
        {
            int size = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)wanted);
            _bucketFrom = new int[size];
            _bucketCount = new int[size];
            _bucketFill = new int[size];
            _bucketLayers = new int[size];
            _bucketStamp = new int[size];
            // A build touches at most every bucket; a bigger table spreads the same colliders over more of them.
            if (_touched.Length < size) _touched = new int[size];
        }
        if (++_gridStamp == int.MaxValue)
        {
            Array.Clear(_bucketStamp);
            _gridStamp = 1;
        }
        int stamp = _gridStamp;
        int touched = 0;
        _oversized.Clear();
        _addedSinceBuild.Clear();
        _addedLayers = 0;
        // First pass: shapes, and how many entries each bucket gets.
        Vector2 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        int entries = 0;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c is null) continue;
            int id = c.Id;
            // Body and layer are kept current by their own changes, so the step needs nothing from the object.
            int bit = _layerBit[id];
            int x0, y0, x1, y1;
            var t = c.Transform;
            if (t.Parent is null && c.FiledMoves == t.Moves && c.FiledShapeVersion == c.ShapeVersion)
            {
                // Lying where it was last step (most pellets): its shape and cells stand, only the buckets are laid out again.
                ref readonly var kept = ref _shapes[id];
                min = Vector2.Min(min, kept.Min);
                max = Vector2.Max(max, kept.Max);
                x0 = _cellX0[id]; x1 = _cellX1[id];
                if (x0 > x1)
                {
                    _oversized.Add(id);
                    continue;
                }
                y0 = _cellY0[id]; y1 = _cellY1[id];
            }
            else
            {
                var shape = c.WorldShape();
                _shapes[id] = shape;
                c.FiledMoves = t.Moves;
                c.FiledShapeVersion = c.ShapeVersion;
                min = Vector2.Min(min, shape.Min);
                max = Vector2.Max(max, shape.Max);
                CellRange(shape.Min, shape.Max, out x0, out y0, out x1, out y1);
                if (x1 - x0 >= MaxCellsPerAxis || y1 - y0 >= MaxCellsPerAxis)
                {
                    _oversized.Add(id);
                    _cellX0[id] = 1;
                    _cellX1[id] = 0;
                    continue;
                }
                _cellX0[id] = x0; _cellY0[id] = y0; _cellX1[id] = x1; _cellY1[id] = y1;
            }
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    int b = Bucket(x, y);
                    if (_bucketStamp[b] != stamp)
                    {
                        _bucketStamp[b] = stamp;
                        _bucketCount[b] = 0;
                        _bucketLayers[b] = 0;
                        if (touched == _touched.Length) Array.Resize(ref _touched, touched * 2);
                        _touched[touched++] = b;
                    }
                    _bucketCount[b]++;
                    _bucketLayers[b] |= bit;
                    entries++;
                }
        }
        // Where each bucket's run begins; the runs' order among buckets does not matter, only that each is whole.
        int at = 0;
        for (int t = 0; t < touched; t++)
        {
            int b = _touched[t];
            _bucketFrom[b] = at;
            _bucketFill[b] = at;
            at += _bucketCount[b];
        }
        if (_entryCollider.Length < entries) _entryCollider = new int[Math.Max(entries, _entryCollider.Length * 2)];
        // Second pass: each collider into its buckets, in collider order.
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c is null) continue;
            int id = c.Id;
            for (int y = _cellY0[id]; y <= _cellY1[id]; y++)
                for (int x = _cellX0[id]; x <= _cellX1[id]; x++)
                    _entryCollider[_bucketFill[Bucket(x, y)]++] = id;
        }
        _filedMin = min;
        _filedMax = max;
        _layersChanged = false;
        _touchedCount = touched;
        _entries = entries;
    }

    /// <summary>
    /// Reads what the next <see cref="Step"/> starts from (every collider with its object and transform, the
    /// snapshot arrays and the buckets of the last build) and changes nothing: for a caller with time to spare
    /// before a step whose data has gone cold since the last one.
    /// </summary>
    public int Prefetch()
    {
        int sum = 0;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c is null) continue;
            var t = c.Transform;
            sum += c.Id + c.FiledMoves + c.ShapeVersion + t.Moves + (t.Parent is null ? 0 : 1) + (c.IsTrigger ? 1 : 0);
            // The queries' filters and the reports look among the object's components.
            var comps = c.GameObject._components;
            for (int k = 0; k < comps.Count; k++) sum += (int)comps[k].Steps;
        }
        // This step's contacts are mostly the last one's, and their keys are looked up again.
        for (int i = 0; i < _contacts.Count; i++) sum += _contacts[i].A.Slot + _contacts[i].B.Slot;
        foreach (long key in _contactKeys) sum += (int)key;
        sum += Touch(_shapes.AsSpan(0, Math.Min(_nextId, _shapes.Length)));
        sum += Touch(_cellX0.AsSpan(0, Math.Min(_nextId, _cellX0.Length))) + Touch(_cellX1.AsSpan(0, Math.Min(_nextId, _cellX1.Length)));
        sum += Touch(_cellY0.AsSpan(0, Math.Min(_nextId, _cellY0.Length))) + Touch(_cellY1.AsSpan(0, Math.Min(_nextId, _cellY1.Length)));
        sum += Touch(_layerBit.AsSpan(0, Math.Min(_nextId, _layerBit.Length))) + Touch(_seenStamp.AsSpan(0, Math.Min(_nextId, _seenStamp.Length)));
        sum += TouchRefs(_byId.AsSpan(0, Math.Min(_nextId, _byId.Length)));
        sum += Touch(_hasBody.AsSpan(0, Math.Min(_nextId, _hasBody.Length)));
        for (int i = 0; i < _touchedCount; i++)
        {
            int b = _touched[i];
            sum += _bucketStamp[b] + _bucketCount[b] + _bucketFrom[b] + _bucketFill[b] + _bucketLayers[b];
        }
        sum += Touch(_entryCollider.AsSpan(0, Math.Min(_entries, _entryCollider.Length)));
        return sum;
    }

    // One read per cache line: enough to bring a whole array in.
    static int Touch<T>(ReadOnlySpan<T> items) where T : struct
    {
        int step = Math.Max(1, 64 / System.Runtime.CompilerServices.Unsafe.SizeOf<T>());
        int sum = 0;
        for (int i = 0; i < items.Length; i += step)
            sum += System.Runtime.InteropServices.MemoryMarshal.AsBytes(items.Slice(i, 1))[0];
        return sum;
    }

    static int TouchRefs<T>(ReadOnlySpan<T?> items) where T : class
    {
        int sum = 0;
        for (int i = 0; i < items.Length; i += 8)
            if (items[i] is not null) sum++;
        return sum;
    }

    // How many buckets and entries the last build filled: what a prefetch reads of them.
    int _touchedCount, _entries;

    static bool HasLiveBody(GameObject go)
    {
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Rigidbody2D body && body.IsEnabledNow) return true;
        return false;
    }

    /// <summary>A rigid body came or went on the object: its colliders' pairing changes at the next step.</summary>
    internal void OnBodyChanged(GameObject go)
    {
        bool has = HasLiveBody(go);
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider2D { Id: >= 0 } c) _hasBody[c.Id] = has;
    }

    internal void OnLayerChanged(GameObject go)
    {
        // Each collider's own layer is kept current; the buckets' layer sets wait for the next step.
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider2D { Id: >= 0 } c)
            {
                _layerBit[c.Id] = 1 << (go.Layer & 31);
                _layersChanged = true;
                // It may be one that joined since the last step.
                _addedLayers |= _layerBit[c.Id];
            }
    }

    // Bounds of every shape filed by the last build; empty (min above max) when there was none.
    Vector2 _filedMin = new(float.PositiveInfinity), _filedMax = new(float.NegativeInfinity);

    // Colliders spanning more than this many cells per axis go on the short list that every query checks.
    const int MaxCellsPerAxis = 4;


    void CellRange(Vector2 min, Vector2 max, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = Cell(min.X); y0 = Cell(min.Y); x1 = Cell(max.X); y1 = Cell(max.Y);
    }

    int Cell(float v)
    {
        // Multiplying by the inverse of a power of two rounds exactly as dividing does, and costs a third as long.
        float c = MathF.Floor(_cellInverseExact ? v * _cellInverse : v / _cellSize);
        return c < -1_000_000f ? -1_000_000 : c > 1_000_000f ? 1_000_000 : (int)c;
    }

    // Rows of 128 cells side by side, so neighbouring cells sit in neighbouring buckets; far cells share buckets.
    // More rows than this share buckets whatever the world's size: the table stays within a few megabytes.
    const int MaxBucketsForRows = 1 << 16;

    int BucketsForRows()
    {
        if (!(_filedMin.Y <= _filedMax.Y)) return 0;
        float rows = (_filedMax.Y - _filedMin.Y) / _cellSize + 2f;
        return rows * BucketRowStride >= MaxBucketsForRows ? MaxBucketsForRows : (int)(rows * BucketRowStride);
    }

    const int BucketRowStride = 128;

    int Bucket(int x, int y) => (int)((uint)(y * BucketRowStride + x) & (uint)(_bucketLayers.Length - 1));

    /// <summary>Fills <see cref="_candidates"/> with every collider id whose cells meet the box, each once.</summary>
    void GatherCandidates(Vector2 min, Vector2 max)
    {
        _candidates.Clear();
        int stamp = ++_stamp;
        CellRange(min, max, out int x0, out int y0, out int x1, out int y1);
        // Past a size, walking buckets costs more than looking at everything once.
        long cells = (long)(x1 - x0 + 1) * (y1 - y0 + 1);
        if (cells > _bucketLayers.Length || cells > ColliderCount)
        {
            foreach (var c in _colliders)
                if (c is not null) _candidates.Add(c.Id);
            return;
        }
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                int b = Bucket(x, y);
                if (_bucketLayers[b] == 0) continue;
                for (int e = _bucketFrom[b], end = e + _bucketCount[b]; e < end; e++)
                {
                    int id = _entryCollider[e];
                    if (_seenStamp[id] == stamp) continue;
                    _seenStamp[id] = stamp;
                    _candidates.Add(id);
                }
            }
        foreach (int id in _oversized)
            if (_seenStamp[id] != stamp) { _seenStamp[id] = stamp; _candidates.Add(id); }
    }

    // ---- Queries -----------------------------------------------------------------------------------------

    /// <summary>
    /// Sweeps a circle from <paramref name="origin"/> along <paramref name="direction"/> up to <paramref name="distance"/>
    /// (infinity for no limit) and adds every collider it touches to <paramref name="results"/>, triggers and
    /// colliders it starts inside included, nearest along the path first (ties by collider). Returns the number of hits added.
    /// </summary>
    public int CircleCastAll(Vector2 origin, float radius, Vector2 direction, float distance, List<RaycastHit2D> results, int layerMask = DefaultLayers)
    {
        results.Clear();
        BeginCast(origin, radius, direction, distance, layerMask, out Vector2 dir, out bool still, out float pad, out float reach, out int stamp);
        if ((_addedLayers & layerMask) != 0)
            foreach (int id in _addedSinceBuild) TryCast(id, origin, radius, dir, still, reach, layerMask, stamp, results);
        foreach (int id in _oversized) TryCast(id, origin, radius, dir, still, reach, layerMask, stamp, results);
        _pathCandidates.Clear();
        GatherPath(origin, dir, pad, 0f, reach, reach, layerMask, stamp);
        foreach (int id in _pathCandidates)
            if (CastOne(id, origin, radius, dir, still, reach, out var hit)) results.Add(hit);
        // Ties (every start overlap is at 0) go by collider number, so the order never depends on the walk.
        results.Sort(static (p, q) => Before(p, q) ? -1 : Before(q, p) ? 1 : 0);
        return results.Count;
    }

    /// <summary>
    /// The hit that <see cref="CircleCastAll"/> would list first among those <paramref name="accept"/> takes, found by
    /// walking the path from its start and stopping as soon as nothing farther can come before it.
    /// <paramref name="refused"/>, if given, is a collider that <paramref name="accept"/> would refuse: it is passed
    /// by unlooked at (a snake's own body, which its head always starts inside).
    /// </summary>
    public bool CircleCastFirst(Vector2 origin, float radius, Vector2 direction, float distance, Predicate<Collider2D> accept, out RaycastHit2D hit, int layerMask = DefaultLayers, Collider2D? refused = null)
    {
        BeginCast(origin, radius, direction, distance, layerMask, out Vector2 dir, out bool still, out float pad, out float reach, out int stamp);
        // Seen already, as far as this cast goes. A collider that has left (its id is gone or another's) is no mark.
        if (refused is { Id: >= 0 } && ReferenceEquals(_byId[refused.Id], refused)) _seenStamp[refused.Id] = stamp;
        bool found = false;
        hit = default;
        if ((_addedLayers & layerMask) != 0)
            foreach (int id in _addedSinceBuild)
                if (Claim(id, layerMask, stamp) && CastOne(id, origin, radius, dir, still, reach, out var h)) Consider(h, accept, ref found, ref hit);
        foreach (int id in _oversized)
            if (Claim(id, layerMask, stamp) && CastOne(id, origin, radius, dir, still, reach, out var h)) Consider(h, accept, ref found, ref hit);
        float piece = _cellSize * 2f;
        for (float s = 0f; ; s += piece)
        {
            // Whatever the walk has not met yet lies beyond where it has got to.
            if (found && s > 0f && hit.Distance <= s) break;
            float e = MathF.Min(reach, s + piece);
            _pathCandidates.Clear();
            GatherPath(origin, dir, pad, s, e, reach, layerMask, stamp, rememberRows: true);
            foreach (int id in _pathCandidates)
                if (CastOne(id, origin, radius, dir, still, reach, out var h)) ConsiderIfActive(h, accept, ref found, ref hit);
            if (e >= reach) break;
        }
        return found;
    }

    /// <summary>
    /// Whether <see cref="CircleCastAll"/> would list any collider that <paramref name="accept"/> takes: the same
    /// colliders are tried, but it stops at the first one taken, and keeps no list and sorts nothing. What a yes
    /// or no question costs in a crowd, where the full list is long and the first hit comes early.
    /// </summary>
    public bool CircleCastAny(Vector2 origin, float radius, Vector2 direction, float distance, Predicate<Collider2D> accept, int layerMask = DefaultLayers)
    {
        BeginCast(origin, radius, direction, distance, layerMask, out Vector2 dir, out bool still, out float pad, out float reach, out int stamp);
        if ((_addedLayers & layerMask) != 0)
            foreach (int id in _addedSinceBuild)
                if (Claim(id, layerMask, stamp) && CastOne(id, origin, radius, dir, still, reach, out var h) && accept(h.Collider)) return true;
        foreach (int id in _oversized)
            if (Claim(id, layerMask, stamp) && CastOne(id, origin, radius, dir, still, reach, out var h) && accept(h.Collider)) return true;
        _pathCandidates.Clear();
        GatherPath(origin, dir, pad, 0f, reach, reach, layerMask, stamp);
        foreach (int id in _pathCandidates)
            if (CastOne(id, origin, radius, dir, still, reach, out var h) && accept(h.Collider)) return true;
        return false;
    }

    static void Consider(in RaycastHit2D h, Predicate<Collider2D> accept, ref bool found, ref RaycastHit2D best)
    {
        if (found && !Before(h, best)) return;
        if (!accept(h.Collider)) return;
        best = h;
        found = true;
    }

    // For the stepwise walk, which leaves whether a collider's object is active until it is known to matter:
    // that is a read of another snake's object, mostly cold in a crowd, and most candidates are passed by before.
    static void ConsiderIfActive(in RaycastHit2D h, Predicate<Collider2D> accept, ref bool found, ref RaycastHit2D best)
    {
        if (found && !Before(h, best)) return;
        if (!h.Collider.IsActiveAndEnabled) return;
        if (!accept(h.Collider)) return;
        best = h;
        found = true;
    }

    static bool Before(in RaycastHit2D p, in RaycastHit2D q) => p.Distance < q.Distance || (p.Distance == q.Distance && p.Collider.Id < q.Collider.Id);

    readonly List<int> _pathCandidates = new(1024);

    void BeginCast(Vector2 origin, float radius, Vector2 direction, float distance, int layerMask, out Vector2 dir, out bool still, out float pad, out float reach, out int stamp)
    {
        dir = MathUtil.Normalized(direction);
        still = dir == Vector2.Zero;
        stamp = ++_stamp;
        pad = radius + MovementAllowance;
        reach = still ? 0f : distance;
        // An unlimited path ends where the last collider could be met.
        if (float.IsPositiveInfinity(reach) || reach > 1e6f) reach = FarthestReach(origin, dir, pad, layerMask);
    }

    bool Claim(int id, int layerMask, int stamp)
    {
        if (_seenStamp[id] == stamp) return false;
        _seenStamp[id] = stamp;
        if ((_layerBit[id] & layerMask) == 0) return false;
        var c = _byId[id];
        return c is not null && c.Id == id && c.IsActiveAndEnabled;
    }

    /// <summary>
    /// Adds to <see cref="_pathCandidates"/> every grid collider not seen yet whose cells meet the stretch
    /// [<paramref name="from"/>, <paramref name="to"/>] of the path widened by the pad, visiting the cells row by row.
    /// With <paramref name="rememberRows"/>, the cells that earlier stretches of the same query (same stamp) walked are
    /// passed over: the stretches' widened rows overlap by twice the pad, and a cell walked once has nothing new to give.
    /// </summary>
    void GatherPath(Vector2 origin, Vector2 dir, float pad, float from, float to, float reach, int layerMask, int stamp, bool rememberRows = false)
    {
        Vector2 a = origin + dir * from, b = origin + dir * to;
        // For the filed boxes' tests below; an axis the path runs along has no inverse, and its test never reads one.
        var inverse = new Vector2(1f / dir.X, 1f / dir.Y);
        int y0 = Cell(MathF.Min(a.Y, b.Y) - pad), y1 = Cell(MathF.Max(a.Y, b.Y) + pad);
        for (int y = y0; y <= y1; y++)
        {
            float t0 = from, t1 = to;
            ref var row = ref _rows[y & (RowMemory - 1)];
            bool known = rememberRows && row.Stamp == stamp && row.Y == y;
            if (MathF.Abs(dir.Y) > 1e-12f)
            {
                // Where the path crosses the row's band depends on the row alone: a later stretch of the same query
                // takes it from the row's memory instead of working it out again (two divisions).
                float ta, tb;
                if (known)
                {
                    ta = row.BandFrom;
                    tb = row.BandTo;
                }
                else
                {
                    float bandLo = y * _cellSize - pad, bandHi = (y + 1) * _cellSize + pad;
                    ta = (bandLo - origin.Y) / dir.Y;
                    tb = (bandHi - origin.Y) / dir.Y;
                    if (ta > tb) (ta, tb) = (tb, ta);
                    if (rememberRows)
                    {
                        row.BandFrom = ta;
                        row.BandTo = tb;
                    }
                }
                t0 = MathF.Max(t0, ta);
                t1 = MathF.Min(t1, tb);
                // Rounding can leave an edge row empty: fall back to the whole stretch rather than miss a cell.
                if (t0 > t1) (t0, t1) = (from, to);
            }
            float xa = origin.X + dir.X * t0, xb = origin.X + dir.X * t1;
            int x0 = Cell(MathF.Min(xa, xb) - pad), x1 = Cell(MathF.Max(xa, xb) + pad);
            if (rememberRows)
            {
                if (known)
                {
                    int w0 = row.X0, w1 = row.X1;
                    // The walked run and this one meet or touch: only what lies beyond it on either side is new,
                    // and together they stay one run of walked cells.
                    if (x0 <= w1 + 1 && x1 >= w0 - 1)
                    {
                        GatherRow(y, x0, Math.Min(x1, w0 - 1), origin, dir, inverse, pad, reach, layerMask, stamp, objectActive: false);
                        GatherRow(y, Math.Max(x0, w1 + 1), x1, origin, dir, inverse, pad, reach, layerMask, stamp, objectActive: false);
                        row.X0 = Math.Min(w0, x0);
                        row.X1 = Math.Max(w1, x1);
                        continue;
                    }
                }
                // A row seen for the first time, or one whose walked run this one does not meet (it then forgets
                // the old run: walking a cell twice costs time, never a hit). Its band, worked out above, stands.
                row.Stamp = stamp;
                row.Y = y;
                row.X0 = x0;
                row.X1 = x1;
            }
            GatherRow(y, x0, x1, origin, dir, inverse, pad, reach, layerMask, stamp, objectActive: !rememberRows);
        }
    }

    void GatherRow(int y, int x0, int x1, Vector2 origin, Vector2 dir, Vector2 inverse, float pad, float reach, int layerMask, int stamp, bool objectActive)
    {
        var pm = new Vector2(pad);
        for (int x = x0; x <= x1; x++)
        {
            int bucket = Bucket(x, y);
            int layers = _bucketLayers[bucket];
            if (layers == 0 || ((layers & layerMask) == 0 && !_layersChanged)) continue;
            for (int en = _bucketFrom[bucket], end = en + _bucketCount[bucket]; en < end; en++)
            {
                int id = _entryCollider[en];
                // Reject by layer before touching the collider itself: most cells hold what a query skips.
                if ((_layerBit[id] & layerMask) == 0) continue;
                if (_seenStamp[id] == stamp) continue;
                _seenStamp[id] = stamp;
                // The path must pass near where the collider was filed; checked on the snapshot, without touching the collider.
                if (!SegmentMeetsBox(origin, dir, inverse, reach, _shapes[id].Min - pm, _shapes[id].Max + pm)) continue;
                var c = _byId[id];
                // Without objectActive the caller asks whether the object is active once a hit matters (ConsiderIfActive).
                if (c is null || c.Id != id || !(objectActive ? c.IsActiveAndEnabled : c.IsEnabledAndAttached)) continue;
                _pathCandidates.Add(id);
            }
        }
    }

    // The rows a stepwise query has walked so far, by row number modulo their count: the row, the query's stamp,
    // the run of cells walked and where the path crosses the row's band. Rows that share a slot only cost a second walk.
    const int RowMemory = 256;
    readonly RowRun[] _rows = new RowRun[RowMemory];

    struct RowRun
    {
        public int Stamp, Y, X0, X1;
        public float BandFrom, BandTo;
    }

    // How far a collider may have moved since the last step and still be found through the cells it was filed in.
    const float MovementAllowance = 0.5f;

    /// <summary>Where along the path the last collider could still be met: the exit from the bounds of them all.</summary>
    float FarthestReach(Vector2 origin, Vector2 dir, float pad, int layerMask)
    {
        Vector2 min = _filedMin, max = _filedMax;
        if ((_addedLayers & layerMask) != 0)
            foreach (int id in _addedSinceBuild) Grow(id, layerMask, ref min, ref max);
        foreach (int id in _oversized) Grow(id, layerMask, ref min, ref max);
        if (min.X > max.X) return 0f;
        min -= new Vector2(pad);
        max += new Vector2(pad);
        float tmax = float.PositiveInfinity;
        if (!ExitAlong(origin.X, dir.X, min.X, max.X, ref tmax) || !ExitAlong(origin.Y, dir.Y, min.Y, max.Y, ref tmax)) return 0f;
        return MathF.Max(0f, MathF.Min(tmax, 1e6f));
    }

    void Grow(int id, int layerMask, ref Vector2 min, ref Vector2 max)
    {
        if ((_layerBit[id] & layerMask) == 0) return;
        var c = _byId[id];
        if (c is null || c.Id != id) return;
        var s = c.WorldShape();
        min = Vector2.Min(min, s.Min);
        max = Vector2.Max(max, s.Max);
    }

    // The direction's inverse (1 / dir on each axis) is worked out once for the many boxes of one stretch: the products
    // are the ones each test would form, so the answers are too.
    static bool SegmentMeetsBox(Vector2 o, Vector2 dir, Vector2 inverse, float length, Vector2 min, Vector2 max)
    {
        float tmin = 0f, tmax = length;
        return Shape2D.Slab(o.X, dir.X, inverse.X, min.X, max.X, ref tmin, ref tmax) && Shape2D.Slab(o.Y, dir.Y, inverse.Y, min.Y, max.Y, ref tmin, ref tmax);
    }

    static bool ExitAlong(float o, float d, float min, float max, ref float tmax)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= min && o <= max;
        float t = ((d > 0f ? max : min) - o) / d;
        if (t < tmax) tmax = t;
        return t >= 0f;
    }

    void TryCast(int id, Vector2 origin, float radius, Vector2 dir, bool still, float reach, int layerMask, int stamp, List<RaycastHit2D> results)
    {
        if (Claim(id, layerMask, stamp) && CastOne(id, origin, radius, dir, still, reach, out var hit)) results.Add(hit);
    }

    bool CastOne(int id, Vector2 origin, float radius, Vector2 dir, bool still, float reach, out RaycastHit2D hit)
    {
        hit = default;
        var c = _byId[id]!;
        var shape = c.WorldShape();
        float t;
        if (still)
        {
            if (!Shape2D.Overlap(Shape2D.Circle(origin, radius), shape)) return false;
            t = 0f;
        }
        else if (!shape.Sweep(origin, radius, dir, out t) || t > reach)
        {
            return false;
        }
        Vector2 at = origin + dir * t;
        Vector2 point = shape.ClosestPoint(at);
        Vector2 normal = MathUtil.Normalized(at - point);
        if (normal == Vector2.Zero) normal = -dir;
        hit = new RaycastHit2D(c, point, normal, t, at);
        return true;
    }

    /// <summary>Every enabled collider overlapping a circle, added to <paramref name="results"/> (cleared first).</summary>
    public int OverlapCircleAll(Vector2 center, float radius, List<Collider2D> results, int layerMask = DefaultLayers)
    {
        results.Clear();
        var probe = Shape2D.Circle(center, radius);
        foreach (var c in _colliders)
        {
            if (c is null) continue;
            if ((layerMask & (1 << (c.GameObject.Layer & 31))) == 0) continue;
            if (Shape2D.Overlap(probe, c.WorldShape())) results.Add(c);
        }
        return results.Count;
    }
}
