using Coil.Engine.Audio;
using Coil.Engine.Core;
using Coil.Engine.UI;

namespace Coil.Game.Shell;

/// <summary>A mute button for the audio source tagged "audio"; the choice lasts for this run only.</summary>
public sealed class audioSwitch : Component
{
    public const string AudioTag = "audio";

    public AudioSource? aud;
    public UiPicture? audioOn;
    public UiPicture? audioOff;
    public UiImage? audioSprite;
    public UiText? audioCaption;

    protected override void Start()
    {
        GetComponent<Button>()?.OnClick.AddListener(TaskOnClick);
        aud = FindWithTag(AudioTag)?.GetComponent<AudioSource>();
        audioSprite = GetComponent<UiImage>();
        // Show the state the source is already in: the switch may be built long after the source was muted.
        if (aud is not null) SwitchPicture.Apply(audioSprite, audioCaption, aud.Mute ? audioOff : audioOn);
    }

    public void TaskOnClick()
    {
        Log.Info("You have clicked the button!");
        if (!IsAlive(aud)) return;
        aud!.Mute = !aud.Mute;
        SwitchPicture.Apply(audioSprite, audioCaption, aud.Mute ? audioOff : audioOn);
    }
}
