using System.Numerics;
using Coil.Engine.Core;
using Coil.Game.Simulation;

namespace Coil.Game.Presentation;

/// <summary>
/// Every 11th frame switches off the pellets far outside the player's view and switches back on those the player
/// has come near, so that only a small part of the world's pellets is active at a time. A pellet within reach
/// of the head stays active through a pass untouched.
/// </summary>
public sealed class ObjectOptimizer : Component, ITransformWatcher
{
    public HashSet<GameObject>? inactiveObjectsToCheck;
    public float radiusFactor = 1.5f;
    public int countDown = 0;

    // Sized for a multiplayer world's pellets and the food of a few deaths, so that the lists do not grow (and
    // allocate) mid-game as the pellet count rises past a new high.
    const int ExpectedPellets = 8192;
    readonly List<GameObject> _foods = new(ExpectedPellets);
    readonly List<GameObject> _noted = new(ExpectedPellets);

    // The switch-on half of a pass used to read every switched-off pellet (most of a large world's, each one cold),
    // though only those near the head can come back. So each one's place is kept where it was switched off, filed
    // in coarse cells, and a pass reads only the pellets filed near the head, those whose transform has changed since
    // (told by the watcher) and those it cannot vouch for (under a parent, or watched by another).
    // The order a pass switches pellets on in decides their physics ids, so it is the order the set above enumerates
    // them in: its entries' order, in which a new entry takes the place the last one removed left (the latest first),
    // or else goes at the end. The slots below follow the same rule, so sorting by slot gives that order.
    const float FiledCell = 8f;
    const int FiledBuckets = 1024;
    GameObject?[] _slotObject = new GameObject?[ExpectedPellets];
    Vector2[] _slotPlace = new Vector2[ExpectedPellets];
    // Linked through the filed cells' buckets; -1 ends a list, and a slot not filed has -2 as its previous.
    int[] _slotNext = new int[ExpectedPellets], _slotPrevious = new int[ExpectedPellets];
    bool[] _slotUnsure = new bool[ExpectedPellets];
    int[] _slotSeen = new int[ExpectedPellets];
    int _slotCount, _seenStamp;
    readonly Stack<int> _freeSlots = new(ExpectedPellets);
    readonly Dictionary<GameObject, int> _slotOf = new(ExpectedPellets);
    readonly int[] _bucketFirst = new int[FiledBuckets];
    // Slots read at every pass: changed since filed, or never vouched for. Each is in the list once.
    readonly List<int> _unsure = new(ExpectedPellets);
    readonly List<int> _candidates = new(ExpectedPellets);
    int _changesHeard;

    public ObjectOptimizer() => Array.Fill(_bucketFirst, -1);

    protected override void Start() => inactiveObjectsToCheck = new HashSet<GameObject>(ExpectedPellets);

    protected override void Update()
    {
        if (countDown <= 0)
        {
            DisableDistantObjects();
            EnableCloseObjects();
            countDown = 10;
        }
        else
        {
            countDown--;
        }
    }

    protected override void OnDestroy()
    {
        for (int s = 0; s < _slotCount; s++)
            if (_slotObject[s] is { } go && ReferenceEquals(go.Transform.Watcher, this)) go.Transform.Watcher = null;
    }

    public void DisableDistantObjects()
    {
        var player = FindWithTag("Player");
        var snake = player?.GetComponent<SnakeState>();
        if (snake is null || inactiveObjectsToCheck is null) return;
        float threshold = 0.01f * snake.SnakeFogDistance();
        float thresholdSq = threshold * threshold;
        float radius = snake.SnakeFogDistance() * radiusFactor;
        float radiusSq = radius * radius;
        var head = snake.Transform.Position;
        _foods.Clear();
        Runtime.FindGameObjectsWithTag("Food", _foods);
        for (int i = 0; i < _foods.Count; i++)
        {
            var food = _foods[i];
            var p = food.Transform.Position;
            float dx = p.X - head.X, dy = p.Y - head.Y;
            float dSq = dx * dx + dy * dy;
            // A pellet that the switch-on half of the pass would wake again at once is left as it is: switching it
            // off and on re-filed its collider under a new id, which for the hundreds of pellets in view cost more
            // than the rest of the pass, and the pellets active afterwards are the same.
            if (dSq > thresholdSq && !(dSq < radiusSq))
            {
                food.SetActive(false);
                if (inactiveObjectsToCheck.Add(food)) Note(food);
            }
        }
        _foods.Clear();
    }

