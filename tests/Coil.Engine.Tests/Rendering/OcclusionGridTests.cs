using System.Numerics;
using Coil.Engine.Rendering;

namespace Coil.Engine.Tests.Rendering;

public class OcclusionGridTests
{
    const int Size = 256;

    // World units are pixels of a 256 × 256 view; world z is window depth's clip z (window depth = 0.5 z + 0.5).
    static readonly Matrix4x4 PixelView = Matrix4x4.CreateScale(2f / Size, 2f / Size, 1f) * Matrix4x4.CreateTranslation(-1f, -1f, 0f);

    static float Window(float z) => 0.5f * z + 0.5f;

    /// <summary>A strip along a path that turns by <paramref name="turn"/> radians a row, <paramref name="step"/> apart.</summary>
    static StripOutline Strip(Vector2 start, float heading, float turn, float step, int rows, float halfWidth, float depth, bool pointedEnds = false)
    {
        var o = new StripOutline(rows) { Rows = rows, UnfoldedRows = rows, EdgeInner = 0.7f, EdgeOuter = 1.15f };
        Vector2 p = start;
        for (int i = 0; i < rows; i++)
        {
            var dir = new Vector2(MathF.Cos(heading), MathF.Sin(heading));
            float w = halfWidth;
            if (pointedEnds) w *= MathF.Sqrt(MathF.Min(1f, MathF.Min(i, rows - 1 - i) / 4f));
            o.Middles[i] = p;
            o.HalfWidths[i] = new Vector2(-dir.Y, dir.X) * w;
            o.Depths[i] = depth;
            p += dir * step;
            heading += turn;
        }
        return o;
    }

    static OcclusionGrid Fill(params StripOutline[] strips)
    {
        var grid = new OcclusionGrid();
        grid.Begin(Size, Size, PixelView);
        foreach (var s in strips) grid.Cover(grid.Add(s), 0, s.Rows - 1);
        grid.FinishCover();
        return grid;
    }

    // A far strip along the same line as a near one, tested whole.
    [Theory]
    [InlineData(30f, 10f, 0.1f, 0.2f, 0f, true)]       // narrower and behind: hidden
    [InlineData(30f, 30f, 0.1f, 0.2f, 0f, false)]      // as wide: its rim is not known covered
    [InlineData(30f, 10f, 0.2f, 0.1f, 0f, false)]      // in front
    [InlineData(30f, 10f, 0.1f, 0.1f, 0f, false)]      // at the same depth
    [InlineData(30f, 10f, 0.1f, 0.1000005f, 0f, false)] // behind by less than the margin
    [InlineData(30f, 10f, 0.1f, 0.2f, 60f, false)]     // reaching past the near strip's end
    public void A_solid_piece_is_hidden_only_wholly_under_nearer_cover(float nearWidth, float farWidth, float nearDepth, float farDepth, float farOvershoot, bool hidden)
    {
        var near = Strip(new Vector2(40, 128), 0f, 0f, 10f, 18, nearWidth, nearDepth);
        var far = Strip(new Vector2(60, 128), 0f, 0f, 10f, 11, farWidth, farDepth);
        if (farOvershoot > 0f)
            for (int i = 0; i < far.Rows; i++) far.Middles[i].X += farOvershoot;
        var grid = new OcclusionGrid();
        grid.Begin(Size, Size, PixelView);
        grid.Cover(grid.Add(near), 0, near.Rows - 1);
        int farSlot = grid.Add(far);
        grid.Cover(farSlot, 0, far.Rows - 1);
        grid.FinishCover();

        Assert.Equal(hidden, grid.IsSolidHidden(farSlot, 0, far.Rows - 1));
        // Nothing hides itself, and nothing hides what lies in front of it.
        Assert.False(grid.IsSolidHidden(grid.SlotOf(near), 0, near.Rows - 1));
    }

