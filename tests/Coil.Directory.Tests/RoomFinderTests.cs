/*
 * Drives the multiplayer scene in a headless host against the running directory and checks the
 * three ways a search can go: a room is found, no room can be had, or no answer comes yet. Scene
 * loads the scene with a directory URL and returns its controller, finder and log. StepUntil then
 * runs frames until the controller reports the outcome, and the tests compare the screens, the log
 * and the UDP client with it. The directory fixture is shared, so each test starts from an emptied
 * fleet.
 */
using System.Net;
using System.Net.Sockets;
using Coil.Engine.Core;
using Coil.Engine.UI;
using Coil.Game.Network;
using Coil.Game.Scenes;
using Coil.Game.Shell;

namespace Coil.Directory.Tests;

/// <summary>The game's multiplayer scene asking the real directory for a room, then joining it over real UDP.</summary>
[Collection("directory")]
public sealed class RoomFinderTests(DirectoryFixture fleet) : IAsyncLifetime
{
    /// <summary>
    /// Without this, a room listed by an earlier test could still be offered, and the "none listed"
    /// case would connect instead of failing.
    /// </summary>
    public Task InitializeAsync() => fleet.Empty();

    public Task DisposeAsync() => Task.CompletedTask;

    [Fact]
    public async Task The_scene_finds_a_room_through_the_directory_and_plays_there()
    {
        // Only this one room is listed, so the port compared below has to come from the
        // directory's answer.
        var room = fleet.Rooms[1];
        await fleet.Listed(room.Address, players: 0, capacity: 10);
        var (host, controller, log, _) = Scene(fleet.Base);

        StepUntil(host, () => controller.IsConnected());

        Assert.Equal(room.Port, controller.server.Port);
        Assert.Contains(log.Infos, l => l.Contains("The room directory sent us to " + room.Address));
        Assert.Empty(log.Errors);
        host.Runtime.DestroyImmediate(controller.GameObject);
    }

    /// <summary>
    /// The first value only names the case. The test turns it into a URL, since both addresses
    /// depend on ports known only at run time.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "none listed", "No room: no room is listed." },
        { "unreachable", "No room: the directory could not be reached." },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_directory_with_no_room_or_none_at_all_ends_in_the_connection_failed_dialogue_with_the_reason(string directory, string message)
    {
        var url = directory == "none listed" ? fleet.Base : new Uri($"http://127.0.0.1:{ClosedTcpPort()}/");
        var (host, controller, log, finder) = Scene(url);

        StepUntil(host, () => controller.HasFailed);

        Assert.True(finder.connectionFailedDialogue!.ActiveSelf);
        Assert.Equal(message, Text(finder.connectionFailedDialogue, "Message"));
        Assert.False(finder.loadingScreen!.ActiveSelf);
        // No UDP client exists, so the failure came from the search itself and not from an attempt
        // to join a room.
        Assert.Null(controller.udpc);
        Assert.Contains(log.Infos, l => l.StartsWith("No room from the directory at " + url));
        host.Runtime.DestroyImmediate(controller.GameObject);
    }

    [Fact]
    public void Until_the_directory_answers_the_loading_screen_says_finding_a_room_and_nothing_is_sent()
    {
        // Takes the connection and never answers it, as a directory stuck behind a slow network would.
        var silent = new TcpListener(IPAddress.Loopback, 0);
        // The system completes incoming connections for a listening socket even though nothing
        // calls Accept, so the request goes out and then waits instead of being refused.
        silent.Start();
        try
        {
            var (host, controller, _, finder) = Scene(new Uri($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/"));
            // Twenty frames with 5 ms sleeps give the scene at least 100 ms in which it could
            // wrongly give up or connect.
            for (int i = 0; i < 20; i++)
            {
                Thread.Sleep(5);
                host.Step();
            }

            Assert.Equal(RoomFinder.FindingTitle, Text(finder.loadingScreen!, "Title"));
            Assert.True(finder.loadingScreen!.ActiveSelf);
            Assert.False(controller.Enabled);
            Assert.Null(controller.udpc);
            host.Runtime.DestroyImmediate(controller.GameObject);
        }
        finally
        {
            silent.Stop();
        }
    }

    static (HeadlessHost Host, NetworkController Controller, MemoryLogSink Log, RoomFinder Finder) Scene(Uri directory)
    {
        // The profile is static and outlives a host, so it is cleared to keep one test's player
        // out of the next.
        PlayerProfile.instance = null;
        var host = new HeadlessHost(seed: 1, log: Log.InMemory(out var sink));
        MultiplayerScene.Register(host.Runtime, new MultiplayerSceneOptions { Server = ServerAddress.Default, Directory = directory });
        host.LoadScene(MultiplayerScene.Name);
        host.Step();
        // The controller is switched off until the room is found, which hides it from a search.
        var finder = host.Runtime.FindObjectOfType<RoomFinder>();
        // A scene that failed to load shows up here as a missing finder; the captured log becomes
        // the failure message.
        Assert.True(finder is not null, string.Join("\n", sink.Lines.Select(l => l.Line)));
        return (host, finder.networkController!, sink, finder);
    }

    static void StepUntil(HeadlessHost host, Func<bool> done)
    {
        // HTTP and UDP replies need real time, which stepping alone does not give them, hence the
        // sleep. A thousand frames allow at least 5 s before giving up, and the condition is
        // tested once more afterwards so that success in the last frame counts.
        for (int i = 0; i < 1000 && !done(); i++)
        {
            Thread.Sleep(5);
            host.Step();
        }
        Assert.True(done(), "not reached within 1000 frames");
    }

    static string Text(GameObject screen, string child)
    {
        // Looks at direct children only. A missing name throws, so a renamed child fails the test
        // clearly instead of comparing against null.
        foreach (var c in screen.Transform.Children)
            if (c.GameObject.Name == child) return c.GameObject.GetComponent<UiText>()!.Text;
        throw new InvalidOperationException("no " + child);
    }

    static int ClosedTcpPort()
    {
        // The port was free a moment ago and nothing listens on it once the listener stops, so a
        // connection is refused at once instead of timing out.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
