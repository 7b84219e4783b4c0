using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Coil.Desktop.Rendering;

/// <summary>
/// A run of world sprites written straight into one dynamic vertex buffer and drawn with raylib's default program,
/// one draw call per texture. Thousands of pellets a frame through the immediate-mode calls cost a native call per
/// vertex attribute; here each quad is four transformed corners written into a reused array. The picture is the one
/// the immediate path gave: the same program, corners, texture coordinates, byte colours and the blending in force.
/// </summary>
sealed unsafe class SpriteBatch : IDisposable
{
    [StructLayout(LayoutKind.Sequential)]
    struct SpriteVertex
    {
        public Vector3 Position;
        public Vector2 Uv;
        public uint Color;
    }

    /// <summary>Quads per draw call; a longer run is drawn in several calls, in order.</summary>
    public const int Capacity = 8192;
    const int VerticesPerQuad = 6;

    /// <summary>
    /// Sides of the polygon a sprite's clear middle is cut out as. A multiple of 4, so that the polygon has a corner
    /// on each axis, where the triangles along the quad's sides meet it.
    /// </summary>
    public const int RingSides = 32;

    // The quad's sides and a fan from each of its corners to the quarter of the polygon it faces.
    const int RingTriangles = 4 + RingSides;

    readonly SpriteVertex[] _vertices = new SpriteVertex[Capacity * VerticesPerQuad];
    readonly SpriteVertex[] _ring = new SpriteVertex[RingSides];
    uint _vao, _vbo;
    // Vertices written, in whole triangles.
    int _count;
    uint _texture;
    Matrix4x4 _mvp;

    /// <summary>Draw calls made since the last <see cref="ResetCount"/>.</summary>
    public int DrawCalls { get; private set; }

    public void ResetCount() => DrawCalls = 0;

    /// <summary>Starts a run drawn through <paramref name="viewProj"/> (row-vector convention, as the engine builds it).</summary>
    public void Begin(in Matrix4x4 viewProj)
    {
        _mvp = Matrix4x4.Transpose(viewProj);
        _count = 0;
        _texture = 0;
    }

