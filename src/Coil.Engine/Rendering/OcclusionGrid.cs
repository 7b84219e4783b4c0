using System.Numerics;

namespace Coil.Engine.Rendering;

/// <summary>
/// A coarse picture of a view's depth buffer, kept on the CPU so that pieces of strips that would only fail the
/// depth test are never submitted. The view is cut into tiles of <see cref="TileSize"/> pixels; each tile holds the
/// depth that the opaque strips are known to bring every one of its pixels to, or further (+∞ when nothing is
/// known). A tile counts as covered by an opaque quad only when a disc around it, wide enough for all its pixels
/// and <see cref="PixelMargin"/> more, lies inside that quad and its drawn neighbours, at the deepest of their
/// vertices. A piece is hidden when every tile that its quads' boxes touch is covered strictly nearer (by
/// <see cref="DepthMargin"/>) than the nearest of its vertices.
/// <para>
/// This holds whatever order the opaque strips are drawn in, and also when a covering piece is itself left out: a
/// piece left out is covered by something nearer still, so the depth it promised is still reached. All of a frame's
/// coverage can therefore go in before any piece is tested.
/// </para>
/// </summary>
public sealed class OcclusionGrid
{
    public const int TileSize = 8;

    // The farthest a tile's pixel centre lies from the tile's centre.
    static readonly float TileReach = (TileSize / 2 - 0.5f) * MathF.Sqrt(2f);

    /// <summary>How far inside the drawn body a covered pixel must lie, in pixels: room for CPU and GPU rounding.</summary>
    public float PixelMargin { get; set; } = 1f;

    /// <summary>How much nearer, in window depth (0 to 1), a cover must be: a few steps of a 24-bit depth buffer and more.</summary>
    public float DepthMargin { get; set; } = 1e-6f;

    float[] _tiles = Array.Empty<float>();
    int _tilesX, _tilesY;
    float _width, _height;
    Matrix4x4 _viewProj;

    readonly List<StripOutline> _strips = new();
    readonly List<Vector2[]> _points = new();
    readonly List<float[]> _depths = new();
    readonly List<int> _pieceQuads = new();
    // Per piece: Known, and which of its solid part and edge sides are hidden.
    readonly List<byte[]> _pieceFlags = new();
    const byte Known = 8, SolidHidden = 1, EdgePlusHidden = 2, EdgeMinusHidden = 4;

    public int TilesX => _tilesX;

    public int TilesY => _tilesY;

    /// <summary>The depth tile (x, y) is known to be covered at, or +∞.</summary>
    public float TileDepth(int x, int y) => _tiles[y * _tilesX + x];

    /// <summary>Starts a view of <paramref name="width"/> × <paramref name="height"/> pixels seen through <paramref name="viewProj"/> (row vectors).</summary>
    public void Begin(int width, int height, in Matrix4x4 viewProj)
    {
        _width = width;
        _height = height;
        _viewProj = viewProj;
        _tilesX = (width + TileSize - 1) / TileSize;
        _tilesY = (height + TileSize - 1) / TileSize;
        int n = _tilesX * _tilesY;
        if (_tiles.Length < n) _tiles = new float[n];
        Array.Fill(_tiles, float.PositiveInfinity, 0, n);
        _strips.Clear();
        _runs.Clear();
        _queuedQuads = 0;
    }

    /// <summary>The slot of a strip added to this view, or −1.</summary>
    public int SlotOf(StripOutline outline)
    {
        for (int i = 0; i < _strips.Count; i++)
            if (ReferenceEquals(_strips[i], outline)) return i;
        return -1;
    }

