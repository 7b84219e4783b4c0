using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Rendering;
using Coil.Game.Presentation;
using Coil.Game.Simulation;

namespace Coil.Game.Tests.Presentation;

public class SnakeMeshGeneratorTests
{
    readonly PresentationHost _host = new();

    SnakeMeshGenerator Create(bool modelMatrix = false, bool pieces = false, string tag = "Snake") =>
        new Template<SnakeMeshGenerator>("Snake", go =>
        {
            go.Tag = tag;
            go.AddComponent<SnakeState>();
            go.AddComponent<MeshFilter>();
            go.AddComponent<MeshRenderer>();
            if (pieces)
            {
                go.CreateChild("hade").AddComponent<MeshRenderer>();
                go.CreateChild("car").AddComponent<MeshRenderer>();
            }
            var g = go.AddComponent<SnakeMeshGenerator>();
            g.modelMatrixEnabled = modelMatrix;
            return g;
        }).Instantiate(_host.Runtime);

    [Fact]
    public void The_strip_has_547_rows_four_times_denser_for_the_first_twelve()
    {
        var g = Create();
        var mesh = g.meshFilter!.Mesh!;
        Assert.Equal(547, g.backboneVertsLength);
        Assert.Equal(1094, mesh.VertexCount);
        Assert.Equal(3276, mesh.Indices.Length);
        for (int i = 1; i <= 11; i++) Assert.Equal(1f / 12f, mesh.Vertices[2 * i].X - mesh.Vertices[2 * i - 2].X, 5);
        for (int i = 12; i < 547; i += 67) Assert.Equal(1f / 3f, mesh.Vertices[2 * i].X - mesh.Vertices[2 * i - 2].X, 4);
        Assert.Equal(179.25f, mesh.Vertices[^1].X, 2);
        Assert.Equal(new Vector3(0, -1, 1), mesh.Vertices[0]);
        Assert.Equal(new Vector3(0, 1, 0), mesh.Vertices[1]);
        Assert.Equal(new[] { 0, 2, 1, 1, 2, 3, 2, 4, 3, 3, 4, 5 }, mesh.Indices[..12]);
        Assert.Equal(new[] { 1090, 1092, 1091, 1091, 1092, 1093 }, mesh.Indices[^6..]);
    }

    [Fact]
    public void The_backbone_texture_is_64_square_float_point_filtered_and_point_70_is_at_column_6_row_1()
    {
        var g = Create();
        var tex = g.backboneEncTex!;
        Assert.Equal((64, 64, TextureFormat.RgbaFloat, FilterMode.Point, 1), (tex.Width, tex.Height, tex.Format, tex.FilterMode, tex.AnisoLevel));
        Assert.Equal(64, SnakeMeshGenerator.BackboneTexDimFor(SnakeState.MAX_BACKBONE_POINTS));
        g.EncodeBackboneTexPoint(70, new Vector2(3.5f, -2.25f));
        Assert.Equal(new Vector4(3.5f, -2.25f, 0, 0), tex.GetPixel(6, 1));
        Assert.Equal(Vector4.Zero, tex.GetPixel(5, 1));
    }

