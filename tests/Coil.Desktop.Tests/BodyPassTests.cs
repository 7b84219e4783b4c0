/*
 * Draws the same autopilot scene twice for 20 frames, with one rendering shortcut on and then off
 * or altered, and compares the last pictures pixel by pixel. Pixels builds and runs the scene and
 * returns the picture with counts of what was left out; Differing counts the pixels that changed.
 * Scene changes come from the two helper components, renderer changes from static switches, which
 * outlive a run and so are restored in a finally. Equal pictures prove nothing if the shortcut
 * never ran, so the tests also check a counter or a minimum difference. The comparison relies on
 * both runs stepping the game alike.
 */
using Coil.Desktop.Rendering;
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
    /// claims each solid core half as wide again as it is drawn: a cull that believes that must show.
    /// </summary>
    sealed class Outlines : Component
    {
        /// <summary>
        /// False removes the outlines, true widens them. It is set right after AddComponent, before
        /// the first frame is run.
        /// </summary>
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

    /// <summary>
    /// AsBuilt adds no Outlines component, Off takes the outlines away so that nothing can be
    /// hidden, and Eager overstates the cores to provoke visible mistakes.
    /// </summary>
    enum Culling { AsBuilt, Off, Eager }

    /// <summary>
    /// The score comes last here and first in the longer overloads; all of them end in the one that
    /// runs the window.
    /// </summary>
    static byte[] Pixels(bool whole, out int bands, int score = 20000) => Pixels(score, whole, Culling.AsBuilt, out bands, out _);

    static byte[] Pixels(int score, bool whole, Culling culling, out int bands, out long hidden) => Pixels(score, whole, culling, out bands, out hidden, out _);

    static byte[] Pixels(int score, bool whole, Culling culling, out int bands, out long hidden, out int spritesHidden)
    {
        // A lambda cannot capture an out parameter, so the count is gathered in a local and copied
        // once the run is over.
        int drawnBands = 0;
        var launcher = WindowRun.Run(r =>
        {
            // Bodies many layers deep, many of them reaching out of the view.
            SinglePlayerScene.Build(r, new GameSceneOptions { BenchScore = score, Autopilot = true });
            if (whole) r.CreateGameObject("WholeBodies").AddComponent<WholeBodies>();
            if (culling != Culling.AsBuilt) r.CreateGameObject("Outlines").AddComponent<Outlines>().Eager = culling == Culling.Eager;
        }, frames: 20, atEnd: r =>
        {
            // Takes the largest number of bands of any strip as it stands at the end of the run,
            // rounding up: 2500 indices drawn at 1000 a band give (2500 + 999) / 1000 = 3. Strips
            // without bands are skipped, which also avoids dividing by zero, so a run with
            // WholeBodies reports 0.
            var filters = new List<MeshFilter>();
            r.FindObjectsOfType(filters);
            foreach (var f in filters)
                if (f.Mesh is { Name: "SnakeStrip", DepthBandIndexCount: > 0 } mesh && mesh.DrawnIndexCount is int n)
                    drawnBands = Math.Max(drawnBands, (n + mesh.DepthBandIndexCount - 1) / mesh.DepthBandIndexCount);
        });
        bands = drawnBands;
        hidden = launcher.Window!.BodyPiecesHidden;
        spritesHidden = (int)launcher.Window.SpritesHidden;
        return WindowRun.Capture(launcher);
    }

    [WindowFact]
    public void BandedBodiesLookLikeWholeOnes()
    {
        byte[] banded = Pixels(whole: false, out int bands);
        byte[] whole = Pixels(whole: true, out _);
        Assert.True(bands >= 3, $"the bodies were drawn in {bands} bands, too few to show anything");
        int differing = 0;
        // A pixel takes four bytes; the fourth is not compared.
        for (int i = 0; i < banded.Length; i += 4)
            if (banded[i] != whole[i] || banded[i + 1] != whole[i + 1] || banded[i + 2] != whole[i + 2]) differing++;
        Assert.Equal(0, differing);
    }

    /// <summary>Pixels whose colour differs by more than <paramref name="tolerance"/> in any channel.</summary>
    static int Differing(byte[] a, byte[] b, int tolerance)
    {
        // Each pixel counts once however many channels differ, and a difference equal to the
        // tolerance passes: with 8, a step from 100 to 108 is ignored and one to 109 counts. Bytes
        // are subtracted as ints, so a negative difference does not wrap before Math.Abs.
        int differing = 0;
        for (int i = 0; i < a.Length; i += 4)
            if (Math.Abs(a[i] - b[i]) > tolerance || Math.Abs(a[i + 1] - b[i + 1]) > tolerance || Math.Abs(a[i + 2] - b[i + 2]) > tolerance)
                differing++;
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
        // Without outlines the count must be exactly 0, or the reference picture would itself have
        // pieces missing.
        Assert.Equal(0, hiddenWithout);
        Assert.Equal(0, Differing(culled, drawn, 0));

        // The same comparison sees a cull that trusts the cores a little too far.
        byte[] eager = Pixels(score, whole: false, Culling.Eager, out _, out _);
        int seen = Differing(eager, drawn, 0);
        Assert.True(seen > 100, $"a cull believing the cores half as wide again went unseen ({seen} pixels)");
    }

    /// <summary>
    /// Each limit lies between the harmless differences and those a real gap makes: 4000 between
    /// about 1 800 and 10 000, 7000 between about 4 100 and 13 000.
    /// </summary>
    [WindowTheory]
    [InlineData(2000, 4000)]
    [InlineData(20000, 7000)]
    public void SoftEdgesInBandsLookLikeSoftEdgesOverTheWholeStrip(int score, int allowed)
    {
        byte[] bands, whole;
        try
        {
            bands = Pixels(whole: false, out _, score);
            RaylibRenderer.SoftEdgeInBands = false;
            whole = Pixels(whole: false, out _, score);
        }
        finally
        {
            RaylibRenderer.SoftEdgeInBands = true;
        }
        // The bands' inner side lies on the body's outline. A gap of a twelfth of a radius there already shows along
        // every body (10 000 and 13 000 pixels here); what may differ is where a strip folds over itself in a bend
        // tighter than its own width, and the soft outline shaded over differently cut triangles (about 1 800 and
        // 4 100).
        int coarse = Differing(bands, whole, 8);
        Assert.True(coarse < allowed, $"{coarse} pixels differ by more than 8 of 255");
        // At tolerance 0 some pixel must differ; otherwise the switch had no effect and the limit
        // above would pass for nothing.
        Assert.True(Differing(bands, whole, 0) > 0, "the soft edge was drawn the same way twice");
    }

    /// <summary>
    /// Score 0 stands for a round without a bench score, played by NormalRound; the other row uses
    /// the crowded bench scene.
    /// </summary>
    [WindowTheory]
    [InlineData(0)]
    [InlineData(20000)]
    public void TheFloorDrawnAfterTheBodiesLooksAsDrawnFirst(int score)
    {
        // Pellets lie between the floor and the bodies: drawn after both they must still show on the floor only.
        byte[] deferred, inOrder;
        // The counter is static and keeps what earlier tests added, so only its growth since here
        // tells whether this run deferred a floor. It is checked before the switch is turned off.
        int before = RaylibRenderer.BackdropsDeferred;
        try
        {
            deferred = score > 0 ? Pixels(whole: false, out _, score) : NormalRound();
            Assert.True(RaylibRenderer.BackdropsDeferred > before, "the floor was never drawn after the bodies");
            RaylibRenderer.DeferBackdrops = false;
            inOrder = score > 0 ? Pixels(whole: false, out _, score) : NormalRound();
        }
        finally
        {
            RaylibRenderer.DeferBackdrops = true;
        }
        Assert.Equal(0, Differing(deferred, inOrder, 0));
    }

    [WindowFact]
    public void BodiesHandedToTheDriverInPartsLookAsDrawnInOne()
    {
        byte[] parts, one;
        int before = RaylibRenderer.HandOvers;
        // The threshold is a number rather than an on/off switch, so its value is kept to be put
        // back.
        int threshold = RaylibRenderer.HandOverTriangles;
        try
        {
            parts = Pixels(whole: false, out _, 40000);
            // Twenty hand-overs in 20 frames means one a frame on average.
            Assert.True(RaylibRenderer.HandOvers - before >= 20, "the bodies were never handed over in parts");
            // No body reaches this many triangles, so the second run draws each in one piece.
            RaylibRenderer.HandOverTriangles = int.MaxValue;
            one = Pixels(whole: false, out _, 40000);
        }
        finally
        {
            RaylibRenderer.HandOverTriangles = threshold;
        }
        Assert.Equal(0, Differing(parts, one, 0));
    }

    [WindowFact]
    public void RangesDrawnInOneCallLookAsDrawnOneByOne()
    {
        byte[] merged, single;
        int before = GlMultiDraw.MergedCalls;
        try
        {
            merged = Pixels(whole: false, out _, 40000);
            // Checked while merging is still on: at least one merged call a frame on average over
            // the 20 frames.
            Assert.True(GlMultiDraw.MergedCalls - before >= 20, "no body's ranges were ever drawn in one call");
            GlMultiDraw.Merge = false;
            single = Pixels(whole: false, out _, 40000);
        }
        finally
        {
            GlMultiDraw.Merge = true;
        }
        Assert.Equal(0, Differing(merged, single, 0));
    }

    [WindowTheory]
    [InlineData(20000)]
    [InlineData(40000)]
    public void PelletsLeftOutUnderNearerBodiesLookAsDrawn(int score)
    {
        byte[] culled, drawn;
        try
        {
            culled = Pixels(score, whole: false, Culling.AsBuilt, out _, out _, out int hidden);
            Assert.True(hidden > 1000, $"only {hidden} sprites were left out in 20 frames, too few to show anything");
            // Only the sprite cull is turned off; body pieces are culled as built in both runs, so
            // a differing pixel points to a pellet.
            RaylibRenderer.CullFlatSprites = false;
            drawn = Pixels(score, whole: false, Culling.AsBuilt, out _, out _, out int hiddenWithout);
            Assert.Equal(0, hiddenWithout);
        }
        finally
        {
            RaylibRenderer.CullFlatSprites = true;
        }
        Assert.Equal(0, Differing(culled, drawn, 0));
    }

    [WindowFact]
    public void GridFilledAheadLooksAsFilledInTheFrame()
    {
        byte[] ahead, inFrame;
        long hiddenAhead, hiddenInFrame;
        int spritesAhead, spritesInFrame;
        int before = RaylibRenderer.ViewsFilledAhead;
        long spritesBefore = RaylibRenderer.SpritesTestedAhead;
        try
        {
            ahead = Pixels(40000, whole: false, Culling.AsBuilt, out _, out hiddenAhead, out spritesAhead);
            // Up to five of the 20 frames may go without a grid filled ahead.
            Assert.True(RaylibRenderer.ViewsFilledAhead - before >= 15, $"only {RaylibRenderer.ViewsFilledAhead - before} of 20 frames were drawn with a grid filled ahead");
            Assert.True(RaylibRenderer.SpritesTestedAhead - spritesBefore > 1000, "the pellets under bodies were not tested ahead");
            RaylibRenderer.PrepareAhead = false;
            // Both baselines are taken again after the switch is off, so that the checks below can
            // demand no growth at all in the second run.
            before = RaylibRenderer.ViewsFilledAhead;
            spritesBefore = RaylibRenderer.SpritesTestedAhead;
            inFrame = Pixels(40000, whole: false, Culling.AsBuilt, out _, out hiddenInFrame, out spritesInFrame);
            Assert.Equal(before, RaylibRenderer.ViewsFilledAhead);
            Assert.Equal(spritesBefore, RaylibRenderer.SpritesTestedAhead);
        }
        finally
        {
            RaylibRenderer.PrepareAhead = true;
        }
        Assert.True(hiddenAhead > 1000, $"only {hiddenAhead} body pieces were hidden, too few to show anything");
        // Filling ahead may change when the work is done but not its outcome: both runs must hide
        // the same number of pieces and sprites, which also catches a wrong decision that happens
        // to leave the picture unchanged.
        Assert.Equal(hiddenInFrame, hiddenAhead);
        Assert.Equal(spritesInFrame, spritesAhead);
        Assert.Equal(0, Differing(ahead, inFrame, 0));
    }

    static byte[] NormalRound()
    {
        // Runs the same 20 frames as Pixels, but without BenchScore.
        var launcher = WindowRun.Run(r => SinglePlayerScene.Build(r, new GameSceneOptions { Autopilot = true }), frames: 20);
        return WindowRun.Capture(launcher);
    }

    [WindowFact]
    public void SnakesThatDoNotGlowLookTheSameWithTheProgramWithoutGlow()
    {
        byte[] steady, glowCapable;
        int before = ShaderLibrary.SteadyDraws;
        try
        {
            // Held at a high score, snakes on autopilot both glow (turbo) and do not, in the same frame.
            steady = Pixels(whole: false, out _, 8000);
            // Growth of the counter shows that the first run really used the program without glow,
            // before the switch sends the second run through the one that can glow.
            Assert.True(ShaderLibrary.SteadyDraws > before, "no body was drawn with the program without glow");
            ShaderLibrary.UseSteadyVariants = false;
            glowCapable = Pixels(whole: false, out _, 8000);
        }
        finally
        {
            ShaderLibrary.UseSteadyVariants = true;
        }
        Assert.Equal(0, Differing(steady, glowCapable, 0));
    }
}