    /// <summary>
    /// Projects a strip's opaque vertices into the view; its pieces can then cover and be tested. Pieces of
    /// <paramref name="pieceQuads"/> quads (from quad 0) that are covered may be tested ahead, alongside the covering.
    /// </summary>
    public int Add(StripOutline outline, int pieceQuads = 0)
    {
        int slot = _strips.Count;
        _strips.Add(outline);
        int vertices = 2 * outline.Rows;
        if (_points.Count <= slot)
        {
            _points.Add(Array.Empty<Vector2>());
            _depths.Add(Array.Empty<float>());
            _pieceQuads.Add(0);
            _pieceFlags.Add(Array.Empty<byte>());
        }
        _pieceQuads[slot] = pieceQuads;
        if (pieceQuads > 0)
        {
            int pieces = outline.Rows / pieceQuads + 1;
            if (_pieceFlags[slot].Length < pieces) _pieceFlags[slot] = new byte[pieces];
            Array.Clear(_pieceFlags[slot], 0, pieces);
        }
        if (_points[slot].Length < vertices)
        {
            _points[slot] = new Vector2[vertices];
            _depths[slot] = new float[vertices];
        }
        var points = _points[slot];
        var depths = _depths[slot];
        for (int row = 0; row < outline.Rows; row++) PlaceRow(outline, row, -1f, 1f, 0f, points, depths, 2 * row);
        return slot;
    }

    /// <summary>
    /// Places a strip row's two vertices at <paramref name="k"/> and k + 1, from <paramref name="lo"/> to
    /// <paramref name="hi"/> half-widths across the body, or folded away where the row lies past the body's end.
    /// </summary>
    void PlaceRow(StripOutline o, int row, float lo, float hi, float clipDepthOffset, Vector2[] points, float[] depths, int k)
    {
        if (row >= o.UnfoldedRows)
        {
            Folded(points, depths, k);
            Folded(points, depths, k + 1);
            return;
        }
        Vector2 m = o.Middles[row], h = o.HalfWidths[row];
        float z = o.Depths[row];
        Project(m + h * lo, z, clipDepthOffset, out points[k], out depths[k]);
        Project(m + h * hi, z, clipDepthOffset, out points[k + 1], out depths[k + 1]);
    }

    // The shader's folded rows sit at (2, 2, 2) in normalised device coordinates.
    void Folded(Vector2[] points, float[] depths, int k)
    {
        points[k] = new Vector2(1.5f * _width, 1.5f * _height);
        depths[k] = 1.5f;
    }

    void Project(Vector2 world, float z, float clipDepthOffset, out Vector2 pixel, out float depth)
    {
        Vector4 c = Vector4.Transform(new Vector4(world, z, 1f), _viewProj);
        if (!(c.W > 1e-6f))
        {
            // Behind the eye: nothing can be said about it.
            pixel = new Vector2(float.NaN);
            depth = float.NaN;
            return;
        }
        float inv = 1f / c.W;
        pixel = new Vector2((c.X * inv * 0.5f + 0.5f) * _width, (c.Y * inv * 0.5f + 0.5f) * _height);
        depth = (c.Z + clipDepthOffset * c.W) * inv * 0.5f + 0.5f;
    }

    /// <summary>
    /// Queues what quads <paramref name="firstQuad"/> … + <paramref name="quadCount"/> − 1 of a strip cover (quad i
    /// lies between rows i and i + 1): a run the backend draws whole. Only quads of the run count as neighbours.
    /// <see cref="FinishCover"/> adds every queued run to the tiles.
    /// </summary>
    public void Cover(int slot, int firstQuad, int quadCount)
    {
        if (quadCount <= 0) return;
        _runs.Add(new CoverRun(slot, firstQuad, quadCount));
        _queuedQuads += quadCount;
    }

    // Below this many quads waking the workers costs more than it saves: a normal round's short bodies.
    const int QuadsWorthSharing = 2048;
    int _queuedQuads;

    readonly record struct CoverRun(int Slot, int FirstQuad, int QuadCount);

    readonly List<CoverRun> _runs = new();
    CoverWorker[] _workers = Array.Empty<CoverWorker>();
    readonly CoverScratch _scratch = new();

