using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.UI;
using Coil.Game.Network;

namespace Coil.Game.Scenes;

/// <summary>
/// The multiplayer scene's screens, built with the UI toolkit: the loading screen, the two connection dialogues and
/// the server-disconnected menu. Each dialogue has a button back to the main menu.
/// </summary>
public static class MultiplayerScreens
{
    public const string MainMenuScene = "MainMenu";

    static readonly Vector4 Backdrop = new(0.05f, 0.06f, 0.08f, 1f);
    static readonly Vector4 Panel = new(0.09f, 0.10f, 0.14f, 0.94f);
    static readonly Vector4 ButtonColor = new(0.18f, 0.46f, 0.86f, 1f);
    static readonly Vector4 TextColor = new(0.95f, 0.96f, 0.98f, 1f);
    static readonly Vector4 MutedText = new(0.70f, 0.73f, 0.80f, 1f);

    /// <summary>A screen-space canvas drawn above the game, and an event system if the scene has none.</summary>
    public static Canvas CreateCanvas(Runtime rt)
    {
        var canvas = rt.CreateGameObject("MultiplayerCanvas");
        // In VR a screen overlay has no place: the dialogues float before the head like the rest of the HUD.
        var c = rt.Services.VrMode ? UiFactory.HudCanvas(canvas, nearer: 0.04f) : canvas.AddComponent<Canvas>();
        c.SortingOrder = 10;
        UiFactory.Events(rt, autoSelectFirst: false);
        return c;
    }

    /// <summary>Covers the screen until the server's hello arrives.</summary>
    public static GameObject LoadingScreen(Canvas canvas, string server)
    {
        var screen = Child(canvas.GameObject, "LoadingScreen");
        screen.GetComponent<UiRect>()!.Stretch();
        screen.AddComponent<UiImage>().Color = Backdrop;
        Text(screen, "Title", "Connecting", 44f, TextColor, new Vector2(0f, 40f), new Vector2(900f, 70f));
        Text(screen, "Server", "to the game server at " + server, 24f, MutedText, new Vector2(0f, -20f), new Vector2(900f, 40f));
        return screen;
    }

    /// <summary>A banner at the top of the screen: the connection broke, the game may or may not go on.</summary>
    public static GameObject LostConnectionDialogue(Runtime rt, Canvas canvas)
    {
        var dialogue = Box(canvas.GameObject, "LostConnectionDialogue", new Vector2(0.5f, 1f), new Vector2(0f, -20f), new Vector2(760f, 120f));
        Text(dialogue, "Message", "Connection to the server lost", 28f, TextColor, new Vector2(-110f, 0f), new Vector2(480f, 60f));
        MainMenuButton(rt, dialogue, new Vector2(250f, 0f));
        dialogue.SetActive(false);
        return dialogue;
    }

    /// <summary>The server could not be reached at all.</summary>
    public static GameObject ConnectionFailedDialogue(Runtime rt, Canvas canvas, string server) =>
        CentredDialogue(rt, canvas, "ConnectionFailedDialogue", "Could not connect", "No answer from the game server at " + server + ".");

    /// <summary>The menu a lost connection switches to.</summary>
    public static GameObject ServerDisconnectedMenu(Runtime rt, Canvas canvas) =>
        CentredDialogue(rt, canvas, "ServerDisconnectedMenu", "Disconnected", "The game server stopped answering.");

    /// <summary>
    /// The way out at the top left, and Esc meaning the same, as in every game scene.
    /// </summary>
    public static Button MenuButton(Canvas canvas, LeaveMultiplayerGame leave)
    {
        var events = EventSystem.Find(canvas.Runtime)!;
        events.Cancelled.AddListener(leave.ToMainMenu);
        return UiFactory.Button(canvas.GameObject, "Menu", "Menu", UiFactory.TopLeft, new Vector2(24f, -18f), new Vector2(120f, 46f),
            new Vector4(MenuStyle.Card.X, MenuStyle.Card.Y, MenuStyle.Card.Z, 0.85f), MenuStyle.Text, leave.ToMainMenu, MenuStyle.BodySize);
    }

