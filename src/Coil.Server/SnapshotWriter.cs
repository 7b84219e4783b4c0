using System.Numerics;
using coilnet.flatbuffers;
using Google.FlatBuffers;

namespace Coil.Server;

/// <summary>
/// Plans and writes one client's world state into its own builder, from a read-only view of the room. The plan is made in bytes before
/// anything is written: the client's own snake first, then the snakes the player can see, a few more around them
/// so that the player is never alone, then the pellets in view and any further snakes in order of distance, each
/// only if it fits the budget, the client's own snake setting some bytes aside for its backbone. A snake out of
/// sight is listed at what it takes to keep it: its head, without its name. With what is set aside and what is
/// left go the backbone points the client is still missing, from the head on, then a slow round of points it
/// already has, to repair what the network lost.
/// No acknowledgement comes back: what was sent counts as received until the round comes by again.
/// </summary>
internal sealed class SnapshotWriter
{
    /// <summary>Leading backbone points that the player's own snake always carries when they are new to the client.</summary>
    const int LeadingPoints = 3;

    /// <summary>
    /// The same for another snake in sight: the corner it may just have laid. The rest of its body comes from
    /// <see cref="BodyReserve"/> and what the objects leave over; three each, as they once had, mostly went
    /// unused on snakes the client already held and kept as many pellets out of the player's view.
    /// </summary>
    const int OthersLeading = 1;

    /// <summary>
    /// Backbone points set aside in every world state for the bodies of the other snakes: a newcomer's body, the
    /// corners they lay, and the slow round that puts lost points right.
    /// </summary>
    const int BodyReserve = 3;

    /// <summary>
    /// Factor on a snake's distance when it competes with pellets for the budget. A snake on the player's screen
    /// is what the player steers by, so it outranks every pellet but those right under the player's head.
    /// </summary>
    const float SnakeWeight = 0.2f;

    /// <summary>
    /// How far beyond the player's view snakes are still listed, as a factor on the view's reach: the view is a
    /// few units across, and a snake just outside it is the one about to cross the player's path.
    /// </summary>
    const float SnakeMargin = 2.5f;

    /// <summary>
    /// Other snakes listed ahead of the pellets even when none is in sight: the nearest ones out of sight, so that
    /// a player in an empty stretch still has the crowd around it and its bodies when it comes into view.
    /// </summary>
    public const int Company = 4;

    readonly RoomView _room;
    readonly int _refreshRounds;
    readonly FlatBufferBuilder _b = new(8192) { ForceDefaults = true };

    // Candidates, sorted by distance.
    SnakeCandidate[] _snakes = new SnakeCandidate[64];
    int _snakeCount;
    readonly NearestPellets _pellets;

    // The plan being made or built; each client keeps its own, so that all are planned before any is built.
    WorldStatePlan _p = new();
    int[] _partOrder = new int[256];
    int[] _ownerStart = new int[129];
    int[] _offsets = new int[256];
    int _skinsUsed;
    bool _namelessUsed;
    int _unusedLeading;
    // Views that fall out in one world state are at most those listed in the one before: sized for that at once,
    // so that a client whose crowd changes all at once does not grow it in the middle of a tick.
    readonly List<SnakeEntry> _stale;
    // Room for the views of a few dozen clients' crowds coming back at once, grown ahead rather than mid-tick.
    readonly Stack<SnakeView> _viewPool = new(256);

    public SnapshotWriter(RoomView room)
    {
        _room = room;
        _refreshRounds = Math.Max(1, (int)MathF.Round(room.Options.RefreshSeconds * room.SnapshotRate));
        int most = Math.Max(8, room.Options.SnapshotBudget / WireCost.Pellet + 2);
        _pellets = new NearestPellets(most);
        _stale = new List<SnakeEntry>(WireCost.MostSnakes(room.Options.SnapshotBudget));
    }

    /// <summary>Bytes of the last world state written.</summary>
    public int LastSize { get; private set; }

    /// <summary>Bytes the last world state was planned at; the same as its size unless strings were shared.</summary>
    public int LastPlanned { get; private set; }

    /// <summary>Objects listed in the last world state.</summary>
    public int LastObjects => _p.ChosenCount;

