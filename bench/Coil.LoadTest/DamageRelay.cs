using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Coil.Game.Network.Transport;

namespace Coil.LoadTest;

/// <summary>
/// A UDP relay between clients and one server that damages the traffic both ways: it loses, copies, holds back
/// and delays datagrams as its <see cref="LinkConditions"/> say, in milliseconds. Each client gets an upstream
/// socket of its own, so the server sees one peer per client and every answer finds its way back.
/// One thread does everything: wait for a socket or the next due datagram, read what came, send what is due.
/// The counts are that thread's own: read them once <see cref="Run"/> has returned.
/// </summary>
internal sealed class DamageRelay : IDisposable
{
    // The largest UDP payload; nothing that arrives is ever cut.
    const int BufferSize = 65536;
    // Reads taken from one socket before the others get their turn.
    const int MaxReadsPerWake = 256;
    // Longest sleep, so that a stop request is seen promptly.
    const int MaxWaitMilliseconds = 50;
    const long SweepIntervalMilliseconds = 1000;

    readonly RelayOptions _options;
    readonly Socket _listen;
    readonly DamagedLink<byte[]> _link;
    readonly Dictionary<SocketAddress, RelayFlow> _flowsByClient = new();
    readonly Dictionary<int, RelayFlow> _flowsByIndex = new();
    readonly Dictionary<Socket, RelayFlow> _flowsBySocket = new();
    readonly List<Socket> _ready = new();
    readonly List<Socket> _failing = new();
    readonly byte[] _buffer = new byte[BufferSize];
    readonly SocketAddress _from;
    readonly long _start = Stopwatch.GetTimestamp();
    int _nextIndex;
    long _forwarded;
    long _failed;
    long _turnedAway;

    public DamageRelay(RelayOptions options)
    {
        _options = options;
        _link = new DamagedLink<byte[]>(options.Damage, options.Seed);
        _listen = new Socket(options.Listen.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            _listen.Blocking = false;
            _listen.ReceiveBufferSize = 1 << 20;
            _listen.SendBufferSize = 1 << 20;
            _listen.Bind(options.Listen);
        }
        catch
        {
            _listen.Dispose();
            throw;
        }
        _from = new SocketAddress(_listen.AddressFamily);
        LocalEndPoint = (IPEndPoint)_listen.LocalEndPoint!;
    }

    public IPEndPoint LocalEndPoint { get; }

    /// <summary>Where the relay notes clients coming and going; nowhere when null.</summary>
    public TextWriter? Log { get; init; }

    /// <summary>Datagrams sent on, copies included.</summary>
    public long Forwarded => _forwarded;

    /// <summary>Datagrams lost on purpose, plus those the relay could not send or had no client for.</summary>
    public long Dropped => _link.Dropped + _failed + _turnedAway;

    public long Duplicated => _link.Duplicated;

    public long Reordered => _link.Reordered;

    /// <summary>Times the loop has waited; a quiet relay waits long, so this stays small.</summary>
    internal long Rounds { get; private set; }

    /// <summary>Clients with an upstream socket right now.</summary>
    public int Clients => _flowsByIndex.Count;

    /// <summary>The line printed at exit.</summary>
    public string Summary => $"proxy forwarded={Forwarded} dropped={Dropped} duplicated={Duplicated} reordered={Reordered}";

    /// <summary>Relays until <paramref name="stop"/> is cancelled.</summary>
    public void Run(CancellationToken stop)
    {
        long nextSweep = Now() + SweepIntervalMilliseconds;
        while (!stop.IsCancellationRequested)
        {
            long now = Now();
            SendDue(now);
            if (now >= nextSweep)
            {
                CloseIdleClients(now);
                nextSweep = now + SweepIntervalMilliseconds;
            }

            int wait = MaxWaitMilliseconds;
            if (_link.TryGetNextDue(out long due)) wait = (int)Math.Clamp(due - now, 0, MaxWaitMilliseconds);
            _ready.Clear();
            _failing.Clear();
            _ready.Add(_listen);
            foreach (var flow in _flowsByIndex.Values)
            {
                _ready.Add(flow.Upstream);
                _failing.Add(flow.Upstream);
            }
            // An upstream socket holding a refusal (the server is not up) ends the wait at once without being
            // readable; unless the wait also watches for errors, nothing ever takes that refusal away and the
            // loop spins.
            Socket.Select(_ready, null, _failing, wait * 1000);
            Rounds++;

            for (int i = 0; i < _ready.Count; i++)
            {
                var socket = _ready[i];
                if (socket == _listen) ReadFromClients();
                else if (_flowsBySocket.TryGetValue(socket, out var flow)) ReadFromServer(flow);
            }
            for (int i = 0; i < _failing.Count; i++)
            {
                if (!_ready.Contains(_failing[i]) && _flowsBySocket.TryGetValue(_failing[i], out var flow)) ReadFromServer(flow);
            }
        }
    }

