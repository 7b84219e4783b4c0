using System.Globalization;
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Rendering;
using Coil.Game.Simulation;

namespace Coil.Game.Presentation;

/// <summary>
/// Draws a snake as one smooth body: a fixed strip, made once at the size of the longest snake, bent along the
/// backbone by the shader from a small float texture of the backbone points. Only that texture, a few material
/// numbers and the bounding box change from frame to frame. Also dresses the head and charm pieces for the skin.
/// </summary>
public sealed class SnakeMeshGenerator : Component
{
    public const string ShaderName = "Unlit/SnakeGenShader";
    public const string ModelMatrixShaderName = "Unlit/SnakeGenShaderM";

    /// <summary>The soft edge and turbo glow, drawn blended after every snake's solid body (see <see cref="Material.BlendedPass"/>).</summary>
    public const string EdgeShaderName = "Unlit/SnakeGenShaderEdge";
    public const string ModelMatrixEdgeShaderName = "Unlit/SnakeGenShaderMEdge";

    /// <summary>
    /// The texel from which the backbone's arc lengths follow the points, four to a texel: the distance along the body
    /// from the head to point i sits in texel <see cref="ArcLengthTexelStart"/> + i / 4, channel i % 4. With them the
    /// shader finds a place along the body in a few lookups rather than walking every point before it.
    /// </summary>
    public const int ArcLengthTexelStart = SnakeState.MAX_BACKBONE_POINTS;

    public Texture2D? snakeSkin;
    public SnakeState? snake;
    public MeshFilter? meshFilter;
    public MeshRenderer? meshRenderer;
    public float snakeRadius;
    public float snakeVertexDensity = 3f;
    public float snakeLength;
    public bool modelMatrixEnabled = false;
    public Texture2D? backboneEncTex;
    public int backboneEncTexDim;
    public Transform? had;
    public Material? mhad;
    public Transform? car;
    public Material? mcar;
    public int backboneVertsLength;

    // The names looked up every frame, made once so that a frame builds no strings.
    static readonly string[] SkinNames = BuildNames("SnakeSkin", GameConfig.NUM_SNAKE_SKINS);

    Mesh? _mesh;
    StripOutline? _outline;

    /// <summary>How far the body shader's blended pass reaches across the body, in radii: the soft edge, and the turbo glow.</summary>
    public const float EdgeHalo = 1.15f, GlowHalo = 1.7f;

    /// <summary>
    /// Where the blended pass's band of each side starts at the nearest, in radii: on the rounded head and tip (along
    /// the body it starts at the outline). The outline gives every row this, which only widens what is tested.
    /// </summary>
    public const float EdgeInner = 0.7f;

    /// <summary>What the blended pass adds to clip z per unit of w, to lie just behind its own body.</summary>
    public const float EdgeClipDepthOffset = 0.0012f;

    /// <summary>World depth per unit of distance behind the head: nearer the head lies in front.</summary>
    public const float DepthPerUnit = 1e-4f;

    /// <summary>The texture side that holds every backbone point: the power of two above √points, in single precision.</summary>
    public static int BackboneTexDimFor(int maxPoints) =>
        (int)MathF.Pow(2f, MathF.Floor(MathF.Log2(MathF.Sqrt(maxPoints) + 1f)) + 1f);

    /// <summary>The skin texture's resource name for a skin number.</summary>
    public static string SkinResourceName(int skinId) =>
        (uint)skinId < (uint)SkinNames.Length ? SkinNames[skinId] : "SnakeSkin" + skinId.ToString(CultureInfo.InvariantCulture);

    public void EncodeBackboneTexPoint(int i, Vector2 point)
    {
        var tex = backboneEncTex!;
        int dim = backboneEncTexDim;
        var floats = tex.Floats;
        int k = ((i / dim) * dim + i % dim) * 4;
        floats[k] = point.X;
        floats[k + 1] = point.Y;
        floats[k + 2] = 0f;
        floats[k + 3] = 0f;
    }