    public void EnableCloseObjects()
    {
        var player = FindWithTag("Player");
        var snake = player?.GetComponent<SnakeState>();
        if (snake is null || inactiveObjectsToCheck is null) return;
        float radius = snake.SnakeFogDistance() * radiusFactor;
        float radiusSq = radius * radius;
        var head = snake.Transform.Position;
        // Those that may be in reach or gone, in the set's order; every other one lies where it was filed, out of reach.
        GatherCandidates(head, radius, radiusSq);
        _noted.Clear();
        for (int i = 0; i < _candidates.Count; i++)
        {
            int slot = _candidates[i];
            var food = _slotObject[slot]!;
            // A pellet destroyed while it was switched off (a server removing it) is forgotten.
            if (!IsAlive(food))
            {
                _noted.Add(food);
                continue;
            }
            Vector2 p = _slotUnsure[slot] ? food.Transform.Position.XY() : _slotPlace[slot];
            float dx = p.X - head.X, dy = p.Y - head.Y;
            if (dx * dx + dy * dy < radiusSq)
            {
                int heard = _changesHeard;
                food.SetActive(true);
                _noted.Add(food);
                // Switching one on changed another switched-off pellet (its own steps moved or ended one): that one
                // must be read where the set's order reaches it, as a walk over the whole set would.
                if (_changesHeard != heard) MergeChangedAfter(i);
            }
        }
        for (int i = 0; i < _noted.Count; i++)
        {
            inactiveObjectsToCheck.Remove(_noted[i]);
            Forget(_noted[i]);
        }
        _noted.Clear();
        _candidates.Clear();
    }

