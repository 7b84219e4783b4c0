using System.Net;
using Coil.Engine.Core;
using Coil.Game.Network.Transport;
using Coil.Server;

namespace Coil.Directory.Tests;

/// <summary>A real game room on a loopback UDP port, ticking on its own thread, so that the directory's hello finds a room.</summary>
public sealed class RealRoom : IDisposable
{
    readonly UdpDatagramTransport _transport;
    readonly CancellationTokenSource _stop = new();
    readonly Thread _thread;

    internal GameRoom Room { get; }

    public RealRoom()
    {
        _transport = new UdpDatagramTransport(new IPEndPoint(IPAddress.Loopback, 0));
        var log = Log.InMemory(out _);
        Room = new GameRoom(_transport, new RoomOptions { Bots = 0, Pellets = 50, Seed = 7 }, log);
        var loop = new ServerLoop(Room, log);
        _thread = new Thread(() => loop.Run(_stop.Token)) { IsBackground = true, Name = "test room" };
        _thread.Start();
    }

    public int Port => _transport.LocalEndPoint.Port;

    public string Address => $"127.0.0.1:{Port}";

    public void Dispose()
    {
        _stop.Cancel();
        _thread.Join();
        Room.Dispose();
        _transport.Dispose();
        _stop.Dispose();
    }
}
