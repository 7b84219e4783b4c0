/*
 * Checks the CPU side of textures, meshes, colours and sprites: what is stored, and which counters
 * tell a reader that something changed. Textures keep pixel writes apart from Apply, which moves
 * the version and marks rows, while sampler settings count separately. Mesh tests cover versions,
 * bounds, validation and the index list of a strip. Hue conversion is compared with known colours.
 * The sprite tests paint a transparent disc and check that the measured clear radius stays inside
 * it even under bilinear filtering.
 */
using System.Numerics;
using Coil.Engine.Rendering;

namespace Coil.Engine.Tests.Rendering;

public class TextureAndMeshTests
{
    [Fact]
    public void PixelWritesStayPendingUntilApply()
    {
        var tex = new Texture2D(64, 64, TextureFormat.RgbaFloat) { FilterMode = FilterMode.Point };
        int v = tex.Version;
        // Texel 70 of a row-major texture 64 wide is x = 6, y = 1, the one read back below.
        tex.SetPixel(70 % 64, 70 / 64, new Vector4(-12.5f, 3.25f, 0, 0));
        Assert.Equal(v, tex.Version);
        tex.Apply();
        Assert.Equal(v + 1, tex.Version);
        Assert.Equal(new Vector4(-12.5f, 3.25f, 0, 0), tex.GetPixel(6, 1));
        // Four floats a texel and no padding between rows: texel (6, 1) starts at float (64 + 6) ×
        // 4 = 280.
        Assert.Equal(-12.5f, tex.Floats[(1 * 64 + 6) * 4]);
        Assert.Equal(64 * 64 * 16, tex.RawData.Length);
    }

    [Fact]
    public void ByteTextureRoundsChannels()
    {
        var tex = new Texture2D(2, 1);
        tex.SetPixel(1, 0, new Vector4(1f, 0.5f, -1f, 2f));
        // Texel 1 starts at byte 4. 0.5 × 255 = 127.5 must give 128, so truncating would fail, and
        // -1 and 2 clamp to 0 and 255 instead of wrapping.
        Assert.Equal(new byte[] { 255, 128, 0, 255 }, tex.Bytes.Slice(4, 4).ToArray());
    }

    /// <summary>
    /// Valid coordinates of the 4 × 4 texture run from 0 to 3, so each case is a single step
    /// outside.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 4)]
    [InlineData(4, 0)]
    public void TexelOutsideTheTextureIsRefused(int x, int y)
    {
        var tex = new Texture2D(4, 4);
        Assert.Throws<ArgumentOutOfRangeException>(() => tex.SetPixel(x, y, Vector4.One));
    }

    [Fact]
    public void FilterChangeNeedsNoPixelUpload()
    {
        var tex = new Texture2D(4, 4);
        int v = tex.Version, s = tex.SamplerVersion;
        tex.FilterMode = FilterMode.Point;
        Assert.Equal(v, tex.Version);
        // The filter has a counter of its own, so switching it doesn't make the pixels look
        // changed.
        Assert.Equal(s + 1, tex.SamplerVersion);
    }

    [Fact]
    public void MeshGeometryBumpsTheVersionButBoundsDoNot()
    {
        var mesh = new Mesh();
        int v = mesh.Version;
        mesh.Vertices = new[] { new Vector3(0, -1, 1), new Vector3(0, 1, 0), new Vector3(2, -1, 1) };
        mesh.Indices = new[] { 0, 2, 1 };
        // Vertices and indices count one step each. The bounds follow from the vertices: x 0 to 2,
        // y -1 to 1 and z 0 to 1 give the centre (1, 0, 0.5).
        Assert.Equal(v + 2, mesh.Version);
        Assert.Equal(new Vector3(1, 0, 0.5f), mesh.Bounds.Center);

        // Bounds set by hand replace the computed ones. The geometry is the same, so the version
        // must stay.
        mesh.Bounds = new Bounds(new Vector3(5, 5, 0), new Vector3(1, 1, 1));
        Assert.Equal(v + 2, mesh.Version);
        Assert.Equal(new Vector3(5, 5, 0), mesh.Bounds.Center);
        Assert.Null(mesh.Validate());
    }

