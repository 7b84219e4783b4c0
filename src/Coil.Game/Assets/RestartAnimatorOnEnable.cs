using Coil.Engine.Core;
using Coil.Engine.UI;

namespace Coil.Game.Assets;

/// <summary>
/// Sends its object's animator back to the start of one state whenever the object is shown again, so an animation
/// that was hidden halfway (a dwell fill, a grown crosshair) starts afresh instead of going on from where it stopped.
/// </summary>
public sealed class RestartAnimatorOnEnable : Component
{
    public string stateName = "";

    protected override void OnEnable()
    {
        var animator = GetComponent<Animator>();
        if (animator is not null && animator.HasState(stateName)) animator.Play(stateName, 0f);
    }
}
