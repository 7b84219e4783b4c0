/*
 * Checks the multiplayer scene as a whole: which server address it opens, what stands ready after
 * the first frame, where a dialogue's button leads, how the autopilot's steering reaches the
 * server and what the status line reports. The first test builds its host by hand so that it can
 * capture the address handed to the transport. The others go through ClientHarness, where Connect,
 * SendWorld and Tick move the client along and the results are read from its runtime, input and
 * server.
 */
using System.Net;
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Platform;
using Coil.Engine.UI;
using Coil.Game.Network;
using Coil.Game.Network.Transport;
using Coil.Game.Presentation;
using Coil.Game.Scenes;
using Coil.Game.Shell;

namespace Coil.Game.Tests.Network.Client;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel with each other, which matters here
/// because PlayerProfile.instance is static and shared.
/// </summary>
[Collection(ProfileCollection.Name)]
public class MultiplayerSceneTests
{
    [Fact]
    public void TheSceneConnectsToTheSavedServer()
    {
        PlayerProfile.instance = null;
        var services = PlatformServices.InMemory();
        var log = Log.InMemory(out _);
        // The address is saved before the scene loads and handed to nothing else, so a match below
        // shows that the scene read it from the data folder.
        ServerSetting.Save(services.DataFolder, new ServerAddress("10.1.2.3", 4100), log);
        var host = new HeadlessHost(seed: 1, log: log, services: services);
        var network = new InMemoryNetwork();
        ServerAddress? opened = null;
        MultiplayerScene.Register(host.Runtime, new MultiplayerSceneOptions
        {
            OpenTransport = a =>
            {
                opened = a;
                return network.Connect(new IPEndPoint(IPAddress.Parse(a.Host), a.Port));
            },
        });
        host.LoadScene(MultiplayerScene.Name);
        host.Step();
        Assert.Equal(new ServerAddress("10.1.2.3", 4100), opened);
    }

    [Fact]
    public void TheSceneStartsOnItsLoadingScreenWithEverythingTheConnectionNeeds()
    {
        var c = new ClientHarness();
        c.Tick();
        Assert.True(c.Loading.ActiveInHierarchy);
        Assert.False(c.Lost.ActiveSelf);
        Assert.False(c.Failed.ActiveSelf);
        Assert.False(c.Disconnected.ActiveSelf);
        Assert.NotNull(c.Runtime.FindWithTag("World"));
        Assert.NotNull(c.Runtime.FindWithTag("ScoreBoard")?.GetComponent<ScoreBoardState>());
        Assert.Same(c.Input, c.Runtime.FindWithTag(InputManager.TagName)?.GetComponent<InputManager>());
        Assert.NotNull(c.Input.activeControlScheme);
        Assert.Same(c.Linking, c.Replication.linkingContext);
        Assert.Equal(3, c.Replication.objectCreationRegistry!.classIdToFactoryDictionary.Count);
        Assert.NotNull(EventSystem.Find(c.Runtime));
        Assert.Empty(c.Errors());
    }

    /// <summary>Every dialogue leads back to the main menu; without one registered the load is only logged.</summary>
    [Fact]
    public void TheDialoguesButtonsLoadTheMainMenu()
    {
        var c = new ClientHarness(withServer: false);
        // 305 frames at 60 a second is just over the five seconds after which an unanswered
        // connection attempt fails.
        c.Tick(60 * 5 + 5);
        Assert.True(c.Failed.ActiveSelf);
        var button = c.Failed.GetComponentInChildren<Button>()!;
        var events = EventSystem.Find(c.Runtime)!;

        events.SendClick(button.GameObject);
        c.Tick();
        Assert.Contains("Scene \"MainMenu\" couldn't be loaded because it is not registered.", c.Errors());

        // The same button is clicked again, so this also shows that the failed load left the
        // dialogue usable.
        bool loaded = false;
        c.Runtime.Scenes.Register(MultiplayerScreens.MainMenuScene, _ => loaded = true);
        events.SendClick(button.GameObject);
        c.Tick();
        Assert.True(loaded);
        Assert.Equal(MultiplayerScreens.MainMenuScene, c.Runtime.Scenes.ActiveSceneName);
    }

    [Fact]
    public void TheAutopilotSteersThePlayersSnakeThroughTheInputManager()
    {
        // A lerp amount of 0 keeps the head from gliding, so the position read for the expected
        // direction matches the one the autopilot steered from.
        var c = new ClientHarness(new MultiplayerSceneOptions { Autopilot = true, HeadLerpAmount = 0f }, timeStep: 1f / 30f);
        c.Connect(playerId: 1);
        c.SendWorld(new WorldStateBuilder().StraightSnake(1, 0, 5, new Vector2(3f, 4f)));
        c.Tick(4);

        // With no control scheme active, the direction below cannot have come from a player's
        // device.
        Assert.Null(c.Input.activeControlScheme);
        var pilot = c.Runtime.FindObjectOfType<InputAutopilot>()!;
        Assert.True(c.Input.targetDirection.LengthSquared() > 0f);
        var sent = c.Server!.Last(coilnet.flatbuffers.ClientMessageType.ClientInputState).Msg<coilnet.flatbuffers.ClientInputState>()!.Value.DesiredMove!.Value;
        var expected = Vector2.Normalize(pilot.targetPoint - c.Snake(1)!.Transform.Position.XY());
        Assert.Equal(expected.X, sent.X, 2);
        Assert.Equal(expected.Y, sent.Y, 2);
    }

    [Fact]
    public void TheStatusLineSumsUpTheSession()
    {
        var c = new ClientHarness();
        Assert.StartsWith("frames=0 connected=no snakes=0 pellets=0 player=dead score=0 best=0", MultiplayerStatus.Line(c.Runtime));
        c.Connect(playerId: 1);
        c.SendWorld(new WorldStateBuilder().StraightSnake(1, 0, 5, Vector2.Zero, score: 42).StraightSnake(2, 100, 5, Vector2.One).Food(3, Vector2.One));
        // The best score comes from the profile, not the session: 99 is reported although the
        // player's snake has 42.
        c.Profile.bestScore = 99;
        Assert.Equal($"frames={c.Runtime.Time.FrameCount} connected=yes snakes=2 pellets=1 player=alive score=42 best=99", MultiplayerStatus.Line(c.Runtime));
    }
}
