/*
 * Compares WireVerifier with the FlatBuffers runtime's verifier on the same client datagrams. Two
 * tests work in bulk, one changing single bytes exhaustively and one mutating at random, and
 * collect each datagram on which the verdicts differ. The others take named layouts from Break,
 * which edits one spot of a valid message, and check the expected verdict from both verifiers and
 * from DatagramReader. ReachesVerifier first sorts out datagrams that the reader turns away
 * earlier, since no verifier has to judge those.
 */
using System.Buffers.Binary;
using Coil.Engine.Core;
using Coil.Game.Network;
using coilnet.flatbuffers;
using Google.FlatBuffers;
using Xunit.Abstractions;

namespace Coil.Game.Tests.Network;

/// <summary>
/// Client datagrams are checked by our own rules instead of the runtime's verifier, which costs an object per
/// datagram. The two must agree on every datagram: the same ones accepted, the same ones refused.
/// </summary>
public class ClientVerifierTests(ITestOutputHelper output)
{
    /// <summary>
    /// The reference verdict. An exception counts as a refusal, so a broken datagram that makes the
    /// runtime throw can still be compared.
    /// </summary>
    static bool Runtime(byte[] bytes, uint root)
    {
        try
        {
            return ClientMessageVerify.Verify(new Verifier(new ByteBuffer(bytes), DatagramReader.VerifierOptions), root);
        }
        catch (Exception)
        {
            return false;
        }
    }

    static bool Ours(byte[] bytes, uint root) => WireVerifier.Verify(bytes, root, WireVerifier.Root.Client);

    // What the reader checks before any verifier sees the datagram.
    static bool ReachesVerifier(byte[] bytes, out uint root)
    {
        root = 0;
        if (bytes.Length < DatagramReader.MinDatagramSize || bytes.Length > DatagramReader.MaxClientDatagramSize) return false;
        root = BinaryPrimitives.ReadUInt32LittleEndian(bytes);
        // The root must lie past its own four-byte offset and leave four bytes for the table's
        // vtable reference: in 40 bytes, from 4 to 36.
        return root >= 4 && root <= (uint)(bytes.Length - 4);
    }

    [Fact]
    public void EverySingleByteChangeOfEveryClientMessageIsJudgedAlike()
    {
        int compared = 0, accepted = 0;
        var disagreements = new List<string>();
        foreach (var sample in WireFixtures.ClientSamples())
        {
            for (int at = 0; at < sample.Length; at++)
            {
                // All 256 values are tried at each position, including the original one, so the
                // untouched sample is compared as well.
                for (int value = 0; value < 256; value++)
                {
                    var bytes = (byte[])sample.Clone();
                    bytes[at] = (byte)value;
                    if (!ReachesVerifier(bytes, out uint root)) continue;
                    compared++;
                    bool expected = Runtime(bytes, root);
                    if (expected) accepted++;
                    // At most ten disagreements are kept, enough to study without flooding the
                    // output; the counts carry on regardless.
                    if (Ours(bytes, root) != expected && disagreements.Count < 10)
                        disagreements.Add($"runtime {expected}: {Convert.ToHexString(bytes)}");
                }
            }
        }
        output.WriteLine($"{compared} compared, {accepted} accepted");
        Assert.Empty(disagreements);
        // Both outcomes well represented, or the comparison proves little.
        Assert.InRange(accepted, compared / 10, compared - compared / 10);
    }

    [Fact]
    public void RandomlyMutatedDatagramsAreJudgedAlike()
    {
        var seeds = new List<byte[]>(WireFixtures.ClientSamples());
        // Server samples are mutated too, so the client rules also meet well-formed tables of
        // other shapes.
        seeds.AddRange(WireFixtures.ServerSamples());
        // The fixed seed repeats the same mutations on each run, so a disagreement can be
        // reproduced.
        var random = new GameRandom(5309);
        int compared = 0, accepted = 0;
        var disagreements = new List<string>();
        for (int i = 0; i < 200_000; i++)
        {
            var bytes = DatagramFuzzTests.Mutate(seeds, random);
            if (!ReachesVerifier(bytes, out uint root)) continue;
            compared++;
            bool expected = Runtime(bytes, root);
            if (expected) accepted++;
            if (Ours(bytes, root) != expected && disagreements.Count < 10)
                disagreements.Add($"runtime {expected}: {Convert.ToHexString(bytes)}");
        }
        output.WriteLine($"{compared} compared, {accepted} accepted");
        Assert.Empty(disagreements);
        // Random damage is mostly fatal, so this asks for a fixed number of accepted datagrams
        // instead of a share; without it, agreement on refusals alone could pass.
        Assert.True(accepted > 1000, $"{accepted} accepted");
    }

    /// <summary>Faults a client datagram can carry: each is refused by both verifiers, and by the reader as malformed.</summary>
    [Theory]
    [InlineData("root table misaligned")]
    [InlineData("vtable reference outside")]
    [InlineData("vtable of odd size")]
    [InlineData("vtable size read as negative")]
    [InlineData("vtable running past the end")]
    [InlineData("client id misaligned")]
    [InlineData("field before the start")]
    [InlineData("union tag without body")]
    [InlineData("union body offset zero")]
    [InlineData("union body past the end")]
    [InlineData("input tick misaligned")]
    [InlineData("name length past the end")]
    [InlineData("name without its zero byte")]
    public void BrokenClientDatagramsAreRefusedByBoth(string fault)
    {
        var bad = Break(fault);
        // The fault has to get past the early size and root checks, or the refusals below would
        // say nothing about the verifiers.
        Assert.True(ReachesVerifier(bad, out uint root), fault);
        Assert.False(Runtime(bad, root), fault);
        Assert.False(Ours(bad, root), fault);
        Assert.False(DatagramReader.TryReadClientMessage(bad, out _, out var rejection));
        Assert.Equal(DatagramRejection.Malformed, rejection);
    }