    [Fact]
    public void Every_frame_the_backbone_and_the_snake_numbers_reach_the_material()
    {
        var skin = new Texture2D(2, 2) { Name = "skin 3" };
        _host.Runtime.Resources.Add("SnakeSkin3", skin);
        var g = Create();
        var snake = g.snake!;
        snake.snakeSkinID = 3;
        snake.score = 900;
        _host.Step();
        int version = g.backboneEncTex!.Version;
        _host.Step();
        var m = g.meshRenderer!.Material;

        Assert.Equal(SnakeMeshGenerator.ShaderName, m.Shader.Name);
        Assert.Equal(64, m.GetInt("_BackboneTexDim"));
        Assert.Same(g.backboneEncTex, m.GetTexture("_BackboneTex"));
        Assert.Equal(snake.GetBackboneLength(), m.GetInt("_BackboneLength"));
        Assert.Equal(10f, m.GetFloat("_SnakeLength"), 4);
        Assert.Equal(0.25f, m.GetFloat("_SnakeRadius"), 4);
        Assert.Equal(0, m.GetInt("_SnakeGlowEnabled"));
        Assert.Equal(_host.Runtime.Time.TimeSinceStart * 10f, m.GetFloat("_SnakeGlowOffset"), 4);
        Assert.Same(skin, m.MainTexture);
        Assert.Equal(version + 1, g.backboneEncTex.Version);
        for (int i = 0; i < snake.GetBackboneLength(); i++)
            Assert.Equal(snake.GetBackbonePoint(i), new Vector2(g.backboneEncTex.GetPixel(i, 0).X, g.backboneEncTex.GetPixel(i, 0).Y));

        // The mesh is never rebuilt; its box follows the body, holding all of it.
        var mesh = g.meshFilter!.Mesh!;
        int meshVersion = mesh.Version;
        snake.isTurbo = true;
        _host.Step(30);
        Assert.Equal(meshVersion, mesh.Version);
        var box = snake.LocalBounds();
        Assert.True(mesh.Bounds.Min.X <= box.Min.X && mesh.Bounds.Min.Y <= box.Min.Y && mesh.Bounds.Max.X >= box.Max.X && mesh.Bounds.Max.Y >= box.Max.Y,
            $"the mesh's box {mesh.Bounds} does not hold the body's {box}");
        Assert.True(mesh.Bounds.Size.X < box.Size.X + 2f && mesh.Bounds.Size.Y < box.Size.Y + 2f, $"the mesh's box {mesh.Bounds} is far larger than the body's {box}");
        Assert.Equal(1, m.GetInt("_SnakeGlowEnabled"));
        float before = m.GetFloat("_SnakeGlowOffset");
        _host.Step(60);
        Assert.Equal(10f, m.GetFloat("_SnakeGlowOffset") - before, 2);
    }

    [Fact]
    public void The_distances_along_the_backbone_follow_the_points_four_to_a_texel()
    {
        var g = Create();
        var snake = g.snake!;
        snake.hardPosition = false;
        snake.InitBackbone();
        Vector2[] points = [new(6, 0), new(3, 4), new(3, 0), new(0, 0), new(0, -2)];
        for (int i = points.Length - 1; i >= 0; i--) snake.AddBackboneHeadPoint(points[i]);
        _host.Step();
        var tex = g.backboneEncTex!;
        int start = SnakeMeshGenerator.ArcLengthTexelStart;
        Assert.Equal(new Vector4(0, 5, 9, 12), tex.GetPixel(start % 64, start / 64));
        Assert.Equal(14f, tex.GetPixel((start + 1) % 64, (start + 1) / 64).X);
        // The points themselves stay as they were: x, y, 0, 0.
        Assert.Equal(new Vector4(3, 4, 0, 0), tex.GetPixel(1, 0));
    }

    [Fact]
    public void An_empty_backbone_writes_no_texel_and_shows_length_0()
    {
        var g = Create();
        _host.Step();
        g.snake!.hardPosition = false;
        var head = g.backboneEncTex!.GetPixel(0, 0);
        g.snake.InitBackbone();
        _host.Step();
        Assert.Equal(0, g.meshRenderer!.Material.GetInt("_BackboneLength"));
        Assert.Equal(head, g.backboneEncTex.GetPixel(0, 0));
    }

    [Theory]
    [InlineData(false, SnakeMeshGenerator.ShaderName, SnakeMeshGenerator.EdgeShaderName)]
    [InlineData(true, SnakeMeshGenerator.ModelMatrixShaderName, SnakeMeshGenerator.ModelMatrixEdgeShaderName)]
    public void The_model_matrix_variant_and_its_edge_pass_are_chosen_at_creation(bool modelMatrix, string shader, string edge)
    {
        var g = Create(modelMatrix);
        Assert.Equal(shader, g.meshRenderer!.Material.Shader.Name);
        Assert.Equal(edge, g.meshRenderer.Material.BlendedPass!.Name);
    }

