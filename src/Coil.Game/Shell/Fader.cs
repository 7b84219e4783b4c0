using System.Collections;
using Coil.Engine.Core;
using Coil.Engine.UI;

namespace Coil.Game.Shell;

/// <summary>
/// Fades a whole panel in or out through the canvas group on its object. A panel that has faded in takes the
/// pointer; one that has faded out lets it through to what lies behind. Fades are not cancelled by later ones.
/// </summary>
public sealed class Fader : Component
{
    public float duration = 0.5f;

    public void FadeIn() => StartCoroutine(FadeSequence(1f));

    public void FadeOut() => StartCoroutine(FadeSequence(0f));

    IEnumerator FadeSequence(float target)
    {
        var group = GetComponent<CanvasGroup>();
        if (group is null)
        {
            Log.Error($"Fader on \"{GameObject.Name}\" has no canvas group to fade.");
            yield break;
        }
        float start = group.Alpha;
        float elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Time.DeltaTime;
            group.Alpha = start + (target - start) * MathF.Min(1f, elapsed / duration);
            yield return WaitForEndOfFrame.Instance;
        }
        bool shown = target >= 1f;
        group.Interactable = shown;
        group.BlocksRaycasts = shown;
    }
}
