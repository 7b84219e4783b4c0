namespace Coil.Engine.UI;

/// <summary>How a screen-space canvas turns its layout units into pixels.</summary>
public enum CanvasScaleMode
{
    /// <summary>One unit is <see cref="Canvas.ScaleFactor"/> pixels, whatever the window size.</summary>
    ConstantPixelSize,

    /// <summary>Layout is made for a reference resolution and scaled to the window by width, height or a blend of both.</summary>
    ScaleWithScreenSize,
}
