/*
 * Feeds randomly damaged datagrams to DatagramReader, checking that it accepts or refuses them
 * without throwing, and that the quick peek agrees with the full read on accepted client
 * datagrams. Both tests get their input from Mutate, which clones a seed and passes it through
 * MutateOnce one to four times. In the first test accepted messages go on to MessageWalker, so one
 * that passes the checks but fails while being read fails the test too. That test also redirects
 * Console.Out for the whole process, which is why the class joins the console collection.
 */
using System.Buffers.Binary;
using Coil.Engine.Core;
using Coil.Game.Network;
using Xunit.Abstractions;

namespace Coil.Game.Tests.Network;

[Collection(ConsoleOutputCollection.Name)]
public class DatagramFuzzTests(ITestOutputHelper output)
{
    const int Iterations = 100_000;

    /// <summary>
    /// Values at the edges of signed and unsigned 8, 16 and 32 bit ranges, small counts and the
    /// size cap. Read as a signed offset, 0xFFFF_FFFC is -4.
    /// </summary>
    static readonly uint[] InterestingWords =
    [
        0, 1, 2, 3, 4, 8, 0x7F, 0x80, 0xFF, 0x7FFF, 0x8000, 0xFFFF, 0x1_0000, 0x7FFF_FFFF, 0x8000_0000, 0xFFFF_FFFF,
        0xFFFF_FFFC, (uint)DatagramReader.MaxDatagramSize,
    ];

    [Fact]
    public void MutatedDatagramsNeverThrowAndAcceptedOnesReadFully()
    {
        var seeds = new List<byte[]>(WireFixtures.ServerSamples());
        seeds.AddRange(WireFixtures.ClientSamples());
        seeds.Add(WireFixtures.WorldState(9, snakePoints: 200, pellets: 30, scoreRows: 10));
        seeds.Add(WireFixtures.WorldState(9, snakePoints: -1, pellets: 1, scoreRows: 1));

        var random = new GameRandom(20240611);
        // Indexed by the enum's numeric value, so the DatagramRejection values must run from 0
        // without gaps. Each iteration adds two entries, one per reader, and an accepted datagram
        // counts under None.
        var tally = new int[Enum.GetValues<DatagramRejection>().Length];
        long walked = 0;
        var console = new StringWriter();
        var originalOut = Console.Out;
        Console.SetOut(console);
        try
        {
            for (int i = 0; i < Iterations; i++)
            {
                var datagram = Mutate(seeds, random);
                try
                {
                    // Both readers see each datagram, whichever side its seed came from. They
                    // share the rejection variable, so the server's result has to be tallied
                    // before the client read overwrites it.
                    if (DatagramReader.TryReadServerMessage(datagram, out var server, out var rejection))
                        walked += MessageWalker.Walk(server);
                    tally[(int)rejection]++;
                    if (DatagramReader.TryReadClientMessage(datagram, out var client, out rejection))
                        walked += MessageWalker.Walk(client);
                    tally[(int)rejection]++;
                }
                catch (Exception e)
                {
                    // The hex dump holds the exact bytes, so a failure can be replayed as a single
                    // datagram without running the iterations before it.
                    Assert.Fail($"iteration {i}: {e.GetType().Name}: {e.Message}\n{Convert.ToHexString(datagram)}");
                }
            }
        }
        finally
        {
            // Runs also when Assert.Fail leaves the loop, otherwise later tests would go on
            // writing into this StringWriter.
            Console.SetOut(originalOut);
        }

        for (int r = 0; r < tally.Length; r++) output.WriteLine($"{(DatagramRejection)r}: {tally[r]}");
        output.WriteLine($"walk checksum {walked}");

        // The runtime's verifier prints swallowed exceptions to the console; under our size cap it never reaches them.
        Assert.Equal("", console.ToString());
        // Every way out must have been exercised, or the mutations are too tame to mean anything.
        foreach (var reason in Enum.GetValues<DatagramRejection>())
            Assert.True(tally[(int)reason] > 0, $"no datagram ended as {reason}");
    }

    /// <summary>
    /// The first look a flooded server takes must never turn away what the full read would take: every mutated
    /// client datagram the reader accepts is let through by the peek with the same message type and id.
    /// </summary>
    [Fact]
    public void ThePeekLetsThroughEveryClientDatagramTheReaderAccepts()
    {
        var seeds = new List<byte[]>(WireFixtures.ClientSamples());
        var random = new GameRandom(20261225);
        int accepted = 0, peekedOnly = 0;
        for (int i = 0; i < Iterations / 2; i++)
        {
            var datagram = Mutate(seeds, random);
            // The agreement is required in one direction only: a datagram may pass the peek and
            // still be refused by the full read, and such cases are merely counted.
            bool peeked = DatagramReader.TryPeekClientMessage(datagram, out var type, out ushort id, out _);
            if (DatagramReader.TryReadClientMessage(datagram, out var message, out _))
            {
                accepted++;
                Assert.True(peeked, $"iteration {i}: the peek refused an accepted datagram\n{Convert.ToHexString(datagram)}");
                Assert.Equal(message.MsgType, type);
                Assert.Equal(message.ClientId, id);
            }
            else if (peeked) peekedOnly++;
        }
        output.WriteLine($"accepted {accepted}, passed only the peek {peekedOnly}");
        Assert.True(accepted > 1000, $"only {accepted} mutated datagrams accepted: the mutations say nothing");
    }

