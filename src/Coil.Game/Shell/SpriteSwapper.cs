using Coil.Engine.Core;
using Coil.Engine.UI;

namespace Coil.Game.Shell;

/// <summary>Switches a button's picture between its two looks, one switch per call.</summary>
public sealed class SpriteSwapper : Component
{
    public UiImage? image;
    public UiText? caption;
    public UiPicture? first;
    public UiPicture? second;

    /// <summary>Whether the second look is on show.</summary>
    public bool showingSecond;

    protected override void Start() => Show();

    public void Swap()
    {
        showingSecond = !showingSecond;
        Show();
    }

    public void Show()
    {
        var picture = showingSecond ? second : first;
        if (picture is null) return;
        SwitchPicture.Apply(image, caption, picture);
    }
}
