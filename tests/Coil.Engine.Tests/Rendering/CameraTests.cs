/*
 * Checks the camera's conversions between world, viewport and screen, for both orthographic and
 * perspective projection. MakeCamera fixes the screen at 1280 × 720, so expected pixels can be
 * worked out by hand, and many tests go there and back, or compare two routes to the same point.
 * An unrotated camera looks along +z, screen y runs upwards from the bottom, and the z of a screen
 * point is its depth in front of the camera.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Rendering;

namespace Coil.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// The screen size has to be set, since the pixel results and the aspect ratio depend on it.
    /// The size argument matters only to orthographic cameras.
    /// </summary>
    static Camera MakeCamera(bool orthographic, Vector3 position, float size = 5f)
    {
        var host = new HeadlessHost(seed: 1);
        host.Runtime.Input.ScreenSize = new Vector2(1280, 720);
        var cam = host.Runtime.CreateGameObject("Camera").AddComponent<Camera>();
        cam.Orthographic = orthographic;
        cam.OrthographicSize = size;
        cam.Transform.Position = position;
        return cam;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FlatCameraShowsWorldXRightAndYUp(bool orthographic)
    {
        var cam = MakeCamera(orthographic, new Vector3(0, 0, -10));
        Vector3 centre = cam.WorldToScreenPoint(Vector3.Zero);
        Vector3 right = cam.WorldToScreenPoint(new Vector3(1, 0, 0));
        Vector3 up = cam.WorldToScreenPoint(new Vector3(0, 1, 0));

        Assert.Equal(640f, centre.X, 3);
        Assert.Equal(360f, centre.Y, 3);
        // From z = −10 to the origin is a depth of 10, in world units and the same for both
        // projections.
        Assert.Equal(10f, centre.Z, 4);
        Assert.True(right.X > centre.X, "world +x should land right of the centre");
        Assert.Equal(centre.Y, right.Y, 3);
        Assert.True(up.Y > centre.Y, "world +y should land above the centre (screen y runs up)");
        Assert.Equal(centre.X, up.X, 3);
    }

    [Fact]
    public void OrthographicSizeIsHalfTheVisibleHeight()
    {
        var cam = MakeCamera(true, new Vector3(3, -2, -10), size: 8.44f);
        Vector3 top = cam.WorldToScreenPoint(new Vector3(3, -2 + 8.44f, 0));
        // Half the height is 8.44, so half the width is 8.44 × 1280 / 720, about 15.0. That corner
        // must land on pixel (0, 0).
        Vector3 bottomLeft = cam.WorldToScreenPoint(new Vector3(3 - 8.44f * 1280f / 720f, -2 - 8.44f, 0));
        Assert.Equal(720f, top.Y, 2);
        Assert.Equal(0f, bottomLeft.X, 2);
        Assert.Equal(0f, bottomLeft.Y, 2);
    }

    [Theory]
    [InlineData(true, 0f, 0f)]
    [InlineData(true, 1279f, 719f)]
    [InlineData(true, 100.5f, 600.25f)]
    [InlineData(false, 0f, 0f)]
    [InlineData(false, 1279f, 719f)]
    [InlineData(false, 100.5f, 600.25f)]
    public void ScreenPointRayHitsTheWorldPlaneWhereWorldToScreenPointPutsIt(bool orthographic, float sx, float sy)
    {
        var cam = MakeCamera(orthographic, new Vector3(1.5f, 2f, -10));
        Ray ray = cam.ScreenPointToRay(new Vector2(sx, sy));
        // The plane is z = 0, where the world lies in the flat view. The ray starts in front of
        // it, so it must be met for every pixel tried.
        Assert.True(ray.Intersect(new Plane(Vector3.UnitZ, 0f), out float d));
        Vector3 hit = ray.GetPoint(d);
        Assert.Equal(0f, hit.Z, 4);

        Vector3 back = cam.WorldToScreenPoint(hit);
        Assert.Equal(sx, back.X, 2);
        Assert.Equal(sy, back.Y, 2);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ScreenToWorldPointInvertsWorldToScreenPoint(bool orthographic)
    {
        var cam = MakeCamera(orthographic, new Vector3(-4, 7, -20));
        // Turning about all three axes mixes x, y and z, so a swapped axis or a wrong sign cannot
        // go unseen as it might in a straight view.
        cam.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, -0.2f, 0.1f);
        var world = new Vector3(-2, 5.5f, 3);
        Vector3 screen = cam.WorldToScreenPoint(world);
        // The depth in the screen point's z is what makes the inversion possible; x and y alone
        // give only a ray.
        Vector3 again = cam.ScreenToWorldPoint(screen);
        Assert.Equal(world.X, again.X, 3);
        Assert.Equal(world.Y, again.Y, 3);
        Assert.Equal(world.Z, again.Z, 3);
    }

    [Fact]
    public void ViewportCentreRayOfAPerspectiveCameraRunsAlongItsForwardAxis()
    {
        var cam = MakeCamera(false, new Vector3(2, 3, -10));
        Ray ray = cam.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0f));
        Assert.Equal(1f, ray.Direction.Z, 5);
        Assert.True(ray.Intersect(new Plane(Vector3.UnitZ, 0f), out float d));
        Vector3 hit = ray.GetPoint(d);
        Assert.Equal(2f, hit.X, 4);
        Assert.Equal(3f, hit.Y, 4);
        // The ray starts on the near plane rather than at the camera, so the near distance must be
        // added to d to get the full 10.
        Assert.Equal(10f, d + cam.NearClipPlane, 3);
    }

    [Fact]
    public void RayAwayFromThePlaneDoesNotHitIt()
    {
        var cam = MakeCamera(false, new Vector3(0, 0, -10));
        // Half a turn about y makes the camera at z = −10 look along −z. The plane now lies behind
        // it, and a crossing at a negative distance must not count.
        cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        Ray ray = cam.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0f));
        Assert.False(ray.Intersect(new Plane(Vector3.UnitZ, 0f), out _));
    }

    [Fact]
    public void ViewportRectMapsScreenPointsIntoItsPart()
    {
        var cam = MakeCamera(true, new Vector3(0, 0, -10));
        cam.Viewport = new Rect(0.5f, 0f, 0.5f, 0.5f);
        Vector3 centre = cam.WorldToScreenPoint(Vector3.Zero);
        // The part covers x from 640 to 1280 and y from 0 to 360, so its centre is (960, 180). The
        // aspect ratio must come from that part; here it equals the full screen's, as both sides
        // are halved.
        Assert.Equal(960f, centre.X, 3);
        Assert.Equal(180f, centre.Y, 3);
        Assert.Equal(640f / 360f, cam.Aspect, 4);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ProjectionMatrixAgreesWithWorldToViewportPoint(bool orthographic)
    {
        var cam = MakeCamera(orthographic, new Vector3(1, 1, -10));
        var world = new Vector3(3, -2, 4);
        Vector4 clip = Vector4.Transform(new Vector4(world, 1f), cam.ViewProjectionMatrix);
        Vector3 vp = cam.WorldToViewportPoint(world);
        // Dividing by w gives −1 to 1 across the view, and × 0.5 + 0.5 turns that into the
        // viewport's 0 to 1. For example, 0 becomes 0.5, the centre.
        Assert.Equal(vp.X, clip.X / clip.W * 0.5f + 0.5f, 4);
        Assert.Equal(vp.Y, clip.Y / clip.W * 0.5f + 0.5f, 4);

        Vector4 near = Vector4.Transform(new Vector4(1, 1, -10 + cam.NearClipPlane, 1f), cam.ViewProjectionMatrix);
        Vector4 far = Vector4.Transform(new Vector4(1, 1, -10 + cam.FarClipPlane, 1f), cam.ViewProjectionMatrix);
        // Depth runs from −1 at the near plane to 1 at the far plane, not from 0 to 1. Code that
        // uses this matrix has to expect that range.
        Assert.Equal(-1f, near.Z / near.W, 3);
        Assert.Equal(1f, far.Z / far.W, 3);
    }

    [Fact]
    public void MainCameraPrefersTheTaggedOne()
    {
        var host = new HeadlessHost(seed: 1);
        // Created before the tagged camera, so picking simply the first one would fail the first
        // check.
        var other = host.Runtime.CreateGameObject("Other").AddComponent<Camera>();
        var mainGo = host.Runtime.CreateGameObject("Main");
        mainGo.Tag = Camera.MainCameraTag;
        var main = mainGo.AddComponent<Camera>();
        Assert.Same(main, Camera.FindMain(host.Runtime));
        // A disabled camera is passed over even with the tag, and the search falls back to the
        // untagged one.
        main.Enabled = false;
        Assert.Same(other, Camera.FindMain(host.Runtime));
    }
}
