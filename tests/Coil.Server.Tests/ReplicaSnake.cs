using System.Globalization;
using System.Numerics;
using coilnet.flatbuffers;

namespace Coil.Server.Tests;

/// <summary>
/// What a client makes of a snake's states: the same ring of 1000 points written by ring index, the head moved
/// to a new slot by copying the old head point there, the length taken from head and tail, and a part at the
/// head slot taken only as where the head glides to.
/// </summary>
internal sealed class ReplicaSnake
{
    public const int Ring = 1000;

    public readonly Vector2[] Ringed = new Vector2[Ring];

    // A new snake object starts with a short body whose head is in slot 997.
    public int Start = 997;
    public int Length = 3;
    public Vector2 TargetHead;
    public string? Name;
    public int Skin;
    public uint Score;
    public bool IsDead;
    public bool IsTurbo;
    public int States;

    public void Apply(NetworkSnakeState state)
    {
        States++;
        Assert.InRange(state.Head, 0, Ring - 1);
        Assert.InRange(state.Tail, 0, Ring - 1);
        Ringed[state.Head] = Ringed[Start];
        Start = state.Head;
        Name = state.Name;
        Skin = int.Parse(state.Skin!, NumberStyles.None, CultureInfo.InvariantCulture);
        Length = state.Tail > state.Head ? state.Tail - state.Head : state.Tail + Ring - state.Head;
        IsTurbo = state.IsTurbo;
        for (int i = 0; i < state.PartsLength; i++)
        {
            var part = state.Parts(i)!.Value;
            Assert.InRange(part.Index, 0, Ring - 1);
            var p = part.Position!.Value;
            if (part.Index == Start) TargetHead = new Vector2(p.X, p.Y);
            else Ringed[part.Index] = new Vector2(p.X, p.Y);
        }
        Score = state.Score;
        IsDead = state.IsDead;
    }

    /// <summary>The body point at a backbone index counted from the head (1 and up).</summary>
    public Vector2 Point(int backboneIndex) => Ringed[(Start + backboneIndex) % Ring];
}