    /// <summary>
    /// Plans the world state for <paramref name="session"/> into its <see cref="ClientSession.Plan"/> and records in
    /// the session's views what it will carry. Then the plan's pending pellets are given ids, and <see cref="Build"/>
    /// writes it.
    /// </summary>
    public void Plan(ClientSession session, long serial)
    {
        _p = session.Plan;
        var options = _room.Options;
        var own = session.Entry;
        if (own is { IsDead: false })
        {
            session.ViewCenter = own.HeadPosition;
            session.ViewReach = RoomWorld.ReachOf(own.Thickness);
        }
        Vector2 center = session.ViewCenter;
        float reach = session.ViewReach;
        // A snake already on the client's screen keeps its place against a slightly nearer newcomer, so that a
        // crowd at the edge of the budget does not flicker in and out. Pellets keep still, so their order by
        // distance only changes as the client moves, and needs no such help.
        float margin = 0.1f * reach;

        // The scoreboard comes on top, so that the objects listed are the same whether it comes or not.
        int remaining = options.SnapshotBudget - WireCost.Frame - WireCost.Part * BodyReserve;
        _p.ChosenCount = 0;
        _p.PartCount = 0;
        _skinsUsed = 0;
        _namelessUsed = false;
        _unusedLeading = 0;
        _p.PendingCount = 0;

        // The player's own snake goes whatever it costs.
        if (own is not null) remaining -= Choose(session, own, own, serial, inSight: true, session.Views.GetValueOrDefault(own));

        FindSnakes(session, own, center, reach, margin);
        FindPellets(center, reach);

        // Nearest first, across both kinds.
        int si = 0, pi = 0, pelletCount = _pellets.Count;
        while ((pi < pelletCount || HasSnake(si)) && remaining >= WireCost.Pellet)
        {
            bool takeSnake = pi >= pelletCount || (HasSnake(si) && _snakes[si].Key <= _pellets.Key(pi));
            if (takeSnake)
            {
                var candidate = _snakes[si++];
                if (Cost(candidate.Entry, own, candidate.InSight) <= remaining)
                    remaining -= Choose(session, candidate.Entry, own, serial, candidate.InSight, candidate.View);
            }
            else
            {
                int slot = _pellets.Slot(pi++);
                if (_room.Pellets.NetworkId(slot) < 0)
                {
                    if (_p.PendingCount == _p.Pending.Length) Array.Resize(ref _p.Pending, _p.Pending.Length * 2);
                    _p.Pending[_p.PendingCount++] = slot;
                }
                Add(new PlannedObject { PelletSlot = slot });
                remaining -= WireCost.Pellet;
            }
        }

        // The backbones get what the listed snakes had set aside, and what the objects left over.
        remaining += _unusedLeading + WireCost.Part * BodyReserve;
        for (int c = 0; c < _p.ChosenCount; c++)
            if (_p.Chosen[c].Snake is { IsDead: false } listed) remaining += WireCost.Part * Allowance(listed, own);
        SnakesNotLookedUp += _foundCount - _nextFound;
        remaining = PlanMissingPoints(remaining);
        PlanRefresh(remaining);
        Settle(session, serial);
    }

    // ---- Candidates --------------------------------------------------------------------------------------

    // Snakes within reach are first only found, from their boxes, with the least key each could have; whether the
    // client knows one, and so its true key, is looked up only once the merge with the pellets comes near it. In a
    // crowd a player has fifty or more snakes within reach and the budget takes about ten: looking up every one
    // (its record, the client's view of it) was most of a full room's planning.
    void FindSnakes(ClientSession session, SnakeEntry? own, Vector2 center, float reach, float margin)
    {
        _snakeCount = 0;
        _eager = !_room.Options.LooksUpSnakesAsNeeded;
        _foundCount = 0;
        _nextFound = 0;
        _pendingCount = 0;
        _session = session;
        _reach = reach;
        _margin = margin;
        var entries = _room.Entries;
        var boxes = _room.Boxes;
        float snakeReach = SnakeMargin * reach;
        float sightBound = reach + margin;
        if (_foundAt.Length < entries.Length) _foundAt = new int[Math.Max(entries.Length, 2 * _foundAt.Length)];
        if (_eager)
        {
            for (int i = 0; i < entries.Length; i++)
            {
                ref readonly var box = ref boxes[i];
                float dsq = DistanceSquared(box, center);
                if (!box.IsDead && dsq > snakeReach * snakeReach) continue;
                if (ReferenceEquals(entries[i], own)) continue;
                AddFound(i, dsq, sightBound, margin);
            }
        }
        else
        {
            // Only the cells around the player; a long snake filed in several of them is taken once. The boxes
            // sit in one array, so that most snakes are turned away without touching their records.
            if (_seen.Length < entries.Length) _seen = new int[Math.Max(entries.Length, 2 * _seen.Length)];
            if (++_stamp == int.MaxValue)
            {
                Array.Clear(_seen);
                _stamp = 1;
            }
            var grid = _room.BoxGrid;
            int x0 = grid.Cell(center.X - snakeReach), x1 = grid.Cell(center.X + snakeReach);
            int y0 = grid.Cell(center.Y - snakeReach), y1 = grid.Cell(center.Y + snakeReach);
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                    FindAmong(grid.InCell(x, y), boxes, entries, own, center, snakeReach, sightBound, margin);
            FindAmong(grid.Unfiled, boxes, entries, own, center, snakeReach, sightBound, margin);
            // A dead snake is listed to those who had it wherever it lies; those far off are found from the
            // client's views rather than looked up, each of them, in every world state.
            foreach (var (e, _) in session.Views)
            {
                int i = e.BoxIndex;
                if (!e.IsDead || ReferenceEquals(e, own) || (uint)i >= (uint)entries.Length || !ReferenceEquals(entries[i], e)) continue;
                float dsq = DistanceSquared(boxes[i], center);
                if (dsq > snakeReach * snakeReach) AddFound(i, dsq, sightBound, margin);
            }
        }
        if (_eager) LookUpAll();
        else Heapify(_foundOrder, _foundCount);
    }

    void FindAmong(ReadOnlySpan<int> indices, ReadOnlySpan<SnakeBox> boxes, ReadOnlySpan<SnakeEntry> entries, SnakeEntry? own,
        Vector2 center, float snakeReach, float sightBound, float margin)
    {
        for (int k = 0; k < indices.Length; k++)
        {
            int i = indices[k];
            if (_seen[i] == _stamp) continue;
            _seen[i] = _stamp;
            float dsq = DistanceSquared(boxes[i], center);
            if (dsq > snakeReach * snakeReach || ReferenceEquals(entries[i], own)) continue;
            AddFound(i, dsq, sightBound, margin);
        }
    }

