using Coil.Engine.Core;
using Coil.Game.Shell;

namespace Coil.Game.Scenes;

/// <summary>The scene object that carries the player profile; every scene that reads the profile holds one.</summary>
public static class ProfileObject
{
    public const string Name = "PlayerProfile";

    public static PlayerProfile Create(Runtime rt) =>
        new Template<PlayerProfile>(Name, go => go.AddComponent<PlayerProfile>()).Instantiate(rt);
}
