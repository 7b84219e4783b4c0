using System.Buffers.Binary;
using coilnet.flatbuffers;
using Google.FlatBuffers;

namespace Coil.Game.Network;

/// <summary>
/// The one way into a received datagram. Every byte that arrives from the network passes these checks before
/// any field of it is read: a size window, the root offset, the full table verifier, and every union tag.
/// A message handed out by a successful read can be walked field by field without reading outside its bytes.
/// </summary>
public static class DatagramReader
{
    /// <summary>Largest datagram accepted: the most a UDP datagram can carry, so that any server's world state gets through.</summary>
    public const int MaxDatagramSize = 65507;

    /// <summary>
    /// Largest datagram the runtime's verifier is trusted with. It keeps vtable positions in 16-bit values and
    /// quietly passes tables it can no longer address past 32 KB; larger datagrams go through <see cref="WireVerifier"/>,
    /// our own checks of the same rules.
    /// </summary>
    public const int RuntimeVerifierLimit = 32 * 1024 - 1;

    /// <summary>
    /// Largest datagram accepted from a client. Clients send hellos, inputs and goodbyes of a few dozen bytes;
    /// the server has no reason to take more work from one datagram than this.
    /// </summary>
    public const int MaxClientDatagramSize = 24 * 1024;

    /// <summary>Bytes of the root offset at the start of every datagram.</summary>
    public const int RootOffsetSize = 4;

    /// <summary>Smallest datagram that can hold a message: root offset, a vtable of no fields and the table itself.</summary>
    public const int MinDatagramSize = 12;

    // Every table takes at least its own 4-byte vtable reference plus the 4-byte offset that reaches it, so an
    // honest datagram holds no more tables than this. Counting further only happens when offsets are aliased
    // on purpose, and it bounds the work one datagram can cost us.
    const int MaxTables = RuntimeVerifierLimit / 8;

    // Our deepest path is ServerMessage, ServerWorldState, NetworkObjectState, NetworkScoreBoardState,
    // ScoreboardEntry; nothing in the schema nests without end.
    const int MaxDepth = 8;

    /// <summary>The runtime verifier's limits as the reader sets them; what our own checks are compared against.</summary>
    internal static readonly Options VerifierOptions = new(MaxDepth, MaxTables, stringEndCheck: true, alignmentCheck: true);

    /// <summary>Validates a datagram from the server and gives its <see cref="ServerMessage"/> root.</summary>
    /// <param name="datagram">The received bytes; they are copied, so the receive buffer may be reused at once.</param>
    /// <param name="message">The root when the result is true; default (not readable) otherwise.</param>
    /// <param name="rejection">Why the datagram was refused, or <see cref="DatagramRejection.None"/>.</param>
    public static bool TryReadServerMessage(ReadOnlySpan<byte> datagram, out ServerMessage message, out DatagramRejection rejection)
    {
        message = default;
        if (!TryVerifyRoot(datagram, WireVerifier.Root.Server, MaxDatagramSize, null, out var buffer, out int root, out rejection))
            return false;

        var candidate = new ServerMessage().__assign(root, buffer);
        if (!ServerTagsKnown(candidate))
        {
            rejection = DatagramRejection.UnknownUnionTag;
            return false;
        }
        message = candidate;
        return true;
    }

    /// <summary>Validates a datagram from the server held in the first <paramref name="length"/> bytes of a buffer.</summary>
    public static bool TryReadServerMessage(byte[] buffer, int length, out ServerMessage message, out DatagramRejection rejection) =>
        TryReadServerMessage(Slice(buffer, length), out message, out rejection);

    /// <summary>Validates a datagram from a client and gives its <see cref="ClientMessage"/> root.</summary>
    /// <param name="datagram">The received bytes; they are copied, so the receive buffer may be reused at once.</param>
    /// <param name="message">The root when the result is true; default (not readable) otherwise.</param>
    /// <param name="rejection">Why the datagram was refused, or <see cref="DatagramRejection.None"/>.</param>
    public static bool TryReadClientMessage(ReadOnlySpan<byte> datagram, out ClientMessage message, out DatagramRejection rejection) =>
        TryReadClientMessage(datagram, null, out message, out rejection);

