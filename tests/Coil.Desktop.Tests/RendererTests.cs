using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Rendering;
using Coil.Game.Scenes;
using Xunit.Abstractions;

namespace Coil.Desktop.Tests;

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
            ribbon.Color = ribbon.StripeColor = new Vector4(0, 0, 1, 1);
        });
        var frame = launcher.Window!.LastFrame!;
        // The run has ended and its objects are gone, but the camera still maps world points to pixels.
        var cam = camera!;

        // Points along the body, read back from the texture the shader read them from.
        foreach (int i in new[] { 5, 30, 60 })
        {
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
        var stats = launcher.Window!.LastStats;
        _output.WriteLine(stats.ToString());

        Assert.Equal(DemoSpriteField.Count + 2, stats.Sprites);
        // The dots share one texture and the markers another, at a higher sorting order.
        Assert.Equal(2, stats.SpriteBatches);
        Assert.Equal(1, stats.Meshes);
        Assert.Equal(1, stats.TextureUploads);
        Assert.Equal(0, stats.MeshUploads);
        Assert.Equal(2, stats.Texts);
    }

    [WindowFact]
    public void MeshWhoseBoundsLieOutsideTheViewIsNotDrawn()
    {
        var launcher = WindowRun.Run(r =>
        {
            WindowRun.AddCamera(r, orthographic: true);
            var ribbon = r.CreateGameObject("Ribbon").AddComponent<DemoRibbon>();
            ribbon.Centre = new Vector2(40, 0);
        });
        Assert.Equal(0, launcher.Window!.LastStats.Meshes);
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
            Assert.IsNotType<EstimatedTextMetrics>(metrics);
            size = metrics.Measure("Coil", 64);
        });
        var frame = launcher.Window!.LastFrame!;
        _output.WriteLine($"\"Coil\" at 64 px measures {size}");
        int lit = 0;
        for (int y = (int)(360 - size.Y / 2); y < 360 + size.Y / 2; y++)
            for (int x = (int)(640 - size.X / 2); x < 640 + size.X / 2; x++)
                if (frame.GetPixel(x, y).R > 128) lit++;
        Assert.InRange(lit, 200, (int)(size.X * size.Y * 0.6f));
    }

    [WindowTheory]
    [InlineData("Unlit/SnakeGenShader")]
    [InlineData("Unlit/SnakeGenShaderM")] // the same source with the object-space switch
    public void SnakeBodyProgramsCompile(string shaderName)
    {
        var log = Log.InMemory(out var sink);
        bool compiled = false;
        WindowRun.Run(r => WindowRun.AddCamera(r, orthographic: true), configure: r => { }, atEnd: _ =>
        {
            using var library = new Coil.Desktop.Rendering.ShaderLibrary(log);
            compiled = library.Get(shaderName) is not null;
        });
        Assert.True(compiled);
        Assert.Empty(sink.Errors);
    }
}