    // Snakes of the room already looked at in this search, by the search's stamp.
    int[] _seen = new int[64];
    int _stamp;

    static float DistanceSquared(in SnakeBox box, Vector2 center)
    {
        float dx = MathF.Max(0f, MathF.Max(box.Min.X - center.X, center.X - box.Max.X));
        float dy = MathF.Max(0f, MathF.Max(box.Min.Y - center.Y, center.Y - box.Max.Y));
        return dx * dx + dy * dy;
    }

    void AddFound(int index, float dsq, float sightBound, float margin)
    {
        float d = MathF.Sqrt(dsq);
        // The least its key can come to: in sight at most this far, and known to the client.
        float least = (d <= sightBound ? SnakeWeight * d : d) - margin;
        if (_foundCount == _found.Length)
        {
            Array.Resize(ref _found, _found.Length * 2);
            Array.Resize(ref _foundOrder, _found.Length);
        }
        _found[_foundCount] = new Found(index, d);
        _foundAt[index] = _foundCount;
        // Ties go by the room's order, whatever order the snakes were found in.
        _foundOrder[_foundCount] = Pack(least, index);
        _foundCount++;
    }

    /// <summary>Candidates looked up in no world state so far: the budget was spent before they could come in.</summary>
    internal long SnakesNotLookedUp { get; private set; }

    bool _eager;

    // Every candidate looked up and the list sorted at once, by insertion in the room's order; for comparison.
    void LookUpAll()
    {
        for (int i = 0; i < _foundCount; i++)
        {
            if (!Resolve(i, out var candidate)) continue;
            if (_snakeCount == _snakes.Length) Array.Resize(ref _snakes, _snakes.Length * 2);
            _snakes[_snakeCount++] = candidate;
        }
        _nextFound = _foundCount;
        for (int i = 1; i < _snakeCount; i++)
        {
            var c = _snakes[i];
            int j = i - 1;
            while (j >= 0 && _snakes[j].Key > c.Key)
            {
                _snakes[j + 1] = _snakes[j];
                j--;
            }
            _snakes[j + 1] = c;
        }
        for (int i = 0; i < _snakeCount && i < Company; i++)
            if (!_snakes[i].InSight) _snakes[i] = _snakes[i] with { Key = SnakeWeight * _reach };
    }

    /// <summary>
    /// Whether there is a candidate at <paramref name="index"/> of the list in order of key, those of equal key in
    /// the room's order; the list is made as far as it is asked for. The nearest out of sight keep the player
    /// company: ahead of the pellets, right behind those in sight.
    /// </summary>
    bool HasSnake(int index)
    {
        if (_eager) return index < _snakeCount;
        while (_snakeCount <= index)
        {
            // A candidate looked up is next only when none still to look up could come before it.
            while (_nextFound < _foundCount && (_pendingCount == 0 || _foundOrder[0] < _pendingOrder[_pendingCount - 1]))
                LookUp(_foundAt[(int)(uint)TakeLeast()]);
            if (_pendingCount == 0) return false;
            var c = _pending[--_pendingCount];
            if (_snakeCount < Company && !c.InSight) c = c with { Key = SnakeWeight * _reach };
            if (_snakeCount == _snakes.Length) Array.Resize(ref _snakes, _snakes.Length * 2);
            _snakes[_snakeCount++] = c;
        }
        return true;
    }

    void LookUp(int found)
    {
        if (!Resolve(found, out var candidate)) return;
        long order = Pack(candidate.Key, _found[found].Index);
        // Kept with the nearest last; only a few wait at a time.
        if (_pendingCount == _pending.Length)
        {
            Array.Resize(ref _pending, _pending.Length * 2);
            Array.Resize(ref _pendingOrder, _pending.Length);
        }
        int j = _pendingCount++;
        while (j > 0 && _pendingOrder[j - 1] < order)
        {
            _pending[j] = _pending[j - 1];
            _pendingOrder[j] = _pendingOrder[j - 1];
            j--;
        }
        _pending[j] = candidate;
        _pendingOrder[j] = order;
    }

    /// <summary>A found snake's key, from whether the client knows it; false for a dead one it never had.</summary>
    bool Resolve(int found, out SnakeCandidate candidate)
    {
        var (index, d) = _found[found];
        var e = _room.Entries[index];
        float margin = _margin, reach = _reach;
        bool known = _session.Views.TryGetValue(e, out var view);
        candidate = default;
        // A snake that died is shown dead only to those who had it; the rest never need to hear of it.
        if (e.IsDead && !known) return false;
        // In sight: its name tag shows as far out as the fog lifts. One that was in sight stays so a little
        // longer, so that a snake on the edge is not named and unnamed from one world state to the next.
        // A snake in sight counts as a fifth as far as it is: its body can kill, a pellet only feeds.
        bool inSight = d <= reach || (known && view!.InSight && d <= reach + margin);
        float key = inSight ? SnakeWeight * d : d;
        if (known) key -= margin;
        candidate = new SnakeCandidate(e, key, inSight, view);
        return true;
    }

    /// <summary>A key and a place in the room's order as one integer that sorts as the pair does.</summary>
    static long Pack(float key, int place) => ((long)OrderedBits(key) << 32) | (uint)place;

