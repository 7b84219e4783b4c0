/*
 * Registers and assembles the networked game scene. Register stores a builder under the scene's
 * name, and Build then creates the world, input and scoreboard, next the canvas with its screens,
 * and last the network object that refers to all of them. The order matters, because each later
 * step is handed objects made by earlier ones. Two links run the other way: the leave action and
 * the game-over panel exist before the controller and receive it while the network object is put
 * together.
 */
using Coil.Engine.Core;
using Coil.Game.Network;
using Coil.Game.Presentation;
using Coil.Game.Shell;
using Coil.Game.Simulation;

namespace Coil.Game.Scenes;

/// <summary>
/// The multiplayer game scene: the world, the game module, the input manager and scoreboard (when the module
/// brings none), the connection with its replication, and the loading screen, dialogues and disconnected menu.
/// </summary>
public static class MultiplayerScene
{
    public const string Name = "InGameMultiplayer";

    public static void Register(Runtime rt, MultiplayerSceneOptions? options = null)
    {
        // Settled once and captured by the builder, so each build of the scene shares this one
        // options object.
        var chosen = options ?? new MultiplayerSceneOptions();
        rt.Scenes.Register(Name, r => Build(r, chosen));
    }

    public static void Build(Runtime rt, MultiplayerSceneOptions options)
    {
        // Normally the profile comes along from the start-up scene; a run that starts here brings its own.
        ProfileObject.Create(rt);

        // A server given in the options wins, and the saved setting is read only without one. The
        // result feeds both the controller and the texts on the loading and failure screens.
        var server = options.Server ?? ServerSetting.Load(rt.Services.DataFolder, rt.Log);

        // The local radius until the server's hello switches it to the remote world's.
        var world = GameSceneParts.CreateWorld(rt, GameConfig.WORLD_RADIUS_LOCAL);
        GameSceneParts.CreateModuleGenerator(rt);

        // An input manager already in the scene is found by its tag and kept with whatever schemes
        // it has. A tagged object without the component counts as none, so a new manager is made
        // then too.
        var inputManager = rt.FindWithTag(InputManager.TagName)?.GetComponent<InputManager>() ?? CreateInputManager(rt, options.Autopilot);
        if (options.Autopilot) rt.CreateGameObject("InputAutopilot").AddComponent<InputAutopilot>().inputManager = inputManager;
        // The check goes by tag alone, so the new board must carry that same tag to be found by
        // later lookups.
        if (rt.FindWithTag("ScoreBoard") is null)
        {
            var board = rt.CreateGameObject("ScoreBoard");
            board.Tag = "ScoreBoard";
            board.AddComponent<ScoreBoardState>();
        }

        // Comes before the other screens, which are its children, and before MenuButton, which
        // expects the event system that CreateCanvas sets up.
        var canvas = MultiplayerScreens.CreateCanvas(rt);
        string serverText = server.ToString();
        var loading = MultiplayerScreens.LoadingScreen(canvas, serverText);
        var failed = MultiplayerScreens.ConnectionFailedDialogue(rt, canvas, serverText);
        var disconnected = MultiplayerScreens.ServerDisconnectedMenu(rt, canvas);
        var lost = MultiplayerScreens.LostConnectionDialogue(rt, canvas);
        var menus = canvas.GameObject.AddComponent<MenuScreenManager>();
        menus.screens.Add(disconnected);
        // Made before the menu button and the game-over panel because both bind their clicks to
        // its methods. Its controller is filled in further down.
        var leave = canvas.GameObject.AddComponent<LeaveMultiplayerGame>();
        MultiplayerScreens.MenuButton(canvas, leave);
        var gameOver = MultiplayerScreens.GameOverPanel(canvas, leave);
        var oneDialogue = canvas.GameObject.AddComponent<OneDialogueAtATime>();
        oneDialogue.loadingScreen = loading;
        // The panel is never null here, since GameOverPanel assigns it before returning.
        oneDialogue.dialogues.AddRange([disconnected, failed, gameOver.panel!, lost]);

        new Template<NetworkController>("Network", go =>
        {
            // Built as a template so that every reference is in place before any of these comes to life.
            var linking = go.AddComponent<LinkingContext>();
            var foods = go.AddComponent<FoodFactory>();
            foods.foodPrefab = NetworkFoodTemplate.Create();
            var snakes = go.AddComponent<SnakeFactory>();
            snakes.snakePrefab = NetworkSnakeTemplate.Create(options.HeadLerpAmount);
            var boards = go.AddComponent<ScoreBoardFactory>();
            boards.scoreBoardPrefab = NetworkScoreBoardTemplate.Create();
            var registry = go.AddComponent<ObjectCreationRegistry>();
            registry.foodFactory = foods;
            registry.snakeFactory = snakes;
            registry.scoreBoardFactory = boards;

            var replication = go.AddComponent<ReplicationManager>();
            replication.linkingContext = linking;
            replication.objectCreationRegistry = registry;

            // Added after the linking context and replication manager, so the same instances the
            // replication side uses can be handed over.
            var controller = go.AddComponent<NetworkController>();
            controller.linkingContext = linking;
            controller.replicationManager = replication;
            controller.inputManager = inputManager;
            controller.gameWorld = world;
            controller.loadingScreen = loading;
            controller.lostConnectionDialogue = lost;
            controller.connectionFailedDialogue = failed;
            controller.server = server;
            controller.openTransport = options.OpenTransport;
            controller.resolveHost = options.ResolveHost;
            // The options come first, then the saved directory. If both are null the block is
            // skipped, and the controller stays enabled and uses the server chosen above.
            if ((options.Directory ?? DirectorySetting.Load(rt.Services.DataFolder, rt.Log)) is { } directory)
            {
                // The room comes from the directory: the controller waits for it before it says hello.
                controller.Enabled = false;
                var finder = go.AddComponent<RoomFinder>();
                (finder.networkController, finder.directory) = (controller, directory);
                (finder.loadingScreen, finder.connectionFailedDialogue) = (loading, failed);
            }

            // These two components live on the canvas, outside the network object, so they can
            // only be given the controller here, once it exists.
            leave.networkController = controller;
            gameOver.networkController = controller;

            var watcher = go.AddComponent<ShowDialogueOnDisconnect>();
            watcher.networkController = controller;
            watcher.serverDisconnectedDiaglogue = disconnected;
            watcher.menuManager = menus;

            // Needs both the controller and the watcher, so it follows them. Without the option
            // the component is not added at all.
            if (options.QuitWhenSessionEnds)
            {
                var end = go.AddComponent<HeadlessSessionEnd>();
                end.networkController = controller;
                end.disconnectWatcher = watcher;
            }
            return controller;
        }).Instantiate(rt);
    }