    /// <summary>
    /// Worker threads besides the caller that share the covering, strip by strip, each into tiles of its own that
    /// are then merged (the nearest wins, so the result does not depend on who did what). Zero covers on the caller
    /// alone.
    /// </summary>
    public int Workers
    {
        get => _workers.Length;
        set
        {
            if (value == _workers.Length) return;
            foreach (var w in _workers) w.Dispose();
            _workers = new CoverWorker[Math.Max(0, value)];
            for (int i = 0; i < _workers.Length; i++) _workers[i] = new CoverWorker(this, i + 1);
        }
    }

    /// <summary>Adds every run queued by <see cref="Cover"/> since <see cref="Begin"/> to the tiles.</summary>
    public void FinishCover()
    {
        int tiles = _tilesX * _tilesY;
        int helpers = _queuedQuads >= QuadsWorthSharing ? _workers.Length : 0;
        _parts = helpers + 1;
        _classifying = false;
        for (int i = 0; i < helpers; i++) _workers[i].Start(tiles);
        CoverPart(0, _parts, _tiles, _scratch);
        for (int i = 0; i < helpers; i++)
        {
            var w = _workers[i];
            w.Wait();
            var theirs = w.Tiles;
            for (int k = 0; k < tiles; k++)
                if (theirs[k] < _tiles[k]) _tiles[k] = theirs[k];
        }
        if (helpers > 0)
        {
            // With helpers at hand, the covered pieces are tested ahead too, rather than one by one as they are drawn.
            _classifying = true;
            for (int i = 0; i < helpers; i++) _workers[i].Start(0);
            ClassifyPart(0, _parts, _scratch);
            for (int i = 0; i < helpers; i++) _workers[i].Wait();
        }
        _runs.Clear();
        _queuedQuads = 0;
    }

    // How many shares the covering under way is cut into, and whether the shares now test pieces.
    int _parts = 1;
    volatile bool _classifying;

    /// <summary>Tests the pieces of the queued runs of the strips that fall to part <paramref name="part"/>.</summary>
    void ClassifyPart(int part, int parts, CoverScratch scratch)
    {
        for (int r = 0; r < _runs.Count; r++)
        {
            var run = _runs[r];
            int slot = run.Slot, pq = _pieceQuads[slot];
            if (slot % parts != part || pq <= 0 || run.FirstQuad % pq != 0) continue;
            var o = _strips[slot];
            var flags = _pieceFlags[slot];
            for (int q = run.FirstQuad; q < run.FirstQuad + run.QuadCount; q += pq)
            {
                int quads = Math.Min(q + pq, o.Rows - 1) - q;
                byte f = Known;
                if (IsHidden(_points[slot], _depths[slot], q, quads, 0)) f |= SolidHidden;
                if (IsEdgeHiddenNow(o, 1, q, pq, scratch)) f |= EdgePlusHidden;
                if (IsEdgeHiddenNow(o, -1, q, pq, scratch)) f |= EdgeMinusHidden;
                flags[q / pq] = f;
            }
        }
    }

    /// <summary>The queued runs of the strips that fall to part <paramref name="part"/> of <paramref name="parts"/>.</summary>
    void CoverPart(int part, int parts, float[] tiles, CoverScratch scratch)
    {
        for (int r = 0; r < _runs.Count; r++)
        {
            var run = _runs[r];
            if (run.Slot % parts == part) CoverRunNow(run, tiles, scratch);
        }
    }

    sealed class CoverScratch
    {
        public int[] Signs = Array.Empty<int>();
        public Vector4[] SideLines = Array.Empty<Vector4>();
        public Vector4[] RowLines = Array.Empty<Vector4>();
        public readonly Vector4[] Lines = new Vector4[10];
        public readonly Vector2[] Lower = new Vector2[10], Upper = new Vector2[10];
        public Vector2[] EdgePoints = Array.Empty<Vector2>();
        public float[] EdgeDepths = Array.Empty<float>();
    }

    static Vector4 Room(Vector4 line, float room) => new(line.X, line.Y, line.Z - room, line.W);

