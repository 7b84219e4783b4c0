using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.UI;
using Coil.Game.Shell;
using Coil.Game.Simulation;

namespace Coil.Game.Scenes;

/// <summary>
/// One item of the skin shop: a card with a live preview snake waving along a sine backbone, the skin's name and a
/// button that offers the skin for a rewarded video.
/// </summary>
public static class ShopItemTemplate
{
    public static readonly Vector2 Size = new(680f, 112f);

    public static Template<SelectSkinButton> Create(GameObject? noads) => new("ShopItem", go =>
    {
        go.Layer = UiFactory.UiLayer;
        var rect = go.AddComponent<UiRect>();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = UiFactory.Top;
        rect.SizeDelta = Size;
        var edge = go.AddComponent<UiImage>();
        edge.Color = MenuStyle.CardEdge;
        edge.Texture = MenuTextures.Of(edge.Runtime).RoundedRect(Size.X, Size.Y, MenuStyle.Corner + 2f);
        edge.RaycastTarget = false;
        var face = UiFactory.Fill(go, "Face", 2f).AddComponent<UiImage>();
        face.Color = MenuStyle.Card;
        face.Texture = MenuTextures.Of(face.Runtime).RoundedRect(Size.X - 4f, Size.Y - 4f, MenuStyle.Corner);
        face.RaycastTarget = false;

        var preview = UiFactory.Node(go, "Preview", UiFactory.Left, new Vector2(20f, 0f), new Vector2(300f, 92f));
        var window = preview.AddComponent<UiImage>();
        window.Color = MenuStyle.Field;
        window.Texture = MenuTextures.Of(window.Runtime).RoundedRect(300f, 92f, 10f);
        window.RaycastTarget = false;
        preview.AddComponent<UiMask>();
        var snakeGo = UiFactory.Fill(preview, "PreviewSnake", 6f);
        PreviewSnake(snakeGo, new Vector2(288f, 80f), MenuStyle.Field);

        var name = UiFactory.Text(go, "Name", "", MenuStyle.BodySize, UiFactory.Left, new Vector2(340f, 14f), new Vector2(150f, 36f), TextAnchor.MiddleLeft);
        UiFactory.Text(go, "Hint", "one video", MenuStyle.SmallSize, UiFactory.Left, new Vector2(340f, -16f), new Vector2(150f, 28f),
            TextAnchor.MiddleLeft, MenuStyle.SubtleText);

        var item = go.AddComponent<SelectSkinButton>();
        var button = UiFactory.Primary(go, "Select", SelectSkinButton.SelectText, UiFactory.Right, new Vector2(-22f, 0f), new Vector2(160f, 56f), item.OnButtonPress);
        item.Selected = UiFactory.CaptionOf(button);
        item.noads = noads;

        var look = go.AddComponent<ShopItemLook>();
        look.item = item;
        look.edge = edge;
        look.nameText = name;
        look.normalEdge = MenuStyle.CardEdge;
        look.activeEdge = MenuStyle.Accent;
        return item;
    });

    /// <summary>
    /// A display snake on <paramref name="go"/> (a UI node of <paramref name="size"/> layout units): its model and
    /// the sine animation, drawn as the game draws snakes into a picture on a <paramref name="background"/>.
    /// </summary>
    public static SnakeState PreviewSnake(GameObject go, Vector2 size, Vector4 background)
    {
        var snake = go.AddComponent<SnakeState>();
        snake.hardPosition = false;
        var wave = go.AddComponent<SnakeSineBackbone>();
        wave.snake = snake;
        wave.numBackbonePoints = 40;
        wave.pointSpacing = 0.2f;
        wave.amplitude = 0.42f;
        wave.frequency = 4.2f;
        wave.offsetFactor = 0.38f;
        wave.lengthFactor = 200;
        SkinPreviewStage.Create(go, snake, wave, size, background);
        return snake;
    }
}