    /// <summary>
    /// Validates a datagram from a client, copying it into <paramref name="scratch"/> (when given) instead of a new
    /// array: the message is then valid only until the next datagram of the same length is read through it.
    /// </summary>
    public static bool TryReadClientMessage(ReadOnlySpan<byte> datagram, DatagramScratch? scratch, out ClientMessage message,
        out DatagramRejection rejection)
    {
        message = default;
        if (!TryVerifyRoot(datagram, WireVerifier.Root.Client, MaxClientDatagramSize, scratch, out var buffer, out int root, out rejection))
            return false;

        var candidate = new ClientMessage().__assign(root, buffer);
        if (!IsKnown(candidate.MsgType))
        {
            rejection = DatagramRejection.UnknownUnionTag;
            return false;
        }
        message = candidate;
        return true;
    }

    /// <summary>Validates a datagram from a client held in the first <paramref name="length"/> bytes of a buffer.</summary>
    public static bool TryReadClientMessage(byte[] buffer, int length, out ClientMessage message, out DatagramRejection rejection) =>
        TryReadClientMessage(Slice(buffer, length), out message, out rejection);

    /// <summary>
    /// The cheap first look at a client datagram, for a receive path that has to sort a flood before anything
    /// costs more: the size window, the root offset, the root table's vtable and the fields it names, and the
    /// message tag. It reads only the root table and allocates nothing. Whatever the full read accepts passes
    /// here with the same type and id; passing here promises nothing about the rest of the datagram.
    /// </summary>
    /// <param name="type">The message tag when the result is true.</param>
    /// <param name="clientId">The root's client id field (0 when absent) when the result is true.</param>
    public static bool TryPeekClientMessage(ReadOnlySpan<byte> datagram, out ClientMessageType type, out ushort clientId,
        out DatagramRejection rejection)
    {
        type = ClientMessageType.NONE;
        clientId = 0;
        int length = datagram.Length;
        if (length == 0)
        {
            rejection = DatagramRejection.Empty;
            return false;
        }
        if (length < MinDatagramSize)
        {
            rejection = DatagramRejection.TooShort;
            return false;
        }
        if (length > MaxClientDatagramSize)
        {
            rejection = DatagramRejection.TooLarge;
            return false;
        }
        uint rootOffset = BinaryPrimitives.ReadUInt32LittleEndian(datagram);
        if (rootOffset < 4 || rootOffset > (uint)(length - 4))
        {
            rejection = DatagramRejection.RootOffsetOutOfRange;
            return false;
        }
        rejection = DatagramRejection.Malformed;
        long table = rootOffset;
        // The verifier's own rules for the root table: 4-aligned, its vtable 2-aligned, of even size, inside.
        if ((table & 3) != 0) return false;
        long vtable = table - BinaryPrimitives.ReadInt32LittleEndian(datagram[(int)table..]);
        if (vtable < 0 || vtable > length - 2 || (vtable & 1) != 0) return false;
        int vtableSize = BinaryPrimitives.ReadUInt16LittleEndian(datagram[(int)vtable..]);
        if ((vtableSize & 1) != 0 || vtable + vtableSize > length) return false;

        // Field 0: clientId (uint16), field 1: msg_type (uint8), field 2: msg (offset to the body).
        if (!Field(datagram, table, vtable, vtableSize, 0, 2, out long at)) return false;
        if (at >= 0) clientId = BinaryPrimitives.ReadUInt16LittleEndian(datagram[(int)at..]);
        if (!Field(datagram, table, vtable, vtableSize, 1, 1, out at)) return false;
        var tag = at >= 0 ? (ClientMessageType)datagram[(int)at] : ClientMessageType.NONE;
        if (tag != ClientMessageType.NONE)
        {
            if (!Field(datagram, table, vtable, vtableSize, 2, 4, out at)) return false;
            if (at >= 0)
            {
                long body = at + BinaryPrimitives.ReadUInt32LittleEndian(datagram[(int)at..]);
                if (body > length - 4 || (body & 3) != 0) return false;
            }
        }
        if (!IsKnown(tag))
        {
            rejection = DatagramRejection.UnknownUnionTag;
            return false;
        }
        type = tag;
        rejection = DatagramRejection.None;
        return true;
    }