    /// <summary>
    /// The strip rows the body shader leaves unfolded for a backbone of <paramref name="count"/> points, and one more
    /// for rounding: a row folds away once the row before it lies past the drawn length, which is the snake's length
    /// or the laid backbone's, whichever is shorter. Rows past these only make triangles of no area.
    /// </summary>
    public int RowsInUse(int count)
    {
        int n = backboneVertsLength;
        if (_mesh is null || count < 2 || n < 2) return Math.Min(n, 2);
        float r = MathF.Max(snakeRadius, 1e-4f), thickness = 2f * r;
        float len = MathF.Min(snakeLength, _backboneArcLength);
        var verts = _mesh.Vertices;
        int kept = 1;
        while (kept < n && verts[2 * (kept - 1)].X * thickness - r < len) kept++;
        return Math.Min(n, kept + 1);
    }

    float _backboneArcLength;

    /// <summary>Writes the distance along the backbone from the head to each of the first <paramref name="count"/> points.</summary>
    public void EncodeBackboneArcLengths(int count)
    {
        if (snake is null || backboneEncTex is null) return;
        var floats = backboneEncTex.Floats;
        float walked = 0f;
        Vector2 prev = count > 0 ? snake.GetBackbonePoint(0) : Vector2.Zero;
        for (int i = 0; i < count; i++)
        {
            Vector2 p = snake.GetBackbonePoint(i);
            walked += Vector2.Distance(prev, p);
            prev = p;
            floats[ArcLengthTexelStart * 4 + i] = walked;
        }
        _backboneArcLength = walked;
    }

    /// <summary>
    /// From this texel on, for each strip row, the backbone segment that holds the row's place along the body, four
    /// to a texel: the body shader would otherwise search the arc lengths for it at every vertex of both passes.
    /// </summary>
    public const int RowSegmentTexelStart = ArcLengthTexelStart + SnakeState.MAX_BACKBONE_POINTS / 4;

    /// <summary>
    /// From this texel on, one texel for each strip row: the row's middle on the backbone (xy) and the body's heading
    /// there (zw). Both sides of a row, in both passes, share them, so the body shader reads one texel per vertex
    /// instead of walking the backbone points and arc lengths around the row for each.
    /// </summary>
    public const int RowFrameTexelStart = 1400;

    /// <summary>
    /// Writes, for each of the first <paramref name="rows"/> strip rows, the last backbone point at or before the
    /// row's place along the body (as the shader works that place out), and the row's middle and heading there, for
    /// a backbone of <paramref name="count"/> points whose points and arc lengths are already written. Rows go down
    /// the body in order, so one walk finds them all.
    /// </summary>
    public void EncodeRowSegments(int count, int rows)
    {
        if (backboneEncTex is null || _mesh is null) return;
        var floats = backboneEncTex.Floats;
        var verts = _mesh.Vertices;
        float r = MathF.Max(snakeRadius, 1e-4f), thickness = 2f * r;
        float len = count >= 2 ? MathF.Min(snakeLength, _backboneArcLength) : 0f;
        int last = Math.Max(count - 2, 0);
        int arcs = ArcLengthTexelStart * 4, hints = RowSegmentTexelStart * 4, frames = RowFrameTexelStart * 4;
        rows = Math.Min(rows, backboneVertsLength);
        int i = 0;
        for (int row = 0; row < rows; row++)
        {
            float target = MathF.Max(MathF.Min(verts[2 * row].X * thickness - r, len), 0f);
            while (i < last && floats[arcs + i + 1] <= target) i++;
            floats[hints + row] = i;
            if (count < 2) continue;

            // The place and heading as the shader once worked them out per vertex: the heading blends the
            // neighbouring segments, so the sides stay smooth at corners.
            Vector2 a = TexPoint(floats, i), b = TexPoint(floats, i + 1);
            float segLen = Vector2.Distance(a, b);
            float t = segLen > 1e-6f ? Math.Clamp((target - floats[arcs + i]) / segLen, 0f, 1f) : 0f;
            Vector2 dir = Towards(b, a, Vector2.UnitX);
            Vector2 dirPrev = i > 0 ? Towards(a, TexPoint(floats, i - 1), dir) : dir;
            Vector2 dirNext = i + 2 < count ? Towards(TexPoint(floats, i + 2), b, dir) : dir;
            Vector2 tanA = Towards(Vector2.Zero, dirPrev + dir, dir);
            Vector2 tanB = Towards(Vector2.Zero, dir + dirNext, dir);
            Vector2 tangent = Towards(Vector2.Zero, tanA * (1f - t) + tanB * t, dir);
            Vector2 p = a * (1f - t) + b * t;
            int k = frames + 4 * row;
            floats[k] = p.X;
            floats[k + 1] = p.Y;
            floats[k + 2] = tangent.X;
            floats[k + 3] = tangent.Y;
        }
    }

