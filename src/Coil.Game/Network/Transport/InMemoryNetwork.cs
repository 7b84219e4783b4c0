using System.Net;
using System.Net.Sockets;

namespace Coil.Game.Network.Transport;

/// <summary>
/// A network inside one process for tests: ends bound to addresses, datagrams that move only when the test calls
/// <see cref="Step()"/>, and optional seeded damage (loss, copies, reordering, delay in ticks). A datagram sent
/// during one tick arrives at the earliest on the next step, plus its delay. Same seed, same traffic, same result.
/// </summary>
public sealed class InMemoryNetwork
{
    /// <summary>Largest datagram a UDP socket can send; the in-memory network refuses larger ones the same way.</summary>
    public const int MaxDatagramSize = 65507;

    /// <summary>Datagrams an end holds unread before further ones are dropped, as a full socket buffer would.</summary>
    public const int DefaultInboxCapacity = 4096;

    const int FirstEphemeralPort = 49152;

    readonly DamagedLink<Datagram> _link;
    readonly Dictionary<IPEndPoint, InMemoryInbox> _bound = new();
    readonly Dictionary<(IPEndPoint From, IPEndPoint To), int> _flows = new();
    int _nextPort = FirstEphemeralPort;

    /// <param name="conditions">Damage applied to every datagram; a perfect link by default.</param>
    /// <param name="seed">Seeds the damage decisions.</param>
    public InMemoryNetwork(LinkConditions conditions = default, ulong seed = 1) => _link = new DamagedLink<Datagram>(conditions, seed);

    /// <summary>Damage for datagrams sent from now on; may change between ticks.</summary>
    public LinkConditions Conditions
    {
        get => _link.Conditions;
        set => _link.Conditions = value;
    }

    /// <summary>Steps taken so far.</summary>
    public long Tick { get; private set; }

    /// <summary>Unread capacity of ends bound from now on.</summary>
    public int InboxCapacity { get; set; } = DefaultInboxCapacity;

    /// <summary>Datagrams on their way, held-back ones included.</summary>
    public int InFlight => _link.Count;

    public long Sent => _link.Submitted;

    public long Dropped => _link.Dropped;

    public long Duplicated => _link.Duplicated;

    public long Reordered => _link.Reordered;

    /// <summary>Datagrams that reached an end's queue.</summary>
    public long Delivered { get; private set; }

    /// <summary>Datagrams that arrived where nobody listened, at an end that ignores their sender, or at a full queue.</summary>
    public long Undeliverable { get; private set; }

    /// <summary>Binds an end that hears from anyone. Port 0 picks a free port.</summary>
    /// <exception cref="SocketException">The address is already bound.</exception>
    public InMemoryDatagramTransport Bind(IPEndPoint localEndPoint)
    {
        var inbox = Register(localEndPoint, remote: null);
        return new InMemoryDatagramTransport(this, inbox);
    }

    /// <summary>Binds an end connected to <paramref name="remoteEndPoint"/>; without a local address it takes a free loopback port.</summary>
    public InMemoryConnectedTransport Connect(IPEndPoint remoteEndPoint, IPEndPoint? localEndPoint = null)
    {
        ArgumentNullException.ThrowIfNull(remoteEndPoint);
        var local = localEndPoint ?? new IPEndPoint(
            remoteEndPoint.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Loopback : IPAddress.Loopback, 0);
        var inbox = Register(local, new IPEndPoint(remoteEndPoint.Address, remoteEndPoint.Port));
        return new InMemoryConnectedTransport(this, inbox);
    }

    /// <summary>Advances one tick and delivers every datagram now due, in due order.</summary>
    public void Step()
    {
        Tick++;
        while (_link.TryTakeDue(Tick, out _, out var datagram)) Deliver(datagram);
    }

    /// <summary>Advances <paramref name="ticks"/> ticks.</summary>
    public void Step(int ticks)
    {
        for (int i = 0; i < ticks; i++) Step();
    }