    /// <summary>A thread that covers its share of the strips when started, into tiles of its own.</summary>
    sealed class CoverWorker : IDisposable
    {
        readonly OcclusionGrid _grid;
        readonly int _part;
        // Blocking without spinning: a spinning worker would take time from the caller's next steps.
        readonly ManualResetEventSlim _go = new(false, 1), _done = new(false, 1);
        readonly CoverScratch _scratch = new();
        volatile bool _stop;
        int _count;

        public float[] Tiles = Array.Empty<float>();

        public CoverWorker(OcclusionGrid grid, int part)
        {
            _grid = grid;
            _part = part;
            var thread = new Thread(Loop) { IsBackground = true, Name = "Occlusion cover " + part };
            thread.Start();
        }

        public void Start(int tiles)
        {
            if (Tiles.Length < tiles) Tiles = new float[tiles];
            _count = tiles;
            _done.Reset();
            _go.Set();
        }

        public void Wait() => _done.Wait();

        void Loop()
        {
            while (true)
            {
                _go.Wait();
                _go.Reset();
                if (_stop) return;
                try
                {
                    if (_grid._classifying) _grid.ClassifyPart(_part, _grid._parts, _scratch);
                    else
                    {
                        Array.Fill(Tiles, float.PositiveInfinity, 0, _count);
                        _grid.CoverPart(_part, _grid._parts, Tiles, _scratch);
                    }
                }
                catch
                {
                    // A share that failed claims nothing: its tiles stay unknown, its pieces untested.
                    if (!_grid._classifying) Array.Fill(Tiles, float.PositiveInfinity, 0, _count);
                }
                _done.Set();
            }
        }

        public void Dispose()
        {
            _stop = true;
            _go.Set();
        }
    }

    void CoverRunNow(CoverRun run, float[] tiles, CoverScratch sc)
    {
        var o = _strips[run.Slot];
        var p = _points[run.Slot];
        var d = _depths[run.Slot];
        int firstQuad = run.FirstQuad;
        int end = Math.Min(firstQuad + run.QuadCount, o.Rows - 1);
        if (end <= firstQuad) return;
        int quads = end - firstQuad;
        if (sc.Signs.Length < quads + 1)
        {
            sc.Signs = new int[quads + 1];
            sc.SideLines = new Vector4[2 * (quads + 1)];
            sc.RowLines = new Vector4[quads + 2];
        }
        var signs = sc.Signs;
        // The lines of the run's sides and rows once, each serving up to three quads; wound for a quad turning
        // +1, and turned round (negated) for one wound the other way.
        for (int i = 0; i < quads; i++)
        {
            int q = firstQuad + i;
            int sign = QuadSign(o, p, q);
            signs[i] = sign;
            if (sign == 0) continue;
            sc.SideLines[2 * i] = Line(p[2 * q], p[2 * q + 2]);
            sc.SideLines[2 * i + 1] = Line(p[2 * q + 3], p[2 * q + 1]);
        }
        for (int i = 0; i <= quads; i++)
        {
            int row = firstQuad + i;
            sc.RowLines[i] = Line(p[2 * row + 1], p[2 * row]);
        }
        float reach = TileReach + PixelMargin;
        for (int i = 0; i < quads; i++)
        {
            int sign = signs[i];
            if (sign == 0) continue;
            bool withPrev = i > 0 && signs[i - 1] == sign, withNext = i + 1 < quads && signs[i + 1] == sign;
            CoverQuad(p, d, firstQuad, i, sign, withPrev, withNext, reach, tiles, sc);
        }
    }

    /// <summary>+1 or −1 for a strictly convex quad wound that way, 0 for any other (folded, bent over, flat).</summary>
    static int QuadSign(StripOutline o, Vector2[] p, int q)
    {
        if (q < 0 || q + 1 >= o.UnfoldedRows) return 0;
        Vector2 a = p[2 * q], b = p[2 * q + 2], c = p[2 * q + 3], e = p[2 * q + 1];
        float c0 = Cross(b - a, c - b), c1 = Cross(c - b, e - c), c2 = Cross(e - c, a - e), c3 = Cross(a - e, b - a);
        if (c0 > 0f && c1 > 0f && c2 > 0f && c3 > 0f) return 1;
        if (c0 < 0f && c1 < 0f && c2 < 0f && c3 < 0f) return -1;
        return 0;
    }

