/*
 * Writes the record stream piece by piece from a list of members. Int, Long, Bool and Text pair a
 * member's declared type with a callback for its value, and Build lays these out in the order the
 * format demands. Nothing is validated, so callers can produce files with wrong types, names or
 * counts.
 */
using System.Text;

namespace Coil.Game.Tests.Shell;

/// <summary>
/// Builds MS-NRBF files by hand, independently of the game's writer, to feed the reader files that other
/// programs (or damaged disks) could produce.
/// </summary>
internal static class NrbfTestFile
{
    public const byte KindPrimitive = 0;
    public const byte KindString = 1;
    public const byte Boolean = 1;
    public const byte Int32 = 8;
    public const byte Int64 = 9;

    /// <summary>
    /// Value runs only after all names and types are written, since the format keeps them apart.
    /// Primitive matters only for KindPrimitive.
    /// </summary>
    public readonly record struct Member(string Name, byte Kind, byte Primitive, Action<BinaryWriter> Value);

    public static Member Int(string name, int value) => new(name, KindPrimitive, Int32, w => w.Write(value));

    public static Member Long(string name, long value) => new(name, KindPrimitive, Int64, w => w.Write(value));

    public static Member Bool(string name, bool value) => new(name, KindPrimitive, Boolean, w => w.Write(value));

    /// <summary>
    /// The object id must be unique within the file; Build itself uses 1 for the root and 2 for the
    /// library.
    /// </summary>
    public static Member Text(string name, int objectId, string value) => new(name, KindString, 0, w =>
    {
        w.Write((byte)6);
        w.Write(objectId);
        w.Write(value);
    });

    /// <summary>The seven members of a profile in file order, any of which a test may replace.</summary>
    public static Member[] ProfileMembers(int coins = 7, string nickname = "hand made", int skin = 3, bool adsDisabled = true,
        int inputScheme = 2, int bestScore = 40, int lastScore = 30) =>
    [
        Int("coins", coins), Text("Nickname", 3, nickname), Int("skin", skin), Bool("adsDisabled", adsDisabled),
        Int("inputScheme", inputScheme), Int("bestScore", bestScore), Int("lastScore", lastScore),
    ];

    public static byte[] Build(string libraryName, string className, params Member[] members)
    {
        var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            w.Write((byte)0); w.Write(1); w.Write(-1); w.Write(1); w.Write(0);
            w.Write((byte)12); w.Write(2); w.Write(libraryName);
            w.Write((byte)5); w.Write(1); w.Write(className); w.Write(members.Length);
            // A normal profile gives seven names, seven kinds and then six primitive types,
            // because its string has no extra type byte.
            foreach (var m in members) w.Write(m.Name);
            foreach (var m in members) w.Write(m.Kind);
            foreach (var m in members) if (m.Kind == KindPrimitive) w.Write(m.Primitive);
            // Refers back to the library record above.
            w.Write(2);
            foreach (var m in members) m.Value(w);
            w.Write((byte)11);
        }
        return stream.ToArray();
    }
}
