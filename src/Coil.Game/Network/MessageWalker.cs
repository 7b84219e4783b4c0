using coilnet.flatbuffers;

namespace Coil.Game.Network;

/// <summary>
/// Reads every field, vector element, string and union body of an accepted message, picking each union's table
/// from its tag, and folds what it read into a number so that no read can be skipped. The load tool sums it over
/// everything a client receives, and the datagram fuzz tests run it over every message the reader accepts: a message
/// that passed the reader's checks but breaks a read shows up here.
/// </summary>
public static class MessageWalker
{
    public static long Walk(ServerMessage message)
    {
        long sum = (byte)message.MsgType;
        switch (message.MsgType)
        {
            case ServerMessageType.ServerHello:
                var hello = message.MsgAsServerHello();
                sum += hello.ClientId;
                if (hello.Config is { } config) sum += config.TickRate;
                break;
            case ServerMessageType.ServerWorldState:
                var world = message.MsgAsServerWorldState();
                sum += world.Tick;
                for (int i = 0; i < world.ObjectStatesLength; i++)
                {
                    if (world.ObjectStates(i) is { } state) sum += Walk(state);
                }
                break;
            case ServerMessageType.TickAck:
                sum += message.MsgAsTickAck().Tick;
                break;
            case ServerMessageType.ServerGoodbye:
                sum += message.Msg<ServerGoodbye>().HasValue ? 1 : 0;
                break;
        }
        return sum;
    }

    public static long Walk(ClientMessage message)
    {
        long sum = message.ClientId + (byte)message.MsgType;
        switch (message.MsgType)
        {
            case ClientMessageType.ClientHello:
                sum += Walk(message.MsgAsClientHello().PlayerName);
                break;
            case ClientMessageType.ClientInputState:
                var input = message.MsgAsClientInputState();
                sum += input.Tick + (input.IsTurbo ? 1 : 0);
                if (input.DesiredMove is { } move) sum += Walk(move);
                break;
            case ClientMessageType.TickAck:
                sum += message.MsgAsTickAck().Tick;
                break;
            case ClientMessageType.ClientGoodbye:
                sum += message.Msg<ClientGoodbye>().HasValue ? 1 : 0;
                break;
        }
        return sum;
    }

    static long Walk(NetworkObjectState state)
    {
        long sum = state.NetworkId + (byte)state.StateType;
        switch (state.StateType)
        {
            case NetworkObjectStateType.NetworkFoodState:
                var food = state.StateAsNetworkFoodState();
                sum += food.Weight + (food.IsActive ? 1 : 0);
                if (food.Position is { } position) sum += Walk(position);
                break;
            case NetworkObjectStateType.NetworkSnakeState:
                var snake = state.StateAsNetworkSnakeState();
                sum += Walk(snake.Name) + Walk(snake.Skin) + snake.Score + snake.Head + snake.Tail;
                sum += (snake.IsDead ? 1 : 0) + (snake.IsTurbo ? 2 : 0);
                for (int i = 0; i < snake.PartsLength; i++)
                {
                    if (snake.Parts(i) is not { } part) continue;
                    sum += part.Index;
                    if (part.Position is { } partPosition) sum += Walk(partPosition);
                }
                break;
            case NetworkObjectStateType.NetworkScoreBoardState:
                var board = state.StateAsNetworkScoreBoardState();
                for (int i = 0; i < board.EntriesLength; i++)
                {
                    if (board.Entries(i) is { } entry) sum += Walk(entry.PlayerName) + entry.Score;
                }
                break;
        }
        return sum;
    }

    static long Walk(Vec2 v) => BitConverter.SingleToInt32Bits(v.X) ^ (long)BitConverter.SingleToInt32Bits(v.Y);

    static long Walk(string? text) => text is null ? -1 : text.Length;
}