    internal void Send(InMemoryInbox from, IPEndPoint to, ReadOnlySpan<byte> datagram)
    {
        ArgumentNullException.ThrowIfNull(to);
        if (datagram.Length > MaxDatagramSize) throw new SocketException((int)SocketError.MessageSize);
        _link.Submit(Tick + 1, FlowOf(from.Local, to), new Datagram(datagram.ToArray(), from, to, null));
    }

    /// <summary>
    /// Sends a datagram that claims to come from <paramref name="forgedSource"/>, whoever is bound there, as a
    /// raw socket can on a real network: what the receiver answers goes to that address, not to the forger.
    /// </summary>
    public void SendForged(IPEndPoint forgedSource, IPEndPoint to, ReadOnlySpan<byte> datagram)
    {
        ArgumentNullException.ThrowIfNull(forgedSource);
        ArgumentNullException.ThrowIfNull(to);
        if (datagram.Length > MaxDatagramSize) throw new SocketException((int)SocketError.MessageSize);
        var source = new IPEndPoint(forgedSource.Address, forgedSource.Port);
        _link.Submit(Tick + 1, FlowOf(source, to), new Datagram(datagram.ToArray(), null, new IPEndPoint(to.Address, to.Port), source));
    }

    internal void Close(InMemoryInbox inbox)
    {
        if (inbox.Closed) return;
        inbox.Close();
        _bound.Remove(inbox.Local);
    }

    InMemoryInbox Register(IPEndPoint local, IPEndPoint? remote)
    {
        ArgumentNullException.ThrowIfNull(local);
        var address = local.Port != 0 ? new IPEndPoint(local.Address, local.Port) : FreePort(local.Address);
        if (_bound.ContainsKey(address)) throw new SocketException((int)SocketError.AddressAlreadyInUse);
        var inbox = new InMemoryInbox(address, remote, InboxCapacity);
        _bound.Add(address, inbox);
        return inbox;
    }

    IPEndPoint FreePort(IPAddress address)
    {
        for (int tries = 0; tries <= IPEndPoint.MaxPort - FirstEphemeralPort; tries++)
        {
            var candidate = new IPEndPoint(address, _nextPort);
            _nextPort = _nextPort == IPEndPoint.MaxPort ? FirstEphemeralPort : _nextPort + 1;
            if (!_bound.ContainsKey(candidate)) return candidate;
        }
        throw new SocketException((int)SocketError.AddressAlreadyInUse);
    }

    int FlowOf(IPEndPoint from, IPEndPoint to)
    {
        if (_flows.TryGetValue((from, to), out int flow)) return flow;
        flow = _flows.Count;
        _flows.Add((from, new IPEndPoint(to.Address, to.Port)), flow);
        return flow;
    }

    void Deliver(Datagram datagram)
    {
        var sender = datagram.Sender;
        var source = datagram.ForgedSource ?? SourceOf(sender!);
        if (!_bound.TryGetValue(datagram.To, out var inbox) && !_bound.TryGetValue(Wildcard(datagram.To), out inbox))
        {
            Undeliverable++;
            // Nobody listens there: a connected sender hears about it, as a connected UDP socket would.
            if (sender is { Remote: not null, Closed: false }) sender.RefusalPending = true;
            return;
        }
        if ((inbox.Remote != null && !inbox.Remote.Equals(source)) || !inbox.Offer(datagram.Data, source))
        {
            Undeliverable++;
            return;
        }
        Delivered++;
    }

    // An end bound to the any-address answers from loopback, the one address every end here can reach.
    static IPEndPoint SourceOf(InMemoryInbox inbox)
    {
        var local = inbox.Local;
        if (local.Address.Equals(IPAddress.Any)) return inbox.LoopbackSource ??= new IPEndPoint(IPAddress.Loopback, local.Port);
        if (local.Address.Equals(IPAddress.IPv6Any)) return inbox.LoopbackSource ??= new IPEndPoint(IPAddress.IPv6Loopback, local.Port);
        return local;
    }

    static IPEndPoint Wildcard(IPEndPoint to) =>
        new(to.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, to.Port);

    readonly record struct Datagram(byte[] Data, InMemoryInbox? Sender, IPEndPoint To, IPEndPoint? ForgedSource);
}