    static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    /// <summary>
    /// Tiles whose centre lies in quad q (the run's <paramref name="i"/>th), with their whole disc inside q and the
    /// neighbours given: the union's edge can only run along the sides of the three and the far ends of the outer
    /// ones (a shared row lies inside, the neighbours being convex and wound alike, so on either side of it). Each of
    /// those edges is taken as its whole line, which asks for more room than the edge itself: every condition is
    /// then a half-plane, and each row of tiles a span worked out at once.
    /// </summary>
    void CoverQuad(Vector2[] p, float[] d, int firstQuad, int i, int sign, bool withPrev, bool withNext, float reach, float[] tiles, CoverScratch sc)
    {
        int q = firstQuad + i;
        int fromRow = withPrev ? q - 1 : q, toRow = withNext ? q + 2 : q + 1;
        float depth = float.NegativeInfinity;
        for (int k = 2 * fromRow; k <= 2 * toRow + 1; k++) depth = MathF.Max(depth, d[k]);
        if (float.IsNaN(depth)) return;

        // (n.x, n.y, offset less the room it needs, 1 / n.x).
        var lines = sc.Lines;
        int n = 0;
        float s = sign;
        var side = sc.SideLines;
        var rows = sc.RowLines;
        lines[n++] = Room(s * side[2 * i], reach);
        lines[n++] = Room(s * side[2 * i + 1], reach);
        // Inside q: its rows with room unless a neighbour lies beyond.
        lines[n++] = Room(s * rows[i], withPrev ? 0f : reach);
        lines[n++] = Room(-s * rows[i + 1], withNext ? 0f : reach);
        if (withPrev)
        {
            lines[n++] = Room(s * side[2 * i - 2], reach);
            lines[n++] = Room(s * side[2 * i - 1], reach);
            lines[n++] = Room(s * rows[i - 1], reach);
        }
        if (withNext)
        {
            lines[n++] = Room(s * side[2 * i + 2], reach);
            lines[n++] = Room(s * side[2 * i + 3], reach);
            lines[n++] = Room(-s * rows[i + 2], reach);
        }

        Vector2 a = p[2 * q], b = p[2 * q + 2], c = p[2 * q + 3], e = p[2 * q + 1];
        float minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, e.Y)), maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, e.Y));
        float minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, e.X)), maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, e.X));
        // Each line bounds x from below or above by A · y + B; one that runs along x bounds y instead.
        var lower = sc.Lower;
        var upper = sc.Upper;
        int nl = 0, nu = 0;
        for (int k = 0; k < n; k++)
        {
            Vector4 l = lines[k];
            if (l.X > 1e-6f) lower[nl++] = new Vector2(-l.Y * l.W, -l.Z * l.W);
            else if (l.X < -1e-6f) upper[nu++] = new Vector2(-l.Y * l.W, -l.Z * l.W);
            else if (l.Y > 0f) minY = MathF.Max(minY, -l.Z / l.Y);
            else if (l.Y < 0f) maxY = MathF.Min(maxY, -l.Z / l.Y);
            else if (!(l.Z >= 0f)) return;
        }
        if (!(minY <= maxY)) return;
        const float half = TileSize / 2;
        int ty0 = Math.Max(0, (int)MathF.Ceiling((minY - half) / TileSize));
        int ty1 = Math.Min(_tilesY - 1, (int)MathF.Floor((maxY - half) / TileSize));
        for (int ty = ty0; ty <= ty1; ty++)
        {
            float y = ty * TileSize + half;
            float lo = minX, hi = maxX;
            for (int k = 0; k < nl; k++) lo = MathF.Max(lo, lower[k].X * y + lower[k].Y);
            for (int k = 0; k < nu; k++) hi = MathF.Min(hi, upper[k].X * y + upper[k].Y);
            // NaN, from a line of no length, leaves nothing.
            if (!(lo <= hi)) continue;
            int tx0 = Math.Max(0, (int)MathF.Ceiling((lo - half) / TileSize));
            int tx1 = Math.Min(_tilesX - 1, (int)MathF.Floor((hi - half) / TileSize));
            int rowStart = ty * _tilesX;
            for (int tx = tx0; tx <= tx1; tx++)
                if (tiles[rowStart + tx] > depth) tiles[rowStart + tx] = depth;
        }
    }

    /// <summary>
    /// The line through u and v as (n.x, n.y, offset, 1 / n.x), n of unit length to the left of u → v (inside a
    /// quad wound +1 that has this edge): a point lies that far on that side as n · point + offset. A line of no
    /// length (which a strictly convex quad never has) leaves no point on either side.
    /// </summary>
    static Vector4 Line(Vector2 u, Vector2 v)
    {
        Vector2 dir = v - u;
        float len = dir.Length();
        if (!(len > 1e-6f)) return new Vector4(0f, 0f, float.NaN, 0f);
        Vector2 normal = new Vector2(-dir.Y, dir.X) / len;
        return new Vector4(normal, -Vector2.Dot(normal, u), 1f / normal.X);
    }

    /// <summary>Whether the opaque quads <paramref name="firstQuad"/> … + <paramref name="quadCount"/> − 1 of a strip added to this view lie wholly under nearer cover.</summary>
    public bool IsSolidHidden(int slot, int firstQuad, int quadCount)
    {
        if (Ahead(slot, firstQuad, quadCount) is byte f) return (f & SolidHidden) != 0;
        var o = _strips[slot];
        return IsHidden(_points[slot], _depths[slot], firstQuad, Math.Min(firstQuad + quadCount, o.Rows - 1) - firstQuad, 0);
    }

    /// <summary>
    /// Whether one side's band of the blended pass (<paramref name="side"/> +1 or −1) over quads
    /// <paramref name="firstQuad"/> … + <paramref name="quadCount"/> − 1 lies wholly under opaque cover.
    /// </summary>
    public bool IsEdgeHidden(StripOutline o, int side, int firstQuad, int quadCount)
    {
        int slot = SlotOf(o);
        if (slot >= 0 && Ahead(slot, firstQuad, quadCount) is byte f) return (f & (side > 0 ? EdgePlusHidden : EdgeMinusHidden)) != 0;
        return IsEdgeHiddenNow(o, side, firstQuad, quadCount, _scratch);
    }

    /// <summary>What was found ahead for exactly this piece, if anything.</summary>
    byte? Ahead(int slot, int firstQuad, int quadCount)
    {
        int pq = _pieceQuads[slot];
        if (pq <= 0 || quadCount != pq || firstQuad % pq != 0) return null;
        byte f = _pieceFlags[slot][firstQuad / pq];
        return (f & Known) != 0 ? f : null;
    }

    bool IsEdgeHiddenNow(StripOutline o, int side, int firstQuad, int quadCount, CoverScratch sc)
    {
        int quads = Math.Min(firstQuad + quadCount, o.Rows - 1) - firstQuad;
        if (quads <= 0) return false;
        int rows = quads + 1, vertices = 2 * rows;
        if (sc.EdgePoints.Length < vertices)
        {
            sc.EdgePoints = new Vector2[vertices];
            sc.EdgeDepths = new float[vertices];
        }
        var points = sc.EdgePoints;
        var depths = sc.EdgeDepths;
        // Vertex 2i lies at the band's side −1 end, vertex 2i + 1 at its side +1 end.
        float lo = side > 0 ? o.EdgeInner : -o.EdgeOuter, hi = side > 0 ? o.EdgeOuter : -o.EdgeInner;
        for (int i = 0; i < rows; i++) PlaceRow(o, firstQuad + i, lo, hi, o.EdgeClipDepthOffset, points, depths, 2 * i);
        return IsHidden(points, depths, firstQuad, quads, firstQuad);
    }

    /// <summary>
    /// Whether a flat quad with world corners <paramref name="c0"/> … <paramref name="c3"/>, drawn at window depth
    /// <paramref name="depth"/> all over, lies wholly under nearer cover (or wholly outside the view).
    /// </summary>
    public bool IsFlatQuadHidden(Vector3 c0, Vector3 c1, Vector3 c2, Vector3 c3, float depth)
    {
        if (float.IsNaN(depth)) return false;
        if (!ToPixel(c0, out Vector2 a) || !ToPixel(c1, out Vector2 b) || !ToPixel(c2, out Vector2 c) || !ToPixel(c3, out Vector2 e)) return false;
        float m = PixelMargin;
        float minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, e.X)) - m, maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, e.X)) + m;
        float minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, e.Y)) - m, maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, e.Y)) + m;
        if (maxX < 0f || maxY < 0f || minX > _width || minY > _height) return true;
        float limit = depth - DepthMargin;
        int tx0 = Math.Max(0, (int)MathF.Floor(minX / TileSize)), tx1 = Math.Min(_tilesX - 1, (int)MathF.Floor(maxX / TileSize));
        int ty0 = Math.Max(0, (int)MathF.Floor(minY / TileSize)), ty1 = Math.Min(_tilesY - 1, (int)MathF.Floor(maxY / TileSize));
        for (int ty = ty0; ty <= ty1; ty++)
        {
            int rowStart = ty * _tilesX;
            for (int tx = tx0; tx <= tx1; tx++)
                if (!(_tiles[rowStart + tx] < limit)) return false;
        }
        return true;
    }

    bool ToPixel(Vector3 world, out Vector2 pixel)
    {
        Vector4 c = Vector4.Transform(new Vector4(world, 1f), _viewProj);
        if (!(c.W > 1e-6f))
        {
            pixel = default;
            return false;
        }
        float inv = 1f / c.W;
        pixel = new Vector2((c.X * inv * 0.5f + 0.5f) * _width, (c.Y * inv * 0.5f + 0.5f) * _height);
        return !float.IsNaN(pixel.X) && !float.IsNaN(pixel.Y);
    }

    /// <summary>Vertices of row r sit at 2 (r − <paramref name="rowBase"/>) and the next.</summary>
    bool IsHidden(Vector2[] p, float[] d, int firstQuad, int quads, int rowBase)
    {
        if (quads <= 0) return false;
        int from = 2 * (firstQuad - rowBase), to = 2 * (firstQuad + quads - rowBase) + 1;
        float nearest = float.PositiveInfinity;
        for (int k = from; k <= to; k++)
        {
            if (float.IsNaN(d[k]) || float.IsNaN(p[k].X)) return false;
            nearest = MathF.Min(nearest, d[k]);
        }
        float limit = nearest - DepthMargin;
        float m = PixelMargin;
        for (int q = firstQuad - rowBase; q < firstQuad - rowBase + quads; q++)
        {
            Vector2 a = p[2 * q], b = p[2 * q + 2], c = p[2 * q + 3], e = p[2 * q + 1];
            float minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, e.X)) - m, maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, e.X)) + m;
            float minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, e.Y)) - m, maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, e.Y)) + m;
            if (maxX < 0f || maxY < 0f || minX > _width || minY > _height) continue;
            int tx0 = Math.Max(0, (int)MathF.Floor(minX / TileSize)), tx1 = Math.Min(_tilesX - 1, (int)MathF.Floor(maxX / TileSize));
            int ty0 = Math.Max(0, (int)MathF.Floor(minY / TileSize)), ty1 = Math.Min(_tilesY - 1, (int)MathF.Floor(maxY / TileSize));
            for (int ty = ty0; ty <= ty1; ty++)
            {
                int rowStart = ty * _tilesX;
                for (int tx = tx0; tx <= tx1; tx++)
                    if (!(_tiles[rowStart + tx] < limit)) return false;
            }
        }
        return true;
    }
}
