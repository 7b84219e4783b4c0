using System.Globalization;
using Coil.Engine.Core;
using Coil.Game.Network;
using Coil.Game.Shell;
using Coil.Game.Simulation;

namespace Coil.Game.Scenes;

/// <summary>A one-line summary of a multiplayer session, for unattended runs and logs.</summary>
public static class MultiplayerStatus
{
    /// <summary>
    /// "frames=N connected=yes|no snakes=A pellets=B player=alive|dead score=S best=B": the player is alive while its
    /// snake is shown; the score is that snake's (the last one the server sent), else the profile's last score.
    /// </summary>
    public static string Line(Runtime rt)
    {
        var controller = rt.FindObjectOfType<NetworkController>();
        var local = controller?.GetLocalPlayer();
        var snake = EngineObject.IsAlive(local) ? local!.GetComponent<SnakeState>() : null;
        bool alive = snake is not null && snake.GameObject.ActiveInHierarchy && !snake.GameObject.IsDestroyPending;
        var profile = PlayerProfile.Of(rt);
        int score = snake?.score ?? profile?.lastScore ?? 0;
        int best = profile?.bestScore ?? 0;
        return string.Create(CultureInfo.InvariantCulture,
            $"frames={rt.Time.FrameCount} connected={(controller?.IsConnected() == true ? "yes" : "no")} snakes={SinglePlayerStatus.CountSnakes(rt)} pellets={SinglePlayerStatus.CountPellets(rt)} player={(alive ? "alive" : "dead")} score={score} best={best}");
    }
}
