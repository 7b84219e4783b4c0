using System.Buffers.Binary;
using System.Numerics;
using Coil.Engine.Core;
using Coil.Game.Network;
using Coil.Game.Tests.Network.Client;

namespace Coil.Game.Tests.Network;

/// <summary>
/// World states beyond the 32 KB that the runtime's verifier can be trusted with: any server may send them, so
/// they are read, and their faults are caught by our own checks.
/// </summary>
[Collection(ProfileCollection.Name)]
public class LargeDatagramTests
{
    static byte[] TwoLongSnakes() =>
        new WorldStateBuilder()
            .StraightSnake(1, head: 0, points: 1000, at: Vector2.Zero, name: "first")
            .StraightSnake(2, head: 500, points: 1000, at: new Vector2(0f, 10f), name: "second")
            .Build();

    [Fact]
    public void AFortyKilobyteWorldStateIsApplied()
    {
        var world = TwoLongSnakes();
        Assert.InRange(world.Length, 36 * 1024, 48 * 1024);

        var c = new ClientHarness();
        c.Connect(playerId: 1);
        c.SendWorld(new WorldStateBuilder().StraightSnake(1, head: 0, points: 1000, at: Vector2.Zero, name: "first")
            .StraightSnake(2, head: 500, points: 1000, at: new Vector2(0f, 10f), name: "second"));

        Assert.Equal(0, c.Controller.rejectedDatagrams);
        Assert.Equal(1000, c.Snake(1)!.GetBackboneLength());
        Assert.Equal(1000, c.Snake(2)!.GetBackboneLength());
        Assert.Equal("second", c.Snake(2)!.name);
    }

    [Fact]
    public void AFortyKilobyteWorldStateWithOneFlippedOffsetIsDroppedAndCountedWithoutADialogue()
    {
        var world = TwoLongSnakes();
        var bad = (byte[])world.Clone();
        // The offset of the second object state, one bit of it flipped.
        int at = ObjectStatesVector(bad) + 8;
        BinaryPrimitives.WriteUInt32LittleEndian(bad.AsSpan(at), BinaryPrimitives.ReadUInt32LittleEndian(bad.AsSpan(at)) ^ 0x0001_0000u);

        Assert.False(DatagramReader.TryReadServerMessage(bad, out _, out var rejection));
        Assert.Equal(DatagramRejection.Malformed, rejection);

        var c = new ClientHarness();
        c.Connect(playerId: 1);
        c.Server!.Send(bad);
        c.Tick();
        Assert.Equal(1, c.Controller.rejectedDatagrams);
        Assert.Null(c.Snake(2));
        Assert.False(c.Lost.ActiveSelf);
        Assert.Contains(c.Errors(), e => e.StartsWith($"Dropped a datagram of {bad.Length} bytes from the game server: Malformed", StringComparison.Ordinal));
        Assert.True(c.Controller.IsConnected());
    }

    /// <summary>The faults the runtime's verifier catches in small datagrams are caught in large ones too.</summary>
    [Theory]
    [InlineData("root table's vtable reference outside")]
    [InlineData("truncated into the parts")]
    [InlineData("string length past the end")]
    [InlineData("string without its zero byte")]
    [InlineData("object state offset past the end")]
    [InlineData("misaligned object state offset")]
    [InlineData("vtable entry read as negative")]
    public void OurChecksRefuseBrokenLargeDatagrams(string fault)
    {
        var world = TwoLongSnakes();
        var bad = Break(world, fault);
        Assert.True(bad.Length > DatagramReader.RuntimeVerifierLimit);
        Assert.False(DatagramReader.TryReadServerMessage(bad, out _, out var rejection), fault);
        Assert.NotEqual(DatagramRejection.None, rejection);
    }

    /// <summary>
    /// Whatever mutation of a large datagram gets through can be read field by field without going out of its
    /// bytes: the property the verifier exists for.
    /// </summary>
    [Fact]
    public void MutatedLargeDatagramsThatPassReadFully()
    {
        var world = TwoLongSnakes();
        var random = new GameRandom(977);
        int accepted = 0;
        for (int i = 0; i < 3000; i++)
        {
            var copy = (byte[])world.Clone();
            int flips = random.IntInclusive(1, 4);
            for (int f = 0; f < flips; f++)
            {
                int at = random.IntExclusive(0, copy.Length);
                copy[at] = (byte)random.NextUInt();
            }
            if (!DatagramReader.TryReadServerMessage(copy, out var message, out _)) continue;
            accepted++;
            MessageWalker.Walk(message);
        }
        // Most flips land in point coordinates, which any value is good for.
        Assert.True(accepted > 1000, $"{accepted} accepted");
    }

    static byte[] Break(byte[] world, string fault)
    {
        var bad = (byte[])world.Clone();
        uint root = BinaryPrimitives.ReadUInt32LittleEndian(bad);
        switch (fault)
        {
            case "root table's vtable reference outside":
                BinaryPrimitives.WriteInt32LittleEndian(bad.AsSpan((int)root), -0x7000_0000);
                return bad;
            case "truncated into the parts":
                return bad[..(bad.Length - 1000)];
            case "string length past the end":
            {
                int at = IndexOf(bad, "second"u8) - 4;
                BinaryPrimitives.WriteUInt32LittleEndian(bad.AsSpan(at), (uint)bad.Length);
                return bad;
            }
            case "string without its zero byte":
            {
                int at = IndexOf(bad, "second"u8);
                bad[at + 6] = (byte)'!';
                return bad;
            }
            case "object state offset past the end":
            case "misaligned object state offset":
            {
                int vectorStart = ObjectStatesVector(bad);
                uint value = fault == "misaligned object state offset"
                    ? BinaryPrimitives.ReadUInt32LittleEndian(bad.AsSpan(vectorStart + 4)) + 2
                    : (uint)bad.Length;
                BinaryPrimitives.WriteUInt32LittleEndian(bad.AsSpan(vectorStart + 4), value);
                return bad;
            }
            case "vtable entry read as negative":
            {
                // The root table's union value slot: the generated reader would take 0xFFF0 as -16.
                int table = (int)root;
                int vtable = table - BinaryPrimitives.ReadInt32LittleEndian(bad.AsSpan(table));
                BinaryPrimitives.WriteUInt16LittleEndian(bad.AsSpan(vtable + 6), 0xFFF0);
                return bad;
            }
            default:
                throw new ArgumentException(fault);
        }
    }

    // The world state's objectStates vector: the root's union value leads to the world state table, whose second
    // field is the vector's offset.
    static int ObjectStatesVector(byte[] bytes)
    {
        int world = Target(bytes, (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes), slot: 6);
        return Target(bytes, world, slot: 6);
    }

    // Follows the offset field in vtable slot <paramref name="slot"/> of the table at <paramref name="table"/>.
    static int Target(byte[] bytes, int table, int slot)
    {
        int vtable = table - BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(table));
        int field = table + BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(vtable + slot));
        return field + (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(field));
    }

    static int IndexOf(byte[] haystack, ReadOnlySpan<byte> needle) => haystack.AsSpan().IndexOf(needle);
}