    // A flat square (a pellet's sprite) of half size h centred at (x, 128), behind or in front of a wide strip from
    // x = 40 to 210 along y = 128 at clip depth 0.1.
    [Theory]
    [InlineData(100f, 8f, 0.2f, true)]     // under the strip, behind it
    [InlineData(100f, 8f, 0.05f, false)]   // in front of it
    [InlineData(100f, 8f, 0.1f, false)]    // at its depth
    [InlineData(100f, 40f, 0.2f, false)]   // wider than the strip
    [InlineData(205f, 8f, 0.2f, false)]    // reaching past its end
    [InlineData(400f, 8f, 0.2f, true)]     // outside the view: drawn or not, nothing shows
    public void A_flat_quad_is_hidden_only_wholly_under_nearer_cover(float x, float half, float depth, bool hidden)
    {
        var grid = Fill(Strip(new Vector2(40, 128), 0f, 0f, 10f, 18, 30f, 0.1f));
        Vector3 Corner(float dx, float dy) => new(x + dx, 128 + dy, 0f);
        Assert.Equal(hidden, grid.IsFlatQuadHidden(Corner(-half, -half), Corner(half, -half), Corner(half, half), Corner(-half, half), Window(depth)));
    }

    [Fact]
    public void Nothing_is_known_of_a_flat_quad_at_no_depth_or_behind_the_eye()
    {
        var grid = Fill(Strip(new Vector2(40, 128), 0f, 0f, 10f, 18, 30f, 0.1f));
        Vector3 a = new(92, 120, 0), b = new(108, 120, 0), c = new(108, 136, 0), d = new(92, 136, 0);
        Assert.True(grid.IsFlatQuadHidden(a, b, c, d, Window(0.2f)));
        Assert.False(grid.IsFlatQuadHidden(a, b, c, d, float.NaN));
        var perspective = new OcclusionGrid();
        perspective.Begin(Size, Size, Matrix4x4.CreatePerspectiveFieldOfView(1f, 1f, 0.1f, 100f));
        perspective.FinishCover();
        Assert.False(perspective.IsFlatQuadHidden(new(0, 0, 5), new(1, 0, 5), new(1, 1, 5), new(0, 1, 5), 0.9f));
    }

    // The edge band reaches past its own core: only a nearer core wide enough for the glow hides it.
    [Theory]
    [InlineData(1.15f, 24f, true)]
    [InlineData(1.7f, 24f, false)]
    [InlineData(1.7f, 34f, true)]
    public void An_edge_band_is_hidden_only_where_nearer_cores_cover_its_whole_reach(float outer, float nearWidth, bool hidden)
    {
        var near = Strip(new Vector2(20, 128), 0f, 0f, 10f, 22, nearWidth, 0.1f);
        var far = Strip(new Vector2(60, 128), 0f, 0f, 10f, 11, 10f, 0.2f);
        far.EdgeOuter = outer;
        var grid = Fill(near, far);
        Assert.Equal(hidden, grid.IsEdgeHidden(far, 1, 0, far.Rows - 1));
        Assert.Equal(hidden, grid.IsEdgeHidden(far, -1, 0, far.Rows - 1));
        // The edge of the near strip itself lies outside every core.
        Assert.False(grid.IsEdgeHidden(near, 1, 0, near.Rows - 1));
    }

    [Fact]
    public void A_piece_pushed_behind_by_its_clip_depth_offset_is_hidden_by_a_core_at_its_own_depth()
    {
        var near = Strip(new Vector2(20, 128), 0f, 0f, 10f, 22, 34f, 0.1f);
        var far = Strip(new Vector2(60, 128), 0f, 0f, 10f, 11, 10f, 0.1f);
        var grid = Fill(near, far);
        Assert.False(grid.IsEdgeHidden(far, 1, 0, far.Rows - 1));
        far.EdgeClipDepthOffset = 0.0012f;
        Assert.True(grid.IsEdgeHidden(far, 1, 0, far.Rows - 1));
    }

