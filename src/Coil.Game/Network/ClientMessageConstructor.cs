using System.Numerics;
using coilnet.flatbuffers;
using Google.FlatBuffers;

namespace Coil.Game.Network;

/// <summary>
/// Builds the client's outgoing datagrams. One builder serves every message: it starts at one byte and keeps
/// whatever storage it has grown to, so once it has seen the largest message a call allocates only the array it
/// returns. Calls must not overlap, since each one clears and reuses that builder.
/// </summary>
public class ClientMessageConstructor
{
    internal readonly FlatBufferBuilder fbBuilder = new(1);

    /// <summary>A hello carrying the player's nickname; <paramref name="clientId"/> is the chosen skin's low 16 bits.</summary>
    /// <exception cref="ArgumentNullException">No nickname; an empty one is fine.</exception>
    public byte[] ConstructClientHello(ClientMessageType type, ushort clientId, string playerName)
    {
        // The runtime would quietly write a null name as an empty string; a hello without a name is a caller's fault.
        ArgumentNullException.ThrowIfNull(playerName);

        fbBuilder.Clear();
        var name = fbBuilder.CreateString(playerName);
        ClientHello.StartClientHello(fbBuilder);
        ClientHello.AddPlayerName(fbBuilder, name);
        var body = ClientHello.EndClientHello(fbBuilder);
        return Finish(type, clientId, body.Value);
    }

    /// <summary>One steering sample: the x and y of <paramref name="desiredMove"/> (z is not sent) and the turbo flag.</summary>
    public byte[] ConstructClientInputState(ClientMessageType type, ushort clientId, uint tick, Vector3 desiredMove, bool isTurbo)
    {
        fbBuilder.Clear();
        ClientInputState.StartClientInputState(fbBuilder);
        ClientInputState.AddTick(fbBuilder, tick);
        // A struct lives inline, so it is written inside the open table right before the slot that names it.
        // It is stored even when zero: a struct field has no default to compare against.
        ClientInputState.AddDesiredMove(fbBuilder, Vec2.CreateVec2(fbBuilder, desiredMove.X, desiredMove.Y));
        ClientInputState.AddIsTurbo(fbBuilder, isTurbo);
        var body = ClientInputState.EndClientInputState(fbBuilder);
        return Finish(type, clientId, body.Value);
    }

    /// <summary>An empty goodbye.</summary>
    public byte[] ConstructClientGoodbye(ClientMessageType type, ushort clientId)
    {
        fbBuilder.Clear();
        ClientGoodbye.StartClientGoodbye(fbBuilder);
        var body = ClientGoodbye.EndClientGoodbye(fbBuilder);
        return Finish(type, clientId, body.Value);
    }

    /// <summary>An acknowledgement of one server tick.</summary>
    public byte[] ConstructTickAck(ClientMessageType type, ushort clientId, uint tick)
    {
        fbBuilder.Clear();
        TickAck.StartTickAck(fbBuilder);
        TickAck.AddTick(fbBuilder, tick);
        var body = TickAck.EndTickAck(fbBuilder);
        return Finish(type, clientId, body.Value);
    }

    // The tag is the caller's word: nothing here checks that it matches the body just written.
    byte[] Finish(ClientMessageType type, ushort clientId, int body)
    {
        ClientMessage.StartClientMessage(fbBuilder);
        ClientMessage.AddClientId(fbBuilder, clientId);
        ClientMessage.AddMsgType(fbBuilder, type);
        ClientMessage.AddMsg(fbBuilder, body);
        var root = ClientMessage.EndClientMessage(fbBuilder);
        fbBuilder.Finish(root.Value);
        return fbBuilder.SizedByteArray();
    }
}