    /// <summary>A float's bits as an integer that compares as the float does; both zeros count as one.</summary>
    internal static int OrderedBits(float key)
    {
        if (key == 0f) return 0;
        int bits = BitConverter.SingleToInt32Bits(key);
        return bits >= 0 ? bits : bits ^ int.MaxValue;
    }

    readonly record struct Found(int Index, float Distance);

    Found[] _found = new Found[64];
    // The found snakes' least keys as a heap, least on top, while they are taken in order: the budget takes about
    // ten of the fifty to a hundred and fifty a crowd has within reach, so sorting them all (a quarter of the
    // planning in a crowd's first seconds) ordered mostly what nobody asked for. The keys are unique (the room's
    // place is part of each), so the order taken is the sorted order exactly.
    long[] _foundOrder = new long[64];
    // Found, and taken from the heap so far: the heap holds _foundCount - _nextFound.
    int _foundCount, _nextFound;

    static void Heapify(long[] heap, int count)
    {
        for (int i = count / 2 - 1; i >= 0; i--) SiftDown(heap, i, count);
    }

    static void SiftDown(long[] heap, int i, int count)
    {
        long item = heap[i];
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= count) break;
            if (child + 1 < count && heap[child + 1] < heap[child]) child++;
            if (heap[child] >= item) break;
            heap[i] = heap[child];
            i = child;
        }
        heap[i] = item;
    }

    long TakeLeast()
    {
        long least = _foundOrder[0];
        int count = _foundCount - ++_nextFound;
        if (count > 0)
        {
            _foundOrder[0] = _foundOrder[count];
            SiftDown(_foundOrder, 0, count);
        }
        return least;
    }
    // Where in the found list each snake of the room's list went, for those found this time.
    int[] _foundAt = new int[64];
    SnakeCandidate[] _pending = new SnakeCandidate[16];
    long[] _pendingOrder = new long[16];
    int _pendingCount;
    ClientSession _session = null!;
    float _reach, _margin;

    internal void FindPellets(Vector2 center, float reach)
    {
        var reg = _room.Pellets;
        _pellets.Clear();
        float cs = reg.CellSize;
        int n = reg.CellsPerSide;
        int cx = reg.CellX(center.X), cy = reg.CellX(center.Y);
        int rings = (int)MathF.Ceiling(reach / cs) + 1;
        float limitSq = reach * reach;
        for (int r = 0; r <= rings; r++)
        {
            // No cell of this ring lies nearer than this to the centre.
            float ringMin = MathF.Max(0f, (r - 1) * cs);
            if (ringMin * ringMin > limitSq) break;
            int y0 = cy - r, y1 = cy + r;
            for (int y = y0; y <= y1; y++)
            {
                if (y < 0 || y >= n) continue;
                int step = y == y0 || y == y1 || r == 0 ? 1 : 2 * r;
                for (int x = cx - r; x <= cx + r; x += step)
                {
                    if (x < 0 || x >= n) continue;
                    // Once the list is full its farthest key shrinks, and the corners of the outer rings fall
                    // beyond it: a cell with no point near enough is passed over without walking its pellets.
                    if (reg.CellNearestSq(x, y, center) > limitSq) continue;
                    for (int slot = reg.FirstInCell(x, y); slot >= 0; slot = reg.NextInCell(slot))
                    {
                        float dsq = Vector2.DistanceSquared(center, reg.Position(slot));
                        if (dsq > limitSq) continue;
                        _pellets.Offer(dsq, slot);
                        // Once full, only a pellet nearer than the farthest one held can still get in.
                        if (_pellets.IsFull) limitSq = _pellets.MaxKey;
                    }
                }
            }
        }
        // Keys were squared distances while searching; the merge with the snakes wants distances.
        _pellets.TakeRoots();
    }

    // ---- Planning ----------------------------------------------------------------------------------------

    /// <summary>
    /// Bytes a snake is planned at: its strings, and while alive its head, all its leading points whether or not
    /// they are due, and an allowance for the rest of its backbone (<see cref="Allowance"/>). All of it depends on
    /// what the snake is, not on what it needs this very tick, so that what is listed does not change from one
    /// world state to the next only because a snake laid a corner. What goes unused goes to the backbones.
    /// A snake out of sight costs its head and an empty name that all such snakes share: nobody reads a name or
    /// sees a body in the fog, and its body fills in from what is left over before it comes into view.
    /// </summary>
    int Cost(SnakeEntry e, SnakeEntry? own, bool inSight)
    {
        int cost = WireCost.SnakeFixed + ((_skinsUsed & (1 << e.Skin)) == 0 ? WireCost.SkinCost : 0);
        cost += inSight ? e.NameCost : _namelessUsed ? 0 : WireCost.Nameless;
        if (!e.IsDead) cost += WireCost.Part * (1 + Leading(e, own, inSight) + Allowance(e, own));
        return cost;
    }

    static int Leading(SnakeEntry e, SnakeEntry? own, bool inSight) =>
        Math.Min(ReferenceEquals(e, own) ? LeadingPoints : inSight ? OthersLeading : 0, e.Length - 1);

    /// <summary>
    /// Backbone points set aside for the player's own snake beyond its leading ones: its share of the slow refresh
    /// and two more, at most <see cref="MaxAllowance"/>, so that a crowd of pellets cannot take the budget and
    /// leave no lost point of its body any chance to be put right. The other snakes get none: with it the budget
    /// listed only the two or three snakes nearest the player, with every point, instead of the crowd around it.
    /// Their bodies grow out of what their leading points leave unused (the client mostly has them already) and
    /// of what the objects leave over; a snake whose whole body does not fit this time gets the rest later.
    /// </summary>
    int Allowance(SnakeEntry e, SnakeEntry? own) =>
        ReferenceEquals(e, own) ? Math.Min(MaxAllowance, 1 + (Math.Max(0, e.Length - 1) + _refreshRounds - 1) / _refreshRounds) : 0;

    const int MaxAllowance = 6;

    /// <summary>
    /// Plans a snake with its head and the leading points the client lacks; returns its planned cost. The client's
    /// view of it, if any, was looked up when it became a candidate: nothing adds or drops views in between.
    /// </summary>
    int Choose(ClientSession session, SnakeEntry e, SnakeEntry? own, long serial, bool inSight, SnakeView? view)
    {
        int cost = Cost(e, own, inSight);
        if (view is null)
        {
            view = RentView(e);
            session.Views.Add(e, view);
        }
        view.CatchUp();
        view.ListedSerial = serial;
        view.InSight = inSight;
        _skinsUsed |= 1 << e.Skin;
        if (!inSight) _namelessUsed = true;
        int leading = e.IsDead ? 0 : Leading(e, own, inSight);
        int owner = Add(new PlannedObject { Snake = e, View = view, Named = inSight, Leading = leading });
        if (!e.IsDead)
        {
            AddPart(owner, 0);
            for (int k = 1; k <= leading; k++)
            {
                // Given back only after the objects are chosen, so that they do not depend on it.
                if (view.Has(Slot(e, k))) _unusedLeading += WireCost.Part;
                else AddPart(owner, k);
            }
        }
        return cost;
    }

    // Points the client lacks beyond the leading ones, from the head toward the tail: the body of a snake that
    // just came into view grows out over a few world states.
    int PlanMissingPoints(int remaining)
    {
        for (int c = 0; c < _p.ChosenCount && remaining >= WireCost.Part; c++)
        {
            ref var chosen = ref _p.Chosen[c];
            if (chosen.Snake is not { IsDead: false } e) continue;
            var view = chosen.View!;
            for (int k = view.NextMissing(chosen.Leading + 1); k < e.Length; k = view.NextMissing(k + 1))
            {
                if (remaining < WireCost.Part) return remaining;
                AddPart(c, k);
                remaining -= WireCost.Part;
            }
        }
        return remaining;
    }

    // Points the client should already have, a slice per world state, so that a whole body goes again within
    // the refresh time and a point lost with a datagram is put right.
    void PlanRefresh(int remaining)
    {
        int rounds = _refreshRounds;
        for (int c = 0; c < _p.ChosenCount && remaining >= WireCost.Part; c++)
        {
            ref var chosen = ref _p.Chosen[c];
            if (chosen.Snake is not { IsDead: false } e || e.Length < 2) continue;
            var view = chosen.View!;
            int body = e.Length - 1;
            int quota = (body + rounds - 1) / rounds;
            int cursor = view.RefreshCursor;
            for (int q = 0; q < quota && remaining >= WireCost.Part; q++)
            {
                if (cursor < 1 || cursor >= e.Length) cursor = 1;
                int k = cursor++;
                // What the client lacks was planned above if it fitted; this round is for what it should have.
                if (!view.Has(Slot(e, k))) continue;
                AddPart(c, k);
                remaining -= WireCost.Part;
            }
            view.RefreshCursor = cursor;
        }
    }

    /// <summary>Records what the client is being sent and drops the views of snakes it is no longer sent.</summary>
    void Settle(ClientSession session, long serial)
    {
        for (int p = 0; p < _p.PartCount; p++)
        {
            ref var chosen = ref _p.Chosen[_p.PartOwner[p]];
            var e = chosen.Snake!;
            int slot = Slot(e, _p.PartIndex[p]);
            // The head point only sets where the client's head glides to; the slot itself holds the glide.
            if (_p.PartIndex[p] == 0) chosen.View!.MarkMissing(slot);
            else chosen.View!.MarkSent(slot);
        }
        for (int c = 0; c < _p.ChosenCount; c++)
        {
            ref var chosen = ref _p.Chosen[c];
            if (chosen.Snake is not { } e) continue;
            var view = chosen.View!;
            if (e.IsDead)
            {
                chosen.Length = Math.Max(1, view.ReportedLength);
                continue;
            }
            // The client is told of the body only as far as it holds every point from the head on.
            int length = view.NextMissing(1);
            chosen.Length = length;
            view.ReportedLength = length;
        }

        _stale.Clear();
        foreach (var (e, view) in session.Views)
            if (view.ListedSerial != serial) _stale.Add(e);
        for (int i = 0; i < _stale.Count; i++)
        {
            session.Views.Remove(_stale[i], out var view);
            ReturnView(view!);
        }
        session.ViewsSettledTick = _room.Tick;
    }

    // ---- Writing -----------------------------------------------------------------------------------------

    /// <summary>Writes a planned world state; the bytes stay valid until the next call.</summary>
    public ArraySegment<byte> Build(WorldStatePlan plan, bool withBoard)
    {
        _p = plan;
        var b = _b;
        b.Clear();
        _partTable.Forget();
        _pelletTable.Forget();
        _objectTable.Forget();
        _snakeTable.Forget();
        SortParts();
        if (_offsets.Length < _p.ChosenCount + 1) Array.Resize(ref _offsets, (_p.ChosenCount + 1) * 2);

        int objects = 0;
        if (withBoard) _offsets[objects++] = WriteBoard();
        for (int c = 0; c < _p.ChosenCount; c++)
        {
            ref var chosen = ref _p.Chosen[c];
            if (chosen.Snake is { } e) _offsets[objects++] = WriteSnake(c, e, chosen.Length);
            // A pellet still without an id had none to get: it waits for a later world state.
            else if (_room.Pellets.NetworkId(chosen.PelletSlot) is var id and >= 0) _offsets[objects++] = WritePellet(chosen.PelletSlot, (ushort)id);
        }

        b.StartVector(4, objects, 4);
        for (int i = objects - 1; i >= 0; i--) b.AddOffset(_offsets[i]);
        var vector = b.EndVector();
        Align(b);
        ServerWorldState.StartServerWorldState(b);
        ServerWorldState.AddObjectStates(b, vector);
        ServerWorldState.AddTick(b, (uint)_room.Tick);
        var world = ServerWorldState.EndServerWorldState(b);
        Align(b);
        ServerMessage.StartServerMessage(b);
        ServerMessage.AddMsg(b, world.Value);
        ServerMessage.AddMsgType(b, ServerMessageType.ServerWorldState);
        b.Finish(ServerMessage.EndServerMessage(b).Value);

        var segment = b.DataBuffer.ToArraySegment(b.DataBuffer.Position, b.Offset);
        LastSize = segment.Count;
        LastPlanned = Planned(withBoard);
        return segment;
    }

    int WriteSnake(int owner, SnakeEntry e, int length)
    {
        var b = _b;
        // A vtable just written ends two bytes off the 4-byte grid; a string laid straight after it would take up
        // that slack and come out smaller than planned.
        Align(b);
        var name = b.CreateSharedString(_p.Chosen[owner].Named ? e.Name : "");
        var skin = b.CreateSharedString(e.SkinText);
        int first = _ownerStart[owner], end = _ownerStart[owner + 1];
        int count = end - first;
        if (_offsets.Length < _p.ChosenCount + 1 + count) Array.Resize(ref _offsets, (_p.ChosenCount + 1 + count) * 2);
        // Part offsets go after the object offsets written so far, which are still needed.
        int baseAt = _p.ChosenCount + 1;
        for (int i = 0; i < count; i++)
        {
            int k = _p.PartIndex[_partOrder[first + i]];
            int slot = Slot(e, k);
            var p = e.PointAt(slot);
            Align(b);
            if (_partTable.Learned)
            {
                int at = _partTable.Place(b);
                var bb = b.DataBuffer;
                int position = at + _partTable.Field(PartPositionField);
                bb.PutFloat(position, p.X);
                bb.PutFloat(position + 4, p.Y);
                bb.PutUshort(at + _partTable.Field(PartIndexField), (ushort)slot);
                _offsets[baseAt + i] = b.Offset;
                continue;
            }
            NetworkSnakePartState.StartNetworkSnakePartState(b);
            NetworkSnakePartState.AddPosition(b, Vec2.CreateVec2(b, p.X, p.Y));
            NetworkSnakePartState.AddIndex(b, (ushort)slot);
            _offsets[baseAt + i] = NetworkSnakePartState.EndNetworkSnakePartState(b).Value;
            _partTable.Learn(b, _offsets[baseAt + i]);
        }
        b.StartVector(4, count, 4);
        for (int i = count - 1; i >= 0; i--) b.AddOffset(_offsets[baseAt + i]);
        var parts = b.EndVector();

        Align(b);
        ushort tail = (ushort)((e.Head + length) % SnakeEntry.Ring);
        bool turbo = e.IsTurbo && !e.IsDead;
        int state;
        if (_snakeTable.Learned)
        {
            // Ten or so a world state, each some nine fields that the builder would track one by one.
            int at = _snakeTable.Place(b);
            var bb = b.DataBuffer;
            PutOffset(bb, at + _snakeTable.Field(SnakeNameField), name.Value);
            PutOffset(bb, at + _snakeTable.Field(SnakeSkinField), skin.Value);
            PutOffset(bb, at + _snakeTable.Field(SnakePartsField), parts.Value);
            bb.PutUint(at + _snakeTable.Field(SnakeScoreField), (uint)e.Score);
            bb.PutUshort(at + _snakeTable.Field(SnakeHeadField), (ushort)e.Head);
            bb.PutUshort(at + _snakeTable.Field(SnakeTailField), tail);
            bb.PutByte(at + _snakeTable.Field(SnakeIsDeadField), e.IsDead ? (byte)1 : (byte)0);
            bb.PutByte(at + _snakeTable.Field(SnakeIsTurboField), turbo ? (byte)1 : (byte)0);
            state = b.Offset;
        }
        else
        {
            NetworkSnakeState.StartNetworkSnakeState(b);
            NetworkSnakeState.AddName(b, name);
            NetworkSnakeState.AddSkin(b, skin);
            NetworkSnakeState.AddParts(b, parts);
            NetworkSnakeState.AddScore(b, (uint)e.Score);
            NetworkSnakeState.AddHead(b, (ushort)e.Head);
            NetworkSnakeState.AddTail(b, tail);
            NetworkSnakeState.AddIsDead(b, e.IsDead);
            NetworkSnakeState.AddIsTurbo(b, turbo);
            state = NetworkSnakeState.EndNetworkSnakeState(b).Value;
            _snakeTable.Learn(b, state);
        }
        return WriteObject(e.NetworkId, NetworkObjectStateType.NetworkSnakeState, state);
    }

    /// <summary>An offset field holds the distance from itself forward to what it names (a builder offset).</summary>
    static void PutOffset(ByteBuffer bb, int field, int target) => bb.PutInt(field, bb.Length - target - field);


    int WritePellet(int slot, ushort id)
    {
        var b = _b;
        var reg = _room.Pellets;
        var p = reg.Position(slot);
        Align(b);
        int state;
        if (_pelletTable.Learned)
        {
            // Whether it is active is the same in every pellet's image: true.
            int at = _pelletTable.Place(b);
            var bb = b.DataBuffer;
            int position = at + _pelletTable.Field(PelletPositionField);
            bb.PutFloat(position, p.X);
            bb.PutFloat(position + 4, p.Y);
            bb.PutByte(at + _pelletTable.Field(PelletWeightField), reg.Weight(slot));
            state = b.Offset;
        }
        else
        {
            NetworkFoodState.StartNetworkFoodState(b);
            NetworkFoodState.AddPosition(b, Vec2.CreateVec2(b, p.X, p.Y));
            NetworkFoodState.AddWeight(b, reg.Weight(slot));
            NetworkFoodState.AddIsActive(b, true);
            state = NetworkFoodState.EndNetworkFoodState(b).Value;
            _pelletTable.Learn(b, state);
        }
        return WriteObject(id, NetworkObjectStateType.NetworkFoodState, state);
    }

    int WriteBoard()
    {
        var b = _b;
        var board = _room.Board;
        int rows = board.Length;
        int baseAt = _p.ChosenCount + 1;
        if (_offsets.Length < baseAt + rows) Array.Resize(ref _offsets, (baseAt + rows) * 2);
        for (int i = 0; i < rows; i++)
        {
            var name = b.CreateSharedString(board[i].Name);
            Align(b);
            ScoreboardEntry.StartScoreboardEntry(b);
            ScoreboardEntry.AddPlayerName(b, name);
            ScoreboardEntry.AddScore(b, board[i].Score);
            _offsets[baseAt + i] = ScoreboardEntry.EndScoreboardEntry(b).Value;
        }
        b.StartVector(4, rows, 4);
        for (int i = rows - 1; i >= 0; i--) b.AddOffset(_offsets[baseAt + i]);
        var entries = b.EndVector();
        Align(b);
        NetworkScoreBoardState.StartNetworkScoreBoardState(b);
        NetworkScoreBoardState.AddEntries(b, entries);
        int state = NetworkScoreBoardState.EndNetworkScoreBoardState(b).Value;
        return WriteObject(_room.BoardId, NetworkObjectStateType.NetworkScoreBoardState, state);
    }

    int WriteObject(ushort id, NetworkObjectStateType type, int state)
    {
        var b = _b;
        Align(b);
        if (_objectTable.Learned)
        {
            int at = _objectTable.Place(b);
            var bb = b.DataBuffer;
            int field = at + _objectTable.Field(ObjectStateField);
            PutOffset(bb, field, state);
            bb.PutUshort(at + _objectTable.Field(ObjectIdField), id);
            bb.PutByte(at + _objectTable.Field(ObjectTypeField), (byte)type);
            return b.Offset;
        }
        NetworkObjectState.StartNetworkObjectState(b);
        NetworkObjectState.AddState(b, state);
        NetworkObjectState.AddNetworkId(b, id);
        NetworkObjectState.AddStateType(b, type);
        int table = NetworkObjectState.EndNetworkObjectState(b).Value;
        _objectTable.Learn(b, table);
        return table;
    }

    /// <summary>Whether parts, pellets and objects after the first of their kind in a world state are written as copies.</summary>
    internal bool CopiesTables
    {
        get => _partTable.Enabled;
        set => _partTable.Enabled = _pelletTable.Enabled = _objectTable.Enabled = _snakeTable.Enabled = value;
    }

    /// <summary>Tables written as copies so far.</summary>
    internal long TablesCopied => _partTable.Placed + _pelletTable.Placed + _objectTable.Placed + _snakeTable.Placed;

    /// <summary>Snake tables written as copies so far.</summary>
    internal long SnakeTablesCopied => _snakeTable.Placed;

    // Tables written many times a message, copied from the first of their kind in it; their fields' slots are
    // the schema's.
    readonly FixedLayoutTable _partTable = new(), _pelletTable = new(), _objectTable = new(), _snakeTable = new();
    const int PartIndexField = 0, PartPositionField = 1;
    const int SnakeNameField = 1, SnakeSkinField = 2, SnakeScoreField = 3, SnakeIsDeadField = 4, SnakeIsTurboField = 5,
        SnakePartsField = 6, SnakeHeadField = 7, SnakeTailField = 8;
    const int PelletPositionField = 1, PelletWeightField = 2;
    const int ObjectIdField = 0, ObjectTypeField = 1, ObjectStateField = 2;

    int Planned(bool withBoard)
    {
        int bytes = WireCost.Empty + (withBoard ? _room.BoardCost : 0) + _p.PartCount * WireCost.Part;
        if (withBoard || _p.ChosenCount > 0) bytes += WireCost.ObjectVTable;
        if (_p.PartCount > 0) bytes += WireCost.PartVTable;
        int skins = 0;
        bool pellets = false, snakes = false, nameless = false;
        for (int c = 0; c < _p.ChosenCount; c++)
        {
            if (_p.Chosen[c].Snake is not { } e)
            {
                bytes += WireCost.Pellet;
                pellets = true;
                continue;
            }
            bytes += WireCost.SnakeFixed + ((skins & (1 << e.Skin)) == 0 ? WireCost.SkinCost : 0);
            skins |= 1 << e.Skin;
            if (_p.Chosen[c].Named) bytes += e.NameCost;
            else if (!nameless) bytes += WireCost.Nameless;
            nameless |= !_p.Chosen[c].Named;
            snakes = true;
        }
        if (pellets) bytes += WireCost.PelletVTable;
        if (snakes) bytes += WireCost.SnakeVTable;
        return bytes;
    }

    /// <summary>
    /// Starts every table on a 4-byte boundary. The builder counts padding that it adds for a table's first field
    /// as part of the table, so a table started just after an odd-sized vtable would differ in size from its
    /// siblings and need a vtable of its own.
    /// </summary>
    static void Align(FlatBufferBuilder b) => b.Prep(4, 0);

    // ---- Scratch -----------------------------------------------------------------------------------------

    SnakeView RentView(SnakeEntry entry)
    {
        var view = _viewPool.Count > 0 ? _viewPool.Pop() : new SnakeView();
        view.Reset(entry);
        return view;
    }

    void ReturnView(SnakeView view)
    {
        view.Entry = null!;
        _viewPool.Push(view);
    }

    int Add(PlannedObject chosen)
    {
        if (_p.ChosenCount == _p.Chosen.Length) Array.Resize(ref _p.Chosen, _p.Chosen.Length * 2);
        _p.Chosen[_p.ChosenCount] = chosen;
        return _p.ChosenCount++;
    }

    void AddPart(int owner, int backboneIndex)
    {
        if (_p.PartCount == _p.PartOwner.Length)
        {
            Array.Resize(ref _p.PartOwner, _p.PartCount * 2);
            Array.Resize(ref _p.PartIndex, _p.PartCount * 2);
        }
        _p.PartOwner[_p.PartCount] = owner;
        _p.PartIndex[_p.PartCount] = backboneIndex;
        _p.PartCount++;
    }

    // Groups the planned parts by snake, keeping their planned order within each.
    void SortParts()
    {
        if (_ownerStart.Length < _p.ChosenCount + 1) Array.Resize(ref _ownerStart, (_p.ChosenCount + 1) * 2);
        if (_partOrder.Length < _p.PartCount) Array.Resize(ref _partOrder, _p.PartOwner.Length);
        Array.Clear(_ownerStart, 0, _p.ChosenCount + 1);
        for (int p = 0; p < _p.PartCount; p++) _ownerStart[_p.PartOwner[p] + 1]++;
        for (int c = 0; c < _p.ChosenCount; c++) _ownerStart[c + 1] += _ownerStart[c];
        // Fill using a moving cursor per owner, then restore the starts.
        for (int p = 0; p < _p.PartCount; p++) _partOrder[_ownerStart[_p.PartOwner[p]]++] = p;
        for (int c = _p.ChosenCount; c > 0; c--) _ownerStart[c] = _ownerStart[c - 1];
        _ownerStart[0] = 0;
    }

    static int Slot(SnakeEntry e, int backboneIndex)
    {
        int slot = e.Head + backboneIndex;
        return slot >= SnakeEntry.Ring ? slot - SnakeEntry.Ring : slot;
    }


    readonly record struct SnakeCandidate(SnakeEntry Entry, float Key, bool InSight, SnakeView? View);
}

