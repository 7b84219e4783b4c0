/*
 * Keeps one GPU copy per engine mesh and hands it out for drawing. BeginFrame advances the frame
 * counter that TryGet stamps on each entry it serves, so it has to run once per frame for idle
 * ages to mean anything. TryGet compares versions, and on a difference frees the old copy and
 * uploads again. Everything here calls raylib, so it needs the thread and lifetime of the GL
 * context.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Rendering;
using RlMesh = Raylib_cs.Mesh;
using Raylib_cs;

namespace Coil.Desktop.Rendering;

/// <summary>
/// GPU copies of engine meshes, uploaded when first drawn and again only when their geometry version changes;
/// meshes not drawn for a while are freed. A mesh that cannot be drawn is reported once per version.
/// </summary>
internal sealed class GpuMeshCache : IDisposable
{
    const int IdleFramesBeforeEviction = 600;

    sealed class Entry
    {
        public RlMesh Gpu;
        public bool Valid;
        public int Version;
        public long LastUsedFrame;
    }

    /// <summary>
    /// Keyed by object identity, so two meshes with equal contents get separate copies. An entry
    /// also keeps its mesh reachable until evicted.
    /// </summary>
    readonly Dictionary<Coil.Engine.Rendering.Mesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    readonly List<Coil.Engine.Rendering.Mesh> _evict = new();
    readonly Log _log;
    long _frame;

    public GpuMeshCache(Log log) => _log = log;

    public int UploadsThisFrame { get; private set; }

    public void BeginFrame()
    {
        _frame++;
        UploadsThisFrame = 0;
        // The sweep runs on every 120th frame. A mesh last used at frame 100 is 620 frames idle at
        // frame 720 and goes; one last used at 120 is exactly 600 idle and stays until 840.
        if (_frame % 120 != 0) return;
        foreach (var (mesh, e) in _entries)
            if (_frame - e.LastUsedFrame > IdleFramesBeforeEviction) _evict.Add(mesh);
        foreach (var mesh in _evict)
        {
            Free(_entries[mesh]);
            _entries.Remove(mesh);
        }
        _evict.Clear();
    }

    /// <summary>The uploaded mesh, or false when the mesh is empty or cannot be drawn.</summary>
    public bool TryGet(Coil.Engine.Rendering.Mesh mesh, out RlMesh gpu)
    {
        if (!_entries.TryGetValue(mesh, out var e))
        {
            // Starting one version behind forces the first upload below.
            e = new Entry { Version = mesh.Version - 1 };
            _entries[mesh] = e;
        }
        if (e.Version != mesh.Version)
        {
            Free(e);
            // Recorded even if the upload then fails, so a bad mesh is not retried or logged again
            // until its version changes.
            e.Version = mesh.Version;
            e.Valid = Upload(mesh, out e.Gpu);
            UploadsThisFrame++;
        }
        e.LastUsedFrame = _frame;
        gpu = e.Gpu;
        return e.Valid;
    }

    unsafe bool Upload(Coil.Engine.Rendering.Mesh mesh, out RlMesh gpu)
    {
        gpu = default;
        if (mesh.VertexCount == 0 || mesh.Indices.Length == 0) return false;
        string? problem = mesh.Validate();
        // 65536 vertices still fit, since the highest index is then 65535.
        if (problem is null && mesh.VertexCount > ushort.MaxValue + 1) problem = $"mesh \"{mesh.Name}\" has {mesh.VertexCount} vertices, more than 16-bit indices reach";
        if (problem is not null)
        {
            _log.Error($"Not drawing: {problem}.");
            return false;
        }
        gpu = new RlMesh(mesh.VertexCount, mesh.TriangleCount);
        gpu.AllocVertices();
        gpu.AllocTexCoords();
        gpu.AllocIndices();
        var verts = gpu.VerticesAs<Vector3>();
        mesh.Vertices.AsSpan().CopyTo(verts);
        var uv = gpu.TexCoordsAs<Vector2>();
        if (mesh.Uv is { } meshUv) meshUv.AsSpan().CopyTo(uv);
        else uv.Clear();
        if (mesh.Colors is { } colors)
        {
            gpu.AllocColors();
            var c = gpu.ColorsAs<byte>();
            for (int i = 0; i < colors.Length; i++)
            {
                c[i * 4] = ColorUtil.ToByte(colors[i].X);
                c[i * 4 + 1] = ColorUtil.ToByte(colors[i].Y);
                c[i * 4 + 2] = ColorUtil.ToByte(colors[i].Z);
                c[i * 4 + 3] = ColorUtil.ToByte(colors[i].W);
            }
        }
        var idx = gpu.IndicesAs<ushort>();
        var src = mesh.Indices;
        for (int i = 0; i < src.Length; i++) idx[i] = (ushort)src[i];
        Raylib.UploadMesh(ref gpu, false);
        return true;
    }

    static void Free(Entry e)
    {
        // Only a successful upload owns buffers; clearing the flag keeps a second call from
        // unloading them twice.
        if (e.Valid) Raylib.UnloadMesh(e.Gpu);
        e.Valid = false;
        e.Gpu = default;
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Free(e);
        _entries.Clear();
    }
}
