using System.Globalization;

namespace Coil.Game.Presentation;

/// <summary>
/// Decimal texts of the numbers a scoreboard shows, each made once, so that scores changing from frame to frame
/// build no new strings.
/// </summary>
public static class NumberText
{
    const int Cached = 1 << 16;

    // The scores a game usually shows are all made with the table, so that a snake reaching a new score mid-game
    // builds nothing; higher ones are made the first time they are shown. Immutable once made, so runtimes that
    // share the process share it safely.
    const int MadeAhead = 4096;
    static readonly string?[] Texts = MakeAhead();

    static string?[] MakeAhead()
    {
        var texts = new string?[Cached];
        for (int i = 0; i < MadeAhead; i++) texts[i] = i.ToString(CultureInfo.InvariantCulture);
        return texts;
    }

    public static string Of(int n)
    {
        if ((uint)n >= Cached) return n.ToString(CultureInfo.InvariantCulture);
        return Texts[n] ??= n.ToString(CultureInfo.InvariantCulture);
    }
}