    // Where a field of the root table lies (-1 when absent), if it lies inside the datagram and is aligned. Field
    // offsets are read signed, as the generated readers read them.
    static bool Field(ReadOnlySpan<byte> datagram, long table, long vtable, int vtableSize, int id, int size, out long at)
    {
        at = -1;
        int slot = 4 + 2 * id;
        if (slot + 2 > vtableSize) return true;
        int offset = BinaryPrimitives.ReadInt16LittleEndian(datagram[(int)(vtable + slot)..]);
        if (offset == 0) return true;
        long position = table + offset;
        if (position < 0 || position + size > datagram.Length || (position & (size - 1)) != 0) return false;
        at = position;
        return true;
    }

    static ReadOnlySpan<byte> Slice(byte[] buffer, int length)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(length, buffer.Length);
        return buffer.AsSpan(0, length);
    }

    static bool TryVerifyRoot(ReadOnlySpan<byte> datagram, WireVerifier.Root kind, int maxSize, DatagramScratch? scratch,
        out ByteBuffer buffer, out int root, out DatagramRejection rejection)
    {
        buffer = null!;
        root = 0;

        if (datagram.Length == 0)
        {
            rejection = DatagramRejection.Empty;
            return false;
        }
        if (datagram.Length < MinDatagramSize)
        {
            rejection = DatagramRejection.TooShort;
            return false;
        }
        if (datagram.Length > maxSize)
        {
            rejection = DatagramRejection.TooLarge;
            return false;
        }

        // The root table starts with its own 4-byte vtable reference, after the 4-byte root offset itself.
        uint rootOffset = BinaryPrimitives.ReadUInt32LittleEndian(datagram);
        if (rootOffset < 4 || rootOffset > (uint)(datagram.Length - 4))
        {
            rejection = DatagramRejection.RootOffsetOutOfRange;
            return false;
        }

        // The runtime's verifier bounds every check by the length of the array under the ByteBuffer, so the array
        // must be exactly the datagram. Without a scratch it also outlives the receive buffer: messages are queued and
        // read later.
        byte[] bytes;
        ByteBuffer candidate;
        if (scratch is null)
        {
            bytes = datagram.ToArray();
            candidate = new ByteBuffer(bytes);
        }
        else
        {
            candidate = scratch.Copy(datagram, out bytes);
        }
        bool valid;
        try
        {
            // The runtime's whole-buffer entry point cannot handle a schema without file identifier,
            // so the root table is verified directly. Client datagrams get our own checks, which need no
            // verifier object: the server reads thousands of them a second.
            if (kind == WireVerifier.Root.Client) valid = WireVerifier.Verify(bytes, rootOffset, WireVerifier.Root.Client);
            else if (datagram.Length > RuntimeVerifierLimit) valid = WireVerifier.Verify(bytes, rootOffset, WireVerifier.Root.Server);
            else valid = ServerMessageVerify.Verify(new Verifier(candidate, VerifierOptions), rootOffset);
        }
        catch (Exception)
        {
            // The verifier's own arithmetic overflows on some corrupt offsets; that is a bad datagram, not our fault.
            valid = false;
        }
        if (!valid)
        {
            rejection = DatagramRejection.Malformed;
            return false;
        }

        buffer = candidate;
        root = (int)rootOffset;
        rejection = DatagramRejection.None;
        return true;
    }

    // The verifier accepts any tag it has no table for, and readers pick the table type from the tag,
    // so every tag in the message is checked here.
    static bool ServerTagsKnown(ServerMessage message)
    {
        var type = message.MsgType;
        if (!IsKnown(type)) return false;
        if (type != ServerMessageType.ServerWorldState) return true;

        var body = message.Msg<ServerWorldState>();
        if (body is not { } world) return true;
        int count = world.ObjectStatesLength;
        for (int i = 0; i < count; i++)
        {
            if (world.ObjectStates(i) is { } state && !IsKnown(state.StateType)) return false;
        }
        return true;
    }

    static bool IsKnown(ServerMessageType type) => type <= ServerMessageType.TickAck;

    static bool IsKnown(ClientMessageType type) => type <= ClientMessageType.TickAck;

    static bool IsKnown(NetworkObjectStateType type) => type <= NetworkObjectStateType.NetworkScoreBoardState;
}
