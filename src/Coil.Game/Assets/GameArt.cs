using Coil.Engine.Core;
using Coil.Game.Simulation;

namespace Coil.Game.Assets;

/// <summary>
/// Registers the game's procedural pictures under the names the game loads them by: skins "SnakeSkin0" to
/// "SnakeSkin7", head materials "hadematerial0".., charm materials "charm0".., and the world's pictures. Each is
/// made on its first load, so a headless run that never draws pays nothing.
/// </summary>
public static class GameArt
{
    public const string PelletSprite = "Pellet";
    public const string FogMaskSprite = "FogMask";
    public const string WorldFloorMaterial = "WorldFloor";
    public const string WorldFloorMesh = "WorldFloorMesh";
    public const string HeadPieceMesh = "HeadPieceMesh";
    public const string CharmMesh = "CharmMesh";
    public const string ArrowMaterial = "DirectionArrow";
    public const string ArrowMesh = "DirectionArrowMesh";
    public const string RadarDisc = "RadarDisc";
    public const string RadarDot = "RadarDot";

    public static void RegisterAll(ResourceRegistry resources)
    {
        for (int i = 0; i < GameConfig.NUM_SNAKE_SKINS; i++)
        {
            int skin = i;
            resources.AddLazy("SnakeSkin" + skin, () => SnakeSkinArt.Create(skin));
            resources.AddLazy("hadematerial" + skin, () => SnakePieceArt.HeadMaterial(skin));
            resources.AddLazy("charm" + skin, () => SnakePieceArt.CharmMaterial(skin));
        }
        resources.AddLazy(HeadPieceMesh, SnakePieceArt.HeadMesh);
        resources.AddLazy(CharmMesh, SnakePieceArt.CharmMesh);
        resources.AddLazy(PelletSprite, EffectArt.Pellet);
        resources.AddLazy(FogMaskSprite, EffectArt.FogMask);
        resources.AddLazy(WorldFloorMaterial, EffectArt.WorldFloorMaterial);
        resources.AddLazy(WorldFloorMesh, EffectArt.WorldFloorMesh);
        resources.AddLazy(ArrowMaterial, EffectArt.ArrowMaterial);
        resources.AddLazy(ArrowMesh, EffectArt.ArrowMesh);
        resources.AddLazy(RadarDisc, EffectArt.RadarDisc);
        resources.AddLazy(RadarDot, EffectArt.RadarDot);
    }
}
