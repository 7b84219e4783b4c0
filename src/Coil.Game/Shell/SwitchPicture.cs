using Coil.Engine.Core;
using Coil.Engine.UI;

namespace Coil.Game.Shell;

/// <summary>Puts a <see cref="UiPicture"/> onto an image and its caption, either of which may be missing.</summary>
public static class SwitchPicture
{
    public static void Apply(UiImage? image, UiText? caption, UiPicture? picture)
    {
        if (picture is null) return;
        if (EngineObject.IsAlive(image))
        {
            image!.Color = picture.Color;
            image.Texture = picture.Texture;
        }
        if (EngineObject.IsAlive(caption)) caption!.Text = picture.Caption;
    }
}
