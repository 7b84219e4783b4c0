using Coil.Engine.Core;

namespace Coil.Game.Network;

/// <summary>Makes the replicated scoreboard from the scene's template, inactive: it only feeds the scene's own board.</summary>
public sealed class ScoreBoardFactory : INetworkGameObjectFactory
{
    public Template<INetworkGameObject>? scoreBoardPrefab;

    public override INetworkGameObject? CreateGameObject()
    {
        if (scoreBoardPrefab is null) return null;
        var made = scoreBoardPrefab.Instantiate(Runtime);
        // The replicated scoreboard only feeds the scene's own board; it is never shown itself.
        made.GameObject.SetActive(false);
        return made;
    }
}
