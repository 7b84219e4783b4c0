using Raylib_cs;
using EngineTexture = Coil.Engine.Rendering.Texture2D;
using EngineFilter = Coil.Engine.Rendering.FilterMode;
using EngineFormat = Coil.Engine.Rendering.TextureFormat;
using EngineWrap = Coil.Engine.Rendering.WrapMode;

namespace Coil.Desktop.Rendering;

/// <summary>
/// GPU copies of engine textures. A texture is uploaded when first drawn and again only when its version has
/// changed; one not drawn for a while is freed (its CPU pixels remain, so it can always come back).
/// </summary>
internal sealed class GpuTextureCache : IDisposable
{
    const int IdleFramesBeforeEviction = 600;

    sealed class Entry
    {
        public Texture2D Gpu;
        public int Version;
        public int SamplerVersion;
        public long LastUsedFrame;
    }

    readonly Dictionary<EngineTexture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    readonly List<EngineTexture> _evict = new();
    long _frame;

    public int UploadsThisFrame { get; private set; }

    public int Count => _entries.Count;

    public void BeginFrame()
    {
        _frame++;
        UploadsThisFrame = 0;
        if (_frame % 120 != 0) return;
        foreach (var (tex, e) in _entries)
            if (_frame - e.LastUsedFrame > IdleFramesBeforeEviction) _evict.Add(tex);
        foreach (var tex in _evict)
        {
            Raylib.UnloadTexture(_entries[tex].Gpu);
            _entries.Remove(tex);
        }
        _evict.Clear();
    }

    /// <summary>The GPU texture for an engine texture, uploaded first if it is new or has changed.</summary>
    public unsafe Texture2D Get(EngineTexture tex)
    {
        if (!_entries.TryGetValue(tex, out var e))
        {
            e = new Entry { Gpu = Create(tex), Version = tex.Version, SamplerVersion = -1 };
            _entries[tex] = e;
            tex.ClearChangedRows();
            UploadsThisFrame++;
        }
        else if (e.Version != tex.Version)
        {
            var (first, count) = tex.ChangedRows;
            if (count > 0)
            {
                // Rows are contiguous in the CPU copy, so a span of whole rows is one sub-image upload.
                int rowBytes = tex.RawData.Length / tex.Height;
                fixed (byte* data = tex.RawData)
                {
                    if (count == tex.Height) Raylib.UpdateTexture(e.Gpu, data);
                    else Raylib.UpdateTextureRec(e.Gpu, new Rectangle(0, first, tex.Width, count), data + first * rowBytes);
                }
            }
            tex.ClearChangedRows();
            e.Version = tex.Version;
            UploadsThisFrame++;
        }
        if (e.SamplerVersion != tex.SamplerVersion)
        {
            Raylib.SetTextureFilter(e.Gpu, tex.FilterMode == EngineFilter.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            Raylib.SetTextureWrap(e.Gpu, tex.WrapMode == EngineWrap.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            e.SamplerVersion = tex.SamplerVersion;
        }
        e.LastUsedFrame = _frame;
        return e.Gpu;
    }

    static unsafe Texture2D Create(EngineTexture tex)
    {
        fixed (byte* data = tex.RawData)
        {
            var image = new Image
            {
                Data = data,
                Width = tex.Width,
                Height = tex.Height,
                Mipmaps = 1,
                Format = tex.Format == EngineFormat.RgbaFloat ? PixelFormat.UncompressedR32G32B32A32 : PixelFormat.UncompressedR8G8B8A8,
            };
            return Raylib.LoadTextureFromImage(image);
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Raylib.UnloadTexture(e.Gpu);
        _entries.Clear();
    }
}