    // A row folds away once the row before it lies past the drawn length (the snake's, or its laid backbone's if
    // shorter); every row past the drawn ones must be such a row, and every folded row past the drawn ones too.
    [Theory]
    [InlineData(0, 3)]
    [InlineData(2000, 400)]     // length 21: a short snake draws few rows
    [InlineData(2000, 10)]      // backbone laid only 4 units: it ends there
    [InlineData(40000, 998)]    // the longest snake draws them all
    public void Only_the_rows_the_body_uses_are_drawn(int score, int points)
    {
        var g = Create();
        var snake = g.snake!;
        snake.hardPosition = false;
        snake.score = score;
        snake.InitBackbone();
        for (int i = points - 1; i >= 0; i--) snake.AddBackboneHeadPoint(new Vector2(i * 0.45f, (i % 2) * 0.01f));
        _host.Step();

        var mesh = g.meshFilter!.Mesh!;
        int drawnRows = mesh.DrawnIndexCount!.Value / 6 + 1;
        float r = g.snakeRadius, t = 2f * r;
        float arc = 0f;
        for (int i = 1; i < snake.GetBackboneLength(); i++) arc += Vector2.Distance(snake.GetBackbonePoint(i - 1), snake.GetBackbonePoint(i));
        float len = MathF.Min(snake.GetSnakeLength(), arc);
        var verts = mesh.Vertices;
        bool Folded(int row) => row > 0 && verts[2 * (row - 1)].X * t - r >= len;

        Assert.InRange(drawnRows, 2, g.backboneVertsLength);
        for (int row = drawnRows; row < g.backboneVertsLength; row++) Assert.True(Folded(row), $"row {row} is in the body but not drawn");
        // Not many more than needed: at most one unfolded-looking row of margin beyond the last unfolded one.
        Assert.True(drawnRows == g.backboneVertsLength || Folded(drawnRows - 1), $"{drawnRows} rows drawn, the last of them still in the body");
        if (score == 40000) Assert.Equal(g.backboneVertsLength, drawnRows);
        else Assert.True(drawnRows < g.backboneVertsLength / 2, $"{drawnRows} rows drawn for a length of {len}");
    }

    // The renderer leaves out pieces of bodies under nearer ones by where the CPU says the rows land, so that must be
    // where the shader puts them: the round head in front of the head point, the full width along the body, the
    // taper to a tip, the rows folded away past the drawn length, and the glow's wider edge in turbo.
    [Theory]
    [InlineData(40000, 998, false)]
    [InlineData(2000, 400, true)]
    [InlineData(40000, 120, false)]    // a backbone laid shorter than the snake
    public void Each_row_of_the_outline_lies_where_the_shader_puts_it(int score, int points, bool turbo)
    {
        var g = Create();
        var snake = g.snake!;
        snake.hardPosition = false;
        snake.score = score;
        snake.InitBackbone();
        for (int i = points - 1; i >= 0; i--) snake.AddBackboneHeadPoint(new Vector2(i * 0.45f, 0f));
        snake.isTurbo = turbo;
        _host.Step();

        var mesh = g.meshFilter!.Mesh!;
        var o = mesh.Outline!;
        Assert.Equal(turbo, snake.isTurbo);
        Assert.Equal(turbo ? 1.7f : 1.15f, o.EdgeOuter);
        Assert.Equal(0.7f, o.EdgeInner);
        Assert.Equal(mesh.DrawnIndexCount!.Value / 6 + 1, o.Rows);
        float r = g.snakeRadius, t = 2f * r;
        float len = MathF.Min(g.snakeLength, (points - 1) * 0.45f);
        var verts = mesh.Vertices;
        for (int row = 0; row < o.Rows; row++)
        {
            bool folded = row > 0 && verts[2 * (row - 1)].X * t - r >= len;
            Assert.Equal(folded, row >= o.UnfoldedRows);
        }
        Assert.InRange(o.UnfoldedRows, o.Rows - 1, o.Rows);

        // The head: a point one radius in front of the head point, widening to the full width.
        Assert.Equal(-r, o.Middles[0].X, 3);
        Assert.Equal(0f, o.HalfWidths[0].Length(), 4);
        int last = o.UnfoldedRows - 1;
        for (int row = 0; row <= last; row++)
        {
            float s = MathF.Min(verts[2 * row].X * t - r, len);
            Assert.Equal(s, o.Middles[row].X, 3);
            Assert.Equal(0f, o.Middles[row].Y, 4);
            Assert.Equal(MathF.Max(s, 0f) * 1e-4f, o.Depths[row], 7);
            float w = o.HalfWidths[row].Length();
            Assert.True(w <= r * 1.0001f, $"row {row} is {w} wide, more than the radius {r}");
            Assert.Equal(0f, o.HalfWidths[row].X, 4);
            // Between the head and the taper the body has its whole width.
            if (s >= 0f && s <= len - 4f * t) Assert.Equal(r, w, 4);
        }
        // The tail ends in a point, where the strip reaches it (at the growth cap the strip's last row, 393.25
        // behind the head, falls short of the 401 of the body).
        if (o.UnfoldedRows < o.Rows) Assert.True(o.HalfWidths[last].Length() < 0.01f * r, $"the last row is {o.HalfWidths[last].Length()} wide");
        else Assert.True(score == 40000 && len > (verts[2 * last].X * t - r), "only the longest bodies outrun the strip");
    }

