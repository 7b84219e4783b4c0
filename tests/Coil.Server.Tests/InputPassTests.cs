using System.Net;
using System.Net.Sockets;
using System.Numerics;
using coilnet.flatbuffers;
using Coil.Engine.Core;
using Coil.Game.Network;
using Coil.Game.Network.Transport;

namespace Coil.Server.Tests;

/// <summary>
/// Players' inputs read and applied on the workers against the same datagrams handled one by one on the tick's
/// thread: two rooms on real loopback sockets, each with its receive thread, fed by the same client sockets (so
/// both offer the same ids), stepped in lockstep once each has read everything sent to it.
/// </summary>
public class InputPassTests
{
    static readonly ClientMessageConstructor Messages = new();

    /// <summary>
    /// 90 players make three chunks for the workers to share out; in a room of 14 every coming and going is
    /// logged, so the order in which players leave shows in the lines.
    /// </summary>
    [Theory]
    [InlineData(90)]
    [InlineData(14)]
    public void InputsOnTheWorkersChangeNoByteNoDropAndNoLogLine(int players)
    {
        // A second of silence is enough to leave, so that players go silent within the script.
        var options = TestRoom.Small with { AdmissionKey = TestRoom.Key, Pellets = 400, SilenceSeconds = 1f };
        using var serial = new Side(options with { InputsOnWorkers = false, Workers = 1 });
        using var parallel = new Side(options with { Workers = 4 });
        var sides = new[] { serial, parallel };
        var clients = new Socket[players];
        var ids = new int[players];
        var noise = new byte[40];
        new Random(5).NextBytes(noise);
        var buffer = new byte[65536];
        long sent = 0;
        int statesCompared = 0;
        try
        {
            void Open(int k)
            {
                clients[k]?.Dispose();
                clients[k] = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                clients[k].Bind(new IPEndPoint(new IPAddress(new byte[] { 127, 6, 0, (byte)(k + 1) }), 0));
                ids[k] = -1;
            }
            for (int k = 0; k < players; k++) Open(k);

            void Send(int k, byte[] datagram)
            {
                foreach (var side in sides) clients[k].SendTo(datagram, side.Address);
                sent++;
            }

            // Every client's world states from the two rooms, byte for byte, tick by tick.
            void StepAndCompare()
            {
                foreach (var side in sides) side.StepWhenRead(sent);
                for (int k = 0; k < players; k++)
                {
                    var got = new List<byte[]>[] { new(), new() };
                    EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                    while (clients[k].Available > 0)
                    {
                        int n = clients[k].ReceiveFrom(buffer, ref from);
                        int which = ((IPEndPoint)from).Port == serial.Address.Port ? 0 : 1;
                        got[which].Add(buffer.AsSpan(0, n).ToArray());
                    }
                    Assert.Equal(got[0].Count, got[1].Count);
                    for (int i = 0; i < got[0].Count; i++)
                    {
                        Assert.Equal(got[0][i], got[1][i]);
                        Assert.True(DatagramReader.TryReadServerMessage(got[0][i], got[0][i].Length, out var message, out _));
                        if (message.MsgType == ServerMessageType.ServerHello) ids[k] = message.MsgAsServerHello().ClientId;
                        else statesCompared++;
                    }
                }
            }

            // Offers come from a keyed hash of the endpoint, so two of 90 random ports meet on one id now and then
            // (the second claim would be refused): such a client takes another port and asks again.
            var asking = Enumerable.Range(0, players).ToList();
            for (int round = 0; asking.Count > 0; round++)
            {
                Assert.True(round < 5, "offers kept meeting");
                foreach (int k in asking) Send(k, Messages.ConstructClientHello(ClientMessageType.ClientHello, (ushort)(k % 8), $"p{k}"));
                StepAndCompare();
                asking.Clear();
                for (int k = 0; k < players; k++)
                {
                    Assert.True(ids[k] > 0, $"client {k} got no offer");
                    if (Array.IndexOf(ids, ids[k]) < k)
                    {
                        Open(k);
                        asking.Add(k);
                    }
                }
            }
            for (int k = 0; k < players; k++) Send(k, Input(ids[k], 0, k));
            StepAndCompare();
            Assert.Equal(players, serial.Room.Players);

            for (int t = 1; t <= 80; t++)
            {
                for (int k = 0; k < players; k++)
                {
                    var id = (ushort)ids[k];
                    switch (k % 10)
                    {
                        case 1:
                            // Three a tick: more than the limit refills, so after a second they are held back.
                            for (int i = 0; i < 3; i++) Send(k, Input(id, t * 3 + i, k));
                            break;
                        case 2 when k == 12 && t > 30:
                            // Only junk from now on: held back every tick, and silent all the same.
                            Send(k, noise);
                            break;
                        case 2 when t % 9 == 0:
                            Send(k, noise);
                            Send(k, Input(id, t, k));
                            break;
                        case 3 when t % 11 == 0:
                            Send(k, Input((ushort)(id ^ 1), t, k));
                            Send(k, Input(id, t, k));
                            break;
                        case 4 when t == 30:
                            Send(k, Messages.ConstructClientInputState(ClientMessageType.ClientInputState, id, (uint)t, new Vector3(float.NaN, 1f, 0f), false));
                            break;
                        case 5 when t % 25 == 0:
                            Send(k, Messages.ConstructClientHello(ClientMessageType.ClientHello, 2, $"again {k}"));
                            Send(k, Input(id, t, k));
                            break;
                        case 6:
                            Send(k, Messages.ConstructTickAck(ClientMessageType.TickAck, id, (uint)t));
                            Send(k, Input(id, t, k));
                            break;
                        case 7 when t == 40 && k == 7:
                            Send(k, Messages.ConstructClientGoodbye(ClientMessageType.ClientGoodbye, id));
                            break;
                        case 8 or 0 when t % 4 == 0 || t > 20:
                            // Now and then nothing, and from the 20th tick on nothing at all: these leave in one tick.
                            break;
                        case 9 when t % 13 == 0:
                            // Cut short: what is left is not a message.
                            Send(k, Input(id, t, k)[..20]);
                            break;
                        default:
                            if (!(k == 7 && t > 40)) Send(k, Input(id, t, k));
                            break;
                    }
                }
                StepAndCompare();
            }

            Assert.True(statesCompared > 50 * players, $"{statesCompared} world states compared");
            Assert.Equal(serial.Room.Players, parallel.Room.Players);
            // Gone: the one who said goodbye, the one who sent only junk, and those who fell silent.
            int silent = Enumerable.Range(0, players).Count(k => k % 10 is 8 or 0);
            Assert.Equal(players - 1 - 1 - silent, parallel.Room.Players);
            foreach (var reason in Enum.GetValues<DropReason>()) Assert.Equal(serial.Room.Dropped(reason), parallel.Room.Dropped(reason));
            Assert.True(parallel.Room.Dropped(DropReason.RateLimited) > 0);
            Assert.True(parallel.Room.Dropped(DropReason.WrongPlayerId) > 0);
            Assert.True(parallel.Room.Dropped(DropReason.BadInput) > 0);
            Assert.True(parallel.Room.Dropped(DropReason.Malformed) + parallel.Room.Dropped(DropReason.RootOffsetOutOfRange) + parallel.Room.Dropped(DropReason.TooShort) > 0);
            for (int i = 0; i < serial.Room.Sessions.Count; i++)
            {
                Assert.Equal(serial.Room.Sessions[i].DesiredMove, parallel.Room.Sessions[i].DesiredMove);
                Assert.Equal(serial.Room.Sessions[i].Inbox!.Delivered, parallel.Room.Sessions[i].Inbox!.Delivered);
            }
            // The first bad datagram from a player still gets its line, naming the player it came from.
            Assert.Contains(parallel.Sink.Infos, line => line.StartsWith("dropped") && line.Contains(clients[2].LocalEndPoint!.ToString()!));
            Assert.Equal(serial.Sink.Lines, parallel.Sink.Lines);
            Assert.Empty(parallel.Sink.Errors);
            // Most inputs really were taken on the workers, and none by the serial room.
            Assert.Equal(0, serial.Room.InputsOnWorkers);
            Assert.True(parallel.Room.InputsOnWorkers > 40 * players, $"{parallel.Room.InputsOnWorkers} inputs on the workers");
        }
        finally
        {
            foreach (var c in clients) c?.Dispose();
        }
    }