    [Fact]
    public void MeshValidationNamesABadIndex()
    {
        var mesh = new Mesh { Name = "strip", Vertices = new[] { Vector3.Zero, Vector3.One, Vector3.UnitX } };
        mesh.Indices = new[] { 0, 1, 3 };
        // Three vertices allow indices 0 to 2. The message gives the position in the index list
        // first, then the bad value found there.
        Assert.Contains("index 2 is 3", mesh.Validate());
    }

    [Fact]
    public void HueSweepsThroughThePrimaries()
    {
        Assert.Equal(ColorUtil.Red, ColorUtil.FromHsv(0f, 1f, 1f));
        Assert.Equal(ColorUtil.Green, ColorUtil.FromHsv(1f / 3f, 1f, 1f));
        Assert.Equal(ColorUtil.Blue, ColorUtil.FromHsv(2f / 3f, 1f, 1f));
        Assert.Equal(ColorUtil.Red, ColorUtil.FromHsv(1f, 1f, 1f));
    }

    // Pellet hues come from the random generator and skins add offsets, so hues outside 0..1 and the grey axis occur.
    [Theory]
    [InlineData(1f / 6f, 1f, 1f, 1f, 1f, 0f)]       // yellow, between two sectors
    [InlineData(0.5f, 1f, 0.5f, 0f, 0.5f, 0.5f)]    // dark cyan
    [InlineData(0.3f, 0f, 0.4f, 0.4f, 0.4f, 0.4f)]  // no saturation: grey whatever the hue
    [InlineData(-1e-9f, 1f, 1f, 1f, 0f, 0f)]        // just below 0 wraps to just below 1: still red
    [InlineData(2.5f, 1f, 1f, 0f, 1f, 1f)]          // whole turns are ignored
    [InlineData(-0.5f, 1f, 1f, 0f, 1f, 1f)]
    public void HueWrapsAndSaturationBlendsTowardGrey(float h, float s, float v, float r, float g, float b)
    {
        // The alpha of 0.25 must come through untouched, whatever hue, saturation and value do to
        // the other channels.
        var c = ColorUtil.FromHsv(h, s, v, 0.25f);
        Assert.Equal(r, c.X, 5);
        Assert.Equal(g, c.Y, 5);
        Assert.Equal(b, c.Z, 5);
        Assert.Equal(0.25f, c.W);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(7)]
    public void StripTrianglesCoverEveryGapOnceAndFaceOneWay(int rows)
    {
        int[] idx = Mesh.StripIndices(rows);
        // Two triangles, six indices, for each gap between rows. Without the Max, zero rows would
        // expect -6 instead of an empty list.
        Assert.Equal(6 * Math.Max(0, rows - 1), idx.Length);

        // Lay the strip out flat: row i at x = i, its two sides at y = -1 and +1.
        static Vector2 At(int v) => new(v / 2, (v & 1) == 0 ? -1f : 1f);
        float area = 0f;
        for (int t = 0; t < idx.Length; t += 3)
        {
            // Each row owns two vertices, 2i and 2i + 1, so the highest valid index is 2 × rows -
            // 1.
            Assert.All(idx.AsSpan(t, 3).ToArray(), v => Assert.InRange(v, 0, 2 * rows - 1));
            Vector2 a = At(idx[t]), b = At(idx[t + 1]), c = At(idx[t + 2]);
            // The cross product is twice the signed area: its sign gives the winding, zero means a
            // degenerate triangle, and half of it goes into the sum.
            float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            Assert.True(cross > 0f, $"triangle {t / 3} is wound the other way or is degenerate");
            area += cross * 0.5f;
        }
        // Each gap is a 1 × 2 quad: covered exactly, with no overlap and no hole.
        Assert.Equal(2f * Math.Max(0, rows - 1), area, 4);
    }

