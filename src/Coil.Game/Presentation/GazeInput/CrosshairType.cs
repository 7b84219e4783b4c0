namespace GazeInput;

/// <summary>Which dwell fill the crosshair shows; each names a fill resource.</summary>
public enum CrosshairType
{
    Radial = 0,
    RadialSimple = 1,
    Simple = 2,
    Shrink = 3,
}
