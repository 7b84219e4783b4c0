using System.Net;
using System.Numerics;
using coilnet.flatbuffers;
using Coil.Game.Network;
using Coil.Game.Network.Transport;

namespace Coil.LoadTest;

/// <summary>
/// One protocol client of the load test: says hello until answered, then steers about 30 times a second with a
/// wandering direction and turbo now and then, and reads and walks every datagram the server sends. Once its
/// snake has died and left the world states it says hello again and plays a new game, as a player pressing
/// "Play again" would, so a long run keeps a room of live players rather than one of spectators.
/// </summary>
internal sealed class LoadClient : IDisposable
{
    readonly ConnectedUdpDatagramTransport _link;
    readonly ClientMessageConstructor _messages = new();
    readonly Random _random;
    readonly byte[] _buffer;
    readonly string _name;
    float _heading;
    long _lastHelloTicks = long.MinValue / 2;
    bool _snakeSeen;
    int _statesWithoutSnake;

    // A second of world states without a live snake of our own: long enough for the dead snake to be shown and
    // dropped, and for a fresh snake (which comes with the first input after the hello) to show up.
    const int StatesBeforeNewGame = 30;

    public LoadClient(IPEndPoint server, int index, int seed, byte[] buffer)
    {
        Server = server;
        _link = new ConnectedUdpDatagramTransport(server, LocalAddressFor(server, index), socketBufferBytes: 256 * 1024);
        _random = new Random(seed);
        _buffer = buffer;
        _name = "load " + index;
        _heading = (float)(_random.NextDouble() * Math.Tau);
    }

    /// <summary>The room this client plays in.</summary>
    public IPEndPoint Server { get; }

    /// <summary>
    /// Toward a loopback server each client speaks from an address of its own (127.0.0.0/8 all reaches the
    /// machine), as real players do: the server limits what one address may ask for, and hundreds of load clients
    /// on 127.0.0.1 would look like one greedy source.
    /// </summary>
    static IPEndPoint? LocalAddressFor(IPEndPoint server, int index)
    {
        if (server.AddressFamily != System.Net.Sockets.AddressFamily.InterNetwork || !IPAddress.IsLoopback(server.Address)) return null;
        return new IPEndPoint(new IPAddress(new byte[] { 127, 1, (byte)(index / 250), (byte)(index % 250 + 1) }), 0);
    }

    public int PlayerId { get; private set; } = -1;

    public long WorldStates { get; private set; }

    /// <summary>When the first world state came (a <see cref="System.Diagnostics.Stopwatch"/> timestamp), 0 before.</summary>
    public long FirstStateAt { get; private set; }

    public long Invalid { get; private set; }

    /// <summary>Games started again after the snake died.</summary>
    public int NewGames { get; private set; }

    public long Checksum { get; private set; }

    /// <summary>One round: hello or input, then everything that waits.</summary>
    public void Run(long nowTicks, long helloEveryTicks, Histogram sizes)
    {
        try
        {
            if (PlayerId < 0 || _statesWithoutSnake >= StatesBeforeNewGame)
            {
                if (nowTicks - _lastHelloTicks >= helloEveryTicks)
                {
                    _link.Send(_messages.ConstructClientHello(ClientMessageType.ClientHello, (ushort)_random.Next(8), _name));
                    _lastHelloTicks = nowTicks;
                }
            }
            else
            {
                _heading += (float)(_random.NextDouble() - 0.5) * 0.5f;
                var direction = new Vector3(MathF.Cos(_heading), MathF.Sin(_heading), 0f);
                _link.Send(_messages.ConstructClientInputState(ClientMessageType.ClientInputState, (ushort)PlayerId, 0, direction, _random.Next(40) == 0));
            }
        }
        catch (System.Net.Sockets.SocketException)
        {
            // A refused or full socket loses this datagram, as the network might.
        }
        Receive(sizes);
    }

    void Receive(Histogram sizes)
    {
        for (int n = 0; n < 256 && _link.Available > 0; n++)
        {
            var status = _link.TryReceive(_buffer, out int length, out _);
            if (status is DatagramReceiveStatus.Empty or DatagramReceiveStatus.Error) break;
            if (status == DatagramReceiveStatus.Truncated || !DatagramReader.TryReadServerMessage(_buffer, length, out var message, out _))
            {
                Invalid++;
                continue;
            }
            Checksum += MessageWalker.Walk(message);
            if (message.MsgType == ServerMessageType.ServerHello)
            {
                if (_statesWithoutSnake >= StatesBeforeNewGame) NewGames++;
                PlayerId = message.MsgAsServerHello().ClientId;
                _statesWithoutSnake = 0;
                _snakeSeen = false;
            }
            else if (message.MsgType == ServerMessageType.ServerWorldState)
            {
                if (WorldStates++ == 0) FirstStateAt = System.Diagnostics.Stopwatch.GetTimestamp();
                sizes.Add(length);
                NoteOwnSnake(message.MsgAsServerWorldState());
            }
        }
    }

    void NoteOwnSnake(ServerWorldState world)
    {
        bool alive = false;
        for (int i = 0; i < world.ObjectStatesLength; i++)
        {
            if (world.ObjectStates(i) is not { } o || o.NetworkId != PlayerId || o.StateType != NetworkObjectStateType.NetworkSnakeState) continue;
            alive = !o.StateAsNetworkSnakeState().IsDead;
            break;
        }
        if (alive) _snakeSeen = true;
        // Before the first sight of the snake it may simply not be spawned yet; only a snake that was seen can die.
        _statesWithoutSnake = alive || !_snakeSeen ? 0 : _statesWithoutSnake + 1;
    }

    public void Dispose() => _link.Dispose();
}