    Vector2 TexPoint(Span<float> floats, int i)
    {
        int dim = backboneEncTexDim;
        int k = ((i / dim) * dim + i % dim) * 4;
        return new Vector2(floats[k], floats[k + 1]);
    }

    static Vector2 Towards(Vector2 from, Vector2 to, Vector2 fallback)
    {
        Vector2 d = to - from;
        float l = MathF.Sqrt(d.X * d.X + d.Y * d.Y);
        return l > 1e-6f ? d / l : fallback;
    }

    /// <summary>
    /// Boxes around the first <paramref name="rows"/> rows' bands (see <see cref="CullBandRows"/>), in world space:
    /// the backbone points from the segment of a band's first row to the one after its last, widened by the glow
    /// and by the rounded head's reach in front of its point.
    /// </summary>
    public void EncodeBandBounds(int count, int rows)
    {
        if (backboneEncTex is null || _mesh is null || snake is null)
        {
            _drawnWorldBox = null;
            return;
        }
        var boxes = _mesh.DepthBandWorldBounds;
        if (modelMatrixEnabled || count < 2)
        {
            // Backbones in the object's own space, or none: the bands are drawn without a test.
            if (boxes is not null) _mesh.DepthBandWorldBounds = null;
            _drawnWorldBox = null;
            return;
        }
        int bands = (backboneVertsLength - 2) / CullBandRows + 1;
        if (boxes is null || boxes.Length != bands) _mesh.DepthBandWorldBounds = boxes = new Bounds[bands];
        var floats = backboneEncTex.Floats;
        int hints = RowSegmentTexelStart * 4;
        float margin = 2.8f * MathF.Max(snakeRadius, 1e-4f) + 0.05f;
        var m = new Vector2(margin);
        rows = Math.Min(rows, backboneVertsLength);
        Vector2 allMin = new(float.PositiveInfinity), allMax = new(float.NegativeInfinity);
        for (int b = 0; b < bands; b++)
        {
            int firstRow = b * CullBandRows;
            if (firstRow >= rows - 1)
            {
                // Not drawn this frame; an empty box far from everything keeps it out.
                boxes[b] = new Bounds(new Vector3(1e9f, 0f, 0f), Vector3.Zero);
                continue;
            }
            int lastRow = Math.Min(firstRow + CullBandRows, rows - 1);
            int from = Math.Clamp((int)floats[hints + firstRow], 0, count - 1);
            int to = Math.Clamp((int)floats[hints + lastRow] + 1, 0, count - 1);
            Vector2 min = snake.GetBackbonePoint(from), max = min;
            for (int i = from + 1; i <= to; i++)
            {
                Vector2 p = snake.GetBackbonePoint(i);
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
            boxes[b] = Bounds.FromMinMax(new Vector3(min - m, -1f), new Vector3(max + m, 1f));
            allMin = Vector2.Min(allMin, min - m);
            allMax = Vector2.Max(allMax, max + m);
        }
        _drawnWorldBox = allMin.X <= allMax.X ? Bounds.FromMinMax(new Vector3(allMin, -1f), new Vector3(allMax, 1f)) : null;
    }

    // Around every band drawn this frame, in world space, when the bands have boxes.
    Bounds? _drawnWorldBox;

    /// <summary>
    /// The mesh's box in its renderer's own space: around the drawn bands' boxes where there are some (their corners
    /// taken into that space), else the snake's local bounds. Both hold everything the strip draws; the first comes
    /// from boxes already made this frame, where the second walks every backbone point again.
    /// </summary>
    Bounds MeshBounds(SnakeState s)
    {
        if (_drawnWorldBox is not { } world || meshRenderer is null)
        {
            BoundingBox box = s.LocalBounds();
            return Bounds.FromMinMax(box.Min, box.Max);
        }
        var toLocal = meshRenderer.Transform.GetWorldToLocal();
        Vector3 lo = world.Min, hi = world.Max;
        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        for (int c = 0; c < 8; c++)
        {
            var p = toLocal.Apply(new Vector3((c & 1) == 0 ? lo.X : hi.X, (c & 2) == 0 ? lo.Y : hi.Y, (c & 4) == 0 ? lo.Z : hi.Z));
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return Bounds.FromMinMax(min, max);
    }

    /// <summary>
    /// Places the first <paramref name="rows"/> strip rows in the world as the body shader does, from the row frames
    /// already written: the round head, the taper, the tip and the rows folded away past the drawn length. The
    /// renderer leaves out what lies under nearer bodies by it, so it must agree with the shader.
    /// </summary>
    public void EncodeOutline(int count, int rows)
    {
        var o = _outline;
        if (o is null || backboneEncTex is null || _mesh is null || snake is null) return;
        rows = Math.Min(rows, backboneVertsLength);
        o.EdgeInner = EdgeInner;
        o.EdgeOuter = snake.isTurbo ? GlowHalo : EdgeHalo;
        o.EdgeClipDepthOffset = EdgeClipDepthOffset;
        if (count < 2)
        {
            o.Rows = o.UnfoldedRows = 0;
            return;
        }
        var floats = backboneEncTex.Floats;
        var verts = _mesh.Vertices;
        float r = MathF.Max(snakeRadius, 1e-4f), thickness = 2f * r;
        float len = MathF.Min(snakeLength, _backboneArcLength);
        float taperLength = MathF.Min(len * 0.4f, 4f * thickness);
        float tipR = r * 0.3f;
        int frames = RowFrameTexelStart * 4;
        int unfolded = 0;
        for (int row = 0; row < rows; row++)
        {
            float x = verts[2 * row].X;
            float s = x * thickness - r;
            float sPrev = PreviousRowX(row, x) * thickness - r;
            if (sPrev >= len) break;
            s = MathF.Min(s, len);
            int k = frames + 4 * row;
            var p = new Vector2(floats[k], floats[k + 1]);
            var tangent = new Vector2(floats[k + 2], floats[k + 3]);
            if (s < 0f) p += tangent * (-s);
            float f = 1f;
            if (s < 0f) f = MathF.Sqrt(MathF.Max(0f, 1f - (s / r) * (s / r)));
            float taper = 0.3f + 0.7f * MathF.Sqrt(Math.Clamp((len - s) / MathF.Max(taperLength, 1e-4f), 0f, 1f));
            if (s > len - tipR)
            {
                float u = (s - (len - tipR)) / tipR;
                f = MathF.Min(f, MathF.Sqrt(MathF.Max(0f, 1f - u * u)));
            }
            o.Middles[row] = p;
            o.HalfWidths[row] = new Vector2(-tangent.Y, tangent.X) * (r * taper * f);
            o.Depths[row] = MathF.Max(s, 0f) * DepthPerUnit;
            unfolded = row + 1;
        }
        o.Rows = rows;
        o.UnfoldedRows = unfolded;
    }

    /// <summary>The place of the row before <paramref name="row"/> along the body, in thicknesses, worked out from this row's as the shader does.</summary>
    static float PreviousRowX(int row, float x)
    {
        if (row == 0) return -1f;
        if (row <= 11) return x * (row - 1) / row;
        return x * (row - 9.25f) / (row - 8.25f);
    }

    public void FlushBackboneTex() => backboneEncTex?.Apply();

    public void CalcParameters()
    {
        if (snake is null) return;
        snakeLength = snake.GetSnakeLength();
        snakeRadius = snake.GetSnakeThickness() * 0.5f;
    }

    /// <summary>
    /// Rows of two vertices: x the place along the body in thicknesses (the first twelve rows four times denser,
    /// for the rounded head), y the side (−1 or +1), z across the body (1 or 0).
    /// </summary>
    /// <summary>Rows per band of the front-to-back solid pass: a normal round's snakes fit in one.</summary>
    public const int DepthBandRows = 64;

    /// <summary>
    /// Rows per box of the culling by world box, and per piece tested against nearer bodies: shorter than a depth
    /// band, so that the rows of a long body that lie outside the view or under other bodies are dropped (the pieces
    /// of one body left to draw still go in one draw call). At the growth cap the triangles handed to GL fell from
    /// about 38 500 (16) to 21 500 a frame (4) and 17 600 (2); with the rest of the frame as it is now, 2 rows took
    /// 6–15 % less of the raster threads' time than 4 in six runs out of six, for the same drawing time. 1 row
    /// saved a little more raster time for more drawing time, and did not show in the frame rate.
    /// </summary>
    public const int CullBandRows = 2;

    public Mesh generateBackboneMesh()
    {
        int n = backboneVertsLength;
        var verts = new Vector3[2 * n];
        float x = 0f;
        for (int i = 0; i < n; i++)
        {
            verts[2 * i] = new Vector3(x, -1f, 1f);
            verts[2 * i + 1] = new Vector3(x, 1f, 0f);
            x += (i <= 10 ? 0.25f : 1f) / snakeVertexDensity;
        }
        // Rows lie deeper the further they are from the head, and row k of every snake of one thickness lies at the
        // same depth: bands of rows can be drawn across all snakes, nearest first.
        return new Mesh { Name = "SnakeStrip", Vertices = verts, Indices = Mesh.StripIndices(n), DepthBandIndexCount = 6 * DepthBandRows, CullBandIndexCount = 6 * CullBandRows };
    }

    protected override void Awake()
    {
        snake ??= GetComponent<SnakeState>();
        meshFilter ??= GetComponent<MeshFilter>();
        meshRenderer ??= GetComponent<MeshRenderer>();
        float maxLength = SnakeState.MIN_LENGTH + SnakeState.GROWTH_RATE * SnakeState.GROWTH_CAP;
        float maxThickness = SnakeState.MIN_THICKNESS + SnakeState.GROWTH_RATE * MathF.Sqrt(SnakeState.GROWTH_CAP);
        backboneVertsLength = (int)(maxLength * snakeVertexDensity / maxThickness) + 1;
        CalcParameters();

        _mesh = generateBackboneMesh();
        // Backbones in the object's own space are not placed in the world here; those strips are drawn as they are.
        if (!modelMatrixEnabled) _mesh.Outline = _outline = new StripOutline(backboneVertsLength);
        if (meshFilter is not null) meshFilter.Mesh = _mesh;
        if (meshRenderer is not null)
        {
            var material = meshRenderer.Material;
            material.Shader = Shader.Find(modelMatrixEnabled ? ModelMatrixShaderName : ShaderName);
            material.BlendedPass = Shader.Find(modelMatrixEnabled ? ModelMatrixEdgeShaderName : EdgeShaderName);
        }

        backboneEncTexDim = BackboneTexDimFor(SnakeState.MAX_BACKBONE_POINTS);
        if (RowSegmentTexelStart + (backboneVertsLength + 3) / 4 > RowFrameTexelStart || RowFrameTexelStart + backboneVertsLength > backboneEncTexDim * backboneEncTexDim)
            throw new InvalidOperationException($"{backboneVertsLength} strip rows do not fit the backbone texture's layout.");
        backboneEncTex = new Texture2D(backboneEncTexDim, backboneEncTexDim, TextureFormat.RgbaFloat)
        {
            Name = "BackboneEncTex",
            FilterMode = FilterMode.Point,
            AnisoLevel = 1,
        };
        for (int i = 0; i < SnakeState.MAX_BACKBONE_POINTS; i++) EncodeBackboneTexPoint(i, Vector2.Zero);
        backboneEncTex.Apply();
    }

    protected override void Start()
    {
        try
        {
            had = Transform.Find("hade");
            mhad = Runtime.Resources.Load<Material>("hadematerial" + snake!.snakeSkinID.ToString(CultureInfo.InvariantCulture));
            car = Transform.Find("car");
            mcar = Runtime.Resources.Load<Material>("charm" + snake.snakeSkinID.ToString(CultureInfo.InvariantCulture));
        }
        catch (Exception e)
        {
            Log.Error("my errore" + e.Message);
        }
    }

    protected override void Update()
    {
        var s = snake;
        if (s is null || meshRenderer is null || backboneEncTex is null) return;
        CalcParameters();
        // Everything below only shapes the picture; a run that draws nothing has no use for it.
        if (!Runtime.FramesDrawn) return;
        int count = s.GetBackboneLength();
        for (int idx = 0; idx < count; idx++) EncodeBackboneTexPoint(idx, s.GetBackbonePoint(idx));
        EncodeBackboneArcLengths(count);
        int rows = RowsInUse(count);
        EncodeRowSegments(count, rows);
        EncodeBandBounds(count, rows);
        EncodeOutline(count, rows);
        // The body program reads only the row frames; the points, arc lengths and row segments they are worked out
        // from stay on the CPU. So only the rows of the frames in use go up (at the growth cap a third of the span).
        int dim = backboneEncTexDim;
        int firstRow = RowFrameTexelStart / dim, lastRow = (RowFrameTexelStart + rows - 1) / dim;
        backboneEncTex.Apply(firstRow, lastRow - firstRow + 1);

        var m = meshRenderer.Material;
        m.SetInt("_BackboneTexDim", backboneEncTexDim);
        m.SetTexture("_BackboneTex", backboneEncTex);
        m.SetInt("_BackboneLength", count);
        m.SetFloat("_SnakeLength", snakeLength);
        // Worked out here once rather than looked up again for every vertex of the strip.
        m.SetFloat("_BodyEnd", count >= 2 ? MathF.Min(snakeLength, _backboneArcLength) : 0f);
        m.SetFloat("_SnakeRadius", snakeRadius);
        m.SetInt("_SnakeGlowEnabled", s.isTurbo ? 1 : 0);
        m.SetFloat("_SnakeGlowOffset", Time.TimeSinceStart * 10f);

        snakeSkin = Runtime.Resources.Load<Texture2D>(SkinResourceName(s.snakeSkinID));
        m.MainTexture = snakeSkin;

        DressPieces(s);

        if (_mesh is not null)
        {
            _mesh.Bounds = MeshBounds(s);
            _mesh.DrawnIndexCount = 6 * (rows - 1);
        }
    }

    /// <summary>Head and charm pieces as one block: the first missing piece ends it silently, as if it were art not yet made.</summary>
    void DressPieces(SnakeState s)
    {
        var hadRenderer = had?.GameObject.GetComponent<MeshRenderer>();
        if (hadRenderer is null) return;
        hadRenderer.SharedMaterial = mhad;
        var carRenderer = car?.GameObject.GetComponent<MeshRenderer>();
        if (carRenderer is null) return;
        carRenderer.SharedMaterial = mcar;
        had!.LocalPosition = new Vector3(0f, 0.1f, s.speedFactor / -10f);
    }

    protected override void OnEnable()
    {
        if (meshRenderer is not null) meshRenderer.Enabled = true;
    }

    protected override void OnDisable()
    {
        if (meshRenderer is not null) meshRenderer.Enabled = false;
    }

    static string[] BuildNames(string prefix, int count)
    {
        var names = new string[count];
        for (int i = 0; i < count; i++) names[i] = prefix + i.ToString(CultureInfo.InvariantCulture);
        return names;
    }
}
