using Coil.Engine.Core;

namespace Coil.Game.Network.Transport;

/// <summary>
/// Datagrams in flight on a damaged link, in the caller's own clock (ticks or milliseconds). Each submitted
/// datagram is lost, delayed, copied or held back as <see cref="LinkDamage"/> decides, and comes out when due,
/// in due order and first come first out among equals. A link carries many flows, numbered by the caller (one per
/// direction between two ends); holding back for reordering happens within a flow.
/// </summary>
/// <typeparam name="T">What travels: the caller's datagram, handed out as given (a copy hands out the same value twice).</typeparam>
public sealed class DamagedLink<T>
{
    readonly GameRandom _random;
    // Due time first, then submission order, so equal due times keep their order.
    readonly PriorityQueue<Entry, (long Due, long Order)> _queue = new();
    readonly Dictionary<int, Held> _held = new();
    long _order;
    int _lastHoldToken;

    /// <param name="seed">Seeds this link's own generator, apart from the game's, so that damage never shifts the game's draws.</param>
    public DamagedLink(LinkConditions conditions, ulong seed)
    {
        Conditions = conditions;
        _random = new GameRandom(seed);
    }

    /// <summary>Applies to datagrams submitted from now on.</summary>
    public LinkConditions Conditions { get; set; }

    /// <summary>Datagrams waiting to come out, held-back ones included.</summary>
    public int Count { get; private set; }

    public long Submitted { get; private set; }

    /// <summary>Datagrams handed out, copies included.</summary>
    public long Delivered { get; private set; }

    public long Dropped { get; private set; }

    public long Duplicated { get; private set; }

    /// <summary>Datagrams that were held back and then overtaken by a later one of their flow.</summary>
    public long Reordered { get; private set; }

    /// <summary>Puts one datagram on the link at time <paramref name="now"/>.</summary>
    public void Submit(long now, int flow, T payload)
    {
        Submitted++;
        var fate = LinkDamage.Decide(_random, Conditions);
        if (fate.Drop)
        {
            Dropped++;
            return;
        }

        long due = now + fate.Delay;
        if (_held.Remove(flow, out var held))
        {
            // A datagram was waiting for exactly this: it goes right behind the one that overtook it.
            Schedule(flow, payload, due);
            Schedule(flow, held.Payload, Math.Max(held.Due, due));
            Count--;
            Reordered++;
        }
        else if (fate.Reorder)
        {
            int token = ++_lastHoldToken;
            _held[flow] = new Held(payload, due, token);
            Count++;
            // Nobody may come to overtake it: a marker lets it go at the end of the window.
            _queue.Enqueue(new Entry(flow, default!, token), (due + Math.Max(1, Conditions.ReorderWindow), _order++));
        }
        else
        {
            Schedule(flow, payload, due);
        }

        if (fate.Duplicate)
        {
            Duplicated++;
            Schedule(flow, payload, now + fate.DuplicateDelay);
        }
    }

    /// <summary>Takes the next datagram due at or before <paramref name="now"/>, if there is one.</summary>
    public bool TryTakeDue(long now, out int flow, out T payload)
    {
        while (_queue.TryPeek(out var entry, out var priority) && priority.Due <= now)
        {
            _queue.Dequeue();
            if (entry.HoldToken != 0)
            {
                // The window ran out: the held datagram goes now, late but still in order. A marker whose
                // datagram was overtaken in the meantime is stale and means nothing.
                if (!_held.TryGetValue(entry.Flow, out var held) || held.Token != entry.HoldToken) continue;
                _held.Remove(entry.Flow);
                entry = new Entry(entry.Flow, held.Payload, 0);
            }
            Count--;
            Delivered++;
            flow = entry.Flow;
            payload = entry.Payload;
            return true;
        }
        flow = 0;
        payload = default!;
        return false;
    }

    /// <summary>When something may next fall due (possibly a little early), so a caller knows how long it can sleep.</summary>
    public bool TryGetNextDue(out long due)
    {
        bool any = _queue.TryPeek(out _, out var priority);
        due = any ? priority.Due : 0;
        return any;
    }

    void Schedule(int flow, T payload, long due)
    {
        _queue.Enqueue(new Entry(flow, payload, 0), (due, _order++));
        Count++;
    }

    readonly record struct Entry(int Flow, T Payload, int HoldToken);

    readonly record struct Held(T Payload, long Due, int Token);
}
