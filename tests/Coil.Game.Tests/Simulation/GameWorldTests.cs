/*
 * Tests the game world's random points, scale and plane, and which game module a scene starts
 * with. The first three tests use the world of a TestArena; the last loads the single-player scene
 * in a headless host, with the platform flag set beforehand.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Platform;
using Coil.Game.Scenes;
using Coil.Game.Simulation;

namespace Coil.Game.Tests.Simulation;

public class GameWorldTests
{
    [Fact]
    public void Random_points_lie_between_the_radii()
    {
        var world = new TestArena().World;
        // Equal radii leave only the direction to chance, so the distance can be checked exactly.
        Assert.Equal(Vector2.Zero, world.GenerateRandomWorldPoint(0f, 0f));
        for (int i = 0; i < 100; i++) Assert.Equal(7f, world.GenerateRandomWorldPoint(7f, 7f).Length(), 4);
        for (int i = 0; i < 100; i++) Assert.InRange(world.GenerateRandomWorldPoint(3f, 4f).Length(), 2.9999f, 4.0001f);
    }

    [Fact]
    public void The_radius_is_drawn_uniformly_so_half_the_points_fall_within_half_of_it()
    {
        var world = new TestArena().World;
        int inside = 0;
        for (int i = 0; i < 4000; i++)
            if (world.GenerateRandomWorldPoint().Length() < world.worldRadius / 2f) inside++;
        // A uniform radius puts about 2000 of 4000 points inside, and the margin of 150 is over
        // four standard deviations. Points spread evenly over the area would give only about 1000.
        Assert.InRange(inside, 1850, 2150);
    }

    [Fact]
    public void The_world_scales_to_its_diameter_from_the_next_frame_and_lies_in_z_0()
    {
        var arena = new TestArena(worldRadius: 10f);
        arena.Step();
        Assert.Equal(new Vector3(20f), arena.World.Transform.LocalScale);
        // The radius alone is changed; the scale of twice its value is checked after the next
        // frame.
        arena.World.worldRadius = 25f;
        arena.Step();
        Assert.Equal(new Vector3(50f), arena.World.Transform.LocalScale);
        Assert.Equal(new System.Numerics.Plane(new Vector3(0f, 0f, -1f), 0f), arena.World.GetWorldPlane());
    }

    [Theory]
    [InlineData(false, "GameModule2D")]
    [InlineData(true, "GameModuleVR")]
    public void The_module_follows_the_VR_flag(bool vr, string module)
    {
        var services = PlatformServices.InMemory();
        // Set before the host is built and the scene loaded, so the flag is in place whenever the
        // module is chosen.
        services.VrMode = vr;
        var host = new HeadlessHost(seed: 1, log: Log.InMemory(out _), services: services);
        GameScenes.Register(host.Runtime, new GameSceneOptions());
        host.LoadScene(SinglePlayerScene.Name);
        var modules = new List<GameModule>();
        host.Runtime.FindObjectsOfType(modules);
        Assert.Equal(module, Assert.Single(modules).GameObject.Name);
    }
}
