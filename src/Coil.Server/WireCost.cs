using System.Text;

namespace Coil.Server;

/// <summary>
/// Bytes that each part of a world state takes once written, as the FlatBuffers builder lays it out with every
/// field written (<c>ForceDefaults</c>), so that each table type has one layout and one shared vtable. The
/// snapshot writer plans a world state with these before writing a byte; a test holds them to the builder.
/// </summary>
internal static class WireCost
{
    /// <summary>
    /// Root offset, the <c>ServerMessage</c> and <c>ServerWorldState</c> tables, the object vector's length, and
    /// one vtable for each of the eight table types a world state can hold.
    /// </summary>
    public const int Frame = 4 + 12 + 12 + 4 + VTables;

    // ServerMessage 2 fields, ServerWorldState 2, NetworkObjectState 3, NetworkFoodState 4, NetworkSnakeState 9,
    // NetworkSnakePartState 2, NetworkScoreBoardState 1, ScoreboardEntry 2: 4 bytes plus 2 per field, to 4.
    const int VTables = 8 + 8 + 12 + 12 + 24 + 8 + 8 + 8;

    /// <summary>Object state table and its slot in the object vector.</summary>
    const int Object = 12 + 4;

    /// <summary>A pellet: its object and its food state (position, weight, active flag).</summary>
    public const int Pellet = Object + 16;

    /// <summary>A snake without its strings and parts: object, snake state table, length of the parts vector.</summary>
    public const int SnakeFixed = Object + 28 + 4;

    /// <summary>One backbone point: its part table and its slot in the parts vector.</summary>
    public const int Part = 16 + 4;

    /// <summary>The scoreboard without its rows: object, board table, length of the row vector.</summary>
    public const int BoardFixed = Object + 8 + 4;

    /// <summary>One scoreboard row without its name: row table and slot.</summary>
    public const int BoardRow = 12 + 4;

    /// <summary>A skin number's text, one digit.</summary>
    public const int SkinCost = 8;

    /// <summary>A string: length, UTF-8 bytes, the closing zero, padded to 4.</summary>
    public static int String(string text) => 4 + Align4(Encoding.UTF8.GetByteCount(text) + 1);

    static int Align4(int n) => (n + 3) & ~3;
}
