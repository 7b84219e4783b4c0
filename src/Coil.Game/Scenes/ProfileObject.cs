using Coil.Engine.Core;
using Coil.Game.Shell;

namespace Coil.Game.Scenes;

/// <summary>
/// The scene object that carries the player profile; every scene that reads the profile holds one, made here.
/// A profile already registered by an earlier scene keeps its place and the new copy removes itself.
/// </summary>
public static class ProfileObject
{
    public const string Name = "PlayerProfile";

    public static PlayerProfile Create(Runtime rt) =>
        new Template<PlayerProfile>(Name, go => go.AddComponent<PlayerProfile>()).Instantiate(rt);
}
