/*
 * Checks how the input manager turns the profile's scheme number into an active control scheme.
 * Each test adds the manager from its template and steps the host once, after which the choice has
 * been made. The static profile is cleared around each test, since one left behind would decide
 * the scheme for the next.
 */
using Coil.Engine.Core;
using Coil.Game.Presentation;
using Coil.Game.Scenes;
using Coil.Game.Shell;

namespace Coil.Game.Tests.Presentation;

[Collection(ProfileCollection.Name)]
public sealed class InputManagerSchemeTests : IDisposable
{
    public InputManagerSchemeTests() => PlayerProfile.instance = null;

    public void Dispose() => PlayerProfile.instance = null;

    /// <summary>
    /// Numbers outside 0 to 2, whether too high or negative, fall back to follow-finger.
    /// </summary>
    [Theory]
    [InlineData(0, typeof(FollowFingerControlScheme))]
    [InlineData(1, typeof(JoystickControlScheme))]
    [InlineData(2, typeof(AccelerometerControlScheme))]
    [InlineData(5, typeof(FollowFingerControlScheme))]
    [InlineData(-1, typeof(FollowFingerControlScheme))]
    public void The_profiles_scheme_number_picks_the_scheme_and_only_its_object_is_switched_on(int number, Type expected)
    {
        var host = new PresentationHost();
        var profile = new Template<PlayerProfile>("Profile", go => go.AddComponent<PlayerProfile>()).Instantiate(host.Runtime);
        // Must be set before the step below, in which the manager reads it.
        profile.inputScheme = number;
        var manager = InputTemplates.AddInputManager(host.Runtime.CreateGameObject("Module"));
        host.Step();

        Assert.IsType(expected, manager.activeControlScheme);
        Assert.True(manager.activeControlScheme!.GameObject.ActiveSelf);
        ControlScheme[] all = [manager.followFingerControlScheme!, manager.joystickControlScheme!, manager.accelerometerControlScheme!];
        // Fails both when no scheme object is on and when a second one was left on.
        Assert.Single(all, s => s.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Relies on the constructor having cleared the static profile.
    /// </summary>
    [Fact]
    public void Without_a_profile_follow_finger_is_used()
    {
        var host = new PresentationHost();
        var manager = InputTemplates.AddInputManager(host.Runtime.CreateGameObject("Module"));
        host.Step();
        Assert.IsType<FollowFingerControlScheme>(manager.activeControlScheme);
    }
}
