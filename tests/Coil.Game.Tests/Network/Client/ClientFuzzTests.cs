/*
 * Sends 100,000 randomly damaged datagrams from a scripted server to a connected headless client
 * and checks the client's state after each frame. Seeds builds the valid datagrams, Mutate damages
 * copies of them, and CheckInvariants inspects the id maps and the replicated objects. Valid
 * datagrams are mixed in so that the damaged ones meet a populated world. The counters read at the
 * end show that enough mutations got past verification to exercise replication.
 */
using System.Buffers.Binary;
using System.Numerics;
using Coil.Engine.Core;
using Coil.Game.Network;
using Coil.Game.Presentation;
using Coil.Game.Simulation;
using Xunit.Abstractions;

namespace Coil.Game.Tests.Network.Client;

/// <summary>Damaged server datagrams fed to a live client: nothing may throw, and nothing outside the ring or the id maps may change.</summary>
[Collection(ProfileCollection.Name)]
public class ClientFuzzTests(ITestOutputHelper output)
{
    const int Mutations = 100_000;
    const int PerFrame = 50;

    /// <summary>
    /// Values at the edges of the 8, 16 and 32 bit ranges, and around 1000, where the seed backbone
    /// indices wrap. Read as float bits, 0x7FC0_0000 is NaN and 0x7F80_0000 is positive infinity,
    /// which the IsFinite checks look for.
    /// </summary>
    static readonly uint[] Interesting = [0, 1, 2, 3, 4, 7, 8, 0x7F, 0x80, 0xFF, 999, 1000, 1001, 0x7FFF, 0x8000, 0xFFFF, 0x1_0000, 0x7FFF_FFFF, 0x8000_0000, 0xFFFF_FFFF, 0x7FC0_0000, 0x7F80_0000];

    [Fact]
    public void MutatedServerDatagramsNeverThrowAndKeepEveryInvariant()
    {
        var c = new ClientHarness();
        c.Connect(playerId: 1);
        var seeds = Seeds();
        foreach (var seed in seeds) c.Server!.Send(seed);
        c.Tick();
        Assert.NotNull(c.Snake(1));

        // The fixed seed gives the same sequence of mutations on each run, so a failing frame
        // number can be reproduced.
        var random = new GameRandom(90210);
        for (int sent = 0, frame = 0; sent < Mutations; frame++)
        {
            // A steady trickle of good datagrams keeps the client connected and its world populated.
            if (frame % 30 == 0) c.Server!.Send(seeds[0]);
            // Alternates the two world states: frame 0 sends seeds[1], frame 7 seeds[2], frame 14
            // seeds[1] again. Seeds must therefore keep its hello first and the world states in
            // the next two places.
            if (frame % 7 == 0) c.Server!.Send(seeds[1 + frame / 7 % 2]);
            // A short datagram ends its frame's reading; the next batch waits until the last one has been read.
            if (c.Controller.udpc!.Available == 0)
                for (int i = 0; i < PerFrame && sent < Mutations; i++, sent++) c.Server!.Send(Mutate(seeds, random));
            c.Tick();
            CheckInvariants(c, frame);
        }

        // Reads what is still queued after the last batch. The frame limit makes a client that
        // stops reading fail the count below instead of hanging the test.
        for (int frame = 0; c.Controller.udpc!.Available > 0 && frame < 10_000; frame++)
        {
            c.Tick();
            CheckInvariants(c, frame);
        }
        var controller = c.Controller;
        Assert.Equal(0, c.Network.Undeliverable);
        // At least, not exactly, because the valid datagrams sent along the way are counted too.
        Assert.True(controller.acceptedDatagrams + controller.rejectedDatagrams + controller.failedReads >= Mutations);

        output.WriteLine($"short {controller.failedReads}, accepted {c.Controller.acceptedDatagrams}, rejected {c.Controller.rejectedDatagrams}, " +
            $"world states cut short {c.Replication.abortedWorldStates}, object states skipped {c.Replication.skippedObjectStates}");
        Assert.True(c.StepFailures().Count == 0, string.Join("\n", c.StepFailures().Take(5)));
        // Mutations that still verify must reach the replication, or this test proves little.
        Assert.True(c.Controller.acceptedDatagrams > Mutations / 20);
        Assert.True(c.Replication.abortedWorldStates > 0);
        Assert.True(c.Replication.skippedObjectStates > 0);
    }

