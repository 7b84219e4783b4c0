using Coil.Engine.Core;

namespace Coil.Engine.UI;

/// <summary>
/// Transparency, clickability and pointer blocking for an object and everything below it. Groups multiply down the
/// hierarchy until one that ignores its parents.
/// </summary>
public sealed class CanvasGroup : Component
{
    float _alpha = 1f;

    /// <summary>Opacity 0 to 1 (values outside are clamped; NaN counts as 0).</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Whether the controls below can be used.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Whether the graphics below catch the pointer; when false, pointer input passes to what lies behind.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Start afresh here: groups above this one no longer apply.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>The product of every group's alpha from <paramref name="go"/> up to the first that ignores its parents.</summary>
    public static float GetEffectiveAlpha(GameObject go)
    {
        float alpha = 1f;
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g is null || !g.Enabled) continue;
            alpha *= g._alpha;
            if (g.IgnoreParentGroups) break;
        }
        return alpha;
    }

    /// <summary>False when any group from <paramref name="go"/> up to the first that ignores its parents is not interactable.</summary>
    public static bool AllowsInteraction(GameObject go)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g is null || !g.Enabled) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }
}
