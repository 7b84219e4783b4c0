using System.Numerics;
using Coil.Engine.Core;

namespace Coil.Engine.Rendering;

/// <summary>
/// A view of the world. The camera looks along its object's +z axis with its +y axis up and its +x axis to the
/// right of the picture: a camera at negative z with no rotation sees the world plane z = 0 with world +x to the
/// right and +y up. Screen points are pixels with the origin at the bottom-left, y up; viewport points run 0 to 1
/// across the camera's own viewport.
/// </summary>
public sealed class Camera : Component
{
    internal override bool IsDrawn => true;

    /// <summary>The tag that marks the main camera.</summary>
    public const string MainCameraTag = "MainCamera";

    public bool Orthographic { get; set; }

    /// <summary>Half the visible height in world units, for an orthographic camera.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees, for a perspective camera.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;

    /// <summary>The far clipping distance: nothing further along the view direction is drawn.</summary>
    public float FarClipPlane { get; set; } = 1000f;

    public Vector4 BackgroundColor { get; set; } = new(0.08f, 0.09f, 0.12f, 1f);

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    /// <summary>The part of the screen the camera draws into, 0 to 1 on each axis from the bottom-left.</summary>
    public Rect Viewport { get; set; } = Rect.Unit;

    /// <summary>Cameras draw in increasing depth order: a higher depth draws over a lower one.</summary>
    public float Depth { get; set; }

    /// <summary>Layers drawn: bit n set draws objects on layer n.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>
    /// Draw into this texture instead of the window, before the window's cameras; the viewport is then a part of
    /// the texture.
    /// </summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>The screen size this camera maps to: the target texture's, else the input's screen size, unless set.</summary>
    public Vector2 ScreenSize
    {
        get => _screenSize ?? (TargetTexture is { } t ? new Vector2(t.Width, t.Height) : Runtime.Input.ScreenSize);
        set => _screenSize = value;
    }

    Vector2? _screenSize;

    /// <summary>The viewport in screen pixels.</summary>
    public Rect PixelRect
    {
        get
        {
            Vector2 s = ScreenSize;
            Rect v = Viewport;
            return new Rect(v.X * s.X, v.Y * s.Y, v.Width * s.X, v.Height * s.Y);
        }
    }

    public int PixelWidth => (int)MathF.Round(PixelRect.Width);

    public int PixelHeight => (int)MathF.Round(PixelRect.Height);

    /// <summary>Width over height of the viewport.</summary>
    public float Aspect
    {
        get
        {
            Rect r = PixelRect;
            return r.Height > 0f ? r.Width / r.Height : 1f;
        }
    }

    /// <summary>
    /// World to camera space (row vectors, as System.Numerics uses): x right, y up, z along the view direction.
    /// The camera's scale is ignored.
    /// </summary>
    public Matrix4x4 WorldToCameraMatrix =>
        Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Transform.Rotation));

    /// <summary>
    /// Camera space to clip space (row vectors): x right and y up on screen, depth −1 at the near plane and +1 at
    /// the far plane, as OpenGL expects.
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = NearClipPlane, f = FarClipPlane, a = Aspect;
            if (Orthographic)
            {
                float s = OrthographicSize;
                return new Matrix4x4(
                    1f / (s * a), 0, 0, 0,
                    0, 1f / s, 0, 0,
                    0, 0, 2f / (f - n), 0,
                    0, 0, -(f + n) / (f - n), 1);
            }
            float t = 1f / MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);
            return new Matrix4x4(
                t / a, 0, 0, 0,
                0, t, 0, 0,
                0, 0, (f + n) / (f - n), 1,
                0, 0, -2f * f * n / (f - n), 0);
        }
    }

    /// <summary>World to clip space: <see cref="WorldToCameraMatrix"/> then <see cref="ProjectionMatrix"/>.</summary>
    public Matrix4x4 ViewProjectionMatrix => WorldToCameraMatrix * ProjectionMatrix;

    /// <summary>A world point on the screen: x and y in pixels from the bottom-left, z its distance in front of the camera along the view direction.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Vector3 v = WorldToViewportPoint(world);
        Rect r = PixelRect;
        return new Vector3(r.X + v.X * r.Width, r.Y + v.Y * r.Height, v.Z);
    }

    /// <summary>A world point in viewport coordinates (0 to 1 across the viewport), z its distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        Vector3 c = Vector3.Transform(world, WorldToCameraMatrix);
        float nx, ny;
        if (Orthographic)
        {
            nx = c.X / (OrthographicSize * Aspect);
            ny = c.Y / OrthographicSize;
        }
        else
        {
            float t = 1f / MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);
            float z = MathF.Abs(c.Z) < 1e-7f ? 1e-7f : c.Z;
            nx = c.X * t / (Aspect * z);
            ny = c.Y * t / z;
        }
        return new Vector3(nx * 0.5f + 0.5f, ny * 0.5f + 0.5f, c.Z);
    }

    /// <summary>The world point at a screen position (pixels from the bottom-left) and a distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewport(screen));

    /// <summary>The world point at a viewport position and a distance z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float nx = viewport.X * 2f - 1f, ny = viewport.Y * 2f - 1f, z = viewport.Z;
        Vector3 c;
        if (Orthographic)
        {
            c = new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, z);
        }
        else
        {
            float halfHeight = MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);
            c = new Vector3(nx * halfHeight * Aspect * z, ny * halfHeight * z, z);
        }
        return Transform.Position + Vector3.Transform(c, Transform.Rotation);
    }

    /// <summary>The ray from the near plane through a screen position (pixels from the bottom-left).</summary>
    public Ray ScreenPointToRay(Vector2 screen) => ViewportPointToRay(ScreenToViewport(new Vector3(screen, 0f)));

    /// <summary>The ray from the near plane through a viewport position (0 to 1; z is ignored).</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        Vector3 origin = ViewportToWorldPoint(viewport with { Z = NearClipPlane });
        if (Orthographic) return new Ray(origin, Transform.Forward);
        return new Ray(origin, origin - Transform.Position);
    }

    Vector3 ScreenToViewport(Vector3 screen)
    {
        Rect r = PixelRect;
        float w = r.Width > 0f ? r.Width : 1f, h = r.Height > 0f ? r.Height : 1f;
        return new Vector3((screen.X - r.X) / w, (screen.Y - r.Y) / h, screen.Z);
    }

    /// <summary>The main camera: an active one on an object tagged "MainCamera", else the first active camera, else null.</summary>
    public static Camera? FindMain(Runtime runtime)
    {
        var tagged = runtime.FindWithTag(MainCameraTag)?.GetComponent<Camera>();
        if (tagged is not null && tagged.IsActiveAndEnabled) return tagged;
        return runtime.FindObjectOfType<Camera>();
    }
}