/// <summary>One client's world state as planned: the objects it lists and the backbone points it carries.</summary>
internal sealed class WorldStatePlan
{
    public PlannedObject[] Chosen = new PlannedObject[128];
    public int ChosenCount;
    public int[] PartOwner = new int[256];
    public int[] PartIndex = new int[256];
    public int PartCount;

    public WorldStatePlan(int budget = 1000)
    {
        // Every pellet a world state can list may be one still without an id: a client that turns into a fresh
        // patch of them must not grow the list in the middle of a tick.
        Pending = new int[budget / WireCost.Pellet + 2];
    }

    /// <summary>Pellets planned that have no network id yet; the room gives them ids before the world state is built.</summary>
    public int[] Pending;
    public int PendingCount;

    public ReadOnlySpan<int> PendingPellets => Pending.AsSpan(0, PendingCount);

    /// <summary>Whether to carry the scoreboard this time.</summary>
    public bool WithBoard;

    /// <summary>The world state as built, for a room that sends them all after building.</summary>
    public byte[] Datagram = new byte[2048];
    public int DatagramLength;
}

/// <summary>An object of a plan: a snake with its view, or a pellet by its slot.</summary>
internal struct PlannedObject
{
    public SnakeEntry? Snake;
    public SnakeView? View;
    public int PelletSlot;
    /// <summary>Whether the snake goes with its name: it is in the player's sight.</summary>
    public bool Named;
    /// <summary>Leading backbone points planned with the snake, whether or not the client lacked them.</summary>
    public int Leading;
    public int Length;
}