    void GatherCandidates(Vector3 head, float radius, float radiusSq)
    {
        _candidates.Clear();
        if (++_seenStamp == int.MaxValue)
        {
            Array.Clear(_slotSeen);
            _seenStamp = 1;
        }
        int stamp = _seenStamp;
        for (int i = 0; i < _unsure.Count; i++) Take(_unsure[i], stamp);
        // The cells the reach's square covers, one further on each side against rounding. Past as many as there are
        // buckets, every bucket is walked once.
        int x0 = FiledCellOf(head.X - radius) - 1, x1 = FiledCellOf(head.X + radius) + 1;
        int y0 = FiledCellOf(head.Y - radius) - 1, y1 = FiledCellOf(head.Y + radius) + 1;
        if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) >= FiledBuckets)
        {
            for (int b = 0; b < FiledBuckets; b++) TakeBucket(b, stamp);
        }
        else
        {
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++) TakeBucket(BucketOf(x, y), stamp);
        }
        // A pellet filed out of reach is passed by here, without reading its object; it is no longer waiting (its mark
        // goes), so that one moved into reach while the pass switches others on still joins.
        int kept = 0;
        for (int i = 0; i < _candidates.Count; i++)
        {
            int slot = _candidates[i];
            if (!_slotUnsure[slot])
            {
                Vector2 p = _slotPlace[slot];
                float dx = p.X - head.X, dy = p.Y - head.Y;
                if (!(dx * dx + dy * dy < radiusSq))
                {
                    _slotSeen[slot] = 0;
                    continue;
                }
            }
            _candidates[kept++] = slot;
        }
        _candidates.RemoveRange(kept, _candidates.Count - kept);
        _candidates.Sort();
    }

    void TakeBucket(int bucket, int stamp)
    {
        for (int s = _bucketFirst[bucket]; s >= 0; s = _slotNext[s]) Take(s, stamp);
    }

    void Take(int slot, int stamp)
    {
        if (_slotSeen[slot] == stamp) return;
        _slotSeen[slot] = stamp;
        _candidates.Add(slot);
    }

    // Slots that changed while the pass switched on the candidate at index i: those later in the set's order join the
    // rest of the candidates where that order puts them.
    void MergeChangedAfter(int i)
    {
        int current = _candidates[i];
        int stamp = _seenStamp;
        int before = _candidates.Count;
        for (int k = 0; k < _unsure.Count; k++)
        {
            int slot = _unsure[k];
            if (slot > current && _slotSeen[slot] != stamp)
            {
                _slotSeen[slot] = stamp;
                _candidates.Add(slot);
            }
        }
        if (_candidates.Count != before) _candidates.Sort(i + 1, _candidates.Count - i - 1, null);
    }

    static int FiledCellOf(float v)
    {
        float c = MathF.Floor(v / FiledCell);
        return c < -1_000_000f ? -1_000_000 : c > 1_000_000f ? 1_000_000 : (int)c;
    }

    static int BucketOf(int x, int y) => (int)((uint)(x * 73856093 ^ y * 19349663) % FiledBuckets);

    /// <summary>A pellet joined the set: it takes the slot the set's own entry takes, and is filed where it lies.</summary>
    void Note(GameObject food)
    {
        int slot;
        if (_freeSlots.Count > 0)
        {
            slot = _freeSlots.Pop();
        }
        else
        {
            slot = _slotCount++;
            if (slot == _slotObject.Length) Grow();
        }
        _slotObject[slot] = food;
        _slotOf[food] = slot;
        _slotPrevious[slot] = -2;
        var t = food.Transform;
        // One under a parent moves with it unheard, and one watched by another is not heard here: both are read at every pass.
        if (t.Parent is not null || (t.Watcher is not null && !ReferenceEquals(t.Watcher, this)))
        {
            MarkUnsure(slot);
            return;
        }
        t.Watcher = this;
        _slotUnsure[slot] = false;
        _slotPlace[slot] = t.Position.XY();
        File(slot);
    }

    void Forget(GameObject food)
    {
        if (!_slotOf.Remove(food, out int slot)) return;
        Unfile(slot);
        if (_slotUnsure[slot])
        {
            _slotUnsure[slot] = false;
            _unsure.Remove(slot);
        }
        if (ReferenceEquals(food.Transform.Watcher, this)) food.Transform.Watcher = null;
        _slotObject[slot] = null;
        _freeSlots.Push(slot);
    }

    public void OnWatchedObjectChanged(GameObject go)
    {
        if (!_slotOf.TryGetValue(go, out int slot)) return;
        _changesHeard++;
        if (_slotUnsure[slot]) return;
        Unfile(slot);
        MarkUnsure(slot);
    }

    void MarkUnsure(int slot)
    {
        _slotUnsure[slot] = true;
        _unsure.Add(slot);
    }

    void File(int slot)
    {
        Vector2 p = _slotPlace[slot];
        int b = BucketOf(FiledCellOf(p.X), FiledCellOf(p.Y));
        int first = _bucketFirst[b];
        _slotNext[slot] = first;
        _slotPrevious[slot] = -1 - b;
        if (first >= 0) _slotPrevious[first] = slot;
        _bucketFirst[b] = slot;
    }

    void Unfile(int slot)
    {
        int previous = _slotPrevious[slot];
        if (previous == -2) return;
        int next = _slotNext[slot];
        if (previous >= 0) _slotNext[previous] = next;
        else _bucketFirst[-1 - previous] = next;
        if (next >= 0) _slotPrevious[next] = previous;
        _slotPrevious[slot] = -2;
    }

    void Grow()
    {
        int size = _slotObject.Length * 2;
        Array.Resize(ref _slotObject, size);
        Array.Resize(ref _slotPlace, size);
        Array.Resize(ref _slotNext, size);
        Array.Resize(ref _slotPrevious, size);
        Array.Resize(ref _slotUnsure, size);
        Array.Resize(ref _slotSeen, size);
    }

    /// <summary>The pellets in the order the pass walks them: for a test that checks it is the set's own.</summary>
    internal IEnumerable<GameObject> InSlotOrder()
    {
        for (int s = 0; s < _slotCount; s++)
            if (_slotObject[s] is { } go) yield return go;
    }
}
