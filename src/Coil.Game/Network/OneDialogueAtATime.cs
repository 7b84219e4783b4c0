using Coil.Engine.Core;

namespace Coil.Game.Network;

/// <summary>
/// Keeps the multiplayer scene's dialogues from stacking: after everything else has run in a frame, only the most
/// important one that is shown stays shown. The loading screen gives way to any of them.
/// </summary>
public sealed class OneDialogueAtATime : Component
{
    /// <summary>Most important first.</summary>
    public readonly List<GameObject> dialogues = new();

    public GameObject? loadingScreen;

    protected override void LateUpdate()
    {
        bool shown = false;
        for (int i = 0; i < dialogues.Count; i++)
        {
            var d = dialogues[i];
            if (!IsAlive(d) || !d.ActiveSelf) continue;
            if (shown) d.SetActive(false);
            shown = true;
        }
        if (shown && IsAlive(loadingScreen) && loadingScreen!.ActiveSelf) loadingScreen.SetActive(false);
    }
}
