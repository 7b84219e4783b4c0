using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.UI;
using Coil.Game.Shell;

namespace Coil.Game.Scenes;

/// <summary>Small modal dialogues of the menus: a dimmed screen with a card, a heading, a line of text and buttons.</summary>
public static class MenuDialogs
{
    /// <summary>A hidden dialogue whose one button closes it; returns the dialogue's root.</summary>
    public static GameObject Notice(GameObject parent, string name, string heading, string body, string buttonText, Vector2? size = null)
    {
        var root = Dialog(parent, name, heading, body, size ?? new Vector2(560f, 260f), out var card);
        UiFactory.Primary(card, "Ok", buttonText, UiFactory.Bottom, new Vector2(0f, 28f), new Vector2(200f, 52f), () => root.SetActive(false));
        return root;
    }

    /// <summary>A hidden dialogue with no buttons yet; <paramref name="card"/> is where to add them.</summary>
    public static GameObject Dialog(GameObject parent, string name, string heading, string body, Vector2 size, out GameObject card)
    {
        var root = UiFactory.Fill(parent, name);
        UiFactory.Scrim(root, "Scrim");
        card = UiFactory.Card(root, "Card", UiFactory.Center, Vector2.Zero, size).GameObject;
        UiFactory.Text(card, "Heading", heading, MenuStyle.HeadingSize * 0.75f, UiFactory.Top, new Vector2(0f, -36f), new Vector2(size.X - 40f, 46f));
        UiFactory.Text(card, "Body", body, MenuStyle.BodySize * 0.85f, UiFactory.Top, new Vector2(0f, -92f), new Vector2(size.X - 50f, 70f),
            TextAnchor.MiddleCenter, MenuStyle.SubtleText);
        root.SetActive(false);
        return root;
    }

    /// <summary>The dialogue shown while the multiplayer game loads, with a bar that waits for the internet.</summary>
    public static GameObject Connecting(GameObject parent)
    {
        var root = Dialog(parent, "Connecting", "Joining a game", "Looking for a game server...", new Vector2(520f, 240f), out var card);
        var fill = LoadingBarView.Build(card, "Bar", UiFactory.Bottom, new Vector2(0f, 54f), new Vector2(420f, 16f));
        var percent = UiFactory.Text(card, "Percent", "0%", MenuStyle.SmallSize, UiFactory.Bottom, new Vector2(0f, 20f), new Vector2(120f, 26f));
        var bar = card.AddComponent<ProgressBar2>();
        bar.loadingBar = fill.GameObject;
        bar.textPercent = percent.GameObject;
        bar.isOn = true;
        bar.speed = 60;
        return root;
    }
}
