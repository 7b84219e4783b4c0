namespace Coil.Engine.Rendering;

/// <summary>
/// A picture a camera draws into instead of the window (<see cref="Camera.TargetTexture"/>), which UI images can
/// then show like any texture. It holds no pixels here: the backend keeps them on the GPU, and headless runs have
/// none at all.
/// </summary>
public sealed class RenderTexture
{
    public const int MaxSide = 4096;

    public RenderTexture(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(width, MaxSide);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(height, MaxSide);
        Width = width;
        Height = height;
    }

    public string Name { get; set; } = "";

    public int Width { get; }

    public int Height { get; }

    /// <summary>Set by the backend each time a camera has drawn into it; 0 until then.</summary>
    public int FramesDrawn { get; set; }
}
