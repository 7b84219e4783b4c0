using Coil.Engine.Core;
using Coil.Engine.Rendering;
using Coil.Game.Scenes;
using Coil.Game.Simulation;

namespace Coil.Desktop.Tests;

/// <summary>Grown bodies drawn band by band, nearest first, with bands outside the view left out, look as drawn whole.</summary>
[Collection(WindowCollection.Name)]
public class BodyPassTests
{
    /// <summary>Takes the bands away from every snake strip each frame, so the renderer draws each body whole.</summary>
    sealed class WholeBodies : Component
    {
        readonly List<MeshFilter> _filters = new();

        protected override void Update()
        {
            _filters.Clear();
            Runtime.FindObjectsOfType(_filters);
            foreach (var f in _filters)
                if (f.Mesh is { Name: "SnakeStrip" } mesh) mesh.DepthBandIndexCount = 0;
        }
    }

    /// <summary>
    /// After the strips are placed each frame, takes their outlines away, so that every piece in view is drawn, or
    /// claims each solid core half as wide again than it is drawn: a cull that believes that must show.
    /// </summary>
    sealed class Outlines : Component
    {
        public bool Eager;
        readonly List<MeshFilter> _filters = new();

        protected override void LateUpdate()
        {
            _filters.Clear();
            Runtime.FindObjectsOfType(_filters);
            foreach (var f in _filters)
            {
                if (f.Mesh is not { Name: "SnakeStrip", Outline: { } outline } mesh) continue;
                if (!Eager) mesh.Outline = null;
                else
                    for (int i = 0; i < outline.Rows; i++) outline.HalfWidths[i] *= 1.5f;
            }
        }
    }

    enum Culling { AsBuilt, Off, Eager }

    static byte[] Pixels(bool whole, out int bands) => Pixels(20000, whole, Culling.AsBuilt, out bands, out _);

    static byte[] Pixels(int score, bool whole, Culling culling, out int bands, out long hidden)
    {
        int drawnBands = 0;
        var launcher = WindowRun.Run(r =>
        {
            // Bodies many layers deep, many of them reaching out of the view.
            SinglePlayerScene.Build(r, new GameSceneOptions { BenchScore = score, Autopilot = true });
            if (whole) r.CreateGameObject("WholeBodies").AddComponent<WholeBodies>();
            if (culling != Culling.AsBuilt) r.CreateGameObject("Outlines").AddComponent<Outlines>().Eager = culling == Culling.Eager;
        }, frames: 20, atEnd: r =>
        {
            var filters = new List<MeshFilter>();
            r.FindObjectsOfType(filters);
            foreach (var f in filters)
                if (f.Mesh is { Name: "SnakeStrip", DepthBandIndexCount: > 0 } mesh && mesh.DrawnIndexCount is int n)
                    drawnBands = Math.Max(drawnBands, (n + mesh.DepthBandIndexCount - 1) / mesh.DepthBandIndexCount);
        });
        bands = drawnBands;
        hidden = launcher.Window!.BodyPiecesHidden;
        var frame = launcher.Window!.LastFrame!;
        var pixels = new byte[frame.Width * frame.Height * 4];
        for (int y = 0; y < frame.Height; y++)
            for (int x = 0; x < frame.Width; x++)
            {
                var (r, g, b, a) = frame.GetPixel(x, y);
                int k = (y * frame.Width + x) * 4;
                (pixels[k], pixels[k + 1], pixels[k + 2], pixels[k + 3]) = (r, g, b, a);
            }
        return pixels;
    }

    [WindowFact]
    public void BandedBodiesLookLikeWholeOnes()
    {
        byte[] banded = Pixels(whole: false, out int bands);
        byte[] whole = Pixels(whole: true, out _);
        Assert.True(bands >= 3, $"the bodies were drawn in {bands} bands, too few to show anything");
        Assert.Equal(0, Differing(banded, whole));
    }

    static int Differing(byte[] a, byte[] b)
    {
        int differing = 0;
        for (int i = 0; i < a.Length; i += 4)
            if (a[i] != b[i] || a[i + 1] != b[i + 1] || a[i + 2] != b[i + 2]) differing++;
        return differing;
    }

    [WindowTheory]
    [InlineData(20000)]
    [InlineData(40000)]
    public void PiecesLeftOutUnderNearerBodiesLookAsDrawn(int score)
    {
        byte[] culled = Pixels(score, whole: false, Culling.AsBuilt, out _, out long hidden);
        byte[] drawn = Pixels(score, whole: false, Culling.Off, out _, out long hiddenWithout);
        Assert.True(hidden > 1000, $"only {hidden} pieces were left out in 20 frames, too few to show anything");
        Assert.Equal(0, hiddenWithout);
        Assert.Equal(0, Differing(culled, drawn));

        // The same comparison sees a cull that trusts the cores a little too far.
        byte[] eager = Pixels(score, whole: false, Culling.Eager, out _, out _);
        int seen = Differing(eager, drawn);
        Assert.True(seen > 100, $"a cull believing the cores half as wide again went unseen ({seen} pixels)");
    }
}
