using Coil.Engine.Core;
using Coil.Engine.UI;

namespace Coil.Game.Shell;

/// <summary>
/// The settings row for the VR head's mouse speed: a slower and a faster button around the current percentage.
/// Buttons rather than a slider, because a gaze click lands on a point, not along a track.
/// </summary>
public sealed class MouseSensitivityButtons : Component
{
    public UiText? valueText;

    int _percent;

    public int Percent => _percent;

    protected override void Start()
    {
        _percent = MouseSensitivity.Read(Runtime);
        Show();
    }

    public void Slower() => Set(_percent - MouseSensitivity.Step);

    public void Faster() => Set(_percent + MouseSensitivity.Step);

    void Set(int percent)
    {
        _percent = MouseSensitivity.Write(Runtime, percent);
        Show();
    }

    void Show()
    {
        if (valueText is not null) valueText.Text = _percent + " %";
    }
}
