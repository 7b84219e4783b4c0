/*
 * Checks what a WorldDrawList gathers from a runtime and in which order, along with its static
 * helpers for viewports, projections and culling. The list tests fill a headless host with named
 * objects, call Build, and compare the names in Cameras, Items, Overlay or WorldTexts with an
 * expected string. Items go by sorting order first, with further rules breaking ties. The helper
 * tests need no Build: they compare pixel rectangles, projected points and box tests with the
 * camera's own results or with fixed expectations.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Rendering;

namespace Coil.Engine.Tests.Rendering;

public class WorldDrawListTests
{
    /// <summary>
    /// Paints nothing: the tests only look at where its object's name comes out in the overlay.
    /// </summary>
    sealed class NamedPainter : ScreenPainter
    {
        public override void Paint(ScreenDrawList list) { }
    }

    /// <summary>
    /// The screen size has to match the 1280 × 720 that tests pass to ProjectionFor, because the
    /// camera's own matrices and screen points are compared with the results.
    /// </summary>
    static HeadlessHost MakeHost()
    {
        var host = new HeadlessHost(seed: 1);
        host.Runtime.Input.ScreenSize = new Vector2(1280, 720);
        return host;
    }

    static Sprite MakeSprite() => Sprite.Create(new Texture2D(4, 4));

    /// <summary>
    /// Joining the names in list order lets one string comparison catch a missing item, an extra
    /// one and a wrong order. The source function picks the component, since the lists hold
    /// different item types.
    /// </summary>
    static string Names<T>(IReadOnlyList<T> items, Func<T, Component> source)
    {
        var names = new List<string>();
        foreach (var item in items) names.Add(source(item).GameObject.Name);
        return string.Join(" ", names);
    }

    /// <summary>
    /// The sort has to be stable. With depths 5, 5, -5, 5, -5 the two cameras at -5 come first as
    /// c2 c4, then the three at 5 as c0 c1 c3.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 0, 0, 0 }, "c0 c1 c2")]
    [InlineData(new float[] { 1, -1, 0 }, "c1 c2 c0")]
    [InlineData(new float[] { 2, 1, 1, 0 }, "c3 c1 c2 c0")]
    [InlineData(new float[] { 5, 5, -5, 5, -5 }, "c2 c4 c0 c1 c3")]
    public void CamerasDrawByDepthAndEqualDepthsKeepCreationOrder(float[] depths, string expected)
    {
        var host = MakeHost();
        for (int i = 0; i < depths.Length; i++)
            host.Runtime.CreateGameObject($"c{i}").AddComponent<Camera>().Depth = depths[i];

        var list = new WorldDrawList();
        list.Build(host.Runtime);

        Assert.Equal(expected, Names(list.Cameras, c => c));
    }

    [Fact]
    public void OnlyLiveActiveEnabledRenderersAreListedThroughDestructionsAndTheSweepAfterThem()
    {
        var host = MakeHost();
        var rt = host.Runtime;
        var sprites = new List<SpriteRenderer>();
        for (int i = 0; i < 40; i++)
        {
            var s = rt.CreateGameObject($"s{i}").AddComponent<SpriteRenderer>();
            s.Sprite = MakeSprite();
            sprites.Add(s);
        }
        // Enough of them destroyed for the runtime to sweep its lists, some put away, one switched off.
        for (int i = 0; i < 30; i++) rt.Destroy(sprites[i].GameObject);
        sprites[31].GameObject.SetActive(false);
        sprites[32].Enabled = false;
        // The step comes between the destructions and the changes below, so the list is built from
        // a runtime that has already worked through them and then gained and regained renderers.
        host.Step();
        var late = rt.CreateGameObject("late").AddComponent<SpriteRenderer>();
        late.Sprite = MakeSprite();
        // Switched on again, s31 must return to its old place between s30 and s33 and not go
        // behind late.
        sprites[31].GameObject.SetActive(true);

        var list = new WorldDrawList();
        list.Build(rt);

        Assert.Equal("s30 s31 s33 s34 s35 s36 s37 s38 s39 late", Names(list.Items, d => d.Renderer));
    }

    [Fact]
    public void WorldItemsGoBySortingOrderThenMeshesBeforeSpritesThenQueueThenDiscovery()
    {
        var host = MakeHost();
        var rt = host.Runtime;
        void Sprite(string name, int order, float alpha = 1f, bool withSprite = true)
        {
            var s = rt.CreateGameObject(name).AddComponent<SpriteRenderer>();
            s.SortingOrder = order;
            if (withSprite) s.Sprite = MakeSprite();
            s.Color = new Vector4(1, 1, 1, alpha);
        }
        void Mesh(string name, int order, int queue, bool withMaterial = true)
        {
            var m = rt.CreateGameObject(name).AddComponent<MeshRenderer>();
            m.SortingOrder = order;
            if (withMaterial) m.SharedMaterial = new Material(Shader.Find(Shader.UnlitTexture)) { RenderQueue = queue };
        }
        Sprite("s0a", 0);
        Mesh("m0q3000", 0, 3000);
        Sprite("s-1", -1);
        Mesh("m0q2000", 0, 2000);
        Sprite("s0b", 0);
        Mesh("m1", 1, 0);
        Mesh("m0q2000b", 0, 2000);
        Sprite("clear", 0, alpha: 0f);
        // A renderer without a sprite or material has nothing to draw. At order -5 these two would
        // head the list if they slipped in, ahead of s-1.
        Sprite("empty", -5, withSprite: false);
        Mesh("undressed", -5, 0, withMaterial: false);

        var list = new WorldDrawList();
        list.Build(rt);
        // A second build starts from nothing: nothing is listed twice.
        list.Build(rt);

        // Order -1 leads. Within order 0 the meshes go by queue, 2000 before 3000, with the two at
        // 2000 as created, and the sprites follow. m1 has queue 0 but stays last, because sorting
        // order outranks queue.
        Assert.Equal("s-1 m0q2000 m0q2000b m0q3000 s0a s0b m1", Names(list.Items, i => i.Renderer));
        Assert.All(list.Items, i => Assert.Equal(i.Renderer is SpriteRenderer ? DrawItemKind.Sprite : DrawItemKind.Mesh, i.Kind));
    }

    [Fact]
    public void ASoftSecondPassFollowsEverySolidMeshOfItsSortingOrderAndPrecedesTheNext()
    {
        var host = MakeHost();
        var rt = host.Runtime;
        var edge = Shader.Find("Test/Edge");
        void Mesh(string name, int order, int queue, bool soft)
        {
            var m = rt.CreateGameObject(name).AddComponent<MeshRenderer>();
            m.SortingOrder = order;
            // A material with a BlendedPass puts its renderer in the list twice, once as a solid
            // item and once as a soft one.
            m.SharedMaterial = new Material(Shader.Find(Shader.UnlitTexture)) { RenderQueue = queue, BlendedPass = soft ? edge : null };
        }
        Mesh("bodyA", 0, 0, soft: true);
        // Queue 5000 puts this mesh after both bodies, yet still ahead of their soft passes: the
        // queue orders meshes only within a pass.
        Mesh("plain", 0, 5000, soft: false);
        Mesh("bodyB", 0, 0, soft: true);
        Mesh("piece", 5, 0, soft: false);
        Mesh("floor", -100, 0, soft: false);

        var list = new WorldDrawList();
        list.Build(rt);

        var order = new List<string>();
        foreach (var item in list.Items) order.Add(item.Renderer.GameObject.Name + (item.BlendedPass ? "+soft" : ""));
        // Soft passes wait for the solid meshes of their own sorting order only, so piece at order
        // 5 still comes after them.
        Assert.Equal("floor bodyA bodyB plain bodyA+soft bodyB+soft piece", string.Join(" ", order));
    }

    [Fact]
    public void ACopiedMaterialKeepsItsSoftPassAndChangingItCounts()
    {
        var edge = Shader.Find("Test/Edge");
        var m = new Material(Shader.Find(Shader.UnlitTexture));
        int before = m.Version;
        m.BlendedPass = edge;
        Assert.NotEqual(before, m.Version);
        // The copy refers to the same shader object; the pass isn't duplicated.
        Assert.Same(edge, new Material(m).BlendedPass);
    }

    [Fact]
    public void ScreenTextsAndPaintersShareOnePaintOrderAndWorldTextsStayOutOfIt()
    {
        var host = MakeHost();
        var rt = host.Runtime;
        void Painter(string name, int order) => rt.CreateGameObject(name).AddComponent<NamedPainter>().SortingOrder = order;
        void Text(string name, int order, TextSpace space = TextSpace.Screen)
        {
            var t = rt.CreateGameObject(name).AddComponent<TextRenderer>();
            t.SortingOrder = order;
            t.Space = space;
        }
        Painter("p5", 5);
        Text("t5", 5);
        Painter("p-1", -1);
        // The orders 0 and 1 of the world texts fall among the overlay's own, so a world text let
        // in by mistake would show up in the middle of the expected string.
        Text("w0", 0, TextSpace.World);
        Text("t0", 0);
        Painter("p0", 0);
        Text("w1", 1, TextSpace.World);

        var list = new WorldDrawList();
        list.Build(rt);
        list.Build(rt);

        // Among equal orders the texts come first: they are gathered before the painters.
        Assert.Equal("p-1 t0 p0 t5 p5", Names(list.Overlay, o => o.Source));
        Assert.Equal("w0 w1", Names(list.WorldTexts, t => t));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1281, 721)]
    [InlineData(3, 1)]
    public void StereoHalvesTileTheWindowWithoutGapOrOverlap(int width, int height)
    {
        // Odd widths are the hard case: half of 1281 is 640.5. The left half's end and the right
        // half's start must round to the same pixel, or a column is left out or drawn twice.
        var left = WorldDrawList.PixelViewport(new Rect(0, 0, 0.5f, 1), width, height);
        var right = WorldDrawList.PixelViewport(new Rect(0.5f, 0, 0.5f, 1), width, height);

        Assert.Equal(0, left.X);
        Assert.Equal(left.X + left.Width, right.X);
        Assert.Equal(width, right.X + right.Width);
        Assert.Equal((0, height), (left.Y, left.Height));
        Assert.Equal((0, height), (right.Y, right.Height));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WorldPointsLandWhereTheCameraSaysTheyDo(bool orthographic)
    {
        var host = MakeHost();
        var cam = host.Runtime.CreateGameObject("cam").AddComponent<Camera>();
        cam.Orthographic = orthographic;
        cam.Transform.Position = new Vector3(2, -1, -10);
        Matrix4x4 view = cam.WorldToCameraMatrix;
        // System.Numerics multiplies row vectors from the left, so the view matrix comes first and
        // the projection second.
        Matrix4x4 viewProj = view * WorldDrawList.ProjectionFor(cam, 1280, 720);

        // The points lie 10 and 12 units in front of the camera and off its axis, so a missing
        // perspective divide would show in X and Y.
        foreach (var p in new[] { Vector3.Zero, new Vector3(3, 2, 0), new Vector3(-4, 1.5f, 2) })
        {
            Vector3 expected = cam.WorldToScreenPoint(p);
            Vector3 got = WorldDrawList.ToPixels(p, view, viewProj, new Rect(0, 0, 1280, 720));
            Assert.Equal(expected.X, got.X, 2);
            Assert.Equal(expected.Y, got.Y, 2);
            Assert.Equal(expected.Z, got.Z, 3);
        }
    }

    [Fact]
    public void AnEyesHalfViewportSpreadsXLessAndAWholeOneLeavesTheProjectionAlone()
    {
        var host = MakeHost();
        var cam = host.Runtime.CreateGameObject("cam").AddComponent<Camera>();

        Assert.Equal(cam.ProjectionMatrix, WorldDrawList.ProjectionFor(cam, 1280, 720));
        Matrix4x4 half = WorldDrawList.ProjectionFor(cam, 640, 720);
        // Half the width at the same height halves the aspect ratio, which divides the X scale:
        // M11 doubles, while the vertical M22 stays exactly as it was.
        Assert.Equal(cam.ProjectionMatrix.M11 * 2f, half.M11, 4);
        Assert.Equal(cam.ProjectionMatrix.M22, half.M22);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, false)]      // in front, in the middle
    [InlineData(0f, 0f, -20f, true)]     // behind the camera
    [InlineData(500f, 0f, 0f, true)]     // far to the right
    [InlineData(0f, -500f, 0f, true)]    // far below
    [InlineData(0f, 0f, 5000f, true)]    // beyond the far plane
    [InlineData(14f, 0f, 0f, false)]     // straddling the right edge
    public void BoxesWhollyBeyondOneClipPlaneAreCulled(float x, float y, float z, bool outside)
    {
        var host = MakeHost();
        var cam = host.Runtime.CreateGameObject("cam").AddComponent<Camera>();
        // The camera looks along +Z from z = -10, so the box at z = -20 is behind it and the one
        // at the origin is 10 units ahead.
        cam.Transform.Position = new Vector3(0, 0, -10);
        Matrix4x4 viewProj = cam.WorldToCameraMatrix * cam.ProjectionMatrix;
        var box = new Bounds(new Vector3(x, y, z), new Vector3(2, 2, 2));

        // A box that crosses a plane must be kept, since part of it may still be visible; the case
        // at x = 14 guards that.
        Assert.Equal(outside, WorldDrawList.IsOutside(box, viewProj));
    }
}
