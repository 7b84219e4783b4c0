namespace Coil.Engine.Vr;

/// <summary>One eye of a stereo pair.</summary>
public enum StereoEye
{
    Left,
    Right,
}