    /// <summary>
    /// Runs after each frame of the fuzz loop. Equal counts, together with a matching reverse entry
    /// for each id, prove that the two maps are exact inverses.
    /// </summary>
    static void CheckInvariants(ClientHarness c, int frame)
    {
        var linking = c.Linking;
        Assert.Equal(linking.networkIdToGameObjectDictionary.Count, linking.gameObjectToNetworkIdDictionary.Count);
        foreach (var (id, go) in linking.networkIdToGameObjectDictionary)
        {
            Assert.Equal(id, linking.gameObjectToNetworkIdDictionary[go]);
            Assert.InRange(id, 0, ushort.MaxValue);
            // Every linked object is still tracked, so a later world state that leaves it out removes it.
            Assert.Contains(go, c.Replication.previouslyReceivedGameObjects);
        }
        foreach (var go in c.Runtime.Objects)
        {
            // A destroyed object can still be in the list, and its state is no longer held to
            // these rules.
            if (go.IsDestroyed) continue;
            if (go.GetComponent<SnakeState>() is { } snake)
            {
                Assert.Equal(SnakeState.MAX_BACKBONE_POINTS, snake.GetRawBackboneArray().Length);
                // Start index and length are checked separately, since points are stored in a
                // ring: a valid start near the end with a long backbone simply wraps to index 0.
                Assert.InRange(snake.GetRawBackboneStartIdx(), 0, SnakeState.MAX_BACKBONE_POINTS - 1);
                Assert.InRange(snake.GetBackboneLength(), 0, SnakeState.MAX_BACKBONE_POINTS);
                Assert.InRange(snake.snakeSkinID, 0, GameConfig.NUM_SNAKE_SKINS - 1);
                Assert.True(snake.score >= 0, $"frame {frame}: score {snake.score}");
                for (int i = 0; i < snake.GetBackboneLength(); i++)
                {
                    var p = snake.GetBackbonePoint(i);
                    Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y), $"frame {frame}: backbone point {i} is {p}");
                }
                Assert.True(float.IsFinite(snake.GetSnakeThickness()));
            }
            if (go.GetComponent<FoodState>() is { } food)
                Assert.True(float.IsFinite(food.Transform.Position.X) && float.IsFinite(food.Transform.Position.Y));
            if (go.GetComponent<ScoreBoardState>() is { } board) Assert.Equal(board.maxScoreboardPlayers, board.playerScores.Length);
        }
    }

    /// <summary>
    /// The first world state lists two live snakes, twenty pellets and a full board. The second
    /// moves snake 1's head back one index, reports snake 2 dead with no points and leaves out
    /// pellets 20 to 29, so alternating them also exercises updates, deaths, removals and new
    /// pellets.
    /// </summary>
    static List<byte[]> Seeds()
    {
        // Snake 1's indices run from 990 to 999 and on from 0 to 19, so mutations also hit a
        // backbone that wraps around the ring.
        var a = new WorldStateBuilder()
            .Snake(1, 990, 20, Enumerable.Range(0, 30).Select(i => ((990 + i) % 1000, new Vector2(-i * 0.5f, 1f))), name: "me", skin: "3", score: 900)
            .Snake(2, 100, 140, Enumerable.Range(0, 40).Select(i => (100 + i, new Vector2(5f, i * 0.5f))), name: "them", skin: "7", score: 1600, isTurbo: true);
        for (ushort f = 10; f < 30; f++) a.Food(f, new Vector2(f * 0.3f, -f * 0.2f), (byte)(f % 5 + 1));
        a.ScoreBoard(500, Enumerable.Range(0, 12).Select(i => ((string?)("P" + i), 1000 - i * 10)).ToArray());

        var b = new WorldStateBuilder()
            .Snake(1, 989, 19, [(989, new Vector2(0.5f, 1f)), (990, new Vector2(0f, 1f))], name: "me", skin: "3", score: 905)
            .Snake(2, 100, 140, [], name: "them", skin: "7", score: 1600, isDead: true);
        for (ushort f = 10; f < 20; f++) b.Food(f, new Vector2(f * 0.3f, -f * 0.2f));
        b.ScoreBoard(500, ("me", 905));

        return [ServerDatagrams.Hello(1), a.Build(5), b.Build(6), ServerDatagrams.Goodbye(), ServerDatagrams.TickAck(9)];
    }

    static byte[] Mutate(List<byte[]> seeds, GameRandom random)
    {
        // Cloned because several mutations write in place, and the seeds are reused as valid
        // datagrams.
        var bytes = (byte[])seeds[random.IntExclusive(0, seeds.Count)].Clone();
        int mutations = random.IntInclusive(1, 4);
        for (int m = 0; m < mutations; m++) bytes = MutateOnce(bytes, seeds, random);
        return bytes;
    }

    static byte[] MutateOnce(byte[] bytes, List<byte[]> seeds, GameRandom random)
    {
        // An earlier mutation may have cut the datagram short. Stopping below 8 bytes keeps the
        // ranges and the 2 and 4 byte writes below valid.
        if (bytes.Length < 8) return bytes;
        int at = random.IntExclusive(0, bytes.Length);
        switch (random.IntExclusive(0, 8))
        {
            case 0:
                bytes[at] ^= (byte)(1 << random.IntExclusive(0, 8));
                return bytes;
            case 1:
                // The cast keeps only the low byte, so 999 (0x3E7) is written as 0xE7.
                bytes[at] = (byte)Interesting[random.IntExclusive(0, Interesting.Length)];
                return bytes;
            case 2:
            {
                // A 16-bit value where an index or id would be.
                int even = Math.Min(at & ~1, bytes.Length - 2);
                BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(even), (ushort)Interesting[random.IntExclusive(0, Interesting.Length)]);
                return bytes;
            }
            case 3:
            {
                // Rounds down to a multiple of 4, then moves back if the write would not fit: with
                // 10 bytes and position 9, 8 becomes 6.
                int aligned = Math.Min(at & ~3, bytes.Length - 4);
                BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(aligned), Interesting[random.IntExclusive(0, Interesting.Length)]);
                return bytes;
            }
            case 4:
                // Cuts the datagram at the chosen position; position 0 leaves an empty one.
                return bytes[..Math.Max(0, at)];
            case 5:
            {
                var longer = new byte[bytes.Length + random.IntInclusive(1, 64)];
                bytes.CopyTo(longer, 0);
                for (int i = bytes.Length; i < longer.Length; i++) longer[i] = (byte)random.IntInclusive(0, 255);
                return longer;
            }
            case 6:
            {
                int from = random.IntExclusive(0, bytes.Length);
                // Limited by the room after both source and target, so the copy stays inside the
                // array. Array.Copy handles overlapping ranges.
                int length = Math.Min(random.IntInclusive(1, 16), Math.Min(bytes.Length - from, bytes.Length - at));
                Array.Copy(bytes, from, bytes, at, length);
                return bytes;
            }
            default:
            {
                var other = seeds[random.IntExclusive(0, seeds.Count)];
                int cut = Math.Min(at, other.Length);
                // The front comes from another seed and the tail from this datagram. With position
                // 40, another seed of 12 bytes and 100 bytes here, the result is 12 + 60 = 72
                // bytes, so later fields shift as well.
                var spliced = new byte[cut + (bytes.Length - Math.Min(at, bytes.Length))];
                other.AsSpan(0, cut).CopyTo(spliced);
                bytes.AsSpan(at).CopyTo(spliced.AsSpan(cut));
                return spliced;
            }
        }
    }
}
