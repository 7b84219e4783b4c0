using System.Globalization;

namespace Coil.Game.Shell;

/// <summary>
/// How a single-player round ended, settled once at its end: what the game-over panel shows, the log writes and
/// the profile keeps are all read from here, so they cannot disagree.
/// </summary>
public sealed class RoundResult
{
    public const string TimeUp = "Time's up";
    public const string LeftArena = "You left the arena";
    public const string RanIntoPrefix = "You ran into ";
    public const string SnakeGone = "Your snake is gone";
    public const string LeftRound = "Round left";

    public string reason = "";
    public int score;
    public int best;
    /// <summary>1 for the top snake; ties share the better place.</summary>
    public int place;
    public int snakes;
    public float secondsSurvived;
    /// <summary>False when the round ended without a player's snake ever taking part; nothing is entered then.</summary>
    public bool counted;

    public string ScoreText() => "Score " + score.ToString(CultureInfo.InvariantCulture);

    public string BestText() => "Best " + best.ToString(CultureInfo.InvariantCulture);

    public string PlaceText() => string.Create(CultureInfo.InvariantCulture, $"Place {place} of {snakes}");

    public string TimeText()
    {
        int s = (int)MathF.Floor(MathF.Max(0f, secondsSurvived));
        return string.Create(CultureInfo.InvariantCulture, $"Survived {s / 60}:{s % 60:00}");
    }

    /// <summary>"Round over: REASON score=S best=B place=P/N survived=T".</summary>
    public string LogLine() => string.Create(CultureInfo.InvariantCulture,
        $"Round over: {reason} score={score} best={best} place={place}/{snakes} survived={secondsSurvived:0.0}");
}