    public void Dispose()
    {
        foreach (var flow in _flowsByIndex.Values) flow.Dispose();
        _flowsByIndex.Clear();
        _flowsByClient.Clear();
        _flowsBySocket.Clear();
        _listen.Dispose();
    }

    long Now() => (long)Stopwatch.GetElapsedTime(_start).TotalMilliseconds;

    void ReadFromClients()
    {
        for (int i = 0; i < MaxReadsPerWake && HasDatagram(_listen); i++)
        {
            int length;
            try
            {
                length = _listen.ReceiveFrom(_buffer, SocketFlags.None, _from);
            }
            catch (SocketException)
            {
                // Nothing after all, or an error meant for no one in particular: try again on the next wake.
                return;
            }
            long now = Now();
            var flow = FlowFor(now);
            if (flow == null)
            {
                _turnedAway++;
                continue;
            }
            flow.LastHeard = now;
            _link.Submit(now, flow.ToServer, _buffer.AsSpan(0, length).ToArray());
        }
    }

    void ReadFromServer(RelayFlow flow)
    {
        var upstream = flow.Upstream;
        for (int i = 0; i < MaxReadsPerWake; i++)
        {
            // This read does not throw: it ends the round with "would block" once drained, and it also takes
            // away a refusal (nobody at the server's port yet) that would otherwise wake the wait at once, forever.
            int length = upstream.Receive(_buffer, SocketFlags.None, out var error);
            if (error != SocketError.Success) return;
            long now = Now();
            flow.LastHeard = now;
            _link.Submit(now, flow.ToServer + 1, _buffer.AsSpan(0, length).ToArray());
        }
    }

    void SendDue(long now)
    {
        while (_link.TryTakeDue(now, out int flowNumber, out var datagram))
        {
            if (!_flowsByIndex.TryGetValue(flowNumber / 2, out var flow))
            {
                _failed++; // its client went idle and was let go meanwhile
                continue;
            }
            bool sent = flowNumber % 2 == 0 ? SendUpstream(flow.Upstream, datagram) : SendToClient(flow, datagram);
            if (sent) _forwarded++;
            else _failed++;
        }
    }

    static bool SendUpstream(Socket upstream, byte[] datagram)
    {
        upstream.Send(datagram, SocketFlags.None, out var error);
        // Linux hands an old refusal to the next send and drops that send's datagram; it deserves its own chance.
        if (error == SocketError.ConnectionRefused) upstream.Send(datagram, SocketFlags.None, out error);
        return error == SocketError.Success;
    }

    bool SendToClient(RelayFlow flow, byte[] datagram)
    {
        try
        {
            _listen.SendTo(datagram, SocketFlags.None, flow.ClientAddress);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    RelayFlow? FlowFor(long now)
    {
        if (_flowsByClient.TryGetValue(_from, out var flow)) return flow;
        if (_flowsByIndex.Count >= _options.MaxClients) return null;

        // The receive address is reused for every read; the table keeps a copy of its own.
        var address = new SocketAddress(_from.Family, _from.Size);
        _from.Buffer.Span[.._from.Size].CopyTo(address.Buffer.Span);
        var client = (IPEndPoint)new IPEndPoint(LocalEndPoint.Address, 0).Create(address);

        var target = _options.Target;
        var upstream = new Socket(target.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            upstream.Blocking = false;
            upstream.Bind(new IPEndPoint(target.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0));
            upstream.Connect(target);
        }
        catch (SocketException)
        {
            upstream.Dispose();
            return null;
        }

        flow = new RelayFlow(_nextIndex++, address, client, upstream, now);
        _flowsByClient.Add(address, flow);
        _flowsByIndex.Add(flow.Index, flow);
        _flowsBySocket.Add(upstream, flow);
        Log?.WriteLine($"proxy client {client} via {upstream.LocalEndPoint}");
        return flow;
    }

    void CloseIdleClients(long now)
    {
        long idle = (long)_options.IdleTimeout.TotalMilliseconds;
        List<RelayFlow>? gone = null;
        foreach (var flow in _flowsByIndex.Values)
        {
            if (now - flow.LastHeard > idle) (gone ??= new()).Add(flow);
        }
        if (gone == null) return;
        foreach (var flow in gone)
        {
            _flowsByClient.Remove(flow.ClientAddress);
            _flowsByIndex.Remove(flow.Index);
            _flowsBySocket.Remove(flow.Upstream);
            flow.Dispose();
            Log?.WriteLine($"proxy client {flow.ClientEndPoint} idle, let go");
        }
    }

    // Linux counts an empty datagram as 0 bytes waiting; read readiness still shows it.
    static bool HasDatagram(Socket socket) => socket.Available > 0 || socket.Poll(0, SelectMode.SelectRead);
}