    /// <summary>A quad whose corners <paramref name="p0"/>..<paramref name="p3"/> go round the sprite as the immediate path's did.</summary>
    public void Add(uint texture, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float u0, float v0, float u1, float v1, uint rgba)
    {
        Reserve(texture, VerticesPerQuad);
        // Two triangles 0-1-2 and 0-2-3: the split raylib made of a quad, so the diagonal's pixels fall the same way.
        var a = new SpriteVertex { Position = p0, Uv = new Vector2(u0, v0), Color = rgba };
        var b = new SpriteVertex { Position = p1, Uv = new Vector2(u1, v0), Color = rgba };
        var c = new SpriteVertex { Position = p2, Uv = new Vector2(u1, v1), Color = rgba };
        var d = new SpriteVertex { Position = p3, Uv = new Vector2(u0, v1), Color = rgba };
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>
    /// The quad of <see cref="Add"/> (a parallelogram: p0 to p1 along u, p0 to p3 along v) less an ellipse around its
    /// middle reaching <paramref name="clearU"/> and <paramref name="clearV"/> (both below 1) of each half-side: the
    /// ring between a polygon inscribed in the ellipse and the quad. For a sprite that shows nothing in its middle,
    /// where blending would leave every pixel as it was. Each of the quad's sides is a side of one triangle, running
    /// between the very corners the whole quad has, so the pixels along its edge fall as they did.
    /// </summary>
    public void AddRing(uint texture, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float u0, float v0, float u1, float v1, uint rgba, float clearU, float clearV)
    {
        Reserve(texture, 3 * RingTriangles);
        for (int k = 0; k < RingSides; k++)
        {
            double angle = 2.0 * Math.PI * k / RingSides;
            float s = 0.5f + 0.5f * clearU * (float)Math.Cos(angle), t = 0.5f + 0.5f * clearV * (float)Math.Sin(angle);
            _ring[k] = new SpriteVertex
            {
                Position = p0 + (p1 - p0) * s + (p3 - p0) * t,
                Uv = new Vector2(u0 + (u1 - u0) * s, v0 + (v1 - v0) * t),
                Color = rgba,
            };
        }
        // Corners counter-clockwise from (u1, v0), each followed by the quarter of the polygon it faces.
        var c0 = new SpriteVertex { Position = p1, Uv = new Vector2(u1, v0), Color = rgba };
        var c1 = new SpriteVertex { Position = p2, Uv = new Vector2(u1, v1), Color = rgba };
        var c2 = new SpriteVertex { Position = p3, Uv = new Vector2(u0, v1), Color = rgba };
        var c3 = new SpriteVertex { Position = p0, Uv = new Vector2(u0, v0), Color = rgba };
        const int quarter = RingSides / 4;
        for (int side = 0; side < 4; side++)
        {
            SpriteVertex from = side switch { 0 => c3, 1 => c0, 2 => c1, _ => c2 };
            SpriteVertex to = side switch { 0 => c0, 1 => c1, 2 => c2, _ => c3 };
            // The side from corner to corner, closed by the polygon's corner on the axis it faces.
            int axis = (side * quarter + 3 * quarter) % RingSides;
            Triangle(from, to, _ring[axis]);
            for (int k = axis; k < axis + quarter; k++) Triangle(to, _ring[k % RingSides], _ring[(k + 1) % RingSides]);
        }
    }

    void Reserve(uint texture, int vertices)
    {
        if (texture != _texture || _count + vertices > _vertices.Length)
        {
            Flush();
            _texture = texture;
        }
    }

    void Triangle(in SpriteVertex a, in SpriteVertex b, in SpriteVertex c)
    {
        _vertices[_count] = a;
        _vertices[_count + 1] = b;
        _vertices[_count + 2] = c;
        _count += 3;
    }

    /// <summary>Draws what is waiting; raylib's own batch must already be empty (the caller flushed it).</summary>
    public void Flush()
    {
        if (_count == 0) return;
        EnsureBuffers();
        int* locs = Rlgl.GetShaderLocsDefault();
        Rlgl.EnableShader(Rlgl.GetShaderIdDefault());
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], _mvp);
        Vector4 white = Vector4.One;
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &white, (int)ShaderUniformDataType.Vec4, 1);
        int unit = 0;
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo], &unit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(_texture);

        Rlgl.EnableVertexArray(_vao);
        int count = _count;
        fixed (SpriteVertex* data = _vertices)
            Rlgl.UpdateVertexBuffer(_vbo, data, count * sizeof(SpriteVertex), 0);
        Rlgl.DrawVertexArray(0, count);
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        DrawCalls++;
        _count = 0;
    }

    void EnsureBuffers()
    {
        if (_vao != 0) return;
        int* locs = Rlgl.GetShaderLocsDefault();
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        _vbo = Rlgl.LoadVertexBuffer(null, _vertices.Length * sizeof(SpriteVertex), true);
        int stride = sizeof(SpriteVertex);
        Attribute(locs[(int)ShaderLocationIndex.VertexPosition], 3, Rlgl.FLOAT, false, stride, 0);
        Attribute(locs[(int)ShaderLocationIndex.VertexTexcoord01], 2, Rlgl.FLOAT, false, stride, 12);
        Attribute(locs[(int)ShaderLocationIndex.VertexColor], 4, Rlgl.UNSIGNED_BYTE, true, stride, 20);
        Rlgl.DisableVertexArray();
    }

    static void Attribute(int location, int size, int type, bool normalized, int stride, int offset)
    {
        if (location < 0) return;
        Rlgl.SetVertexAttribute((uint)location, size, type, normalized, stride, offset);
        Rlgl.EnableVertexAttribute((uint)location);
    }

    public void Dispose()
    {
        if (_vao == 0) return;
        Rlgl.UnloadVertexBuffer(_vbo);
        Rlgl.UnloadVertexArray(_vao);
        _vao = _vbo = 0;
    }
}
