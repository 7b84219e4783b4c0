/*
 * Draws small scenes in a real window and checks the renderer by the pixels of the last frame and
 * by its counts of sprites, batches, meshes and uploads. Each test passes a build callback to
 * WindowRun and keeps the camera or component it needs in a local variable, since the scene is
 * gone when the run returns. Two tests draw the same scene with clear sprite middles cut out and
 * then whole, and compare the captures. The last one compiles shaders while the window is still
 * open.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Rendering;
using Coil.Game.Scenes;
using Xunit.Abstractions;

namespace Coil.Desktop.Tests;

/// <summary>
/// Classes in one xUnit collection do not run side by side. The tests here depend on that, because
/// CutClearMiddles and SpriteMiddlesCut are static and a run at the same time would disturb them.
/// </summary>
[Collection(WindowCollection.Name)]
public class RendererTests
{
    readonly ITestOutputHelper _output;

    public RendererTests(ITestOutputHelper output) => _output = output;

    [WindowFact]
    public void StripFollowsThePointsOfItsFloatTexture()
    {
        DemoRibbon? ribbon = null;
        Camera? camera = null;
        var launcher = WindowRun.Run(r =>
        {
            camera = WindowRun.AddCamera(r, orthographic: true);
            ribbon = r.CreateGameObject("Ribbon").AddComponent<DemoRibbon>();
            ribbon.Centre = new Vector2(3, 1);
            ribbon.Orbit = 1.2f;
            // With the stripe in the body's colour, a sampled point shows the same blue whether or
            // not it falls on a stripe.
            ribbon.Color = ribbon.StripeColor = new Vector4(0, 0, 1, 1);
        });
        var frame = launcher.Window!.LastFrame!;
        // The run has ended and its objects are gone, but the camera still maps world points to pixels.
        var cam = camera!;

        // Points along the body, read back from the texture the shader read them from.
        foreach (int i in new[] { 5, 30, 60 })
        {
            // The points fill the texture row by row, so point i is in column i % TextureSize and
            // row i / TextureSize. X and Y of the pixel are the world position.
            Vector4 p = ribbon!.Backbone!.GetPixel(i % DemoRibbon.TextureSize, i / DemoRibbon.TextureSize);
            var (r, g, b, _) = WindowRun.PixelAt(frame, cam, new Vector3(p.X, p.Y, 0));
            Assert.True(b > 100 && r < 30 && g < 30, $"backbone point {i} at ({p.X:F2}, {p.Y:F2}) shows ({r}, {g}, {b}), not the ribbon's blue");
        }
        // The orbit's centre is off the body.
        Assert.Equal((byte)0, WindowRun.PixelAt(frame, cam, new Vector3(3, 1, 0)).B);
    }

    [WindowFact]
    public void DemoBatchesSpritesByTextureAndUploadsOnlyTheChangingTexture()
    {
        var launcher = WindowRun.Run(DemoScene.Build, frames: 6);
        // The counts are those of one frame, the last of six, so textures and meshes uploaded only
        // at the start no longer appear in them.
        var stats = launcher.Window!.LastStats;
        _output.WriteLine(stats.ToString());

        // The 2 are the red and green markers drawn beside the field of dots.
        Assert.Equal(DemoSpriteField.Count + 2, stats.Sprites);
        // The dots share one texture and the markers another, at a higher sorting order.
        Assert.Equal(2, stats.SpriteBatches);
        Assert.Equal(1, stats.Meshes);
        Assert.Equal(1, stats.TextureUploads);
        Assert.Equal(0, stats.MeshUploads);
        Assert.Equal(2, stats.Texts);
    }

    [WindowFact]
    public void BatchedSpritesKeepTheirPlaceColourOrderAndTexture()
    {
        // More sprites than one draw call holds, with a second texture cutting into the run, so the batch both
        // splits and switches texture; every sprite has its own colour, so one drawn from the wrong slot shows.
        const int columns = 100, rows = 90, count = columns * rows;
        // Guards the test itself: if the capacity grew to 9000 or more, the sprites would no
        // longer overflow one batch and the split would go untested.
        Assert.True(count > Coil.Desktop.Rendering.SpriteBatch.Capacity);
        const float cell = 0.1f;
        var origin = new Vector2(-columns * cell / 2, -rows * cell / 2);
        // Gives the middle of cell i, counting by rows from the lower left. Sprite 501 is in
        // column 1 of row 5, so it lies at (-5 + 0.15, -4.5 + 0.55) = (-4.85, -3.95).
        Vector3 At(int i) => new(origin.X + (i % columns + 0.5f) * cell, origin.Y + (i / columns + 0.5f) * cell, 0);
        // Red changes with each sprite, green after every 7 and blue after every 35, so the
        // pattern repeats after 105. Sprite 501 gets (4/6, 1/4, 2/2), and sprite 0 is black.
        static Vector4 ColourOf(int i) => new((i % 7) / 6f, (i / 7 % 5) / 4f, (i / 35 % 3) / 2f, 1f);
        Camera? camera = null;
        var launcher = WindowRun.Run(r =>
        {
            camera = WindowRun.AddCamera(r, orthographic: true);
            var white = new Texture2D(2, 2) { Name = "test/white" };
            white.Fill(Vector4.One);
            white.Apply();
            // Looks the same as the first texture but is a separate object, so it forces a texture
            // switch without changing any expected colour.
            var other = new Texture2D(2, 2) { Name = "test/white-too" };
            other.Fill(Vector4.One);
            other.Apply();
            // Left texel red, right texel blue: shows whether u runs the right way and flips.
            var halves = new Texture2D(2, 1) { Name = "test/halves", FilterMode = FilterMode.Point };
            halves.SetPixel(0, 0, new Vector4(1, 0, 0, 1));
            halves.SetPixel(1, 0, new Vector4(0, 0, 1, 1));
            halves.Apply();
            for (int i = 0; i < count; i++)
            {
                var go = r.CreateGameObject("Dot");
                go.Transform.Position = At(i);
                var sr = go.AddComponent<SpriteRenderer>();
                // Two pixels at this scale make a sprite 0.06 units wide in a cell of 0.1, which
                // leaves a black gap of 0.04 for the checks below. Sprites 500, 1500 and so on
                // take the second texture.
                sr.Sprite = Sprite.Create(i % 1000 == 500 ? other : white, pixelsPerUnit: 2f / (cell * 0.6f));
                sr.Color = ColourOf(i);
            }
            var flipped = r.CreateGameObject("Flipped");
            // The field of dots ends at y 4.5, so this sprite, 0.2 units high, stands clear above
            // it.
            flipped.Transform.Position = new Vector3(0, 4.7f, 0);
            var fr = flipped.AddComponent<SpriteRenderer>();
            fr.Sprite = Sprite.Create(halves, pixelsPerUnit: 2f / 0.4f);
            fr.FlipX = true;
            fr.SortingOrder = 1;
            // Half-transparent grey over sprite 0, later in the order: the blend must see sprite 0 beneath.
            var veil = r.CreateGameObject("Veil");
            veil.Transform.Position = At(0);
            var vr = veil.AddComponent<SpriteRenderer>();
            vr.Sprite = Sprite.Create(white, pixelsPerUnit: 2f / (cell * 0.6f));
            vr.Color = new Vector4(1, 1, 1, 0.5f);
            vr.SortingOrder = 1;
        });
        var frame = launcher.Window!.LastFrame!;
        var cam = camera!;
        var stats = launcher.Window.LastStats;
        Assert.Equal(count + 2, stats.Sprites);

        // Takes the sprites at the risky places: 500 and 501 on either side of a texture switch,
        // the last index below the batch capacity and the first at it, and the final sprite.
        foreach (int i in new[] { 1, 500, 501, 4321, Coil.Desktop.Rendering.SpriteBatch.Capacity - 1, Coil.Desktop.Rendering.SpriteBatch.Capacity, count - 1 })
        {
            Vector4 want = ColourOf(i);
            var (r, g, b, _) = WindowRun.PixelAt(frame, cam, At(i));
            Assert.True(Near(r, want.X) && Near(g, want.Y) && Near(b, want.Z), $"sprite {i} shows ({r}, {g}, {b}), not its colour {want}");
            // Between two sprites is the background.
            var gap = WindowRun.PixelAt(frame, cam, At(i) + new Vector3(cell / 2, 0, 0));
            Assert.True(gap.R < 10 && gap.G < 10 && gap.B < 10, $"the gap right of sprite {i} shows ({gap.R}, {gap.G}, {gap.B})");
        }
        // Sprite 0 is black; half white over it is mid grey.
        var veiled = WindowRun.PixelAt(frame, cam, At(0));
        // Half of 255 is 127.5, the middle of the accepted range.
        Assert.InRange(veiled.R, 118, 137);
        Assert.InRange(veiled.B, 118, 137);
        // Flipped: blue on the left, red on the right.
        var left = WindowRun.PixelAt(frame, cam, new Vector3(-0.1f, 4.7f, 0));
        var right = WindowRun.PixelAt(frame, cam, new Vector3(0.1f, 4.7f, 0));
        Assert.True(left.B > 200 && left.R < 60, $"the flipped sprite's left shows ({left.R}, {left.G}, {left.B})");
        Assert.True(right.R > 200 && right.B < 60, $"the flipped sprite's right shows ({right.R}, {right.G}, {right.B})");
    }

    [WindowFact]
    public void A_sprite_drawn_round_its_clear_middle_looks_as_drawn_whole()
    {
        // Turned and stretched, over a field of every colour, half-transparent beyond its middle: a ring that left
        // out a pixel, blended one twice or took another's texture coordinates would show.
        static void Build(Runtime r)
        {
            WindowRun.AddCamera(r, orthographic: true);
            var white = new Texture2D(2, 2) { Name = "test/white" };
            white.Fill(Vector4.One);
            white.Apply();
            for (int i = 0; i < 400; i++)
            {
                var dot = r.CreateGameObject("Dot");
                // The whole-number division comes first and gives the row. Dot 45 is in column 5
                // of row 2, at (-4.5, -3.75).
                dot.Transform.Position = new Vector3(-9.5f + i % 20, -4.75f + i / 20 * 0.5f, 0);
                var sr = dot.AddComponent<SpriteRenderer>();
                sr.Sprite = Sprite.Create(white, pixelsPerUnit: 2f / 0.9f);
                sr.Color = new Vector4(i % 3 / 2f, i % 5 / 4f, i % 7 / 6f, 1f);
            }
            const int size = 128;
            var veil = new Texture2D(size, size) { Name = "test/veil" };
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    float d = MathF.Sqrt((x + 0.5f - size / 2f) * (x + 0.5f - size / 2f) + (y + 0.5f - size / 2f) * (y + 0.5f - size / 2f));
                    // Inside 30 texels of the middle the alpha is 0. Beyond that, red follows x
                    // and blue follows y, so a shifted texture coordinate changes the colour, and
                    // alpha rises from 0.3 towards 0.8 in rings 7 texels wide. At d = 40 it is 0.3
                    // + 0.5 * 5 / 7, about 0.66.
                    veil.SetPixel(x, y, d < 30f ? new Vector4(0.9f, 0.1f, 0.2f, 0f) : new Vector4(x / (float)size, 0.5f, y / (float)size, 0.3f + 0.5f * (d % 7f) / 7f));
                }
            veil.Apply();
            var go = r.CreateGameObject("Veil");
            go.Transform.Position = new Vector3(0.3f, -0.2f, -0.5f);
            go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.37f);
            go.Transform.LocalScale = new Vector3(1.6f, 0.9f, 1f);
            var vr = go.AddComponent<SpriteRenderer>();
            // 128 texels at 16 to the unit make 8 units, which the scale above stretches to 12.8
            // by 7.2.
            vr.Sprite = Sprite.Create(veil, pixelsPerUnit: size / 8f);
            // Measured from the texture's pixels, so this has to come after they are painted.
            vr.Sprite.ClearRadius = vr.Sprite.MeasureClearRadius();
            vr.SortingOrder = 1;
        }

        // The counter is static and may already hold cuts from earlier runs, so only its growth
        // counts.
        int before = Coil.Desktop.Rendering.RaylibRenderer.SpriteMiddlesCut;
        byte[] cut, whole;
        try
        {
            cut = WindowRun.Capture(WindowRun.Run(Build));
            // Without this check the test would also pass if both runs drew the sprite whole.
            Assert.True(Coil.Desktop.Rendering.RaylibRenderer.SpriteMiddlesCut > before, "the sprite was not drawn as a ring");
            Coil.Desktop.Rendering.RaylibRenderer.CutClearMiddles = false;
            whole = WindowRun.Capture(WindowRun.Run(Build));
        }
        finally
        {
            // The switch outlives the test, so it is set back even when a run or a check fails.
            Coil.Desktop.Rendering.RaylibRenderer.CutClearMiddles = true;
        }
        // Over other triangles the texture coordinates round differently, by a step of filtering at most.
        int differing = 0, most = 0;
        for (int i = 0; i < cut.Length; i++)
        {
            int d = Math.Abs(cut[i] - whole[i]);
            if (d > 0) differing++;
            most = Math.Max(most, d);
        }
        _output.WriteLine($"{differing} channels differ, by at most {most}");
        Assert.InRange(most, 0, 1);
    }

    [WindowFact]
    public void The_fog_drawn_round_its_clear_middle_leaves_a_round_as_drawn_whole()
    {
        // The captures can match only if both runs play the same round, frame for frame.
        static void Build(Runtime r) => SinglePlayerScene.Build(r, new Coil.Game.Scenes.GameSceneOptions { Autopilot = true });
        int before = Coil.Desktop.Rendering.RaylibRenderer.SpriteMiddlesCut;
        byte[] cut, whole;
        try
        {
            cut = WindowRun.Capture(WindowRun.Run(Build, frames: 20));
            // Twenty frames must add at least twenty cuts, an average of one a frame.
            Assert.True(Coil.Desktop.Rendering.RaylibRenderer.SpriteMiddlesCut - before >= 20, "the fog was not drawn as a ring");
            Coil.Desktop.Rendering.RaylibRenderer.CutClearMiddles = false;
            whole = WindowRun.Capture(WindowRun.Run(Build, frames: 20));
        }
        finally
        {
            Coil.Desktop.Rendering.RaylibRenderer.CutClearMiddles = true;
        }
        // The match has to be exact here, with no allowance for a rounding step.
        Assert.Equal(whole, cut);
    }

    /// <summary>
    /// Allows 3 steps out of 255 either way: a wanted 0.25 is 63.75, so 61 to 66 pass.
    /// </summary>
    static bool Near(byte actual, float wanted) => Math.Abs(actual - wanted * 255f) <= 3f;

    [WindowFact]
    public void MeshWhoseBoundsLieOutsideTheViewIsNotDrawn()
    {
        var launcher = WindowRun.Run(r =>
        {
            WindowRun.AddCamera(r, orthographic: true);
            var ribbon = r.CreateGameObject("Ribbon").AddComponent<DemoRibbon>();
            // Moves the ribbon 40 units to the right, beyond the edge of the view.
            ribbon.Centre = new Vector2(40, 0);
        });
        Assert.Equal(0, launcher.Window!.LastStats.Meshes);
        // Shows that the mesh was considered and left out, not simply absent from the scene.
        Assert.Equal(1, launcher.Window.LastStats.MeshesCulled);
    }

    [WindowFact]
    public void TextIsDrawnWithInter()
    {
        Vector2 size = default;
        var launcher = WindowRun.Run(r =>
        {
            WindowRun.AddCamera(r, orthographic: true);
            var t = r.CreateGameObject("Text").AddComponent<TextRenderer>();
            t.Text = "Coil";
            t.FontSize = 64;
            t.ScreenPosition = new Vector2(640, 360);
            var metrics = TextMetrics.For(r);
            // The box searched below comes from this measurement, so it has to rest on the real
            // font and not on an estimate.
            Assert.IsNotType<EstimatedTextMetrics>(metrics);
            size = metrics.Measure("Coil", 64);
        });
        var frame = launcher.Window!.LastFrame!;
        _output.WriteLine($"\"Coil\" at 64 px measures {size}");
        int lit = 0;
        // Walks over the box of the measured size round (640, 360), the text's screen position.
        for (int y = (int)(360 - size.Y / 2); y < 360 + size.Y / 2; y++)
            for (int x = (int)(640 - size.X / 2); x < 640 + size.X / 2; x++)
                if (frame.GetPixel(x, y).R > 128) lit++;
        // Too few lit pixels mean that the text is missing or elsewhere. More than 60 % of the box
        // means filled blocks where letters should be.
        Assert.InRange(lit, 200, (int)(size.X * size.Y * 0.6f));
    }

    [WindowTheory]
    [InlineData("Unlit/SnakeGenShader")]
    [InlineData("Unlit/SnakeGenShaderM")] // the same source with the object-space switch
    public void SnakeBodyProgramsCompile(string shaderName)
    {
        var log = Log.InMemory(out var sink);
        bool compiled = false;
        // Compiling a shader needs the window's graphics context, so the work is done in atEnd,
        // and the using statement disposes of the library before that callback returns. The result
        // leaves through the local variable.
        WindowRun.Run(r => WindowRun.AddCamera(r, orthographic: true), configure: r => { }, atEnd: _ =>
        {
            using var library = new Coil.Desktop.Rendering.ShaderLibrary(log);
            compiled = library.Get(shaderName) is not null;
        });
        Assert.True(compiled);
        // A program could come back while an error was still logged, so the log is checked as
        // well.
        Assert.Empty(sink.Errors);
    }
}