    /// <summary>An input manager with the three control schemes, or with none when the autopilot steers.</summary>
    static InputManager CreateInputManager(Runtime rt, bool autopilot)
    {
        // The tag set on this object is the one Build searches for when it looks for an existing
        // manager.
        var go = rt.CreateGameObject("InputManager");
        go.Tag = InputManager.TagName;
        var manager = go.AddComponent<InputManager>();
        // Returns with the three scheme fields unset; Build attaches the autopilot to this manager
        // instead.
        if (autopilot) return manager;

        var taps = go.AddComponent<DoubleTapInput>();
        var follow = go.CreateChild("FollowFingerControlScheme");
        // Each scheme gets its own child, switched off before the component is added, so the
        // scheme is still inactive when its doubleTapInput is set. The same order is kept for the
        // joystick and the accelerometer, and all three share one tap detector. No child is
        // switched on again in this method.
        follow.SetActive(false);
        var followScheme = follow.AddComponent<FollowFingerControlScheme>();
        followScheme.doubleTapInput = taps;
        var joystick = go.CreateChild("JoystickControlScheme");
        joystick.SetActive(false);
        var joystickScheme = joystick.AddComponent<JoystickControlScheme>();
        joystickScheme.doubleTapInput = taps;
        var tilt = go.CreateChild("AccelerometerControlScheme");
        tilt.SetActive(false);
        var tiltScheme = tilt.AddComponent<AccelerometerControlScheme>();
        tiltScheme.doubleTapInput = taps;
        manager.followFingerControlScheme = followScheme;
        manager.joystickControlScheme = joystickScheme;
        manager.accelerometerControlScheme = tiltScheme;
        return manager;
    }
}
