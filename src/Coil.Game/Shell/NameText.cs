using System.Globalization;
using System.Text;

namespace Coil.Game.Shell;

/// <summary>Rules every shown player name follows, wherever it came from.</summary>
public static class NameText
{
    /// <summary>Combining marks kept on one character: enough for any real script, too few to paint over the rows above and below.</summary>
    public const int MaxCombiningMarks = 2;

    /// <summary>
    /// The name with at most <see cref="MaxCombiningMarks"/> combining marks after each character (marks at the
    /// very start count as one character's). A name within the rule comes back as the same string.
    /// </summary>
    public static string LimitCombiningMarks(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!HasTooManyMarks(name)) return name;
        var sb = new StringBuilder(name.Length);
        int run = 0;
        for (int i = 0; i < name.Length; i += char.IsSurrogatePair(name, i) ? 2 : 1)
        {
            int width = char.IsSurrogatePair(name, i) ? 2 : 1;
            if (IsCombiningMark(name, i))
            {
                if (++run > MaxCombiningMarks) continue;
            }
            else run = 0;
            sb.Append(name, i, width);
        }
        return sb.ToString();
    }

    static bool HasTooManyMarks(string name)
    {
        int run = 0;
        for (int i = 0; i < name.Length; i += char.IsSurrogatePair(name, i) ? 2 : 1)
        {
            if (!IsCombiningMark(name, i)) run = 0;
            else if (++run > MaxCombiningMarks) return true;
        }
        return false;
    }

    static bool IsCombiningMark(string text, int index) => CharUnicodeInfo.GetUnicodeCategory(text, index)
        is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;
}
