/*
 * Measures building one client input message, and sending such a message to a server and back over
 * loopback UDP and over the in-memory network. Setup opens both pairs of endpoints and builds the
 * message that the round trips share, so its construction stays out of their times. The server
 * side echoes the bytes it received to the peer they came from, without decoding them.
 */
using System.Net;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Coil.Game.Network;
using Coil.Game.Network.Transport;
using coilnet.flatbuffers;

namespace Coil.Benchmarks;

/// <summary>
/// The client's per-send cost and one datagram's round trip through each transport: the client sends an input,
/// the server reads it and answers the peer it came from, the client reads the answer.
/// </summary>
[MemoryDiagnoser]
public class NetworkBenchmarks
{
    readonly ClientMessageConstructor _constructor = new();
    /// <summary>
    /// Both ends receive into this one buffer, which works because each leg finishes before the
    /// next begins.
    /// </summary>
    readonly byte[] _buffer = new byte[DatagramReader.MaxDatagramSize];
    byte[] _input = null!;
    UdpDatagramTransport _udpServer = null!;
    ConnectedUdpDatagramTransport _udpClient = null!;
    InMemoryNetwork _network = null!;
    InMemoryDatagramTransport _memoryServer = null!;
    InMemoryConnectedTransport _memoryClient = null!;

    [GlobalSetup]
    public void Setup()
    {
        _input = _constructor.ConstructClientInputState(ClientMessageType.ClientInputState, 1, 0, new Vector3(0.6f, 0.8f, 0), true);
        // Port 0 lets the system pick a free port, so the server must be bound before the client
        // can be given its address.
        _udpServer = new UdpDatagramTransport(new IPEndPoint(IPAddress.Loopback, 0));
        _udpClient = new ConnectedUdpDatagramTransport(_udpServer.LocalEndPoint);
        _network = new InMemoryNetwork();
        _memoryServer = _network.Bind(new IPEndPoint(IPAddress.Loopback, 3000));
        _memoryClient = _network.Connect(_memoryServer.LocalEndPoint);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _udpClient.Dispose();
        _udpServer.Dispose();
    }

    [Benchmark]
    public byte[] ConstructInputState() =>
        _constructor.ConstructClientInputState(ClientMessageType.ClientInputState, 1, 0, new Vector3(0.6f, 0.8f, 0), true);

    [Benchmark]
    public int UdpLoopbackRoundTrip()
    {
        _udpClient.Send(_input);
        IPEndPoint? peer;
        int length;
        // Polls until the datagram arrives, so the wait is part of the measured time.
        while (_udpServer.TryReceive(_buffer, out length, out peer) != DatagramReceiveStatus.Received) { }
        _udpServer.Send(_buffer.AsSpan(0, length), peer!);
        while (_udpClient.TryReceive(_buffer, out length, out _) != DatagramReceiveStatus.Received) { }
        return length;
    }

    [Benchmark]
    public int InMemoryRoundTrip()
    {
        _memoryClient.Send(_input);
        // The network moves only when stepped, once after each send; a single receive then
        // replaces the polling used for UDP.
        _network.Step();
        _memoryServer.TryReceive(_buffer, out int length, out var peer);
        _memoryServer.Send(_buffer.AsSpan(0, length), peer!);
        _network.Step();
        _memoryClient.TryReceive(_buffer, out length, out _);
        return length;
    }
}
