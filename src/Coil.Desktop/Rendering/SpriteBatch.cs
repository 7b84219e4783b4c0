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

    readonly SpriteVertex[] _vertices = new SpriteVertex[Capacity * VerticesPerQuad];
    uint _vao, _vbo;
    int _quads;
    uint _texture;
    Matrix4x4 _mvp;

    /// <summary>Draw calls made since the last <see cref="ResetCount"/>.</summary>
    public int DrawCalls { get; private set; }

    public void ResetCount() => DrawCalls = 0;

    /// <summary>Starts a run drawn through <paramref name="viewProj"/> (row-vector convention, as the engine builds it).</summary>
    public void Begin(in Matrix4x4 viewProj)
    {
        _mvp = Matrix4x4.Transpose(viewProj);
        _quads = 0;
        _texture = 0;
    }

    /// <summary>A quad whose corners <paramref name="p0"/>..<paramref name="p3"/> go round the sprite as the immediate path's did.</summary>
    public void Add(uint texture, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float u0, float v0, float u1, float v1, uint rgba)
    {
        if (texture != _texture || _quads == Capacity)
        {
            Flush();
            _texture = texture;
        }
        int i = _quads * VerticesPerQuad;
        // Two triangles 0-1-2 and 0-2-3: the split raylib made of a quad, so the diagonal's pixels fall the same way.
        _vertices[i] = new SpriteVertex { Position = p0, Uv = new Vector2(u0, v0), Color = rgba };
        _vertices[i + 1] = new SpriteVertex { Position = p1, Uv = new Vector2(u1, v0), Color = rgba };
        _vertices[i + 2] = new SpriteVertex { Position = p2, Uv = new Vector2(u1, v1), Color = rgba };
        _vertices[i + 3] = new SpriteVertex { Position = p0, Uv = new Vector2(u0, v0), Color = rgba };
        _vertices[i + 4] = new SpriteVertex { Position = p2, Uv = new Vector2(u1, v1), Color = rgba };
        _vertices[i + 5] = new SpriteVertex { Position = p3, Uv = new Vector2(u0, v1), Color = rgba };
        _quads++;
    }

    /// <summary>Draws what is waiting; raylib's own batch must already be empty (the caller flushed it).</summary>
    public void Flush()
    {
        if (_quads == 0) return;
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
        int count = _quads * VerticesPerQuad;
        fixed (SpriteVertex* data = _vertices)
            Rlgl.UpdateVertexBuffer(_vbo, data, count * sizeof(SpriteVertex), 0);
        Rlgl.DrawVertexArray(0, count);
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        DrawCalls++;
        _quads = 0;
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