    [Fact]
    public void ChangedRowsGatherEverySpanMarkedSinceTheLastUploadAndANewTextureIsAllChanged()
    {
        var tex = new Texture2D(4, 10);
        Assert.Equal((0, 10), tex.ChangedRows);
        tex.ClearChangedRows();
        Assert.Equal(0, tex.ChangedRows.RowCount);

        int version = tex.Version;
        tex.Apply(2, 3);
        tex.Apply(7, 1);
        // The pair is first row and row count. Rows 2 to 4 and row 7 join into one span, 2 to 7,
        // which takes in the unmarked rows 5 and 6.
        Assert.Equal((2, 6), tex.ChangedRows);
        Assert.Equal(version + 2, tex.Version);

        // Spans are clamped to the texture, and an empty one changes nothing but the version.
        tex.ClearChangedRows();
        tex.Apply(8, 50);
        tex.Apply(-3, 4);
        // Row 8 with 50 rows is cut to rows 8 and 9, and row -3 with 4 rows leaves only row 0. The
        // span holding both is the whole texture, rows 0 to 9.
        Assert.Equal((0, 10), tex.ChangedRows);
        tex.ClearChangedRows();
        tex.Apply(5, 0);
        Assert.Equal(0, tex.ChangedRows.RowCount);

        tex.Apply();
        Assert.Equal((0, 10), tex.ChangedRows);
    }

    // A texture seen through a rectangle of it: transparent within `clear` texels of the rectangle's centre, some alpha
    // beyond, and a texel of alpha left inside the rectangle's neighbour, which must not count.
    static Sprite Ringed(int size, Rect rect, float clear, float pixelsPerUnit)
    {
        var tex = new Texture2D(size, size);
        float cx = rect.X + rect.Width / 2, cy = rect.Y + rect.Height / 2;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                bool inRect = x >= rect.X && x < rect.XMax && y >= rect.Y && y < rect.YMax;
                // Outside the clear disc alpha runs from 0.05 to 0.95. Even the lowest is 13 once
                // stored as a byte, so no such texel can pass for transparent.
                tex.SetPixel(x, y, new Vector4(0.2f, 0.3f, 0.4f, !inRect || d >= clear ? 0.05f + 0.9f * ((x * 7 + y * 3) % 5) / 4f : 0f));
            }
        tex.Apply();
        return new Sprite(tex, rect, new Vector2(0.5f, 0.5f), pixelsPerUnit);
    }

    [Theory]
    [InlineData(64, 0, 0, 64, 64, 20f, 8f)]
    [InlineData(96, 10, 20, 60, 50, 17.3f, 2.5f)]
    public void A_sprites_clear_radius_reaches_no_texel_that_filtering_could_blend(int size, int x, int y, int w, int h, float clear, float ppu)
    {
        var sprite = Ringed(size, new Rect(x, y, w, h), clear, ppu);
        // The sprite measures in world units; times pixels per unit gives texels, the unit of
        // clear.
        float radius = sprite.MeasureClearRadius() * ppu;
        // The result may fall up to 3 texels short of the painted radius, but must not exceed it.
        Assert.InRange(radius, clear - 3f, clear);
        // Bilinear filtering at a point blends the four texel centres around it: all must be transparent.
        float cx = x + w / 2f, cy = y + h / 2f;
        for (float dy = -radius; dy <= radius; dy += 0.25f)
            for (float dx = -radius; dx <= radius; dx += 0.25f)
            {
                if (dx * dx + dy * dy > radius * radius) continue;
                // Texel centres sit at half coordinates, hence the 0.5. A point at 32.3 gives
                // floor(31.8) = 31, so it blends the texels centred at 31.5 and 32.5; k then walks
                // the 2 × 2 block.
                int tx = (int)MathF.Floor(cx + dx - 0.5f), ty = (int)MathF.Floor(cy + dy - 0.5f);
                for (int k = 0; k < 4; k++)
                    Assert.Equal(0f, sprite.Texture.GetPixel(tx + k % 2, ty + k / 2).W);
            }
    }

    [Fact]
    public void A_sprite_with_anything_at_its_middle_has_no_clear_radius()
    {
        var tex = new Texture2D(16, 16);
        // Texel (8, 7) touches the middle point (8, 8) with a corner, and alpha 0.01 is stored as
        // 3 of 255: faint, but not transparent.
        tex.SetPixel(8, 7, new Vector4(1f, 1f, 1f, 0.01f));
        tex.Apply();
        Assert.Equal(0f, Sprite.Create(tex).MeasureClearRadius());
        Assert.Equal(0f, Sprite.Create(tex).ClearRadius);
    }
}
