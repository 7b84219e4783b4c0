using System.Net;
using System.Net.Sockets;

namespace Coil.Game.Network.Transport;

/// <summary>The receive queue of one in-memory end, filled by <see cref="InMemoryNetwork.Step()"/>.</summary>
internal sealed class InMemoryInbox
{
    readonly Queue<(byte[] Data, IPEndPoint From)> _queue = new();
    readonly int _capacity;

    public InMemoryInbox(IPEndPoint local, IPEndPoint? remote, int capacity)
    {
        Local = local;
        Remote = remote;
        _capacity = capacity;
    }

    public IPEndPoint Local { get; }

    /// <summary>The one peer a connected end hears from; null for an end that hears from anyone.</summary>
    public IPEndPoint? Remote { get; }

    public bool Closed { get; private set; }

    /// <summary>The address this end's datagrams come from when it is bound to the any-address.</summary>
    public IPEndPoint? LoopbackSource { get; set; }

    public bool RefusalPending { get; set; }

    public SocketError LastError { get; private set; }

    public int Available => RefusalPending ? 1 : _queue.TryPeek(out var next) ? Math.Max(1, next.Data.Length) : 0;

    /// <summary>False when the queue is full: like a socket buffer, it drops what it has no room for.</summary>
    public bool Offer(byte[] data, IPEndPoint from)
    {
        if (_queue.Count >= _capacity) return false;
        _queue.Enqueue((data, from));
        return true;
    }

    public DatagramReceiveStatus TryReceive(Span<byte> buffer, out int length, out IPEndPoint? peer)
    {
        length = 0;
        peer = null;
        if (RefusalPending)
        {
            RefusalPending = false;
            LastError = SocketError.ConnectionRefused;
            return DatagramReceiveStatus.Error;
        }
        if (!_queue.TryDequeue(out var next)) return DatagramReceiveStatus.Empty;
        peer = next.From;
        if (next.Data.Length > buffer.Length) return DatagramReceiveStatus.Truncated;
        next.Data.CopyTo(buffer);
        length = next.Data.Length;
        return DatagramReceiveStatus.Received;
    }

    public void Close()
    {
        Closed = true;
        RefusalPending = false;
        _queue.Clear();
    }
}
