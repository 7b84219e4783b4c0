using System.Numerics;
using Coil.Engine.Core;

namespace Coil.Game.Simulation;

/// <summary>
/// A runtime's stock of the large arrays a snake keeps for its life: the backbone ring, the half-unit samples and
/// their chunk boxes, some 15 KB a snake. A room where players die and play again all the time would otherwise
/// make them new for every game. Only snakes whose runtime reads nothing of them once they are gone give them back
/// (<see cref="SnakeState.givesBackBuffers"/>). A snake that ends keeps its body for the rest of its frame, so
/// whatever else ends with it (the food its body leaves) still reads the body as it was; from a later frame on its
/// arrays are taken from it and handed out again, cleared, exactly as new ones.
/// </summary>
public sealed class SnakeBuffers
{
    readonly Stack<Vector2[]> _rings = new();
    readonly Stack<Vector2[]> _samples = new();
    readonly Stack<Vector2[]> _chunks = new();
    // Snakes ended this frame: their arrays are not handed out before the next.
    readonly List<SnakeState> _settling = new();
    int _settlingFrame = -1;

    public static SnakeBuffers Of(Runtime runtime) => runtime.Service<SnakeBuffers>();

    /// <summary>Arrays made new because none of the length asked for was waiting.</summary>
    public long Made { get; private set; }

    /// <summary>Arrays handed out again.</summary>
    public long Reused { get; private set; }

    /// <summary>Arrays waiting to be handed out, not counting those of snakes ended this frame.</summary>
    public int Waiting => _rings.Count + _samples.Count + _chunks.Count;

    /// <summary>A cleared array of the length asked for.</summary>
    public Vector2[] Take(int length, int frame)
    {
        Settle(frame);
        var stack = StackFor(length);
        while (stack is not null && stack.TryPop(out var array))
        {
            // A stack holds one length for every snake, but a runtime whose configuration changed could differ.
            if (array.Length != length) continue;
            Array.Clear(array);
            Reused++;
            return array;
        }
        Made++;
        return new Vector2[length];
    }

    /// <summary>Takes the arrays of a snake that has ended, from the next frame on.</summary>
    public void Give(SnakeState snake, int frame)
    {
        Settle(frame);
        _settling.Add(snake);
        _settlingFrame = frame;
    }

    /// <summary>Keeps an array that its snake no longer has.</summary>
    internal void Keep(Vector2[]? array)
    {
        if (array is null || array.Length == 0) return;
        StackFor(array.Length)?.Push(array);
    }

    void Settle(int frame)
    {
        if (_settling.Count == 0 || frame == _settlingFrame) return;
        for (int i = 0; i < _settling.Count; i++) _settling[i].HandOverBuffers(this);
        _settling.Clear();
    }

    Stack<Vector2[]>? StackFor(int length) =>
        length == SnakeState.MAX_BACKBONE_POINTS ? _rings
        : length == SnakeState.SampleSlots ? _samples
        : length == SnakeState.ChunkSlots ? _chunks
        : null;
}
