using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Rendering;

namespace Coil.Game.Scenes;

/// <summary>Keeps the demo's title at the top centre of the screen whatever the window's size.</summary>
public sealed class DemoTitleAnchor : Component
{
    TextRenderer? _text;

    protected override void Awake() => _text = GetComponent<TextRenderer>();

    protected override void LateUpdate()
    {
        if (_text is null) return;
        Vector2 screen = Runtime.Input.ScreenSize;
        _text.ScreenPosition = new Vector2(screen.X * 0.5f, screen.Y - 12f);
    }
}
