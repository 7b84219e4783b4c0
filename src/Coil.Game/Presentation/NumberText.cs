using System.Globalization;

namespace Coil.Game.Presentation;

/// <summary>
/// Decimal texts of the numbers a scoreboard shows, each made once, so that scores changing from frame to frame
/// build no new strings.
/// </summary>
public static class NumberText
{
    const int Cached = 1 << 16;
    static readonly string?[] Texts = new string?[Cached];

    public static string Of(int n)
    {
        if ((uint)n >= Cached) return n.ToString(CultureInfo.InvariantCulture);
        return Texts[n] ??= n.ToString(CultureInfo.InvariantCulture);
    }
}
