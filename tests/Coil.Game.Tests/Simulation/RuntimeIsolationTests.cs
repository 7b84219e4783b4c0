using Coil.Game.Scenes;
using Coil.Game.Shell;
using Coil.Game.Simulation;
using Coil.Game.Tests.Presentation.GazeInput;
using GazeInput;

namespace Coil.Game.Tests.Simulation;

/// <summary>
/// Two runtimes in one process, as a server and a client are in a test: each keeps its own profile link, gaze
/// pointer and menu textures, and neither can take, clear or stand down the other's.
/// </summary>
[Collection(ProfileCollection.Name)]
public class RuntimeIsolationTests
{
    [Fact]
    public void Each_game_takes_its_own_profile_and_losing_one_leaves_the_other()
    {
        var a = new SinglePlayerHost(seed: 1);
        var b = new SinglePlayerHost(seed: 2);
        var profileA = PlayerProfile.Of(a.Runtime)!;
        var profileB = PlayerProfile.Of(b.Runtime)!;
        Assert.NotSame(profileA, profileB);
        profileA.nickname = "Ada";
        profileB.nickname = "Bea";
        // Interleaved, as two hosts on one thread would run.
        a.Step();
        b.Step();

        Assert.Equal("Ada", a.Runtime.FindWithTag("Player")!.GetComponent<SnakeState>()!.name);
        Assert.Equal("Bea", b.Runtime.FindWithTag("Player")!.GetComponent<SnakeState>()!.name);

        b.Runtime.DestroyImmediate(profileB.GameObject);
        Assert.Null(PlayerProfile.Of(b.Runtime));
        Assert.Same(profileA, PlayerProfile.Of(a.Runtime));
        Assert.Same(profileA, PlayerSnakeProfile.Of(a.Runtime).Current);
        Assert.Empty(a.Errors());
    }

    [Fact]
    public void Menu_textures_are_made_once_per_runtime()
    {
        var a = new SinglePlayerHost(seed: 1);
        var b = new SinglePlayerHost(seed: 1);
        var star = MenuTextures.Of(a.Runtime).Star();
        Assert.Same(star, MenuTextures.Of(a.Runtime).Star());
        Assert.NotSame(star, MenuTextures.Of(b.Runtime).Star());
        Assert.Same(MenuTextures.Of(a.Runtime).RoundedRect(40f, 20f), MenuTextures.Of(a.Runtime).RoundedRect(40f, 20f));
    }
}

/// <summary>The gaze pointers of two runtimes in one process keep to their own runtime.</summary>
[Collection(GazeCollection.Name)]
public class GazeRuntimeIsolationTests
{
    [Fact]
    public void A_gaze_pointer_in_another_runtime_neither_stands_this_one_down_nor_is_switched_off_with_it()
    {
        using var first = new GazeScene();
        using var second = new GazeScene();
        var one = first.AddGaze();
        var two = second.AddGaze();
        first.Step();
        second.Step();

        Assert.True(one.Enabled);
        Assert.True(two.Enabled);
        Assert.Same(one, VREventSystem.Of(first.Runtime));
        Assert.Same(two, VREventSystem.Of(second.Runtime));

        VREventSystem.DisableEvents(second.Runtime);
        Assert.True(one.Enabled);
        Assert.False(two.Enabled);
    }
}
