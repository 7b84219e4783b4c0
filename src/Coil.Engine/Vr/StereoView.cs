using System.Numerics;
using Coil.Engine.Rendering;

namespace Coil.Engine.Vr;

/// <summary>
/// The two views of a side-by-side stereo pair drawn from one camera: each eye sits half the eye separation to the
/// camera's left or right, looks the same way, and draws into its half of the camera's viewport.
/// </summary>
public static class StereoView
{
    /// <summary>The eye's position in the world.</summary>
    public static Vector3 EyePosition(Camera camera, StereoEye eye, float separation)
    {
        float side = eye == StereoEye.Left ? -0.5f : 0.5f;
        return camera.Transform.Position + camera.Transform.Right * (side * separation);
    }

    /// <summary>World to eye space (row vectors, as <see cref="Camera.WorldToCameraMatrix"/>), for the eye's position.</summary>
    public static Matrix4x4 EyeWorldToCamera(Camera camera, StereoEye eye, float separation) =>
        Matrix4x4.CreateTranslation(-EyePosition(camera, eye, separation))
        * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(camera.Transform.Rotation));

    /// <summary>The eye's half of a viewport: the left half for the left eye, the right half for the right.</summary>
    public static Rect EyeViewport(Rect viewport, StereoEye eye)
    {
        float half = viewport.Width * 0.5f;
        return new Rect(eye == StereoEye.Left ? viewport.X : viewport.X + half, viewport.Y, half, viewport.Height);
    }
}
