using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.UI;

namespace Coil.Game.Scenes;

/// <summary>The look of a loading bar: a rounded track and a fill image that grows from the left.</summary>
public static class LoadingBarView
{
    /// <summary>Builds the bar and returns its fill image, whose fill amount the loading bar sets.</summary>
    public static UiImage Build(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var track = UiFactory.Node(parent, name, anchor, position, size);
        var back = track.AddComponent<UiImage>();
        back.Color = MenuStyle.Field;
        back.Texture = MenuTextures.Of(back.Runtime).RoundedRect(size.X, size.Y, size.Y / 2f);
        back.RaycastTarget = false;
        var fill = UiFactory.Fill(track, "Fill", 3f).AddComponent<UiImage>();
        fill.Color = MenuStyle.Accent;
        fill.Texture = MenuTextures.Of(fill.Runtime).RoundedRect(size.X - 6f, size.Y - 6f, (size.Y - 6f) / 2f);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        return fill;
    }
}
