using coilnet.flatbuffers;

namespace Coil.LoadTest;

/// <summary>Reads every field of an accepted server message, so that a bad one would show; folds it into a number.</summary>
internal static class MessageWalk
{
    public static long Walk(ServerMessage message)
    {
        long sum = (byte)message.MsgType;
        switch (message.MsgType)
        {
            case ServerMessageType.ServerHello:
                var hello = message.MsgAsServerHello();
                sum += hello.ClientId + (hello.Config is { } config ? config.TickRate : 0);
                break;
            case ServerMessageType.ServerWorldState:
                var world = message.MsgAsServerWorldState();
                sum += world.Tick;
                for (int i = 0; i < world.ObjectStatesLength; i++)
                    if (world.ObjectStates(i) is { } state) sum += Walk(state);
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
                if (food.Position is { } p) sum += Bits(p);
                break;
            case NetworkObjectStateType.NetworkSnakeState:
                var snake = state.StateAsNetworkSnakeState();
                sum += Length(snake.Name) + Length(snake.Skin) + snake.Score + snake.Head + snake.Tail + (snake.IsDead ? 1 : 0) + (snake.IsTurbo ? 2 : 0);
                for (int i = 0; i < snake.PartsLength; i++)
                {
                    if (snake.Parts(i) is not { } part) continue;
                    sum += part.Index;
                    if (part.Position is { } pp) sum += Bits(pp);
                }
                break;
            case NetworkObjectStateType.NetworkScoreBoardState:
                var board = state.StateAsNetworkScoreBoardState();
                for (int i = 0; i < board.EntriesLength; i++)
                    if (board.Entries(i) is { } entry) sum += Length(entry.PlayerName) + entry.Score;
                break;
        }
        return sum;
    }

    static long Bits(Vec2 v) => BitConverter.SingleToInt32Bits(v.X) ^ (long)BitConverter.SingleToInt32Bits(v.Y);

    static long Length(string? text) => text?.Length ?? -1;
}
