using Coil.Engine.Core;

namespace Coil.Engine.UI;

/// <summary>Computes one object's layout on demand by walking up to its canvas; the UI walker does the same top-down for whole trees.</summary>
internal static class UiLayoutResolver
{
    public static UiLayout Of(GameObject go)
    {
        var canvas = go.GetComponent<Canvas>();
        if (canvas is not null && canvas.Enabled && canvas.IsRootCanvas) return canvas.RootLayout();
        var parent = go.Transform.Parent;
        UiLayout outer = parent is null ? UiLayout.Screen(go.Runtime.Input.ScreenSize) : Of(parent.GameObject);
        var rect = go.GetComponent<UiRect>();
        return rect is null ? outer : rect.LayoutIn(outer);
    }
}