    // Whatever the strips do (tight bends that fold quads over, dense rows, pointed ends, overlaps, the view's border), every
    // pixel of a tile the grid calls covered lies inside some strip, a margin in, at or nearer than the tile's depth.
    [Theory]
    [InlineData(0)]     // rows closer together than a covered disc is wide, ending square
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Every_covered_tile_lies_inside_cover_as_near_as_it_says_and_hidden_pieces_under_it(int seed)
    {
        var random = new Random(seed);
        var strips = new StripOutline[seed == 0 ? 1 : 4];
        if (seed == 0) strips[0] = Strip(new Vector2(60, 60), 0.5f, 0.02f, 5f, 30, 20f, 0.1f);
        else for (int i = 0; i < strips.Length; i++)
        {
            var start = new Vector2((float)random.NextDouble() * Size, (float)random.NextDouble() * Size);
            // The strip others run under starts in the middle and is wide.
            if (i == 2) start = start * 0.25f + new Vector2(Size * 0.375f);
            float turn = (float)(random.NextDouble() - 0.5) * (i == 0 ? 1.2f : 0.3f);
            // One strip with rows closer than a tile, as at a body's round head, ending square.
            float step = i == 1 ? 2.5f : (i == 2 ? 8f : 2f) + (float)random.NextDouble() * 14f;
            strips[i] = Strip(start, (float)random.NextDouble() * 6.3f, turn, step, 20 + random.Next(40), (i == 2 ? 25f : 8f) + (float)random.NextDouble() * 30f,
                0.1f * (i + 1), pointedEnds: i != 1);
        }
        if (seed != 0)
        {
            // The last strip runs under the one before, narrower and a little aside: some of its pieces hidden, some not.
            var over = strips[2];
            var under = strips[3] = new StripOutline(over.Rows) { Rows = over.Rows, UnfoldedRows = over.Rows };
            float aside = (float)random.NextDouble() * 0.4f, narrower = 0.3f;
            for (int r = 0; r < over.Rows; r++)
            {
                under.Middles[r] = over.Middles[r] + over.HalfWidths[r] * aside;
                under.HalfWidths[r] = over.HalfWidths[r] * narrower;
                under.Depths[r] = 0.4f;
            }
        }
        var grid = Fill(strips);

        int covered = 0;
        float margin = grid.PixelMargin * 0.99f;
        for (int ty = 0; ty < grid.TilesY; ty++)
            for (int tx = 0; tx < grid.TilesX; tx++)
            {
                float depth = grid.TileDepth(tx, ty);
                if (float.IsPositiveInfinity(depth)) continue;
                covered++;
                for (int py = 0; py < OcclusionGrid.TileSize; py++)
                    for (int px = 0; px < OcclusionGrid.TileSize; px++)
                    {
                        var centre = new Vector2(tx * OcclusionGrid.TileSize + px + 0.5f, ty * OcclusionGrid.TileSize + py + 0.5f);
                        for (int k = 0; k < 5; k++)
                        {
                            // The pixel's centre, and points the margin away from it.
                            Vector2 at = centre + (k == 0 ? Vector2.Zero : margin * new Vector2(k == 1 ? 1 : k == 2 ? -1 : 0, k == 3 ? 1 : k == 4 ? -1 : 0));
                            Assert.True(InsideAnyAsNear(strips, at, depth), $"pixel {at} of tile ({tx}, {ty}) is not covered at {depth}");
                        }
                    }
            }
        Assert.True(covered > 10, $"only {covered} tiles covered: the strips cover too little to show anything");

        // And a piece called hidden has every pixel it could draw, a margin round, in a tile covered nearer than it.
        int hidden = 0;
        for (int i = 0; i < strips.Length; i++)
            for (int q = 0; q + 1 < strips[i].Rows; q += 8)
            {
                if (!grid.IsSolidHidden(i, q, 8)) continue;
                hidden++;
                var piece = strips[i];
                int last = Math.Min(q + 8, piece.Rows - 1);
                float nearest = Window(piece.Depths[q]) - grid.DepthMargin;
                Vector2 lo = new(float.MaxValue), hi = new(float.MinValue);
                for (int r = q; r <= last; r++)
                {
                    lo = Vector2.Min(lo, Vector2.Min(piece.Middles[r] - piece.HalfWidths[r], piece.Middles[r] + piece.HalfWidths[r]));
                    hi = Vector2.Max(hi, Vector2.Max(piece.Middles[r] - piece.HalfWidths[r], piece.Middles[r] + piece.HalfWidths[r]));
                }
                for (int py = Math.Max(0, (int)lo.Y - 2); py < Math.Min(Size, (int)hi.Y + 3); py++)
                    for (int px = Math.Max(0, (int)lo.X - 2); px < Math.Min(Size, (int)hi.X + 3); px++)
                    {
                        var centre = new Vector2(px + 0.5f, py + 0.5f);
                        bool reached = false;
                        for (int k = 0; k < 5 && !reached; k++)
                        {
                            Vector2 at = centre + (k == 0 ? Vector2.Zero : margin * new Vector2(k == 1 ? 1 : k == 2 ? -1 : 0, k == 3 ? 1 : k == 4 ? -1 : 0));
                            for (int r = q; r < last && !reached; r++) reached = InQuad(piece, r, at);
                        }
                        if (reached) Assert.True(grid.TileDepth(px / OcclusionGrid.TileSize, py / OcclusionGrid.TileSize) < nearest, $"pixel ({px}, {py}) of a hidden piece is not covered");
                    }
            }
        if (seed != 0) Assert.True(hidden > 0, "no piece was hidden: nothing to check");
    }

