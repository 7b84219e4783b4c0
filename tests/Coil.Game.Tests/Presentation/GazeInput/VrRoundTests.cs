using Coil.Engine.Rendering;
using Coil.Engine.Vr;
using Coil.Game.Scenes;
using Coil.Game.Tests.Shell;

namespace Coil.Game.Tests.Presentation.Vr;

/// <summary>
/// A VR round is left only through the game-over panel. Guards against the fault where the in-game controls,
/// laid out in pixels on a screen canvas, got gaze colliders of that size at the world's middle: a head looking
/// down at the arena rested on "Menu" and clicked it two seconds into every round.
/// </summary>
[Collection(ProfileCollection.Name)]
public sealed class VrRoundTests : IDisposable
{
    readonly ShellHost _shell = new(vrMode: true);

    public void Dispose() => _shell.Dispose();

    [Theory]
    [InlineData(0f)]
    [InlineData(6f)]
    [InlineData(-15f)]
    public void A_round_with_a_still_or_slowly_turning_head_goes_on_for_thirty_seconds(float degreesPerSecond)
    {
        _shell.Load(SinglePlayerScene.Name);
        _shell.Step();
        var head = Camera.FindMain(_shell.Runtime)!.GetComponent<VrHead>()!;
        int frames = (int)(30f / _shell.Host.TimeStep);
        bool panelShown = false;
        for (int i = 0; i < frames; i++)
        {
            head.Look(degreesPerSecond * _shell.Host.TimeStep, 0f);
            _shell.Step();
            if (_shell.Runtime.Scenes.ActiveSceneName != SinglePlayerScene.Name)
            {
                Assert.True(panelShown, $"The round was left after {i * _shell.Host.TimeStep:0.00} s without its game-over panel.");
                return;
            }
            panelShown = _shell.Runtime.Find("GameTimer")?.GetComponent<Coil.Game.Shell.ShowAd>()?.panl?.ActiveInHierarchy == true;
        }
        Assert.DoesNotContain(_shell.Infos, line => line == "Scene \"MainMenu\" loaded.");
    }
}