    /// <summary>Shown after the player's snake is gone: its score and place, and the two ways on.</summary>
    public static MultiplayerGameOver GameOverPanel(Canvas canvas, LeaveMultiplayerGame leave)
    {
        var panel = UiFactory.Fill(canvas.GameObject, "GameOverPanel");
        UiFactory.Scrim(panel, "Scrim");
        var card = UiFactory.Card(panel, "Card", UiFactory.Center, Vector2.Zero, new Vector2(560f, 340f)).GameObject;
        UiFactory.Text(card, "Heading", "Game over", MenuStyle.HeadingSize * 1.2f, UiFactory.Top, new Vector2(0f, -40f), new Vector2(500f, 64f),
            TextAnchor.MiddleCenter, MenuStyle.Accent);
        var score = UiFactory.Text(card, "Score", "", 34f, UiFactory.Top, new Vector2(0f, -112f), new Vector2(500f, 46f));
        var place = UiFactory.Text(card, "Place", "", MenuStyle.BodySize, UiFactory.Top, new Vector2(0f, -156f), new Vector2(500f, 32f),
            TextAnchor.MiddleCenter, MenuStyle.Gold);
        UiFactory.Primary(card, "PlayAgain", "Play again", UiFactory.Bottom, new Vector2(-126f, 56f), new Vector2(236f, 58f), leave.PlayAgain);
        UiFactory.Secondary(card, "MainMenu", "Main menu", UiFactory.Bottom, new Vector2(126f, 56f), new Vector2(236f, 58f), leave.ToMainMenu);
        // On the canvas, not the panel: it has to run while the panel is hidden.
        var over = canvas.GameObject.AddComponent<MultiplayerGameOver>();
        over.panel = panel;
        over.scoreText = score;
        over.placeText = place;
        panel.SetActive(false);
        return over;
    }

    static GameObject CentredDialogue(Runtime rt, Canvas canvas, string name, string title, string message)
    {
        var dialogue = Box(canvas.GameObject, name, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(680f, 300f));
        Text(dialogue, "Title", title, 40f, TextColor, new Vector2(0f, 85f), new Vector2(620f, 60f));
        Text(dialogue, "Message", message, 22f, MutedText, new Vector2(0f, 15f), new Vector2(620f, 60f));
        MainMenuButton(rt, dialogue, new Vector2(0f, -85f));
        dialogue.SetActive(false);
        return dialogue;
    }

    static GameObject Box(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var box = Child(parent, name);
        box.GetComponent<UiRect>()!.Place(anchor, position, size);
        box.AddComponent<UiImage>().Color = Panel;
        return box;
    }

    static Button MainMenuButton(Runtime rt, GameObject parent, Vector2 position)
    {
        var go = Child(parent, "MainMenuButton");
        go.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0.5f), position, new Vector2(220f, 64f));
        go.AddComponent<UiImage>().Color = ButtonColor;
        var button = go.AddComponent<Button>();
        // A missing main menu is logged by the scene manager; the dialogue then simply stays.
        button.OnClick.AddListener(() => rt.Scenes.LoadScene(MainMenuScene));
        var label = Text(go, "Label", "Main menu", 26f, TextColor, Vector2.Zero, new Vector2(220f, 64f));
        label.RaycastTarget = false;
        return button;
    }

    static UiText Text(GameObject parent, string name, string text, float size, Vector4 color, Vector2 position, Vector2 box)
    {
        var go = Child(parent, name);
        go.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0.5f), position, box);
        var t = go.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = TextAnchor.MiddleCenter;
        t.RaycastTarget = false;
        return t;
    }

    static GameObject Child(GameObject parent, string name)
    {
        var go = parent.CreateChild(name);
        go.AddComponent<UiRect>();
        return go;
    }
}
