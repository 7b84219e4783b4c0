using System.Globalization;
using coilnet.flatbuffers;

namespace Coil.Server.Tests;

/// <summary>
/// The last snake state a protocol client read for one id, field by field as the wire has it: no body is kept.
/// What a client makes of the body is checked against the game's real client (<see cref="RealClient"/>).
/// </summary>
internal sealed class WireSnake
{
    public const int Ring = 1000;

    public string? Name;
    public int Skin;
    public uint Score;
    public bool IsDead;
    public bool IsTurbo;
    public int States;

    /// <summary>Points of the body, head and tail slots as listed.</summary>
    public int Length;

    public void Apply(NetworkSnakeState state)
    {
        States++;
        Assert.InRange(state.Head, 0, Ring - 1);
        Assert.InRange(state.Tail, 0, Ring - 1);
        Name = state.Name;
        Skin = int.Parse(state.Skin!, NumberStyles.None, CultureInfo.InvariantCulture);
        Length = state.Tail > state.Head ? state.Tail - state.Head : state.Tail + Ring - state.Head;
        IsTurbo = state.IsTurbo;
        for (int i = 0; i < state.PartsLength; i++) Assert.InRange(state.Parts(i)!.Value.Index, 0, Ring - 1);
        Score = state.Score;
        IsDead = state.IsDead;
    }
}