    // 64 texels a row: the points fill rows from 0, the arc lengths (four to a texel) rows from texel 1000 = row 15,
    // the drawn rows' segments (four to a texel) rows from texel 1250 = row 19, and the drawn rows' middles and
    // headings (one texel a row) rows from texel 1400 = row 21. The body program reads only the last, so only their
    // rows go up.
    [Theory]
    [InlineData(3, 23)]     // a few rows' frames from texel 1400: rows 21 and 22
    [InlineData(300, 24)]   // 89.7 units laid: 136 rows drawn, their frames up to texel 1535, in row 23
    [InlineData(999, 29)]   // the fullest ring, 299.7 units laid: the frames of its rows reach row 28
    public void Each_frame_uploads_only_the_rows_the_body_program_reads(int points, int endRow)
    {
        var g = Create();
        var snake = g.snake!;
        snake.hardPosition = false;
        snake.score = 40000;
        snake.InitBackbone();
        for (int i = points - 1; i >= 0; i--) snake.AddBackboneHeadPoint(new Vector2(i * 0.3f, 0f));
        Assert.Equal(points, snake.GetBackboneLength());
        var tex = g.backboneEncTex!;
        tex.ClearChangedRows();

        _host.Step();

        Assert.Equal((SnakeMeshGenerator.RowFrameTexelStart / 64, endRow - SnakeMeshGenerator.RowFrameTexelStart / 64), tex.ChangedRows);
    }

