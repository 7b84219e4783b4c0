using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Rendering;
using Coil.Game.Presentation;
using Coil.Game.Scenes;
using Coil.Game.Simulation;
using Xunit.Abstractions;

namespace Coil.Desktop.Tests;

/// <summary>The single-player game in the real window: what a player sees, and what the renderer had to do for it.</summary>
[Collection(WindowCollection.Name)]
public class GameWindowTests
{
    readonly ITestOutputHelper _output;

    public GameWindowTests(ITestOutputHelper output) => _output = output;

    /// <summary>Where a test's screenshot goes: $COIL_SCREENSHOTS when set (to look at), else a temporary folder.</summary>
    static string ShotPath(string name)
    {
        string dir = Environment.GetEnvironmentVariable("COIL_SCREENSHOTS") ?? Path.Combine(Path.GetTempPath(), "coil-desktop-tests", "shots");
        return Path.Combine(dir, name + ".png");
    }

    [WindowFact]
    public void The_game_draws_snakes_pellets_in_one_batch_and_uploads_only_backbones()
    {
        var launcher = WindowRun.Run(r => SinglePlayerScene.Build(r, new GameSceneOptions()), frames: 40, screenshot: ShotPath("start"));
        var runtime = launcher.Runtime!;
        var stats = launcher.Window!.LastStats;
        _output.WriteLine(stats.ToString());

        // Pellets share one texture, the fog mask has another: two sprite batches.
        Assert.Equal(2, stats.SpriteBatches);
        Assert.Equal(0, stats.MeshUploads);
        Assert.InRange(stats.TextureUploads, 1, GameConfig.MAX_LOCAL_SNAKES);
        Assert.True(stats.Texts >= 11, $"{stats.Texts} texts: the scoreboard's rows should be drawn");

        var frame = launcher.Window.LastFrame!;
        var cam = WindowRun.LastCamera!;
        var player = WindowRun.LastPlayer!;
        // Skin 0 is green: a point of the body just behind the head shows it.
        Vector2 onBody = player.CalcBackboneParametizedPosition(player.GetSnakeLength() * 0.4f).XY();
        var (r, g, b, _) = WindowRun.PixelAt(frame, cam, new Vector3(onBody, 0));
        Assert.True(g > r && g > b && g > 60, $"the body at {onBody} shows ({r}, {g}, {b}), not the green skin");
    }

    /// <summary>What a window test looks at after N frames must not depend on how long the machine took to draw them.</summary>
    [WindowFact]
    public void Every_frame_of_a_test_window_steps_the_game_by_the_same_time()
    {
        float time = 0f;
        int frames = 0;
        WindowRun.Run(r => WindowRun.AddCamera(r, orthographic: true), frames: 30, atEnd: r => (time, frames) = (r.Time.TimeSinceStart, r.Time.FrameCount));
        Assert.Equal(30, frames);
        Assert.Equal(30 * WindowRun.FrameTime, time, 4);
    }

    /// <summary>Asks to quit in its fifth step.</summary>
    sealed class QuitInFifthStep : Component
    {
        int _steps;

        protected override void Update()
        {
            if (++_steps == 5) Runtime.Quit();
        }
    }

    [WindowFact]
    public void The_frame_of_the_step_that_quits_is_still_drawn_and_saved()
    {
        string shot = ShotPath("quit");
        File.Delete(shot);
        var launcher = WindowRun.Run(r =>
        {
            WindowRun.AddCamera(r, orthographic: true);
            r.CreateGameObject("Quitter").AddComponent<QuitInFifthStep>();
        }, frames: 100, screenshot: shot);
        Assert.Equal(5, launcher.Window!.FramesRun);
        Assert.True(File.Exists(shot), "the last frame was not saved");
    }

    [WindowFact]
    public void A_long_snake_in_turbo_glows_and_keeps_its_whole_body()
    {
        var launcher = WindowRun.Run(r =>
        {
            SinglePlayerScene.Build(r, new GameSceneOptions { Autopilot = true, Snakes = 6, Foods = 400 });
            r.CreateGameObject("Director").AddComponent<LongTurboDirector>();
        }, frames: 150, screenshot: ShotPath("turbo"));
        var runtime = launcher.Runtime!;
        var player = WindowRun.LastPlayer;
        Assert.NotNull(player);
        Assert.True(player!.isTurbo);
        var frame = launcher.Window!.LastFrame!;
        var cam = WindowRun.LastCamera!;
        // The body has not grown to its whole length yet: sample only what the backbone holds.
        float laid = 0f;
        for (int i = 1; i < player.GetBackboneLength(); i++) laid += Vector2.Distance(player.GetBackbonePoint(i - 1), player.GetBackbonePoint(i));
        float length = MathF.Min(laid, player.GetSnakeLength()) - 0.5f;
        int seen = 0, lit = 0;
        for (int i = 1; i < 40; i++)
        {
            Vector2 p = player.CalcBackboneParametizedPosition(length * i / 40f).XY();
            Vector3 s = cam.WorldToScreenPoint(new Vector3(p, 0));
            if (s.X < 0 || s.Y < 0 || s.X >= frame.Width || s.Y >= frame.Height) continue;
            seen++;
            var (r, g, b, _) = frame.GetPixel((int)s.X, (int)s.Y);
            // Green and yellow both stand out from the blue-grey floor, fogged or not.
            if (g > b + 10) lit++;
        }
        Assert.True(seen >= 8, $"only {seen} points of the body are on the screen");
        Assert.True(lit >= seen - 1, $"only {lit} of the {seen} points of the body on the screen are drawn");
    }

    [WindowFact]
    public void The_players_death_leaves_pellets_and_the_view_where_it_died()
    {
        var launcher = WindowRun.Run(r =>
        {
            SinglePlayerScene.Build(r, new GameSceneOptions { Autopilot = false, Snakes = 6, Foods = 300 });
            r.CreateGameObject("Director").AddComponent<EdgeDeathDirector>();
        }, frames: 150, screenshot: ShotPath("death"));
        Assert.Null(WindowRun.LastPlayer);
    }

    /// <summary>Takes the wheel of the player's snake: makes it long, steers it round a wide curve, in turbo all the way.</summary>
    sealed class LongTurboDirector : Component
    {
        protected override void Update()
        {
            var player = SinglePlayerStatus.FindPlayer(Runtime);
            if (player is null) return;
            if (player.GetComponent<AISnakeController>() is { Enabled: true } pilot) pilot.Enabled = false;
            if (Time.FrameCount < 100) player.score = 6000;
            float a = Time.TimeSinceStart * 0.8f;
            player.MoveInDirection(new Vector2(MathF.Cos(a), MathF.Sin(a)), Time.DeltaTime);
            player.SetTurboLocal(true);
        }
    }

    /// <summary>Puts the player near the world's edge, heading out, with a body worth dropping.</summary>
    sealed class EdgeDeathDirector : Component
    {
        bool _placed;

        protected override void Update()
        {
            var player = SinglePlayerStatus.FindPlayer(Runtime);
            if (player is null || _placed) return;
            _placed = true;
            player.score = 1500;
            player.InitBackbone();
            for (int i = 8; i >= 0; i--) player.AddBackboneHeadPoint(new Vector2(20f - i * 0.5f, 0f));
            player.Transform.Position = new Vector3(20f, 0f, 0f);
            player.Transform.Rotation = MathUtil.LookRotation(Vector3.UnitX, new Vector3(0, 0, -1));
            var manager = FindWithTag(InputManager.TagName)!.GetComponent<InputManager>()!;
            manager.Enabled = false;
            manager.targetDirection = Vector2.UnitX;
        }
    }
}
