using System.Globalization;

namespace Coil.Game.Presentation;

/// <summary>
/// The two texts of the scoreboard's red row, which change only with the player's score, rank and the count of
/// snakes. The usual values are all made on first use, so that a score or rank changing mid-game builds no new
/// string; values beyond the tables (a score of 4096 and more) are put together as they come.
/// </summary>
public static class ScoreBoardTexts
{
    /// <summary>Scores whose text is made in advance.</summary>
    public const int Scores = 4096;

    /// <summary>Ranks and totals whose text is made in advance (both are below the count of snakes in a game).</summary>
    public const int Places = 64;

    // Immutable once built, so runtimes that share the process share the tables safely.
    static readonly Lazy<string[]> ScoreTexts = new(() =>
    {
        var texts = new string[Scores];
        for (int i = 0; i < Scores; i++) texts[i] = BuildScore(i);
        return texts;
    });

    static readonly Lazy<string[]> PlaceTexts = new(() =>
    {
        var texts = new string[Places * Places];
        for (int r = 0; r < Places; r++)
            for (int t = 0; t < Places; t++) texts[r * Places + t] = BuildPlace(r, t);
        return texts;
    });

    /// <summary>"YOUR RANK (Score: S)".</summary>
    public static string Score(int score) => (uint)score < Scores ? ScoreTexts.Value[score] : BuildScore(score);

    /// <summary>"R / T": the player's rank among the total.</summary>
    public static string Place(int rank, int total) =>
        (uint)rank < Places && (uint)total < Places ? PlaceTexts.Value[rank * Places + total] : BuildPlace(rank, total);

    static string BuildScore(int score) => "YOUR RANK (Score: " + score.ToString(CultureInfo.InvariantCulture) + ")";

    static string BuildPlace(int rank, int total) =>
        rank.ToString(CultureInfo.InvariantCulture) + " / " + total.ToString(CultureInfo.InvariantCulture);
}