    static bool InQuad(StripOutline s, int i, Vector2 at)
    {
        Vector2 a = s.Middles[i] - s.HalfWidths[i], b = s.Middles[i] + s.HalfWidths[i];
        Vector2 c = s.Middles[i + 1] - s.HalfWidths[i + 1], d = s.Middles[i + 1] + s.HalfWidths[i + 1];
        return InTriangle(at, a, c, b) || InTriangle(at, b, c, d);
    }

    // Enough quads that the workers share them: the tiles and the pieces' answers come out as if one thread had
    // worked them out, frame after frame.
    [Fact]
    public void Workers_fill_the_tiles_as_the_caller_alone_does()
    {
        var random = new Random(7);
        var strips = new StripOutline[12];
        for (int i = 0; i < strips.Length; i++)
            strips[i] = Strip(new Vector2((float)random.NextDouble() * Size, (float)random.NextDouble() * Size), (float)random.NextDouble() * 6.3f,
                0.05f, 6f, 300, 20f, 0.1f + 0.01f * ((i * 5) % 12));
        var alone = Fill(strips);
        int covered = 0;
        for (int ty = 0; ty < alone.TilesY; ty++)
            for (int tx = 0; tx < alone.TilesX; tx++)
                if (!float.IsPositiveInfinity(alone.TileDepth(tx, ty))) covered++;
        Assert.True(covered > 200, $"only {covered} tiles covered");
        var shared = new OcclusionGrid { Workers = 3 };
        int hidden = 0;
        try
        {
            for (int frame = 0; frame < 3; frame++)
            {
                shared.Begin(Size, Size, PixelView);
                foreach (var s in strips) shared.Cover(shared.Add(s, pieceQuads: 16), 0, s.Rows - 1);
                shared.FinishCover();
                for (int ty = 0; ty < alone.TilesY; ty++)
                    for (int tx = 0; tx < alone.TilesX; tx++)
                        Assert.Equal(alone.TileDepth(tx, ty), shared.TileDepth(tx, ty));
                // The pieces the workers tested ahead come out as tested one by one.
                for (int i = 0; i < strips.Length; i++)
                    for (int q = 0; q + 1 < strips[i].Rows; q += 16)
                    {
                        Assert.Equal(alone.IsSolidHidden(i, q, 16), shared.IsSolidHidden(i, q, 16));
                        Assert.Equal(alone.IsEdgeHidden(strips[i], 1, q, 16), shared.IsEdgeHidden(strips[i], 1, q, 16));
                        Assert.Equal(alone.IsEdgeHidden(strips[i], -1, q, 16), shared.IsEdgeHidden(strips[i], -1, q, 16));
                        if (alone.IsSolidHidden(i, q, 16)) hidden++;
                    }
            }
        }
        finally
        {
            shared.Workers = 0;
        }
        Assert.True(hidden > 0, "no piece was hidden: nothing to compare");
    }

    static bool InsideAnyAsNear(StripOutline[] strips, Vector2 at, float depth)
    {
        foreach (var s in strips)
        {
            if (Window(s.Depths[0]) > depth) continue;
            for (int i = 0; i + 1 < s.Rows; i++)
            {
                // The two triangles the strip's index list makes of the quad.
                if (InQuad(s, i, at)) return true;
            }
        }
        return false;
    }

    static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
        float d1 = Cross(b - a, p - a), d2 = Cross(c - b, p - b), d3 = Cross(a - c, p - c);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }
}
