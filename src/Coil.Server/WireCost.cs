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
    /// Root offset, the <c>ServerMessage</c> and <c>ServerWorldState</c> tables with their vtables, and the object
    /// vector's length: what an empty world state takes.
    /// </summary>
    public const int Empty = 4 + 12 + 12 + 4 + 8 + 8;

    // One vtable for each table type present (4 bytes and 2 per field, to 4): NetworkObjectState has 3 fields,
    // NetworkFoodState 4, NetworkSnakeState 9, NetworkSnakePartState 2, NetworkScoreBoardState 1, ScoreboardEntry 2.
    public const int ObjectVTable = 12;
    public const int PelletVTable = 12;
    public const int SnakeVTable = 24;
    public const int PartVTable = 8;
    public const int BoardVTables = 8 + 8;

    /// <summary>What a world state is planned at before its objects: as if every kind of object were in it.</summary>
    public const int Frame = Empty + ObjectVTable + PelletVTable + SnakeVTable + PartVTable;

    /// <summary>Object state table and its slot in the object vector.</summary>
    const int Object = 12 + 4;

    /// <summary>A pellet: its object and its food state (position, weight, active flag).</summary>
    public const int Pellet = Object + 16;

    /// <summary>A snake without its strings and parts: object, snake state table, length of the parts vector.</summary>
    public const int SnakeFixed = Object + 28 + 4;

    /// <summary>One backbone point: its part table and its slot in the parts vector.</summary>
    public const int Part = 16 + 4;

    /// <summary>The scoreboard without its rows: object, board table, length of the row vector, its two vtables.</summary>
    public const int BoardFixed = Object + 8 + 4 + BoardVTables;

    /// <summary>One scoreboard row without its name: row table and slot.</summary>
    public const int BoardRow = 12 + 4;

    /// <summary>The empty name that every snake out of the player's sight shares.</summary>
    public static readonly int Nameless = String("");

    /// <summary>A skin number's text, one digit.</summary>
    public const int SkinCost = 8;

    /// <summary>
    /// Snakes one world state of this budget can list at most: the player's own, which goes whatever it costs, and
    /// as many others as fit when each is as cheap as a snake can be (dead, so without parts, and an empty name).
    /// </summary>
    public static int MostSnakes(int budget) => 1 + Math.Max(0, budget - Frame) / (SnakeFixed + String(""));

    /// <summary>A string: length, UTF-8 bytes, the closing zero, padded to 4.</summary>
    public static int String(string text) => 4 + Align4(Encoding.UTF8.GetByteCount(text) + 1);

    static int Align4(int n) => (n + 3) & ~3;
}
