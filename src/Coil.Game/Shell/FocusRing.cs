using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.UI;
using Coil.Game.Scenes;

namespace Coil.Game.Shell;

/// <summary>
/// Draws a bright ring around the control the keyboard (or gamepad) works on, the event system's selection, so a
/// player without a mouse always sees where Enter will land. Each control gets its ring the first time it is
/// selected, as a child drawn over it, and keeps it hidden while something else is selected.
/// </summary>
public sealed class FocusRing : Component
{
    public const string RingName = "FocusRing";
    const float Spread = 5f;
    const float Thickness = 3f;

    public EventSystem? events;

    GameObject? _shownOn;
    UiImage? _ring;

    /// <summary>The control whose ring is showing, or null.</summary>
    public GameObject? ShownOn => IsAlive(_shownOn) && IsAlive(_ring) && _ring!.Enabled ? _shownOn : null;

    protected override void LateUpdate()
    {
        if (!IsAlive(events)) events = EventSystem.Find(Runtime);
        var selected = events?.CurrentSelectedGameObject;
        if (ReferenceEquals(selected, _shownOn) && IsAlive(_ring)) return;
        if (IsAlive(_ring)) _ring!.Enabled = false;
        _shownOn = selected;
        _ring = selected is null ? null : RingOf(selected);
        if (_ring is not null) _ring.Enabled = true;
    }

    static UiImage? RingOf(GameObject control)
    {
        if (control.Transform.Find(RingName) is { } existing) return existing.GameObject.GetComponent<UiImage>();
        if (control.GetComponent<UiRect>() is not { } rect) return null;
        Vector2 size = rect.SizeDelta + new Vector2(Spread * 2f, Spread * 2f);
        var image = UiFactory.Fill(control, RingName, -Spread).AddComponent<UiImage>();
        image.Color = MenuStyle.Focus;
        image.Texture = MenuTextures.Of(image.Runtime).RoundedRing(size.X, size.Y, MenuStyle.Corner + Spread, Thickness);
        image.RaycastTarget = false;
        return image;
    }
}
