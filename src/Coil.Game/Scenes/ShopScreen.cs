/*
 * Builds the shop as a fixed frame around a masked view, with a content node that the scroll
 * component moves. The item cards are not made here: a generator on the content node receives the
 * item template, the spacing and the number of skins. The no-video notice is created before the
 * template because each item keeps a reference to it, and it is also added to the menu's modals.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.UI;
using Coil.Game.Shell;
using Coil.Game.Simulation;

namespace Coil.Game.Scenes;

/// <summary>
/// The skin shop: a scroll view of eight items, each with a live preview, that starts at its top whenever the shop
/// opens; and the notice shown when no video is ready.
/// </summary>
public static class ShopScreen
{
    /// <summary>
    /// Items are 112 high, so a step of 124 leaves 12 between neighbours.
    /// </summary>
    public const float ItemSpacing = 124f;
    public const float FirstItemOffset = -14f;
    /// <summary>
    /// The 680-wide items leave 22 free on each side of the view.
    /// </summary>
    public static readonly Vector2 ViewSize = new(724f, 500f);

    public static GameObject Build(GameObject canvas, MenuController menu)
    {
        var screen = UiFactory.Screen(canvas, "Shop");
        UiFactory.Text(screen, "Heading", "Skin shop", MenuStyle.HeadingSize, UiFactory.Top, new Vector2(0f, -48f), new Vector2(600f, 56f));
        UiFactory.Text(screen, "Subheading", "Watch a short video to wear a skin.", MenuStyle.BodySize, UiFactory.Top, new Vector2(0f, -96f),
            new Vector2(700f, 32f), TextAnchor.MiddleCenter, MenuStyle.SubtleText);
        UiFactory.Secondary(screen, "Back", "Back", UiFactory.TopLeft, new Vector2(40f, -40f), new Vector2(150f, 50f), menu.Back);

        // The frame is 16 larger than the view each way, which shows as a border of 8 all round.
        var frame = UiFactory.Card(screen, "Frame", UiFactory.Bottom, new Vector2(0f, 40f), ViewSize + new Vector2(16f, 16f), MenuStyle.Background);
        var view = UiFactory.Node(frame.GameObject, "ScrollView", UiFactory.Center, Vector2.Zero, ViewSize);
        var catcher = view.AddComponent<UiImage>();
        // Almost fully transparent, so the image covers the view without being seen; the item
        // cards switch off their own raycast targets.
        catcher.Color = new Vector4(0f, 0f, 0f, 0.001f);
        view.AddComponent<UiMask>();
        var contentGo = view.CreateChild("Content");
        contentGo.Layer = UiFactory.UiLayer;
        var content = contentGo.AddComponent<UiRect>();
        // Anchored along the view's top edge from left to right, so a width delta of 0 means the
        // full view width, and with the pivot at the top any added height extends downwards.
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = UiFactory.Top;
        content.SizeDelta = new Vector2(0f, ViewSize.Y);

        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.ScrollSensitivity = 60f;
        view.AddComponent<SetDefaultScrollBar>().scrollRect = scroll;

        var noads = MenuDialogs.Notice(screen, "NoAds", "No video ready", "There is no video to watch right now.\nTry again in a moment.", "OK");
        var items = contentGo.AddComponent<UIGenerateSkinShopItems>();
        items.shopItemPrefab = ShopItemTemplate.Create(noads);
        items.yOffset = FirstItemOffset;
        items.ySpacing = ItemSpacing;
        items.numSnakeSkins = GameConfig.NUM_SNAKE_SKINS;
        menu.modals.Add(noads);
        return screen;
    }
}
