using Raylib_cs;
using EngineRenderTexture = Coil.Engine.Rendering.RenderTexture;

namespace Coil.Desktop.Rendering;

/// <summary>
/// The GPU framebuffers behind the engine's render textures, made when a camera first draws into one (or a UI
/// image first shows one) and freed when the renderer goes or the texture has not been used for a while.
/// </summary>
internal sealed class RenderTargets : IDisposable
{
    const int IdleFramesBeforeRelease = 600;

    sealed class Entry
    {
        public RenderTexture2D Gpu;
        public long LastUsedFrame;
    }

    readonly Dictionary<EngineRenderTexture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    readonly List<EngineRenderTexture> _release = new();
    long _frame;

    public int Count => _entries.Count;

    public void BeginFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        foreach (var (tex, e) in _entries)
            if (_frame - e.LastUsedFrame > IdleFramesBeforeRelease) _release.Add(tex);
        foreach (var tex in _release)
        {
            Raylib.UnloadRenderTexture(_entries[tex].Gpu);
            _entries.Remove(tex);
        }
        _release.Clear();
    }

    /// <summary>The framebuffer of <paramref name="texture"/>, made (and cleared to transparent) on first use.</summary>
    public RenderTexture2D Get(EngineRenderTexture texture)
    {
        if (!_entries.TryGetValue(texture, out var e))
        {
            var gpu = Raylib.LoadRenderTexture(texture.Width, texture.Height);
            Raylib.SetTextureFilter(gpu.Texture, TextureFilter.Bilinear);
            // A fresh framebuffer holds whatever the driver left there; nobody should see that.
            Raylib.BeginTextureMode(gpu);
            Raylib.ClearBackground(new Color(0, 0, 0, 0));
            Raylib.EndTextureMode();
            e = new Entry { Gpu = gpu };
            _entries[texture] = e;
        }
        e.LastUsedFrame = _frame;
        return e.Gpu;
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Raylib.UnloadRenderTexture(e.Gpu);
        _entries.Clear();
    }
}
