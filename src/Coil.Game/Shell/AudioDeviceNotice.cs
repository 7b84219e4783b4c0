using Coil.Engine.Core;
using Coil.Engine.UI;

namespace Coil.Game.Shell;

/// <summary>
/// Says so in the settings when no sound device could be opened: the music and sound switches still keep the
/// player's choice, but nothing will be heard, and a switch reading "On" must not suggest otherwise.
/// </summary>
public sealed class AudioDeviceNotice : Component
{
    public const string Text = "No audio device was found: music and sound stay silent.";

    public UiText? notice;

    protected override void Update()
    {
        if (IsAlive(notice)) notice!.Enabled = Runtime.Services.AudioAvailable == false;
    }
}
