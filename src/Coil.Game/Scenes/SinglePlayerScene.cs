using Coil.Engine.Core;
using Coil.Engine.Rendering;
using Coil.Game.Assets;
using Coil.Game.Presentation;
using Coil.Game.Simulation;

namespace Coil.Game.Scenes;

/// <summary>
/// The single-player game scene: the world and its floor, the scoreboard, the game module and the set-up of the
/// local game.
/// </summary>
public static class SinglePlayerScene
{
    public const string Name = "InGameSingleplayer";

    public static void Build(Runtime rt, GameSceneOptions options)
    {
        // The player's snake takes its name and skin from the profile when the game starts; a profile already
        // registered by an earlier scene keeps its place and this copy removes itself.
        ProfileObject.Create(rt);

        var world = new Template<GameWorld>("World", go =>
        {
            go.Tag = "World";
            var w = go.AddComponent<GameWorld>();
            w.worldRadius = options.WorldRadius;
            return w;
        }).Instantiate(rt);
        AddWorldFloor(world.GameObject);

        new Template<ScoreBoardState>("ScoreBoardState", go =>
        {
            go.Tag = ScoreBoardState.TagName;
            return go.AddComponent<ScoreBoardState>();
        }).Instantiate(rt);
        rt.CreateGameObject("LocalScoreBoardController").AddComponent<LocalScoreBoardController>();

        new Template<GameModuleGenerator>("GameModuleGenerator", go =>
        {
            var g = go.AddComponent<GameModuleGenerator>();
            g.moduleVRPrefab = GameModuleTemplates.VR();
            g.module2DPrefab = GameModuleTemplates.Flat();
            return g;
        }).Instantiate(rt);

        var pellet = PelletTemplate.Create();
        new Template<LocalController>("LocalController", go =>
        {
            var c = go.AddComponent<LocalController>();
            c.gameWorld = world;
            c.localFoodPrefab = pellet;
            c.localSnakePrefab = PlayerSnakeTemplate.Create(pellet, options.Autopilot, options.WorldRadius);
            c.localAISnakePrefab = ComputerSnakeTemplate.Create(pellet, options.WorldRadius);
            c.Configure(options.Snakes, options.Foods, options.WorldRadius);
            return c;
        }).Instantiate(rt);
        InGameShell.Build(rt, options);
        if (options.BenchScore is { } benchScore)
        {
            var hold = rt.CreateGameObject("BenchScoreHold").AddComponent<BenchScoreHold>();
            hold.score = benchScore;
            hold.worldRadius = options.WorldRadius;
        }
    }

    /// <summary>The disc's floor, its glowing rim and the land beyond, as a child of the world object that its radius scales.</summary>
    public static MeshRenderer AddWorldFloor(GameObject world)
    {
        var floor = world.CreateChild("WorldFloor");
        var renderer = floor.AddComponent<MeshRenderer>();
        renderer.Mesh = world.Runtime.Resources.Load<Mesh>(GameArt.WorldFloorMesh);
        renderer.SharedMaterial = world.Runtime.Resources.Load<Material>(GameArt.WorldFloorMaterial);
        renderer.SortingOrder = DrawOrder.WorldFloor;
        return renderer;
    }
}
