using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.UI;
using Coil.Game.Shell;

namespace Coil.Game.Scenes;

/// <summary>
/// What a single-player game scene carries around the game itself: the long-lived objects, the countdown at the top,
/// a way back to the menu, and the game-over panel with its score and buttons.
/// </summary>
public static class InGameShell
{
    public static ShowAd Build(Runtime rt, GameSceneOptions options)
    {
        ShellObjects.Build(rt);
        var events = EventSystem.Find(rt) ?? rt.CreateGameObject("EventSystem").AddComponent<EventSystem>();
        // In VR it floats a little nearer than the scoreboard's panel, so that the game-over panel covers that one.
        var canvas = UiFactory.HudCanvas(rt.CreateGameObject("GameCanvas"), sortingOrder: 10, nearer: 0.02f).GameObject;

        var pill = UiFactory.Node(canvas, "Timer", UiFactory.Top, new Vector2(0f, -18f), new Vector2(150f, 52f));
        var pillImage = pill.AddComponent<UiImage>();
        pillImage.Color = new Vector4(MenuStyle.Card.X, MenuStyle.Card.Y, MenuStyle.Card.Z, 0.85f);
        pillImage.Texture = MenuTextures.RoundedRect(150f, 52f, 26f);
        pillImage.RaycastTarget = false;
        var countdown = UiFactory.FillText(pill, "CountDown", "", 28f, TextAnchor.MiddleCenter, MenuStyle.Text);

        var back = rt.CreateGameObject("BackToMenu").AddComponent<GoToMainMenuScene>();
        // Escape leaves the game as the menu button does.
        events.Cancelled.AddListener(back.OnClick);
        UiFactory.Button(canvas, "Menu", "Menu", UiFactory.TopLeft, new Vector2(24f, -18f), new Vector2(120f, 46f),
            new Vector4(MenuStyle.Card.X, MenuStyle.Card.Y, MenuStyle.Card.Z, 0.85f), MenuStyle.Text, back.OnClick, MenuStyle.BodySize);

        var timer = new Template<ShowAd>("GameTimer", go =>
        {
            var t = go.AddComponent<ShowAd>();
            t.CountDown = countdown;
            t.gameSeconds = options.GameSeconds;
            return t;
        }).Instantiate(rt);
        timer.panl = GameOverPanel(canvas, timer);
        return timer;
    }

    static GameObject GameOverPanel(GameObject canvas, ShowAd timer)
    {
        var panel = UiFactory.Fill(canvas, "GameOverPanel");
        UiFactory.Scrim(panel, "Scrim");
        var card = UiFactory.Card(panel, "Card", UiFactory.Center, Vector2.Zero, new Vector2(560f, 390f)).GameObject;
        UiFactory.Text(card, "Heading", "Game over", MenuStyle.HeadingSize * 1.2f, UiFactory.Top, new Vector2(0f, -40f), new Vector2(500f, 64f),
            TextAnchor.MiddleCenter, MenuStyle.Accent);
        var score = UiFactory.Text(card, "Score", "", 34f, UiFactory.Top, new Vector2(0f, -112f), new Vector2(500f, 46f));
        var best = UiFactory.Text(card, "Best", "", MenuStyle.BodySize, UiFactory.Top, new Vector2(0f, -156f), new Vector2(500f, 32f),
            TextAnchor.MiddleCenter, MenuStyle.Gold);
        var scores = card.AddComponent<GameOverScore>();
        scores.scoreText = score;
        scores.bestText = best;

        UiFactory.Primary(card, "Continue", "Continue", UiFactory.Bottom, new Vector2(-126f, 100f), new Vector2(236f, 58f), timer.ShowAdvertisement);
        UiFactory.Secondary(card, "MainMenu", "Main menu", UiFactory.Bottom, new Vector2(126f, 100f), new Vector2(236f, 58f), timer.retry);
        UiFactory.Button(card, "WatchVideo", "Watch a video to support the game", UiFactory.Bottom, new Vector2(0f, 30f), new Vector2(488f, 48f),
            MenuStyle.Quiet, MenuStyle.SubtleText, timer.ShowRewardedAd, MenuStyle.SmallSize);
        panel.SetActive(false);
        return panel;
    }
}
