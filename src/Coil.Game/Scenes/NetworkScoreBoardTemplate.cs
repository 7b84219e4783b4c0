using Coil.Engine.Core;
using Coil.Game.Network;

namespace Coil.Game.Scenes;

/// <summary>The server's scoreboard object: it only copies its rows into the scene's scoreboard.</summary>
public static class NetworkScoreBoardTemplate
{
    public static Template<INetworkGameObject> Create() =>
        new("NetworkScoreBoard", go => go.AddComponent<ScoreBoardNetworkGameObject>());
}
