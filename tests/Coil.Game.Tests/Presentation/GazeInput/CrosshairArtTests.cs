/*
 * Checks the generated crosshair textures pixel by pixel, then the cursor and radial fill built
 * from them as a gaze dwells on a target. The dwell tests share one rhythm: a GazeScene at 1/8 s
 * frames, ten frames to get through the delay, then a few more while the fill is showing.
 */
using System.Numerics;
using Coil.Engine.Rendering;
using Coil.Engine.UI;
using Coil.Game.Assets;

namespace Coil.Game.Tests.Presentation.GazeInput;

[Collection(GazeCollection.Name)]
public sealed class CrosshairArtTests : IDisposable
{
    readonly GazeScene _s = new();

    public void Dispose() => _s.Dispose();

    [Theory]
    [InlineData(CrosshairTextures.Dot, 1f, 1f)]
    [InlineData(CrosshairTextures.Ring, 0f, 1f)]
    [InlineData(CrosshairTextures.Band, 0f, 1f)]
    public void The_textures_are_clear_at_the_corners_and_solid_where_they_draw(string name, float centreAlpha, float rimAlpha)
    {
        var t = _s.Runtime.Resources.Load<Texture2D>(name)!;
        int n = CrosshairTextures.Size;

        // W is the alpha channel.
        Assert.Equal(0f, t.GetPixel(0, 0).W);
        Assert.Equal(0f, t.GetPixel(n - 1, n - 1).W);
        Assert.Equal(centreAlpha, t.GetPixel(n / 2, n / 2).W, 2);
        Assert.Equal(rimAlpha, t.GetPixel(n / 2, n - 4).W, 2); // near the outer edge, inside the fade
    }

    [Fact]
    public void The_radial_fill_sweeps_from_empty_to_nearly_full_over_the_fill_phase()
    {
        _s.Target("A", 0f);
        _s.AddGaze();
        _s.LookAt(0f);
        _s.Step(10); // the delay: lookTime reaches 1.125

        var image = _s.Gaze.crosshairFillObj!.GetComponent<UiImage>()!;
        var amounts = new List<float>();
        // These are frames 11 to 18 on the item. A ninth would start the click and reset the
        // dwell, so the last amount is nearly full but not 1.
        for (int i = 0; i < 8; i++)
        {
            _s.Step();
            amounts.Add(image.FillAmount);
        }

        Assert.Equal(0f, amounts[0]);
        for (int i = 1; i < amounts.Count; i++) Assert.True(amounts[i] > amounts[i - 1]);
        Assert.True(amounts[^1] > 0.8f);
    }

    [Fact]
    public void The_cursor_is_a_world_space_canvas_whose_ring_grows_while_a_click_is_pending()
    {
        _s.Target("A", 0f);
        _s.AddGaze();
        _s.LookAt(0f);
        _s.Step(10);
        var cursor = _s.Gaze.cursor!;
        var ring = cursor.Transform.Find("Ring")!;
        Assert.Equal(CanvasRenderMode.WorldSpace, cursor.GetComponent<Canvas>()!.RenderMode);
        Assert.Equal(1f, ring.LocalScale.X);

        _s.Step(5);

        Assert.True(ring.LocalScale.X > 1.2f);
        // The target is a unit box centred at z = 5, so the gaze meets its near face at 4.5.
        Assert.Equal(new Vector3(0f, 0f, 4.5f), cursor.Transform.Position);
    }
}
