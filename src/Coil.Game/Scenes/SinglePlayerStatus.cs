using System.Globalization;
using Coil.Engine.Core;
using Coil.Game.Simulation;

namespace Coil.Game.Scenes;

/// <summary>A one-line summary of a single-player game, for smoke runs and logs.</summary>
public static class SinglePlayerStatus
{
    [ThreadStatic] static List<GameObject>? _found;

    /// <summary>Live snakes: objects tagged "Player" or "Snake" that carry a snake model.</summary>
    public static int CountSnakes(Runtime rt) => CountWith(rt, "Player") + CountWith(rt, "Snake");

    /// <summary>Live pellets tagged "Food" that no snake has taken yet, those culled out of the player's view included.</summary>
    public static int CountPellets(Runtime rt)
    {
        var list = Found();
        rt.FindGameObjectsWithTag("Food", list, includeInactive: true);
        int n = 0;
        foreach (var go in list)
            if (go.GetComponent<FoodState>() is { collected: false } && !go.IsDestroyPending) n++;
        list.Clear();
        return n;
    }

    /// <summary>The player's snake, or null once it is gone.</summary>
    public static SnakeState? FindPlayer(Runtime rt)
    {
        var go = rt.FindWithTag("Player");
        return go is not null && !go.IsDestroyPending ? go.GetComponent<SnakeState>() : null;
    }

    /// <summary>
    /// "frames=N snakes=A pellets=B player=alive|dead score=S best=B". The score is the live player's, or
    /// <paramref name="lastScore"/> once the player is gone; the best score comes from whoever keeps it.
    /// </summary>
    public static string Line(Runtime rt, int lastScore, int bestScore)
    {
        var player = FindPlayer(rt);
        int score = player?.score ?? lastScore;
        return string.Create(CultureInfo.InvariantCulture,
            $"frames={rt.Time.FrameCount} snakes={CountSnakes(rt)} pellets={CountPellets(rt)} player={(player is null ? "dead" : "alive")} score={score} best={bestScore}");
    }

    static int CountWith(Runtime rt, string tag)
    {
        var list = Found();
        rt.FindGameObjectsWithTag(tag, list);
        int n = 0;
        foreach (var go in list)
            if (go.GetComponent<SnakeState>() is not null && !go.IsDestroyPending) n++;
        list.Clear();
        return n;
    }

    static List<GameObject> Found() => _found ??= new List<GameObject>();
}
