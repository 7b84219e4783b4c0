/*
 * Builds the backdrop as children of the given canvas, the full field first and then two tinted
 * soft-disc images, with raycasts turned off on each so that clicks reach the controls.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.UI;

namespace Coil.Game.Scenes;

/// <summary>The menus' background: a deep blue field with two soft glows, behind everything and catching no clicks.</summary>
public static class Backdrop
{
    public static void Build(GameObject canvas)
    {
        var bg = UiFactory.Fill(canvas, "Background").AddComponent<UiImage>();
        bg.Color = MenuStyle.Background;
        bg.RaycastTarget = false;
        // Takes only the theme colour's RGB; the alpha is set here to 0.55.
        Glow(canvas, "GlowA", new Vector2(0.18f, 0.8f), 760f, new Vector4(MenuStyle.BackgroundGlow.X, MenuStyle.BackgroundGlow.Y, MenuStyle.BackgroundGlow.Z, 0.55f));
        Glow(canvas, "GlowB", new Vector2(0.85f, 0.15f), 900f, new Vector4(0.12f, 0.12f, 0.25f, 0.5f));
    }

    static void Glow(GameObject canvas, string name, Vector2 at, float size, Vector4 color)
    {
        var go = canvas.CreateChild(name);
        go.Layer = UiFactory.UiLayer;
        var rect = go.AddComponent<UiRect>();
        // With both anchors on one point the rect doesn't stretch with the canvas, so SizeDelta
        // alone gives its size: 760 by 760 for GlowA, centred on its anchor only if the pivot is.
        rect.AnchorMin = rect.AnchorMax = at;
        rect.SizeDelta = new Vector2(size, size);
        var image = go.AddComponent<UiImage>();
        // The texture is looked up through the image's Runtime, so the component must be added
        // first.
        image.Texture = MenuTextures.Of(image.Runtime).SoftDisc();
        image.Color = color;
        image.RaycastTarget = false;
    }
}
