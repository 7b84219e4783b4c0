using Coil.Engine.Core;
using Coil.Engine.Rendering;
using Coil.Game.Assets;
using Coil.Game.Presentation;
using Coil.Game.Simulation;

namespace Coil.Game.Scenes;

/// <summary>What both game scenes, single-player and multiplayer, are built on: the world with its floor, and the game module.</summary>
public static class GameSceneParts
{
    /// <summary>The world object tagged "World" with the given radius, and its floor.</summary>
    public static GameWorld CreateWorld(Runtime rt, float worldRadius)
    {
        var world = new Template<GameWorld>("World", go =>
        {
            go.Tag = "World";
            var w = go.AddComponent<GameWorld>();
            w.worldRadius = worldRadius;
            return w;
        }).Instantiate(rt);
        AddWorldFloor(world.GameObject);
        return world;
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

    /// <summary>The generator that puts the VR or the flat game module into the scene as it starts.</summary>
    public static GameModuleGenerator CreateModuleGenerator(Runtime rt) =>
        new Template<GameModuleGenerator>("GameModuleGenerator", go =>
        {
            var g = go.AddComponent<GameModuleGenerator>();
            g.moduleVRPrefab = GameModuleTemplates.VR();
            g.module2DPrefab = GameModuleTemplates.Flat();
            return g;
        }).Instantiate(rt);
}
