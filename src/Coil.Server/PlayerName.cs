using System.Globalization;
using System.Text;

namespace Coil.Server;

/// <summary>What a nickname from a hello may show to other players.</summary>
internal static class PlayerName
{
    /// <summary>Longest name shown, in UTF-16 units; a pair of surrogates is never split.</summary>
    public const int MaxLength = 24;

    /// <summary>
    /// Drops control characters and invisible formatting characters (direction overrides, zero-width joiners)
    /// and unpaired surrogates, trims the ends, clips to <see cref="MaxLength"/> and keeps at most two combining
    /// marks per character. May return an empty name.
    /// </summary>
    public static string Clean(string? raw)
    {
        if (string.IsNullOrEmpty(raw)) return "";
        var sb = new StringBuilder(Math.Min(raw.Length, MaxLength));
        for (int i = 0; i < raw.Length && sb.Length < MaxLength; i++)
        {
            char c = raw[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 < raw.Length && char.IsLowSurrogate(raw[i + 1]))
                {
                    if (sb.Length + 2 > MaxLength) break;
                    if (CharUnicodeInfo.GetUnicodeCategory(raw, i) != UnicodeCategory.Format) sb.Append(c).Append(raw[i + 1]);
                    i++;
                }
                continue;
            }
            if (char.IsLowSurrogate(c) || char.IsControl(c)) continue;
            if (CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.Format) continue;
            // Line and paragraph separators would break a scoreboard row as a newline does.
            if (c is '\u2028' or '\u2029') continue;
            sb.Append(c);
        }
        // A pile of combining marks on one letter would paint over the scoreboard rows around it.
        return Coil.Game.Shell.NameText.LimitCombiningMarks(sb.ToString().Trim());
    }
}
