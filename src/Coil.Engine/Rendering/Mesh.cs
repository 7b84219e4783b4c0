using System.Numerics;

namespace Coil.Engine.Rendering;

/// <summary>
/// Triangles from vertex and index lists, with a settable bounding box in the owner's local space.
/// Every change of geometry bumps <see cref="Version"/>, which is what makes the backend upload it again;
/// setting the bounds does not.
/// </summary>
public sealed class Mesh
{
    Vector3[] _vertices = Array.Empty<Vector3>();
    Vector2[]? _uv;
    Vector4[]? _colors;
    int[] _indices = Array.Empty<int>();

    public string Name { get; set; } = "";

    /// <summary>Vertex positions; setting them recomputes the bounds.</summary>
    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            _vertices = value ?? throw new ArgumentNullException(nameof(value));
            RecalculateBounds();
            Version++;
        }
    }

    /// <summary>Texture coordinates, one per vertex, or null for none.</summary>
    public Vector2[]? Uv
    {
        get => _uv;
        set
        {
            _uv = value;
            Version++;
        }
    }

    /// <summary>Vertex colours (RGBA, 0 to 1), one per vertex, or null for white.</summary>
    public Vector4[]? Colors
    {
        get => _colors;
        set
        {
            _colors = value;
            Version++;
        }
    }

    /// <summary>Three indices per triangle into <see cref="Vertices"/>.</summary>
    public int[] Indices
    {
        get => _indices;
        set
        {
            _indices = value ?? throw new ArgumentNullException(nameof(value));
            Version++;
        }
    }

    public int VertexCount => _vertices.Length;

    public int TriangleCount => _indices.Length / 3;

    /// <summary>The box, in the owner's local space, that the renderer culls against.</summary>
    public Bounds Bounds { get; set; }

    /// <summary>
    /// Draw only the first this many indices (whole triangles), or every index when null: for a mesh built once at
    /// its largest size of which a frame needs only the beginning. Like the bounds, changing it uploads nothing.
    /// </summary>
    public int? DrawnIndexCount { get; set; }

    /// <summary>
    /// Set (to a whole number of triangles' indices) on meshes whose indices run from their nearest triangles to
    /// their farthest, at about the same depth for the same index in every mesh that sets it, and whose solid pass
    /// is opaque. A backend may then draw a run of such solid passes band by band, this many indices at a time across
    /// all of them, nearest band first: the depth test drops the farther layers before they are shaded. The
    /// picture is that of drawing them one after another, since opaque fragments keep the nearest whatever the order.
    /// Zero draws each mesh whole.
    /// </summary>
    public int DepthBandIndexCount { get; set; }

    /// <summary>
    /// When set, a world-space box around what each run of <see cref="CullBandIndexCount"/> indices draws, for
    /// meshes placed in the world by their shader: a run outside the view is skipped, in every pass. Runs past
    /// the array's length are always drawn. The owner refreshes it whenever the shape changes.
    /// </summary>
    public Bounds[]? DepthBandWorldBounds { get; set; }

    /// <summary>
    /// Indices per box of <see cref="DepthBandWorldBounds"/>, a whole number of triangles that divides
    /// <see cref="DepthBandIndexCount"/>; zero means one box per depth band. Boxes finer than the depth bands drop
    /// more of what lies outside the view without splitting the draws of a mesh that is all in it.
    /// </summary>
    public int CullBandIndexCount { get; set; }

    /// <summary>
    /// Where a strip mesh's rows land this frame, for meshes placed in the world by their shader, so that a backend
    /// can leave out pieces (runs of <see cref="CullBandIndexCount"/> indices) hidden under nearer solid strips.
    /// Null draws every piece. The owner refreshes it in place whenever the shape changes.
    /// </summary>
    public StripOutline? Outline { get; set; }

    /// <summary>The indices per box of <see cref="DepthBandWorldBounds"/> as drawn.</summary>
    public int CullBandIndices => CullBandIndexCount > 0 ? CullBandIndexCount : DepthBandIndexCount;

    /// <summary>Counts geometry changes (vertices, texture coordinates, colours, indices).</summary>
    public int Version { get; private set; }

    /// <summary>Sets the indices from 16-bit values.</summary>
    public void SetIndices(ReadOnlySpan<ushort> indices)
    {
        var copy = new int[indices.Length];
        for (int i = 0; i < copy.Length; i++) copy[i] = indices[i];
        Indices = copy;
    }

    /// <summary>Fits the bounds to the vertices.</summary>
    public void RecalculateBounds() => Bounds = Bounds.Enclosing(_vertices);

    /// <summary>Says that vertex or index arrays were changed in place.</summary>
    public void MarkModified() => Version++;

    /// <summary>A description of what is wrong with the lists, or null when they are consistent.</summary>
    public string? Validate()
    {
        if (_indices.Length % 3 != 0) return $"mesh \"{Name}\" has {_indices.Length} indices, not a multiple of 3";
        if (_uv is not null && _uv.Length != _vertices.Length) return $"mesh \"{Name}\" has {_uv.Length} texture coordinates for {_vertices.Length} vertices";
        if (_colors is not null && _colors.Length != _vertices.Length) return $"mesh \"{Name}\" has {_colors.Length} colours for {_vertices.Length} vertices";
        for (int i = 0; i < _indices.Length; i++)
            if ((uint)_indices[i] >= (uint)_vertices.Length) return $"mesh \"{Name}\" index {i} is {_indices[i]}, outside its {_vertices.Length} vertices";
        return null;
    }

    /// <summary>
    /// Triangles of a strip made of rows of two vertices (row i is vertices 2i and 2i + 1): two triangles for each
    /// gap between rows, all wound the same way, so a strip bent along any path stays one surface.
    /// </summary>
    public static int[] StripIndices(int rows)
    {
        var idx = new int[6 * Math.Max(0, rows - 1)];
        for (int i = 0; i < rows - 1; i++)
        {
            int k = 6 * i;
            idx[k] = 2 * i;
            idx[k + 1] = 2 * i + 2;
            idx[k + 2] = 2 * i + 1;
            idx[k + 3] = 2 * i + 1;
            idx[k + 4] = 2 * i + 2;
            idx[k + 5] = 2 * i + 3;
        }
        return idx;
    }
}
