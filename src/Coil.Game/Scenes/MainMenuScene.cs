/*
 * Assembles the menu scene in one pass of Build. Shell objects, events, canvas and backdrop come
 * first, then the controllers that the buttons call, then the screens and the dialogues. Home is
 * built before the shop and the settings, so HomeLinks connects its two buttons to them
 * afterwards, finding them by object name. MenuController collects the screens and modals and is
 * asked for another screen through GoToMenu, while GoToSinglePlayerScene and GoToMultiplayerScene
 * take the play buttons' calls. The values on the cards are driven by small components that get a
 * reference to the text or snake they serve.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.UI;
using Coil.Game.Shell;

namespace Coil.Game.Scenes;

/// <summary>
/// "MainMenu": the play buttons, the player's card (nickname, best and last score), a preview of the chosen skin,
/// the skin shop and the settings, the rate-us prompt and the multiplayer dialogues.
/// </summary>
public static class MainMenuScene
{
    public const string Name = "MainMenu";
    public const int NicknameLimit = PlayerProfile.ShownNicknameLength;

    public static void Build(Runtime rt)
    {
        ShellObjects.Build(rt);
        UiFactory.Events(rt, autoSelectFirst: true);
        var canvas = UiFactory.MenuCanvas(rt, "MenuCanvas").GameObject;
        Backdrop.Build(canvas);

        var menu = rt.CreateGameObject("Menu").AddComponent<MenuController>();
        var switcher = rt.CreateGameObject("SceneSwitch");
        var single = switcher.AddComponent<GoToSinglePlayerScene>();
        var multi = switcher.AddComponent<GoToMultiplayerScene>();

        var home = Home(canvas, single, multi, rt);
        // Home must have run by now: the lookup goes by the name Title that it gives the heading,
        // and renaming it there would break the build of the scene here.
        UiFactory.AimVrPanelAt(canvas.GetComponent<Canvas>()!, home.Transform.Find("Title")!.GameObject);
        var shop = ShopScreen.Build(canvas, menu);
        var settings = SettingsScreen.Build(canvas, menu);
        menu.home = home;
        menu.screens.Add(home);
        menu.screens.Add(shop);
        menu.screens.Add(settings);
        HomeLinks(home, menu, shop, settings);

        multi.notAvailablePanel = MenuDialogs.Notice(canvas, "MultiplayerUnavailable", "Multiplayer is not here yet",
            "This build has no multiplayer game yet.\nPlay against the computer snakes meanwhile.", "Back");
        // The connecting panel goes to the multiplayer switch alone; menu.modals gets the notice
        // and the rate-us prompt.
        multi.loadingPanel = MenuDialogs.Connecting(canvas);
        var rateUs = RateUsPrompt.Build(canvas, out _);
        menu.modals.Add(multi.notAvailablePanel);
        menu.modals.Add(rateUs);

        // Where a finished rewarded video from the ads plugin takes the player.
        Androidtoole.menu = menu.GameObject;
        // Both fields are static, so each build of the menu overwrites them with the objects it
        // has just made.
        Androidtoole.shopanel = shop;
    }

    /// <summary>
    /// The play buttons take their callbacks from the two scene switches passed in, so those
    /// components must exist first. The Quit component sits on an object of its own, outside the
    /// canvas.
    /// </summary>
    static GameObject Home(GameObject canvas, GoToSinglePlayerScene single, GoToMultiplayerScene multi, Runtime rt)
    {
        var home = UiFactory.Screen(canvas, "Home");
        UiFactory.Text(home, "Title", "COIL", MenuStyle.TitleSize, UiFactory.Top, new Vector2(0f, -36f), new Vector2(600f, 110f),
            TextAnchor.MiddleCenter, MenuStyle.Accent);
        UiFactory.Text(home, "Tagline", "Eat, grow long, and make the others crash into you.", MenuStyle.BodySize, UiFactory.Top,
            new Vector2(0f, -146f), new Vector2(800f, 34f), TextAnchor.MiddleCenter, MenuStyle.SubtleText);

        ProfileCard(home);
        SnakeCard(home);

        AnimatedPlayButton(home, single);
        UiFactory.Secondary(home, "Multiplayer", "Multiplayer", UiFactory.Center, new Vector2(0f, -56f), new Vector2(360f, 58f), multi.OnClick);
        // No callback yet: the shop and settings screens are built later, and HomeLinks adds the
        // listeners. The pair spans the 360 of the buttons above and below, as each is 174 wide
        // and centred 93 from the middle, with 12 between them.
        UiFactory.Secondary(home, "Skins", "Skin shop", UiFactory.Center, new Vector2(-93f, -128f), new Vector2(174f, 54f));
        UiFactory.Secondary(home, "SettingsButton", "Settings", UiFactory.Center, new Vector2(93f, -128f), new Vector2(174f, 54f));
        var quit = rt.CreateGameObject("Quit").AddComponent<QuitApplication>();
        UiFactory.Button(home, "QuitButton", "Quit", UiFactory.Center, new Vector2(0f, -196f), new Vector2(360f, 46f), MenuStyle.Quiet,
            MenuStyle.SubtleText, quit.OnClick, MenuStyle.BodySize);
        // Chosen once, as the scene is built, because the two modes steer with different controls.
        string help = rt.Services.VrMode
            ? "Look where the snake should go  ·  hold any key for turbo  ·  rest your gaze on a button to press it"
            : "Steer with the mouse  ·  hold Space or the right button for turbo  ·  Esc goes back";
        UiFactory.Text(home, "Help", help, MenuStyle.SmallSize,
            UiFactory.Bottom, new Vector2(0f, 22f), new Vector2(900f, 28f), TextAnchor.MiddleCenter, MenuStyle.SubtleText);
        return home;
    }

    /// <summary>
    /// The names looked up here must match those given in Home; a renamed button, or one without a
    /// Button component, throws while the menu is being built.
    /// </summary>
    static void HomeLinks(GameObject home, MenuController menu, GameObject shop, GameObject settings)
    {
        home.Transform.Find("Skins")!.GameObject.GetComponent<Button>()!.OnClick.AddListener(() => menu.GoToMenu(shop));
        home.Transform.Find("SettingsButton")!.GameObject.GetComponent<Button>()!.OnClick.AddListener(() => menu.GoToMenu(settings));
    }

    /// <summary>The big play button: it presses in, then starts loading the game a tenth of a second later.</summary>
    static AnimatedButton AnimatedPlayButton(GameObject home, GoToSinglePlayerScene single)
    {
        var size = new Vector2(360f, 78f);
        var go = UiFactory.Node(home, "Play", UiFactory.Center, new Vector2(0f, 28f), size);
        var face = go.AddComponent<UiImage>();
        face.Color = MenuStyle.Accent;
        face.Texture = MenuTextures.Of(face.Runtime).RoundedRect(size.X, size.Y);
        UiFactory.FillText(go, "Caption", "Play", 34f, TextAnchor.MiddleCenter, MenuStyle.AccentText);
        var animator = go.AddComponent<Animator>();
        animator.AddState("Normal", 1f, loop: true).AddTrack(AnimatorTracks.Scale(go.Transform, AnimationCurve.Constant(1f)));
        // The scale dips from 1 to 0.9 and comes back to 1, the value Normal holds, so the button
        // does not jump when the state changes.
        animator.AddState("Pressed", 0.18f).AddTrack(AnimatorTracks.Scale(go.Transform,
            new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.45f, 0.9f), new Keyframe(1f, 1f))));
        animator.AddAnyStateTransition("Pressed", AnimatedButton.PressedTrigger);
        animator.AddTransition("Pressed", "Normal");
        var button = go.AddComponent<AnimatedButton>();
        button.onClick.AddListener(single.LoadSinglePlayerScene);
        // A plain button under the animated one makes it a control like any other: selectable with Tab and Enter,
        // and found by the VR gaze pointer's scan. It has no listeners of its own; the press animation reports.
        go.AddComponent<Button>().Transition = SelectableTransition.None;
        return button;
    }

    /// <summary>
    /// Best and Last show "0" until the display component added for each, which gets the text it
    /// serves, writes a value.
    /// </summary>
    static void ProfileCard(GameObject home)
    {
        var card = UiFactory.Card(home, "ProfileCard", UiFactory.Left, new Vector2(56f, -20f), new Vector2(330f, 380f)).GameObject;
        UiFactory.Text(card, "NicknameLabel", "Nickname", MenuStyle.SmallSize, UiFactory.TopLeft, new Vector2(24f, -22f), new Vector2(280f, 28f),
            TextAnchor.MiddleLeft, MenuStyle.SubtleText);
        var field = UiFactory.Field(card, "Nickname", UiFactory.Top, new Vector2(0f, -58f), new Vector2(282f, 54f), "Type your name", NicknameLimit);
        var nick = card.AddComponent<UpdatePlayerNickname>();
        nick.nicknameField = field;
        // OnEndEdit on the component takes no argument, so the lambda drops the event's value; the
        // component holds the field itself.
        field.OnEndEdit.AddListener(_ => nick.OnEndEdit());
        UiFactory.Block(card, "Divider", UiFactory.Top, new Vector2(0f, -136f), new Vector2(282f, 2f), MenuStyle.CardEdge);

        UiFactory.Text(card, "BestLabel", "Best score", MenuStyle.SmallSize, UiFactory.TopLeft, new Vector2(24f, -156f), new Vector2(280f, 28f),
            TextAnchor.MiddleLeft, MenuStyle.SubtleText);
        var best = UiFactory.Text(card, "Best", "0", 48f, UiFactory.TopLeft, new Vector2(24f, -186f), new Vector2(282f, 60f), TextAnchor.MiddleLeft,
            MenuStyle.Gold);
        card.AddComponent<BestScoreDisplay>().text = best;
        UiFactory.Text(card, "LastLabel", "Last game", MenuStyle.SmallSize, UiFactory.TopLeft, new Vector2(24f, -262f), new Vector2(280f, 28f),
            TextAnchor.MiddleLeft, MenuStyle.SubtleText);
        var last = UiFactory.Text(card, "Last", "0", 36f, UiFactory.TopLeft, new Vector2(24f, -292f), new Vector2(282f, 50f), TextAnchor.MiddleLeft);
        card.AddComponent<LastScoreDisplay>().text = last;
    }

    /// <summary>
    /// Mirrors ProfileCard at the right edge: same size, same height, 56 in from the side. The skin
    /// comes from PreviewFollowsProfileSkin, so nothing here picks one.
    /// </summary>
    static void SnakeCard(GameObject home)
    {
        var card = UiFactory.Card(home, "SnakeCard", UiFactory.Right, new Vector2(-56f, -20f), new Vector2(330f, 380f)).GameObject;
        UiFactory.Text(card, "Label", "Your snake", MenuStyle.SmallSize, UiFactory.TopLeft, new Vector2(24f, -22f), new Vector2(280f, 28f),
            TextAnchor.MiddleLeft, MenuStyle.SubtleText);
        var window = UiFactory.Node(card, "Preview", UiFactory.Top, new Vector2(0f, -62f), new Vector2(282f, 180f));
        var back = window.AddComponent<UiImage>();
        back.Color = MenuStyle.Field;
        back.Texture = MenuTextures.Of(back.Runtime).RoundedRect(282f, 180f, 10f);
        back.RaycastTarget = false;
        window.AddComponent<UiMask>();
        var snakeGo = UiFactory.Fill(window, "PreviewSnake", 8f);
        // The size is the 282 by 180 window less the inset of 8 on each side: 282 - 16 = 266 and
        // 180 - 16 = 164. A change to the window or the inset has to be carried over here.
        var snake = ShopItemTemplate.PreviewSnake(snakeGo, new Vector2(266f, 164f), MenuStyle.Field);
        snakeGo.AddComponent<PreviewFollowsProfileSkin>().snake = snake;
        UiFactory.Text(card, "Hint", "New skins wait in the skin shop.", MenuStyle.SmallSize, UiFactory.Top, new Vector2(0f, -262f),
            new Vector2(290f, 28f), TextAnchor.MiddleCenter, MenuStyle.SubtleText);
        // The 100 is plain text; a game's length is set by GameSceneOptions.GameSeconds, so the
        // two have to be changed together.
        UiFactory.Text(card, "Goal", "A game lasts 100 seconds.\nBeat your best score!", MenuStyle.SmallSize, UiFactory.Top, new Vector2(0f, -304f),
            new Vector2(290f, 50f), TextAnchor.MiddleCenter, MenuStyle.Text);
    }
}
