namespace Coil.Engine.Rendering;

/// <summary>Where a text is anchored.</summary>
public enum TextSpace
{
    /// <summary>At a pixel position on the screen, origin bottom-left.</summary>
    Screen,

    /// <summary>At its object's world position, as each camera sees it; the size stays in pixels.</summary>
    World,
}