    internal static byte[] Mutate(List<byte[]> seeds, GameRandom random)
    {
        // The clone is needed because MutateOnce may write into the array it is given, which would
        // damage the shared seed for later iterations.
        var bytes = (byte[])seeds[random.IntExclusive(0, seeds.Count)].Clone();
        int mutations = random.IntInclusive(1, 4);
        for (int m = 0; m < mutations; m++)
            bytes = MutateOnce(bytes, seeds, random);
        return bytes;
    }

    /// <summary>
    /// Returns either the same array changed in place or a new one, so callers must use the result.
    /// The case bounds are cumulative percentages: below 30 is 30 in 100, below 40 another 10,
    /// below 60 another 20.
    /// </summary>
    static byte[] MutateOnce(byte[] bytes, List<byte[]> seeds, GameRandom random)
    {
        int kind = random.IntExclusive(0, 100);
        // An earlier truncation can leave nothing, and an empty array has no position to pick, so
        // the datagram starts over as noise.
        if (bytes.Length == 0) return RandomBytes(random, random.IntInclusive(0, 64));

        int at = random.IntExclusive(0, bytes.Length);
        switch (kind)
        {
            case < 30: // a few flipped bits
                bytes[at] ^= (byte)(1 << random.IntExclusive(0, 8));
                return bytes;
            case < 40:
                bytes[at] = (byte)random.NextUInt();
                return bytes;
            case < 60: // offsets, lengths and vtable entries are the words worth hitting
            {
                int width = random.IntExclusive(0, 2) == 0 ? 2 : 4;
                // Half the time the position is rounded down to a multiple of the width, where
                // FlatBuffers keeps its words: 7 becomes 4 for width 4 and 6 for width 2.
                int pos = random.IntExclusive(0, 2) == 0 ? at & ~(width - 1) : at;
                if (pos + width > bytes.Length) return bytes;
                uint word = InterestingWords[random.IntExclusive(0, InterestingWords.Length)];
                // One time in four the word lands on or just below the datagram's own length, to
                // probe the bounds checks at the end of the buffer.
                if (random.IntExclusive(0, 4) == 0) word = (uint)bytes.Length - (uint)random.IntInclusive(0, 16);
                // The cast keeps the low 16 bits, so 0x1_0000 is written as 0 and 0xFFFF_FFFC as
                // 0xFFFC.
                if (width == 2) BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(pos), (ushort)word);
                else BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(pos), word);
                return bytes;
            }
            case < 70: // truncated in flight
                return bytes[..random.IntInclusive(0, bytes.Length - 1)];
            case < 78: // the head of one datagram on the tail of another
            {
                var other = seeds[random.IntExclusive(0, seeds.Count)];
                // May equal other.Length, which leaves an empty tail and makes this a plain cut at
                // the chosen position.
                int from = random.IntInclusive(0, other.Length);
                return [.. bytes.AsSpan(0, at), .. other.AsSpan(from)];
            }
            case < 84: // bytes inserted
                return [.. bytes.AsSpan(0, at), .. RandomBytes(random, random.IntInclusive(1, 8)), .. bytes.AsSpan(at)];
            case < 90: // bytes lost
            {
                // The position is below the length, so at least one byte remains to remove and the
                // upper bound stays at 1 or more.
                int count = random.IntInclusive(1, Math.Min(8, bytes.Length - at));
                return [.. bytes.AsSpan(0, at), .. bytes.AsSpan(at + count)];
            }
            case < 93: // noise with a plausible root offset
            {
                var noise = RandomBytes(random, random.IntInclusive(0, 128));
                // Rounding down to a multiple of 4 cannot go below 4, and the upper bound leaves
                // room for a whole word at the root. With 9 bytes the draw is 4 or 5, and both
                // give 4.
                if (noise.Length >= 8) BinaryPrimitives.WriteUInt32LittleEndian(noise, (uint)random.IntInclusive(4, noise.Length - 4) & ~3u);
                return noise;
            }
            case < 96: // pure noise
                return RandomBytes(random, random.IntInclusive(0, 40));
            case < 99: // trailing junk
                return [.. bytes, .. RandomBytes(random, random.IntInclusive(1, 32))];
            default: // far too long
                // The array is not empty here, so adding a full cap's worth of zeros puts it at
                // least one byte over the cap.
                return [.. bytes, .. new byte[DatagramReader.MaxDatagramSize]];
        }
    }

    static byte[] RandomBytes(GameRandom random, int count)
    {
        var bytes = new byte[count];
        for (int i = 0; i < count; i++) bytes[i] = (byte)random.NextUInt();
        return bytes;
    }
}
