/*
 * Builds the menus around a running single-player game and returns the ShowAd timer that ties them
 * together. Build makes the shell objects, events and canvas first, then the countdown text, the
 * timer that takes it, and the pause menu. The two panels come last because their buttons call
 * methods on the timer and the pause menu. Both are built whole and left inactive. The timer holds
 * the game-over panel in panl, PauseMenu holds its own in overlay, and a VR panel on the canvas is
 * told of both.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.UI;
using Coil.Game.Shell;

namespace Coil.Game.Scenes;

/// <summary>
/// What a single-player game scene carries around the game itself: the long-lived objects, the countdown at the top,
/// the pause overlay, and the game-over panel with its score and buttons.
/// </summary>
public static class InGameShell
{
    public static ShowAd Build(Runtime rt, GameSceneOptions options)
    {
        ShellObjects.Build(rt);
        var events = UiFactory.Events(rt, autoSelectFirst: false);
        // The menus on top of a held game still answer keys and clicks.
        RootOf(events.GameObject).UpdatesWhenPaused = true;
        // In VR it floats a little nearer than the scoreboard's panel, so that the game-over panel covers that one.
        var canvas = UiFactory.HudCanvas(rt.CreateGameObject("GameCanvas"), sortingOrder: 10, nearer: 0.02f).GameObject;
        canvas.UpdatesWhenPaused = true;

        var pill = UiFactory.Node(canvas, "Timer", UiFactory.Top, new Vector2(0f, -18f), new Vector2(150f, 52f));
        var pillImage = pill.AddComponent<UiImage>();
        pillImage.Color = new Vector4(MenuStyle.Card.X, MenuStyle.Card.Y, MenuStyle.Card.Z, 0.85f);
        // The radius of 26 is half the height of 52, which turns the short ends into half circles.
        pillImage.Texture = MenuTextures.Of(pillImage.Runtime).RoundedRect(150f, 52f, 26f);
        pillImage.RaycastTarget = false;
        var countdown = UiFactory.FillText(pill, "CountDown", "", 28f, TextAnchor.MiddleCenter, MenuStyle.Text);

        var timer = new Template<ShowAd>("GameTimer", go =>
        {
            var t = go.AddComponent<ShowAd>();
            t.CountDown = countdown;
            t.gameSeconds = options.GameSeconds;
            return t;
        }).Instantiate(rt);

        var pause = canvas.AddComponent<PauseMenu>();
        pause.timer = timer;
        // Escape holds the game (and lets it go again); the button in the corner does the same for the pointer.
        events.Cancelled.AddListener(pause.Toggle);
        // The button calls Pause where Escape calls Toggle; the overlay's Resume button is the
        // pointer's way back.
        var pauseButton = UiFactory.Button(canvas, "Menu", "Pause", UiFactory.TopLeft, new Vector2(24f, -18f), new Vector2(120f, 46f),
            new Vector4(MenuStyle.Card.X, MenuStyle.Card.Y, MenuStyle.Card.Z, 0.85f), MenuStyle.Text, pause.Pause, MenuStyle.BodySize);
        // The keyboard has Escape for it; the panels' buttons are what Tab should go round.
        pauseButton.Navigable = false;

        timer.panl = GameOverPanel(canvas, timer);
        PauseOverlay(canvas, pause);
        // Without a VR panel on the canvas there is nothing to register. This has to follow the
        // two panel builders, since panl and overlay are set only once they have run.
        if (canvas.GetComponent<Coil.Game.Presentation.VrHudPanel>() is { } vrPanel)
        {
            vrPanel.reaimWhenShown.Add(timer.panl);
            vrPanel.reaimWhenShown.Add(pause.overlay!);
        }
        return timer;
    }

    /// <summary>
    /// Climbs parent by parent to the topmost object, and gives back the object itself when it has
    /// no parent. Build sets UpdatesWhenPaused there because the events object may lie deeper.
    /// </summary>
    static GameObject RootOf(GameObject go)
    {
        while (go.Transform.Parent is not null) go = go.Transform.Parent.GameObject;
        return go;
    }

    /// <summary>
    /// Sets overlay and firstControl on the PauseMenu passed in, so it must run before Build reads
    /// pause.overlay for the VR panel. The buttons are bound straight to that menu's Resume and
    /// ToMainMenu.
    /// </summary>
    static void PauseOverlay(GameObject canvas, PauseMenu pause)
    {
        var panel = UiFactory.Fill(canvas, "PauseOverlay");
        UiFactory.Scrim(panel, "Scrim");
        var card = UiFactory.Card(panel, "Card", UiFactory.Center, Vector2.Zero, new Vector2(420f, 300f)).GameObject;
        UiFactory.Text(card, "Heading", "Paused", MenuStyle.HeadingSize * 1.2f, UiFactory.Top, new Vector2(0f, -40f), new Vector2(380f, 64f),
            TextAnchor.MiddleCenter, MenuStyle.Accent);
        var resume = UiFactory.Primary(card, "Resume", "Resume", UiFactory.Bottom, new Vector2(0f, 116f), new Vector2(300f, 58f), pause.Resume);
        UiFactory.Secondary(card, "MainMenu", "Main menu", UiFactory.Bottom, new Vector2(0f, 44f), new Vector2(300f, 58f), pause.ToMainMenu);
        pause.overlay = panel;
        pause.firstControl = resume.GameObject;
        panel.SetActive(false);
    }

    /// <summary>
    /// Returns the panel for the caller to store in timer.panl. The reason, score, best, place and
    /// time texts start empty; GameOverScore on the card gets the timer and a reference to each of
    /// them.
    /// </summary>
    static GameObject GameOverPanel(GameObject canvas, ShowAd timer)
    {
        var panel = UiFactory.Fill(canvas, "GameOverPanel");
        UiFactory.Scrim(panel, "Scrim");
        var card = UiFactory.Card(panel, "Card", UiFactory.Center, Vector2.Zero, new Vector2(560f, 500f)).GameObject;
        UiFactory.Text(card, "Heading", "Game over", MenuStyle.HeadingSize * 1.2f, UiFactory.Top, new Vector2(0f, -36f), new Vector2(500f, 60f),
            TextAnchor.MiddleCenter, MenuStyle.Accent);
        var reason = UiFactory.Text(card, "Reason", "", MenuStyle.BodySize, UiFactory.Top, new Vector2(0f, -88f), new Vector2(500f, 32f));
        var score = UiFactory.Text(card, "Score", "", 34f, UiFactory.Top, new Vector2(0f, -134f), new Vector2(500f, 46f));
        var best = UiFactory.Text(card, "Best", "", MenuStyle.BodySize, UiFactory.Top, new Vector2(0f, -178f), new Vector2(500f, 32f),
            TextAnchor.MiddleCenter, MenuStyle.Gold);
        // Place and Time share one row: 240 wide and centred 125 either side of the middle, they
        // leave a gap of 10.
        var place = UiFactory.Text(card, "Place", "", MenuStyle.BodySize, UiFactory.Top, new Vector2(-125f, -216f), new Vector2(240f, 32f),
            TextAnchor.MiddleCenter, MenuStyle.SubtleText);
        var time = UiFactory.Text(card, "Time", "", MenuStyle.BodySize, UiFactory.Top, new Vector2(125f, -216f), new Vector2(240f, 32f),
            TextAnchor.MiddleCenter, MenuStyle.SubtleText);
        var scores = card.AddComponent<GameOverScore>();
        scores.timer = timer;
        scores.reasonText = reason;
        scores.scoreText = score;
        scores.bestText = best;
        scores.placeText = place;
        scores.timeText = time;

        var again = UiFactory.Primary(card, "PlayAgain", "Play again", UiFactory.Bottom, new Vector2(0f, 168f), new Vector2(488f, 58f), timer.PlayAgain);
        // Continue and Main menu together span the 488 of Play again: each is 236 wide and centred
        // 126 from the middle, which leaves 16 between them.
        UiFactory.Secondary(card, "Continue", "Continue", UiFactory.Bottom, new Vector2(-126f, 100f), new Vector2(236f, 52f), timer.ShowAdvertisement);
        UiFactory.Secondary(card, "MainMenu", "Main menu", UiFactory.Bottom, new Vector2(126f, 100f), new Vector2(236f, 52f), timer.retry);
        UiFactory.Button(card, "WatchVideo", "Watch a video to support the game", UiFactory.Bottom, new Vector2(0f, 34f), new Vector2(488f, 46f),
            MenuStyle.Quiet, MenuStyle.SubtleText, timer.ShowRewardedAd, MenuStyle.SmallSize);
        scores.firstControl = again.GameObject;
        panel.SetActive(false);
        return panel;
    }
}