    static byte[] Input(int id, int t, int k)
    {
        float angle = t * 0.05f * (1 + k % 3) + k;
        return Messages.ConstructClientInputState(ClientMessageType.ClientInputState, (ushort)id, (uint)t,
            new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f), isTurbo: (t / 20 + k) % 5 == 0);
    }

    sealed class Side : IDisposable
    {
        readonly UdpDatagramTransport _transport;

        public Side(RoomOptions options)
        {
            _transport = new UdpDatagramTransport(new IPEndPoint(IPAddress.Loopback, 0), 4 << 20);
            Room = new GameRoom(_transport, options, Log.InMemory(out var sink));
            Sink = sink;
            Assert.NotNull(Room.Receiver);
        }

        public GameRoom Room { get; }

        public MemoryLogSink Sink { get; }

        public IPEndPoint Address => _transport.LocalEndPoint;

        /// <summary>Steps once the receive thread has read all that was sent, so that both rooms tick on the same datagrams.</summary>
        public void StepWhenRead(long sent)
        {
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (Room.Receiver!.Received < sent)
            {
                Assert.True(waited.Elapsed < TimeSpan.FromSeconds(10), $"{Room.Receiver.Received} of {sent} datagrams read");
                Thread.Sleep(1);
            }
            Room.Step();
        }

        public void Dispose()
        {
            Room.Dispose();
            _transport.Dispose();
        }
    }
}

[CollectionDefinition(nameof(LoopbackCrowdCollection), DisableParallelization = true)]
public sealed class LoopbackCrowdCollection;
