/*
 * Builds the start-up screen in a single pass over the runtime it is given. Build creates the
 * shell objects, event system and canvas first, then hangs the title, a preview snake, a consent
 * card and a loading panel under the canvas root. The card and the loading panel are handed to a
 * testGdpr component, whose methods also serve the card's two buttons. Both panels are inactive
 * when Build returns, so what shows next depends on that component.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.UI;
using Coil.Game.Shell;

namespace Coil.Game.Scenes;

/// <summary>
/// The scene the application starts in: the long-lived objects come to life here, and the consent screen asks
/// once for the player's agreement before the main menu follows.
/// </summary>
public static class StartupScene
{
    public const string Name = "Startup";

    public static void Build(Runtime rt)
    {
        ShellObjects.Build(rt);
        UiFactory.Events(rt, autoSelectFirst: true);
        // In VR this call also creates the head-tracked rig and places the canvas in the world
        // ahead of it.
        var root = UiFactory.MenuCanvas(rt, "StartupCanvas").GameObject;
        Backdrop.Build(root);

        UiFactory.Text(root, "Title", "COIL", MenuStyle.TitleSize * 1.25f, UiFactory.Top, new Vector2(0f, -70f), new Vector2(700f, 140f),
            TextAnchor.MiddleCenter, MenuStyle.Accent);
        UiFactory.Text(root, "Tagline", "Eat, grow long, and make the others crash into you.", MenuStyle.BodySize, UiFactory.Top,
            new Vector2(0f, -212f), new Vector2(800f, 36f), TextAnchor.MiddleCenter, MenuStyle.SubtleText);
        var wave = UiFactory.Node(root, "Wave", UiFactory.Center, new Vector2(0f, 40f), new Vector2(560f, 100f));
        ShopItemTemplate.PreviewSnake(wave, new Vector2(560f, 100f), Vector4.Zero).snakeSkinID = 0;

        // This outer node holds the whole card, so one SetActive call on it covers the texts and
        // both buttons.
        var gdpr = UiFactory.Node(root, "Gdpr", UiFactory.Bottom, new Vector2(0f, 60f), new Vector2(700f, 250f));
        var card = UiFactory.Card(gdpr, "Card", UiFactory.Center, Vector2.Zero, new Vector2(700f, 250f)).GameObject;
        UiFactory.Text(card, "Heading", "Before you play", MenuStyle.HeadingSize * 0.8f, UiFactory.Top, new Vector2(0f, -34f), new Vector2(640f, 44f));
        UiFactory.Text(card, "Body",
            "Coil shows an advertisement between some games and offers skins for short videos.\n" +
            "The advertisements in this build are local stand-ins: nothing is sent or tracked.\n" +
            "Accept to go on, or read the privacy policy first.",
            MenuStyle.SmallSize, UiFactory.Center, new Vector2(0f, 6f), new Vector2(650f, 84f), TextAnchor.MiddleCenter, MenuStyle.SubtleText);

        // Sits in the same bottom area as the consent card, so the two would overlap if both were
        // active.
        var loading = UiFactory.Node(root, "Loading", UiFactory.Bottom, new Vector2(0f, 110f), new Vector2(520f, 90f));
        var caption = UiFactory.Text(loading, "Caption", "Getting the arena ready", MenuStyle.BodySize, UiFactory.Top, new Vector2(0f, 0f),
            new Vector2(520f, 34f), TextAnchor.MiddleCenter, MenuStyle.SubtleText);
        var bar = LoadingBarView.Build(loading, "Bar", UiFactory.Bottom, new Vector2(0f, 10f), new Vector2(520f, 18f));
        var percent = UiFactory.Text(loading, "Percent", "0%", MenuStyle.SmallSize, UiFactory.Bottom, new Vector2(0f, -26f), new Vector2(120f, 28f),
            TextAnchor.MiddleCenter, MenuStyle.Text);
        var progress = loading.AddComponent<ProgressBar3>();
        progress.loadingBar = bar.GameObject;
        progress.textPercent = percent.GameObject;
        progress.Initialisation = caption.GameObject;
        progress.isOn = true;
        progress.speed = 36;
        loading.SetActive(false);

        // Instantiated on the runtime rather than under the card, so hiding the card does not
        // deactivate it. It must come after both panels, which it receives, and before the
        // buttons, which bind to its methods.
        var consent = new Template<testGdpr>("Consent", go =>
        {
            var c = go.AddComponent<testGdpr>();
            c.Gdpr = gdpr;
            c.linkPrivacy = Androidtoole.PrivacyPolicyLink;
            c.loadingScreen = loading;
            return c;
        }).Instantiate(rt);
        // Offsets of -120 and 120 put the button centres 240 units apart; at 220 wide each, that
        // leaves a gap of 20.
        UiFactory.Primary(card, "Accept", "Accept", UiFactory.Bottom, new Vector2(-120f, 26f), new Vector2(220f, 56f), consent.AcceptPrivacy);
        UiFactory.Secondary(card, "Policy", "Privacy policy", UiFactory.Bottom, new Vector2(120f, 26f), new Vector2(220f, 56f), consent.privacylinkopen);
        // Until the consent is known the panel stays hidden, so a returning player never sees it flash.
        gdpr.SetActive(false);
    }
}