    // The shader takes each row's segment from the texture instead of searching the arc lengths for it, and the
    // renderer leaves out bands of rows whose box is outside the view: both must hold for bends, stops and
    // zero-length segments, at any score.
    [Theory]
    [InlineData(40000, 998, 1)]
    [InlineData(20000, 700, 2)]
    [InlineData(2000, 300, 3)]
    [InlineData(40000, 120, 4)]    // a backbone laid shorter than the snake
    public void Each_rows_segment_and_its_bands_box_match_a_plain_search(int score, int points, int seed)
    {
        var g = Create();
        var snake = g.snake!;
        snake.hardPosition = false;
        snake.score = score;
        snake.InitBackbone();
        var random = new System.Random(seed);
        Vector2 p = Vector2.Zero, dir = Vector2.UnitX;
        var laid = new Vector2[points];
        for (int i = 0; i < points; i++)
        {
            laid[i] = p;
            float turn = (float)(random.NextDouble() - 0.5) * 1.5f;
            dir = Vector2.Normalize(Vector2.Transform(dir, Matrix3x2.CreateRotation(turn)));
            // Now and then a point on top of the last one, and steps of every size.
            if (random.Next(8) != 0) p += dir * (float)(0.05 + random.NextDouble() * 1.2);
        }
        for (int i = points - 1; i >= 0; i--) snake.AddBackboneHeadPoint(laid[i]);
        _host.Step();

        var tex = g.backboneEncTex!;
        float Texel(int start, int i) => tex.Floats[start * 4 + i];
        int count = snake.GetBackboneLength();
        var mesh = g.meshFilter!.Mesh!;
        int rows = mesh.DrawnIndexCount!.Value / 6 + 1;
        float r = MathF.Max(g.snakeRadius, 1e-4f), t = 2f * r;
        float len = MathF.Min(g.snakeLength, Texel(SnakeMeshGenerator.ArcLengthTexelStart, count - 1));
        var boxes = mesh.DepthBandWorldBounds!;
        for (int row = 0; row < rows; row++)
        {
            float target = MathF.Max(MathF.Min(mesh.Vertices[2 * row].X * t - r, len), 0f);
            // A halving search over the arc lengths: the last point at or before the row.
            int lo = 0, hi = count - 2;
            while (lo < hi)
            {
                int mid = (lo + hi + 1) / 2;
                if (Texel(SnakeMeshGenerator.ArcLengthTexelStart, mid) <= target) lo = mid;
                else hi = mid - 1;
            }
            Assert.Equal(lo, (int)Texel(SnakeMeshGenerator.RowSegmentTexelStart, row));
            // The row's middle, and so its whole width within the margin, lies in the box of every band it ends or starts.
            Vector3 centre = snake.CalcBackboneParametizedPosition(target);
            // The row's middle that the shader lays both sides around, and a heading of unit length.
            int frame = (SnakeMeshGenerator.RowFrameTexelStart + row) * 4;
            Assert.True(Vector2.Distance(new Vector2(centre.X, centre.Y), new Vector2(tex.Floats[frame], tex.Floats[frame + 1])) < 1e-3f, $"row {row}'s middle");
            Assert.Equal(1f, new Vector2(tex.Floats[frame + 2], tex.Floats[frame + 3]).Length(), 3);
            int band = row / SnakeMeshGenerator.CullBandRows;
            // The last row drawn closes the band before it; one that would start a band leaves that band no quad.
            bool startsAnEmptyBand = row == rows - 1 && row % SnakeMeshGenerator.CullBandRows == 0;
            if (!startsAnEmptyBand) Assert.True(boxes[band].Contains(centre), $"row {row} at {centre} is outside its band's box {boxes[band]}");
            if (row % SnakeMeshGenerator.CullBandRows == 0 && band > 0) Assert.True(boxes[band - 1].Contains(centre), $"row {row} closes band {band - 1}");
        }
    }

    [Fact]
    public void Head_and_charm_pieces_wear_the_skins_materials_and_the_head_sits_back_by_speed()
    {
        var head = new Material(Shader.Find(Shader.UnlitTexture)) { Name = "head 2" };
        var charm = new Material(Shader.Find(Shader.UnlitTexture)) { Name = "charm 2" };
        _host.Runtime.Resources.Add("hadematerial2", head);
        _host.Runtime.Resources.Add("charm2", charm);
        var g = Create(pieces: true);
        g.snake!.snakeSkinID = 2;
        g.snake.speedFactor = 1.5f;
        _host.Step();
        Assert.Same(head, g.had!.GameObject.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.Same(charm, g.car!.GameObject.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.Equal(0.1f, g.had.LocalPosition.Y, 5);
        Assert.Equal(-0.15f, g.had.LocalPosition.Z, 5);
        g.snake.speedFactor = 4f;
        _host.Step();
        Assert.Equal(-0.4f, g.had.LocalPosition.Z, 5);
        Assert.Empty(_host.Sink.Errors);
    }

    [Fact]
    public void A_snake_without_pieces_is_drawn_and_nothing_is_logged()
    {
        var g = Create();
        _host.Step(3);
        Assert.Null(g.had);
        Assert.Null(g.car);
        Assert.True(g.meshRenderer!.Enabled);
        Assert.Empty(_host.Sink.Errors);
    }

    [Fact]
    public void A_generator_with_no_snake_logs_my_errore_with_the_message()
    {
        var g = new Template<SnakeMeshGenerator>("NoSnake", go =>
        {
            go.AddComponent<MeshFilter>();
            go.AddComponent<MeshRenderer>();
            return go.AddComponent<SnakeMeshGenerator>();
        }).Instantiate(_host.Runtime);
        _host.Step();
        Assert.Contains(_host.Sink.Errors, e => e.StartsWith("my errore", StringComparison.Ordinal) && e.Length > "my errore".Length);
    }

    [Fact]
    public void Disabling_the_generator_hides_the_body()
    {
        var g = Create();
        g.Enabled = false;
        Assert.False(g.meshRenderer!.Enabled);
        g.Enabled = true;
        Assert.True(g.meshRenderer.Enabled);
    }
}
