/*
 * Hello, Goodbye and TickAck each build a body table, then pass it to Finish, which wraps it in
 * the tagged root message and returns the bytes.
 */
using coilnet.flatbuffers;
using Google.FlatBuffers;

namespace Coil.Game.Tests.Network.Client;

/// <summary>Server datagrams built by hand, as any server would write them.</summary>
public static class ServerDatagrams
{
    public static byte[] Hello(ushort clientId)
    {
        var b = new FlatBufferBuilder(64);
        var config = ServerConfig.CreateServerConfig(b, 20);
        var hello = ServerHello.CreateServerHello(b, clientId, config);
        return Finish(b, ServerMessageType.ServerHello, hello.Value);
    }

    public static byte[] Goodbye()
    {
        var b = new FlatBufferBuilder(16);
        ServerGoodbye.StartServerGoodbye(b);
        return Finish(b, ServerMessageType.ServerGoodbye, ServerGoodbye.EndServerGoodbye(b).Value);
    }

    public static byte[] TickAck(uint tick)
    {
        var b = new FlatBufferBuilder(16);
        // The type is written in full because the bare name means this method here.
        return Finish(b, ServerMessageType.TickAck, coilnet.flatbuffers.TickAck.CreateTickAck(b, tick).Value);
    }

    /// <summary>
    /// The body must already be finished in this same builder, since its offset means nothing in
    /// another one.
    /// </summary>
    public static byte[] Finish(FlatBufferBuilder b, ServerMessageType type, int body)
    {
        var root = ServerMessage.CreateServerMessage(b, type, body);
        b.Finish(root.Value);
        return b.SizedByteArray();
    }
}