    /// <summary>Odd but safe layouts the runtime accepts pass too, and read without leaving the datagram.</summary>
    [Theory]
    [InlineData("vtable of no fields")]
    [InlineData("field before its table")]
    public void OddButSafeLayoutsAreAcceptedByBoth(string layout)
    {
        var odd = Break(layout);
        Assert.True(ReachesVerifier(odd, out uint root));
        Assert.True(Runtime(odd, root));
        Assert.True(Ours(odd, root));
        Assert.True(DatagramReader.TryReadClientMessage(odd, out var message, out _));
        // Being accepted is not enough: the walk reads the message, so a layout that passes but
        // can't be read would fail here.
        MessageWalker.Walk(message);
    }

    /// <summary>
    /// Starts from a valid message and changes only the bytes the fault needs, so a refusal can be
    /// traced to that one cause. Faults whose names begin with "name" need a string and use a
    /// hello; the rest use an input message.
    /// </summary>
    static byte[] Break(string fault)
    {
        bool hello = fault.StartsWith("name", StringComparison.Ordinal);
        var bytes = hello ? WireFixtures.ClientHello(7, "Gwendolyn") : WireFixtures.ClientInput(12, 5, 0.6f, -0.8f, true);
        var span = bytes.AsSpan();
        int table = (int)BinaryPrimitives.ReadUInt32LittleEndian(span);
        // Positions are worked out before anything is edited, while the references they follow are
        // still intact.
        int vtable = table - BinaryPrimitives.ReadInt32LittleEndian(span[table..]);
        // Vtable slots of the root: 4 client id, 6 message tag, 8 message body.
        int Entry(int at, int slot) => BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(VtableOf(bytes, at) + slot));
        void SetEntry(int at, int slot, short value) => BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(VtableOf(bytes, at) + slot), value);
        int bodyField = table + Entry(table, 8);
        // The body offset counts from the field that holds it.
        int body = bodyField + (int)BinaryPrimitives.ReadUInt32LittleEndian(span[bodyField..]);
        switch (fault)
        {
            case "root table misaligned":
                // Tables sit on four-byte boundaries, so two bytes further on is never aligned.
                BinaryPrimitives.WriteUInt32LittleEndian(span, (uint)table + 2);
                break;
            case "vtable reference outside":
                // The reference is subtracted, so -0x100 puts the vtable 256 bytes after the
                // table, beyond this short message.
                BinaryPrimitives.WriteInt32LittleEndian(span[table..], -0x100);
                break;
            case "vtable of odd size":
                BinaryPrimitives.WriteUInt16LittleEndian(span[vtable..], 9);
                break;
            case "vtable size read as negative":
                // As a signed 16-bit number 0x8008 is -32760; read unsigned it is 32776, far more
                // than the message holds.
                BinaryPrimitives.WriteUInt16LittleEndian(span[vtable..], 0x8008);
                break;
            case "vtable running past the end":
                // The vtable would end at vtable + (length - vtable + 2), two bytes past the end.
                BinaryPrimitives.WriteUInt16LittleEndian(span[vtable..], (ushort)(bytes.Length - vtable + 2));
                break;
            case "client id misaligned":
                // The client id takes two bytes, so moving it by one gives it an odd position.
                SetEntry(table, 4, (short)(Entry(table, 4) + 1));
                break;
            case "field before the start":
                // The field lands at table + (-table - 2) = -2, before the first byte.
                SetEntry(table, 4, (short)(-table - 2));
                break;
            case "union tag without body":
                // An entry of 0 marks the body as absent while the tag still names one.
                SetEntry(table, 8, 0);
                break;
            case "union body offset zero":
                BinaryPrimitives.WriteUInt32LittleEndian(span[bodyField..], 0);
                break;
            case "union body past the end":
                // The body would start at exactly bytes.Length, the first position outside.
                BinaryPrimitives.WriteUInt32LittleEndian(span[bodyField..], (uint)(bytes.Length - bodyField));
                break;
            case "input tick misaligned":
                // Slot 4 of the body is the tick. It takes four bytes, so a shift of two breaks
                // its alignment, though an even position would do for the client id.
                SetEntry(body, 4, (short)(Entry(body, 4) + 2));
                break;
            case "name length past the end":
            case "name without its zero byte":
            {
                // A FlatBuffers string is a four-byte length, the text and a zero byte. The length
                // thus sits at at - 4 and, after nine letters, the zero at at + 9.
                int at = span.IndexOf("Gwendolyn"u8);
                if (fault == "name length past the end") BinaryPrimitives.WriteUInt32LittleEndian(span[(at - 4)..], (uint)bytes.Length);
                else span[at + 9] = (byte)'!';
                break;
            }
            case "vtable of no fields":
                // With a vtable size of 0 each field lies beyond the vtable and reads as absent,
                // so the message decodes to defaults.
                BinaryPrimitives.WriteUInt16LittleEndian(span[vtable..], 0);
                break;
            case "field before its table":
                // The client id read from the root offset's own bytes: odd, but inside the datagram.
                SetEntry(table, 4, (short)(2 - table));
                break;
            default:
                // A misspelt fault name must fail loudly; returning the untouched message would
                // hide the mistake.
                throw new ArgumentException(fault);
        }
        return bytes;
    }

    static int VtableOf(byte[] bytes, int table) => table - BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(table));
}
