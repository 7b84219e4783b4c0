using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Rendering;
using Coil.Engine.Vr;
using Raylib_cs;
using EngineCamera = Coil.Engine.Rendering.Camera;
using EngineMaterial = Coil.Engine.Rendering.Material;
using EngineShader = Coil.Engine.Rendering.Shader;
using EngineTexture = Coil.Engine.Rendering.Texture2D;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;
using RlMesh = Raylib_cs.Mesh;

namespace Coil.Desktop.Rendering;

/// <summary>
/// Draws the engine's rendering data with raylib: each active camera's view through the camera's own matrices
/// (so world +x stays on the right), sprites batched by texture, meshes with named GLSL programs, world-space
/// canvases, texts in Inter, then the UI toolkit's screen canvases, then the screen painters. In stereo each camera
/// is drawn twice, once per eye, side by side in its viewport; the screen UI is drawn once over the whole window. Must be used on the thread that opened the window.
/// </summary>
public sealed class RaylibRenderer : IRenderer
{
    readonly Log _log;
    readonly ShaderLibrary _shaders;
    readonly GpuTextureCache _textures = new();
    readonly GpuMeshCache _meshes;
    readonly RenderTargets _targets = new();
    readonly FontCache _fonts;
    readonly UiDrawing _ui;
    readonly SpriteBatch _sprites = new();

    readonly WorldDrawList _world = new();
    readonly List<Rect> _clips = new();
    readonly ScreenDrawList _drawList = new();
    Runtime? _metricsFor;
    Runtime? _frame;
    int _screenWidth, _screenHeight;
    Matrix4x4 _screenProjection, _screenModelView;
    uint _boundTexture;

    public RaylibRenderer(Log log)
    {
        _log = log;
        _shaders = new ShaderLibrary(log);
        _meshes = new GpuMeshCache(log);
        _fonts = new FontCache(log);
        _ui = new UiDrawing(_textures, _fonts, log, _targets);
        // The grid is filled before anything of the frame is drawn, once the last frame is shown: the software
        // rasteriser's threads are idle then, so every core but this one may help (at the growth cap on 8 cores,
        // 7 workers fill it in 1.9 ms against 2.2 with 3).
        _occlusion.Workers = Math.Clamp(Environment.ProcessorCount - 1, 0, 7);
    }

    /// <summary>UI commands (images and texts) drawn in the last frame.</summary>
    public int UiCommandsDrawn => _ui.CommandsDrawn;

    /// <summary>World-space canvas commands drawn in the last frame, summed over cameras and eyes.</summary>
    public int WorldUiCommandsDrawn => _ui.WorldCommandsDrawn;

    /// <summary>Eye separation for a camera without a <see cref="VrHead"/>, in world units.</summary>
    public const float DefaultEyeSeparation = 0.064f;

    public RenderStats Stats { get; } = new();

    /// <summary>Draw every camera twice, one eye in each half of its viewport (the whole window for a full-screen camera).</summary>
    public bool Stereo { get; set; }

    /// <summary>Whether text is drawn in Inter (false when the font was missing from the build).</summary>
    public bool HasInterFont => _fonts.HasInter;

    /// <summary>Measures text as this renderer draws it; registered in the runtime's resources for layout code.</summary>
    public ITextMetrics TextMetrics => _fonts;

    /// <summary>Makes the renderer's text metrics available to the runtime's code before the first frame.</summary>
    public void Attach(Runtime runtime)
    {
        if (ReferenceEquals(_metricsFor, runtime)) return;
        runtime.Resources.Add(Coil.Engine.Rendering.TextMetrics.ResourceName, _fonts);
        _metricsFor = runtime;
    }

    public void Render(Runtime runtime)
    {
        Attach(runtime);
        FinishAhead();
        Stats.Reset();
        Stats.OcclusionTicks += _aheadTicks;
        _aheadTicks = 0;
        _textures.BeginFrame();
        _meshes.BeginFrame();
        _targets.BeginFrame();
        _screenWidth = Raylib.GetRenderWidth();
        _screenHeight = Raylib.GetRenderHeight();
        _screenProjection = Rlgl.GetMatrixProjection();
        _screenModelView = Rlgl.GetMatrixModelview();
        Rlgl.DisableBackfaceCulling();

        if (!ReferenceEquals(_worldBuiltAhead, runtime)) _world.Build(runtime);
        _worldBuiltAhead = null;
        _ui.CollectWorld(runtime);
        _frame = runtime;
        var cameras = _world.Cameras;
        // Pictures for the UI first (the menus' snake previews), so the window's drawing can show them this frame.
        int windowCameras = 0;
        for (int i = 0; i < cameras.Count; i++)
        {
            if (cameras[i].TargetTexture is { } target) DrawIntoTexture(cameras[i], target);
            else windowCameras++;
        }
        if (windowCameras == 0) Raylib.ClearBackground(RlColor.Black);
        for (int i = 0; i < cameras.Count; i++)
            if (cameras[i].TargetTexture is null) DrawCamera(cameras[i]);
        _frame = null;
        BeginScreenSpace();
        _ui.Draw(runtime, _screenHeight);
        Stats.Texts += _ui.TextsDrawn;
        DrawOverlay();

        Stats.TextureUploads = _textures.UploadsThisFrame;
        Stats.MeshUploads = _meshes.UploadsThisFrame;
    }

    // ---- One camera -------------------------------------------------------------------------------------

    /// <summary>A camera's view into its render texture, once (also in stereo: a picture in the UI has no eyes).</summary>
    void DrawIntoTexture(EngineCamera cam, Coil.Engine.Rendering.RenderTexture target)
    {
        var gpu = _targets.Get(target);
        int screenWidth = _screenWidth, screenHeight = _screenHeight;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(gpu);
        _screenWidth = target.Width;
        _screenHeight = target.Height;
        try
        {
            DrawView(cam, cam.Viewport, cam.WorldToCameraMatrix);
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.EndTextureMode();
            _screenWidth = screenWidth;
            _screenHeight = screenHeight;
            BeginScreenSpace();
        }
        target.FramesDrawn++;
    }

    void DrawCamera(EngineCamera cam)
    {
        if (!Stereo)
        {
            DrawView(cam, cam.Viewport, cam.WorldToCameraMatrix);
            return;
        }
        float separation = cam.GameObject.GetComponent<VrHead>()?.EyeSeparation ?? DefaultEyeSeparation;
        DrawView(cam, StereoView.EyeViewport(cam.Viewport, StereoEye.Left), StereoView.EyeWorldToCamera(cam, StereoEye.Left, separation));
        DrawView(cam, StereoView.EyeViewport(cam.Viewport, StereoEye.Right), StereoView.EyeWorldToCamera(cam, StereoEye.Right, separation));
    }

    /// <summary>The camera's scene seen from <paramref name="view"/> into part <paramref name="v"/> of the window (0 to 1).</summary>
    void DrawView(EngineCamera cam, Rect v, Matrix4x4 view)
    {
        // The camera's own pixel rectangle follows the input's screen size; the GL viewport is in framebuffer pixels.
        var px = new Rect(v.X * _screenWidth, v.Y * _screenHeight, v.Width * _screenWidth, v.Height * _screenHeight);
        var (x, y, w, h) = WorldDrawList.PixelViewport(v, _screenWidth, _screenHeight);
        if (w <= 0 || h <= 0) return;
        Stats.Cameras++;

        Rlgl.DrawRenderBatchActive();
        _trianglesQueued = 0;
        Matrix4x4 proj = WorldDrawList.ProjectionFor(cam, w, h);
        Matrix4x4 viewProj = view * proj;
        // The grid filled ahead serves only the very view it was filled for.
        bool filledAhead = _aheadView is { } ahead && ReferenceEquals(ahead.Camera, cam) && ahead.Width == w && ahead.Height == h && ahead.ViewProj == viewProj;
        _aheadView = null;
        if (!filledAhead) _viewSerial++;
        Clear(cam, x, y, w, h);
        Rlgl.Viewport(x, y, w, h);
        _view = view;
        _proj = proj;
        // raylib keeps matrices for column vectors; System.Numerics builds them for row vectors.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();

        var items = _world.Items;
        if (filledAhead) ViewsFilledAhead++;
        else BuildOcclusion(cam, items, viewProj, w, h);

        bool inSprites = false;
        _boundTexture = 0;
        int backdrop = -1;
        bool backdropDrawn = false;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (!item.Renderer.IsSeenBy(cam)) continue;
            if (backdrop < 0 && DeferBackdrops && TryDeferBackdrop(cam, items, i, viewProj, out _backdropSpriteDepth))
            {
                // Drawn after the solid bodies that follow, with the sprites in between.
                backdrop = i;
                while (i + 1 < items.Count && items[i + 1].Kind == DrawItemKind.Sprite) i++;
                continue;
            }
            if (item.Kind == DrawItemKind.Mesh && !item.BlendedPass && IsBanded((MeshRenderer)item.Renderer))
            {
                // Sprites leave depth writes off; the bands need them.
                if (inSprites)
                {
                    EndSprites();
                    inSprites = false;
                }
                _bandRun.Add((MeshRenderer)item.Renderer);
                continue;
            }
            if (_bandRun.Count > 0) DrawBands(view, proj, viewProj);
            if (backdrop >= 0 && !backdropDrawn)
            {
                DrawBackdrop(cam, items, backdrop, viewProj);
                backdropDrawn = true;
            }
            if (item.Kind == DrawItemKind.Sprite)
            {
                if (!inSprites)
                {
                    // Transparent edges of sprites must not hide what is drawn after them at the same depth.
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.DisableDepthMask();
                    _sprites.Begin(viewProj);
                    inSprites = true;
                }
                DrawSprite((SpriteRenderer)item.Renderer);
            }
            else
            {
                if (inSprites)
                {
                    EndSprites();
                    inSprites = false;
                }
                DrawMesh((MeshRenderer)item.Renderer, viewProj, item.BlendedPass);
            }
        }
        if (_bandRun.Count > 0) DrawBands(view, proj, viewProj);
        if (inSprites) EndSprites();
        if (backdrop >= 0 && !backdropDrawn) DrawBackdrop(cam, items, backdrop, viewProj);
        Rlgl.DrawRenderBatchActive();
        if (_frame is not null) _ui.DrawWorld(_frame, cam);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();

        BeginScreenSpace();
        bool anyWorldText = false;
        var texts = _world.WorldTexts;
        for (int i = 0; i < texts.Count; i++)
        {
            var t = texts[i];
            if (!t.IsSeenBy(cam)) continue;
            Vector3 s = WorldDrawList.ToPixels(t.Transform.Position, view, viewProj, px);
            if (s.Z < cam.NearClipPlane || s.Z > cam.FarClipPlane) continue;
            if (!anyWorldText)
            {
                SetScissor(new Rect(x, y, w, h));
                anyWorldText = true;
            }
            DrawText(t.Text, new Vector2(s.X, s.Y), t.FontSize, t.Color, t.Pivot);
        }
        if (anyWorldText)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
        }
    }

    /// <summary>
    /// Whether the backdrop (see <see cref="EngineMaterial.IsBackdrop"/>) that comes before solid bodies is drawn after
    /// them, so that the pixels they cover skip its program. On by default; off draws everything in its order, which
    /// is what the deferred drawing must look like.
    /// </summary>
    internal static bool DeferBackdrops { get; set; } = true;

    /// <summary>Backdrops drawn after the bodies since the process started.</summary>
    internal static int BackdropsDeferred { get; private set; }

    // How far in front of the backdrop, in clip depth, the sprites drawn between it and the bodies are put.
    const float BackdropSpriteGap = 1e-4f;

    float _backdropSpriteDepth;

    /// <summary>
    /// Whether item <paramref name="at"/> is a backdrop that can wait until the solid bodies right after it (past
    /// any sprites) are drawn. The sprites in between were drawn over the backdrop and under the bodies; drawn after
    /// both they keep that look when their depth is put just in front of the backdrop, which takes a backdrop that
    /// faces an orthographic view squarely, so that it lies at one depth all over.
    /// </summary>
    static bool TryDeferBackdrop(EngineCamera cam, IReadOnlyList<DrawItem> items, int at, in Matrix4x4 viewProj, out float spriteDepth)
    {
        spriteDepth = 0f;
        var item = items[at];
        if (!cam.Orthographic || item.Kind != DrawItemKind.Mesh || item.BlendedPass) return false;
        var mr = (MeshRenderer)item.Renderer;
        if (mr.SharedMaterial is not { IsBackdrop: true } || mr.SharedMaterial.BlendedPass is not null) return false;
        int next = at + 1;
        while (next < items.Count && items[next].Kind == DrawItemKind.Sprite) next++;
        if (next >= items.Count || items[next].Kind != DrawItemKind.Mesh || items[next].BlendedPass || !IsBanded((MeshRenderer)items[next].Renderer))
            return false;
        var mesh = mr.ResolveMesh();
        if (mesh is null) return false;
        var t = mr.Transform;
        Matrix4x4 mvp = Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position) * viewProj;
        float near = float.MaxValue, far = float.MinValue;
        Vector3 min = mesh.Bounds.Min, max = mesh.Bounds.Max;
        for (int c = 0; c < 8; c++)
        {
            var corner = new Vector4((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z, 1f);
            float z = Vector4.Transform(corner, mvp).Z;
            near = MathF.Min(near, z);
            far = MathF.Max(far, z);
        }
        if (far - near > BackdropSpriteGap * 0.5f || near - BackdropSpriteGap <= -1f) return false;
        spriteDepth = near - BackdropSpriteGap;
        return true;
    }

    /// <summary>The first item of the view that <see cref="DrawView"/> will defer as a backdrop, or −1: the same search, without drawing.</summary>
    static int FindDeferredBackdrop(EngineCamera cam, IReadOnlyList<DrawItem> items, in Matrix4x4 viewProj, out float spriteDepth)
    {
        spriteDepth = 0f;
        if (!DeferBackdrops) return -1;
        for (int i = 0; i < items.Count; i++)
            if (items[i].Renderer.IsSeenBy(cam) && TryDeferBackdrop(cam, items, i, viewProj, out spriteDepth)) return i;
        return -1;
    }

    // Which of the sprites after the deferred backdrop at AheadBackdrop the grid filled ahead hides (tested there too).
    int _aheadBackdrop = -1;
    float _aheadSpriteDepth;
    bool[] _aheadSpriteHidden = Array.Empty<bool>();
    int _aheadSpritesHidden;

    /// <summary>Tests, once the grid is filled, every flat sprite the deferred backdrop will draw, as <see cref="DrawBackdrop"/> would one by one.</summary>
    void TestBackdropSpritesAhead(EngineCamera cam, IReadOnlyList<DrawItem> items, in Matrix4x4 viewProj)
    {
        _aheadBackdrop = -1;
        _aheadSpritesHidden = 0;
        if (!CullFlatSprites) return;
        int at = FindDeferredBackdrop(cam, items, viewProj, out float depth);
        if (at < 0) return;
        int end = at + 1;
        while (end < items.Count && items[end].Kind == DrawItemKind.Sprite) end++;
        if (_aheadSpriteHidden.Length < end - at) _aheadSpriteHidden = new bool[Math.Max(end - at, 2 * _aheadSpriteHidden.Length)];
        float windowDepth = depth * 0.5f + 0.5f;
        for (int i = at + 1; i < end; i++)
        {
            bool hidden = items[i].Renderer.IsSeenBy(cam) && IsFlatSpriteHidden((SpriteRenderer)items[i].Renderer, windowDepth);
            _aheadSpriteHidden[i - at] = hidden;
            if (hidden) _aheadSpritesHidden++;
        }
        _aheadBackdrop = at;
        _aheadSpriteDepth = depth;
    }

    /// <summary>The deferred backdrop at <paramref name="at"/> and the sprites that followed it, after the solid bodies.</summary>
    void DrawBackdrop(EngineCamera cam, IReadOnlyList<DrawItem> items, int at, in Matrix4x4 viewProj)
    {
        BackdropsDeferred++;
        DrawMesh((MeshRenderer)items[at].Renderer, viewProj, false);
        // Tested ahead for this very view and backdrop, the sprites need no test here.
        bool testedAhead = _aheadBackdrop == at && _aheadSpriteDepth == _backdropSpriteDepth && _aheadBackdropView == _viewSerial;
        _aheadBackdrop = -1;
        if (testedAhead)
        {
            Stats.SpritesHidden += _aheadSpritesHidden;
            SpritesTestedAhead += _aheadSpritesHidden;
        }
        bool any = false;
        for (int i = at + 1; i < items.Count && items[i].Kind == DrawItemKind.Sprite; i++)
        {
            if (!items[i].Renderer.IsSeenBy(cam)) continue;
            if (testedAhead && _aheadSpriteHidden[i - at]) continue;
            if (!any)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                // Every corner at one clip depth just in front of the backdrop (orthographic views have w = 1).
                var flatten = Matrix4x4.Identity;
                flatten.M33 = 0f;
                flatten.M43 = _backdropSpriteDepth;
                _sprites.Begin(viewProj * flatten);
                any = true;
            }
            DrawSprite((SpriteRenderer)items[i].Renderer, testedAhead ? float.NaN : _backdropSpriteDepth * 0.5f + 0.5f);
        }
        if (any) EndSprites();
    }

    static void Clear(EngineCamera cam, int x, int y, int w, int h)
    {
        if (cam.ClearFlags == CameraClearFlags.Nothing) return;
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        Vector4 bg = cam.BackgroundColor;
        Rlgl.ClearColor(ColorUtil.ToByte(bg.X), ColorUtil.ToByte(bg.Y), ColorUtil.ToByte(bg.Z), ColorUtil.ToByte(bg.W));
        // The colour mask also masks clearing, which gives a depth-only clear.
        if (cam.ClearFlags == CameraClearFlags.DepthOnly) Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.DisableScissorTest();
    }

    void EndSprites()
    {
        _sprites.Flush();
        Rlgl.EnableDepthMask();
        _boundTexture = 0;
    }

    /// <summary>
    /// One sprite into the batch. A sprite laid flat at window depth <paramref name="flatDepth"/> (the pellets drawn
    /// after the bodies) is left out where the occlusion grid knows nearer bodies cover all of it: its every pixel
    /// would fail the depth test.
    /// </summary>
    void DrawSprite(SpriteRenderer sr, float flatDepth = float.NaN)
    {
        if (!float.IsNaN(flatDepth) && IsFlatSpriteHidden(sr, flatDepth))
        {
            Stats.SpritesHidden++;
            return;
        }
        Sprite sprite = sr.Sprite!;
        var t = sr.Transform;
        SpriteCorners(sprite, t, out var p0, out var p1, out var p2, out var p3);
        Rect uv = sprite.UvRect;
        float u0 = uv.X, u1 = uv.XMax, v0 = uv.Y, v1 = uv.YMax;
        if (sr.FlipX) (u0, u1) = (u1, u0);
        if (sr.FlipY) (v0, v1) = (v1, v0);
        Vector4 c = sr.Color;
        uint rgba = ColorUtil.ToByte(c.X) | (uint)ColorUtil.ToByte(c.Y) << 8 | (uint)ColorUtil.ToByte(c.Z) << 16 | (uint)ColorUtil.ToByte(c.W) << 24;
        RlTexture tex = _textures.Get(sprite.Texture);
        if (tex.Id != _boundTexture)
        {
            _boundTexture = tex.Id;
            Stats.SpriteBatches++;
        }
        Stats.Sprites++;
        Vector2 half = sprite.Size * 0.5f;
        if (CutClearMiddles && sprite.ClearRadius > 0f && sprite.ClearRadius < half.X && sprite.ClearRadius < half.Y)
        {
            // Blended by its alpha, a wholly transparent middle leaves its pixels as they were: they need no program run.
            _sprites.AddRing(tex.Id, p0, p1, p2, p3, u0, v0, u1, v1, rgba, sprite.ClearRadius / half.X, sprite.ClearRadius / half.Y);
            SpriteMiddlesCut++;
        }
        else _sprites.Add(tex.Id, p0, p1, p2, p3, u0, v0, u1, v1, rgba);
    }

    /// <summary>Whether sprites with a clear middle are drawn as rings around it (the default); off, as whole quads, which is what the rings must look like.</summary>
    internal static bool CutClearMiddles { get; set; } = true;

    /// <summary>Sprites drawn as rings round their clear middle since the process started, for tests.</summary>
    internal static int SpriteMiddlesCut { get; private set; }

    static void SpriteCorners(Sprite sprite, Coil.Engine.Core.Transform t, out Vector3 p0, out Vector3 p1, out Vector3 p2, out Vector3 p3)
    {
        Matrix4x4 model = Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
        Vector2 size = sprite.Size;
        float x0 = -sprite.Pivot.X * size.X, x1 = x0 + size.X;
        float y0 = -sprite.Pivot.Y * size.Y, y1 = y0 + size.Y;
        p0 = Corner(model, x0, y0);
        p1 = Corner(model, x1, y0);
        p2 = Corner(model, x1, y1);
        p3 = Corner(model, x0, y1);
    }

    static Vector3 Corner(in Matrix4x4 model, float x, float y) => Vector3.Transform(new Vector3(x, y, 0f), model);

    /// <summary>
    /// Whether a sprite laid flat at window depth <paramref name="depth"/> lies wholly under nearer bodies in the
    /// occlusion grid: first a square around it that holds it however it is turned, then its own corners. Reads
    /// only the grid and the sprite, so it may run off the drawing thread.
    /// </summary>
    bool IsFlatSpriteHidden(SpriteRenderer sr, float depth)
    {
        if (!CullFlatSprites) return false;
        Sprite sprite = sr.Sprite!;
        var t = sr.Transform;
        if (IsAroundSpriteHidden(sprite, t, depth)) return true;
        SpriteCorners(sprite, t, out var p0, out var p1, out var p2, out var p3);
        return _occlusion.IsFlatQuadHidden(p0, p1, p2, p3, depth);
    }

    /// <summary>
    /// One mesh, or the blended second pass of one. A material with a blended pass draws its first pass without
    /// blending (those pixels are opaque, and blending them would only cost time),.
    /// </summary>
    unsafe void DrawMesh(MeshRenderer mr, in Matrix4x4 viewProj, bool blendedPass)
    {
        var mesh = mr.ResolveMesh();
        if (mesh is null || !_meshes.TryGet(mesh, out var gpu)) return;
        // The GPU mesh is a copy: drawing fewer of its triangles leaves the cached one whole.
        if (mesh.DrawnIndexCount is int drawn) gpu.TriangleCount = Math.Clamp(drawn / 3, 0, gpu.TriangleCount);
        if (gpu.TriangleCount == 0) return;
        var t = mr.Transform;
        Matrix4x4 model = Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
        if (WorldDrawList.IsOutside(mesh.Bounds, model * viewProj))
        {
            if (!blendedPass) Stats.MeshesCulled++;
            return;
        }
        if (mr.SharedMaterial is not EngineMaterial material) return;
        EngineShader? second = material.BlendedPass;
        if (blendedPass && second is null) return;
        if (!blendedPass) Stats.Meshes++;
        GpuProgram program = _shaders.Get(blendedPass ? second!.Name : material.Shader.Name, material);
        for (int k = 0; k < program.Samplers.Length; k++)
        {
            var engineTex = material.GetTexture(program.Samplers[k]);
            RlTexture tex = engineTex is null ? WhiteTexture : _textures.Get(engineTex);
            program.Material.Maps[GpuProgram.MapSlots[k]].Texture = tex;
        }
        SetUniforms(program, material);
        if (!blendedPass && second is not null)
        {
            Rlgl.DisableColorBlend();
            DrawWhole(gpu, program, model);
            Rlgl.EnableColorBlend();
        }
        else if (blendedPass && program.EdgeSideLocation >= 0 && SoftEdgeInBands && gpu.TriangleCount * 3 > EdgeSplitIndexCount)
        {
            // The soft edge lies outside the solid body, which covers everything inside: a long body draws each
            // side's band on its own rather than the whole width again, and leaves out bands of rows outside the
            // view. A short one is cheaper drawn whole, in one go.
            int indices = gpu.TriangleCount * 3;
            for (int side = 1; side >= -1; side -= 2)
            {
                Raylib.SetShaderValue(program.Shader, program.EdgeSideLocation, side, ShaderUniformDataType.Int);
                int band = mesh.CullBandIndices > 0 ? mesh.CullBandIndices : indices;
                var sight = SightOf(mesh);
                int runStart = -1;
                for (int first = 0; first < indices; first += band)
                {
                    bool seen = IsBandSeen(mesh, sight, first / band, viewProj) && !IsEdgePieceHidden(mesh.Outline, side, first / 6, band / 6);
                    if (seen && runStart < 0) runStart = first;
                    if (!seen && runStart >= 0)
                    {
                        AddRange(runStart, first - runStart);
                        runStart = -1;
                    }
                }
                if (runStart >= 0) AddRange(runStart, indices - runStart);
                DrawRanges(program, gpu, model, _view, _proj);
            }
            // The next short body drawn with this program wants its whole strip again, both sides.
            Raylib.SetShaderValue(program.Shader, program.EdgeSideLocation, 0, ShaderUniformDataType.Int);
            HandOverIfMuchQueued();
        }
        else DrawWhole(gpu, program, model);
    }

    void DrawWhole(in RlMesh gpu, GpuProgram program, in Matrix4x4 model)
    {
        Raylib.DrawMesh(gpu, program.Material, Matrix4x4.Transpose(model));
        Stats.MeshDraws++;
        Stats.MeshTriangles += gpu.TriangleCount;
    }

    readonly struct BandedDraw(MeshRenderer renderer, RlMesh gpu, Matrix4x4 model, int indexCount, int bandIndexCount)
    {
        public readonly MeshRenderer Renderer = renderer;
        public readonly RlMesh Gpu = gpu;
        public readonly Matrix4x4 Model = model;
        public readonly int IndexCount = indexCount;
        public readonly int BandIndexCount = bandIndexCount;
    }

    // Below this many indices (64 rows of a snake's strip) the soft edge is drawn whole, in one call.
    const int EdgeSplitIndexCount = 6 * 64;

    /// <summary>
    /// Whether long bodies draw their soft edge as the two bands outside the body (the default); off, the edge pass
    /// covers the whole strip again, which is what the bands must look like.
    /// </summary>
    internal static bool SoftEdgeInBands { get; set; } = true;

    readonly List<MeshRenderer> _bandRun = new();
    Matrix4x4 _view, _proj;
    readonly List<BandedDraw> _bandDraws = new();

    /// <summary>An opaque solid pass (its soft part follows in a blended pass) whose indices run front to back.</summary>
    static bool IsBanded(MeshRenderer mr)
    {
        var mesh = mr.ResolveMesh();
        return mesh is not null && mesh.DepthBandIndexCount > 0 && mr.SharedMaterial?.BlendedPass is not null;
    }

    /// <summary>
    /// The solid passes gathered in <see cref="_bandRun"/>, drawn band by band across all of them, nearest band
    /// first: where grown bodies lie many layers deep, the early depth test then drops the hidden layers before
    /// they are shaded. Within a band the meshes keep their order, so equal depths resolve as before.
    /// </summary>
    unsafe void DrawBands(in Matrix4x4 view, in Matrix4x4 proj, in Matrix4x4 viewProj)
    {
        _bandDraws.Clear();
        for (int i = 0; i < _bandRun.Count; i++)
        {
            var mr = _bandRun[i];
            var mesh = mr.ResolveMesh()!;
            if (!_meshes.TryGet(mesh, out var gpu)) continue;
            int triangles = gpu.TriangleCount;
            if (mesh.DrawnIndexCount is int drawn) triangles = Math.Clamp(drawn / 3, 0, triangles);
            if (triangles == 0) continue;
            var t = mr.Transform;
            Matrix4x4 model = Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            if (WorldDrawList.IsOutside(mesh.Bounds, model * viewProj))
            {
                Stats.MeshesCulled++;
                continue;
            }
            Stats.Meshes++;
            _bandDraws.Add(new BandedDraw(mr, gpu, model, triangles * 3, mesh.DepthBandIndexCount));
        }
        _bandRun.Clear();
        Rlgl.DisableColorBlend();
        for (int band = 0; ; band++)
        {
            bool any = false;
            for (int i = 0; i < _bandDraws.Count; i++)
            {
                var d = _bandDraws[i];
                int first = band * d.BandIndexCount;
                if (first >= d.IndexCount) continue;
                any = true;
                // Within the band, runs of its culling boxes that may show, each run in one draw.
                var mesh = d.Renderer.ResolveMesh()!;
                int end = Math.Min(first + d.BandIndexCount, d.IndexCount);
                int cull = mesh.CullBandIndices;
                GpuProgram? program = null;
                int runStart = -1;
                int slot = mesh.Outline is { } outline ? _occlusion.SlotOf(outline) : -1;
                var sight = SightOf(mesh);
                for (int at = first; ; at += cull)
                {
                    bool seen = at < end && IsBandSeen(mesh, sight, at / cull, viewProj) && !IsPieceHidden(slot, at / 6, cull / 6);
                    if (seen && runStart < 0) runStart = at;
                    if (!seen && runStart >= 0)
                    {
                        program ??= PrepareSolidProgram(d.Renderer.SharedMaterial!);
                        AddRange(runStart, Math.Min(at, end) - runStart);
                        runStart = -1;
                    }
                    if (at >= end) break;
                }
                if (program is not null) DrawRanges(program, d.Gpu, d.Model, view, proj);
            }
            if (!any) break;
            HandOverIfMuchQueued();
        }
        Rlgl.EnableColorBlend();
    }

    // Triangles drawn since the driver was last handed its queue. Many body triangles a frame are worth handing over
    // in parts (see GlFlush); a normal round's few are not, and a hand-over is not free.
    static int _trianglesQueued;

    /// <summary>
    /// Triangles queued before they are handed over. At the growth cap on 8 cores, 6 000 did best of 2 000 to 20 000
    /// (fewer, larger parts leave the raster threads idle longer; smaller ones cost more hand-overs than they overlap).
    /// </summary>
    internal static int HandOverTriangles { get; set; } = 6_000;

    /// <summary>Hand-overs made so far, for tests.</summary>
    internal static int HandOvers { get; private set; }

    static void HandOverIfMuchQueued()
    {
        if (_trianglesQueued < HandOverTriangles) return;
        _trianglesQueued = 0;
        HandOvers++;
        GlFlush.Now();
    }

    // The CPU's picture of what the solid bodies of the view being drawn cover, for leaving out pieces under them.
    readonly OcclusionGrid _occlusion = new();

    /// <summary>
    /// Fills the occlusion grid from every solid body piece this view will draw: the banded solid passes it sees,
    /// whose mesh box and piece boxes are in view, placed in the world by their own shader (no model matrix).
    /// </summary>
    void BuildOcclusion(EngineCamera cam, IReadOnlyList<DrawItem> items, in Matrix4x4 viewProj, int w, int h)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        GatherOccluders(cam, items, viewProj);
        FillOcclusion(w, h, viewProj);
        Stats.OcclusionTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
    }

    readonly record struct Occluder(Coil.Engine.Rendering.Mesh Mesh, StripOutline Outline, int Quads);

    // The solid bodies that fill the grid of the view under way, in drawing order.
    readonly List<Occluder> _occluders = new();

    /// <summary>The banded solid passes the view sees whose mesh box is in view: what <see cref="FillOcclusion"/> covers with. Asks the GPU cache, so on the drawing thread only.</summary>
    void GatherOccluders(EngineCamera cam, IReadOnlyList<DrawItem> items, in Matrix4x4 viewProj)
    {
        _occluders.Clear();
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Kind != DrawItemKind.Mesh || item.BlendedPass) continue;
            var mr = (MeshRenderer)item.Renderer;
            if (!IsBanded(mr) || !mr.IsSeenBy(cam)) continue;
            var mesh = mr.ResolveMesh()!;
            if (mesh.Outline is not { Rows: > 1 } outline || mesh.DepthBandWorldBounds is null || !_meshes.TryGet(mesh, out var gpu)) continue;
            var t = mr.Transform;
            Matrix4x4 model = Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            if (WorldDrawList.IsOutside(mesh.Bounds, model * viewProj)) continue;
            int triangles = gpu.TriangleCount;
            if (mesh.DrawnIndexCount is int drawn) triangles = Math.Clamp(drawn / 3, 0, triangles);
            int quads = Math.Min(triangles / 2, outline.Rows - 1);
            if (quads > 0) _occluders.Add(new Occluder(mesh, outline, quads));
        }
    }

    /// <summary>The grid of a view filled from <see cref="_occluders"/>. Touches no GL, so it may run on another thread while the drawing thread waits on the driver.</summary>
    void FillOcclusion(int w, int h, in Matrix4x4 viewProj)
    {
        _occlusion.Begin(w, h, viewProj);
        foreach (var (mesh, outline, quads) in _occluders)
        {
            // Runs of pieces whose boxes are in view, each covering with its own quads only.
            int piece = mesh.CullBandIndices / 6;
            int slot = _occlusion.Add(outline, piece);
            int runStart = -1;
            var sight = SightOf(mesh);
            for (int q = 0; ; q += piece)
            {
                bool seen = q < quads && IsBandSeen(mesh, sight, q / piece, viewProj);
                if (seen && runStart < 0) runStart = q;
                if (!seen && runStart >= 0)
                {
                    _occlusion.Cover(slot, runStart, Math.Min(q, quads) - runStart);
                    runStart = -1;
                }
                if (q >= quads) break;
            }
        }
        _occlusion.FinishCover();
    }

    // ---- Ahead of the frame -----------------------------------------------------------------------------

    /// <summary>
    /// Whether <see cref="Prepare"/> starts the next frame's work ahead (the default); off, it does nothing and the
    /// frame does all of its work itself, which is what the work done ahead must look like.
    /// </summary>
    internal static bool PrepareAhead { get; set; } = true;

    /// <summary>Views drawn with a grid filled ahead, since the process started.</summary>
    internal static int ViewsFilledAhead { get; private set; }

    /// <summary>Flat sprites found hidden by tests made ahead, since the process started.</summary>
    internal static long SpritesTestedAhead { get; private set; }

    // The view serial the sprites were tested ahead for.
    int _aheadBackdropView = -1;

    sealed record AheadView(EngineCamera Camera, int Width, int Height, Matrix4x4 ViewProj);

    // What the next Render may take over: the runtime whose draw list is built, and the one view whose grid is filled.
    Runtime? _worldBuiltAhead;
    AheadView? _aheadView;
    long _aheadTicks;
    Thread? _aheadThread;
    readonly ManualResetEventSlim _aheadGo = new(false, 1), _aheadDone = new(true, 1);
    volatile bool _aheadStop;

    /// <summary>
    /// Starts the next frame's work that needs no GL, once its step is done and while the last frame is still being
    /// shown: the world's draw list, and, when the window shows one camera's view alone, that view's occlusion grid,
    /// filled on a thread of its own (its covering shares the grid's workers as ever). The next <see cref="Render"/>
    /// waits for it and takes it over; anything it does not match (another size, another view) it does afresh.
    /// </summary>
    public void Prepare(Runtime runtime)
    {
        FinishAhead();
        _aheadView = null;
        _worldBuiltAhead = null;
        if (!PrepareAhead) return;
        Attach(runtime);
        _world.Build(runtime);
        _worldBuiltAhead = runtime;
        var cameras = _world.Cameras;
        if (Stereo || cameras.Count != 1 || cameras[0].TargetTexture is not null) return;
        var cam = cameras[0];
        var (_, _, w, h) = WorldDrawList.PixelViewport(cam.Viewport, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        if (w <= 0 || h <= 0) return;
        Matrix4x4 viewProj = cam.WorldToCameraMatrix * WorldDrawList.ProjectionFor(cam, w, h);
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        GatherOccluders(cam, _world.Items, viewProj);
        if (_occluders.Count == 0)
        {
            // Nothing to fill: not worth a thread's wake-up.
            _viewSerial++;
            _occlusion.Begin(w, h, viewProj);
            _occlusion.FinishCover();
        }
        else
        {
            _aheadThread ??= StartAheadThread();
            _viewSerial++;
            _aheadFill = (w, h, viewProj, start);
            _aheadView = new AheadView(cam, w, h, viewProj);
            _aheadBackdropView = _viewSerial;
            _aheadDone.Reset();
            _aheadGo.Set();
            return;
        }
        _aheadView = new AheadView(cam, w, h, viewProj);
    }

    (int W, int H, Matrix4x4 ViewProj, long Start) _aheadFill;

    Thread StartAheadThread()
    {
        var thread = new Thread(AheadLoop) { IsBackground = true, Name = "Occlusion ahead" };
        thread.Start();
        return thread;
    }

    void AheadLoop()
    {
        while (true)
        {
            _aheadGo.Wait();
            _aheadGo.Reset();
            if (_aheadStop) return;
            var (w, h, viewProj, start) = _aheadFill;
            try
            {
                FillOcclusion(w, h, viewProj);
                TestBackdropSpritesAhead(_aheadView!.Camera, _world.Items, viewProj);
            }
            catch (Exception e)
            {
                // An empty grid hides nothing: the frame is drawn whole, and said so once.
                _occlusion.Begin(w, h, viewProj);
                _aheadBackdrop = -1;
                _aheadFailure ??= e;
            }
            _aheadTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
            _aheadDone.Set();
        }
    }

    Exception? _aheadFailure;
    bool _aheadFailureLogged;

    /// <summary>Waits for the work started by <see cref="Prepare"/>, if any is under way.</summary>
    void FinishAhead()
    {
        _aheadDone.Wait();
        if (_aheadFailure is { } e && !_aheadFailureLogged)
        {
            _aheadFailureLogged = true;
            _log.Error($"Filling the occlusion grid ahead failed, so that frame hides nothing under nearer bodies: {e.Message}");
        }
    }

    /// <summary>Whether flat sprites under nearer bodies are left out (the default); off, every one is drawn, which is what leaving them out must look like.</summary>
    internal static bool CullFlatSprites { get; set; } = true;


    /// <summary>
    /// The test of <see cref="IsSpriteHidden"/> on a square around the sprite that holds it however it is turned, so
    /// that most pellets under bodies are left out before their corners are worked out. Only for flat sprites in a
    /// view straight down the world's z axis (the deferred backdrop's), where a corner's height moves nothing.
    /// </summary>
    bool IsAroundSpriteHidden(Sprite sprite, Coil.Engine.Core.Transform t, float depth)
    {
        Vector2 size = sprite.Size;
        float x0 = -sprite.Pivot.X * size.X, x1 = x0 + size.X;
        float y0 = -sprite.Pivot.Y * size.Y, y1 = y0 + size.Y;
        Vector3 scale = t.LossyScale;
        float r = MathF.Sqrt(MathF.Max(x0 * x0, x1 * x1) + MathF.Max(y0 * y0, y1 * y1)) * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        if (!float.IsFinite(r)) return false;
        Vector3 c = t.Position;
        return _occlusion.IsFlatQuadHidden(c + new Vector3(-r, -r, 0f), c + new Vector3(r, -r, 0f), c + new Vector3(r, r, 0f), c + new Vector3(-r, r, 0f), depth);
    }

    bool IsPieceHidden(int slot, int firstQuad, int quads)
    {
        if (slot < 0) return false;
        bool hidden = _occlusion.IsSolidHidden(slot, firstQuad, quads);
        Stats.BodyPiecesTested++;
        if (hidden) Stats.BodyPiecesHidden++;
        return hidden;
    }

    bool IsEdgePieceHidden(StripOutline? outline, int side, int firstQuad, int quads)
    {
        if (outline is null || _occlusion.SlotOf(outline) < 0) return false;
        bool hidden = _occlusion.IsEdgeHidden(outline, side, firstQuad, quads);
        Stats.BodyPiecesTested++;
        if (hidden) Stats.BodyPiecesHidden++;
        return hidden;
    }

    unsafe GpuProgram PrepareSolidProgram(EngineMaterial material)
    {
        GpuProgram program = _shaders.Get(material.Shader.Name, material);
        for (int k = 0; k < program.Samplers.Length; k++)
        {
            var engineTex = material.GetTexture(program.Samplers[k]);
            program.Material.Maps[GpuProgram.MapSlots[k]].Texture = engineTex is null ? WhiteTexture : _textures.Get(engineTex);
        }
        SetUniforms(program, material);
        return program;
    }

    /// <summary>Which of a mesh's culling boxes the view being drawn sees: 0 not yet known, 1 seen, 2 outside.</summary>
    sealed class BoxSight
    {
        public int View = -1;
        public byte[] State = Array.Empty<byte>();
    }

    // A long body's boxes are each asked about by the grid, the solid pass and both sides of the edge pass.
    readonly System.Runtime.CompilerServices.ConditionalWeakTable<Coil.Engine.Rendering.Mesh, BoxSight> _sights = new();
    int _viewSerial;

    BoxSight SightOf(Coil.Engine.Rendering.Mesh mesh)
    {
        var sight = _sights.GetValue(mesh, static _ => new BoxSight());
        if (sight.View != _viewSerial)
        {
            sight.View = _viewSerial;
            int n = mesh.DepthBandWorldBounds?.Length ?? 0;
            if (sight.State.Length < n) sight.State = new byte[n];
            else Array.Clear(sight.State, 0, n);
        }
        return sight;
    }

    /// <summary>Whether culling box <paramref name="band"/> of a mesh with world boxes for its bands may show in the view.</summary>
    static bool IsBandSeen(Coil.Engine.Rendering.Mesh mesh, BoxSight sight, int band, in Matrix4x4 viewProj)
    {
        var boxes = mesh.DepthBandWorldBounds;
        if (mesh.DepthBandIndexCount <= 0 || boxes is null || band >= boxes.Length || band >= sight.State.Length) return true;
        ref byte known = ref sight.State[band];
        if (known == 0) known = WorldDrawList.IsOutside(boxes[band], viewProj) ? (byte)2 : (byte)1;
        return known == 1;
    }

    // Ranges of one mesh's indices waiting to be drawn together by DrawRanges.
    readonly List<(int First, int Count)> _ranges = new();

    void AddRange(int first, int count)
    {
        _ranges.Add((first, count));
        _trianglesQueued += count / 3;
        Stats.MeshTriangles += count / 3;
    }

    /// <summary>
    /// What raylib's mesh drawing does for our programs, for the ranges of the mesh's indices added since the last
    /// call only: set up once, drawn in one call.
    /// </summary>
    unsafe void DrawRanges(GpuProgram program, in RlMesh gpu, in Matrix4x4 model, in Matrix4x4 view, in Matrix4x4 proj)
    {
        if (_ranges.Count == 0) return;
        var shader = program.Shader;
        int* locs = shader.Locs;
        Rlgl.EnableShader(shader.Id);
        // raylib keeps matrices for column vectors; System.Numerics builds them for row vectors.
        if (locs[(int)ShaderLocationIndex.MatrixView] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixView], Matrix4x4.Transpose(view));
        if (locs[(int)ShaderLocationIndex.MatrixProjection] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixProjection], Matrix4x4.Transpose(proj));
        if (locs[(int)ShaderLocationIndex.MatrixModel] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixModel], Matrix4x4.Transpose(model));
        if (locs[(int)ShaderLocationIndex.MatrixMvp] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], Matrix4x4.Transpose(model * view * proj));
        var maps = program.Material.Maps;
        for (int k = 0; k < program.Samplers.Length; k++)
        {
            int slot = GpuProgram.MapSlots[k];
            Rlgl.ActiveTextureSlot(slot);
            Rlgl.EnableTexture(maps[slot].Texture.Id);
            Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo + slot], &slot, (int)ShaderUniformDataType.Int, 1);
        }
        Rlgl.EnableVertexArray(gpu.VaoId);
        GlMultiDraw.Draw(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_ranges));
        Stats.MeshDraws++;
        _ranges.Clear();
        Rlgl.DisableVertexArray();
        for (int k = 0; k < program.Samplers.Length; k++)
        {
            Rlgl.ActiveTextureSlot(GpuProgram.MapSlots[k]);
            Rlgl.DisableTexture();
        }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableShader();
    }

    static RlTexture WhiteTexture => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    static void SetUniforms(GpuProgram program, EngineMaterial material)
    {
        var shader = program.Shader;
        foreach (var u in program.Uniforms)
        {
            if (u.Location < 0) continue;
            bool has = material.TryGet(u.Name, out var p);
            Vector4 v = has ? (p.Kind == MaterialPropertyKind.Int ? new Vector4(p.IntValue, 0, 0, 0) : p.Value)
                : (u.Name == EngineMaterial.ColorProperty ? ColorUtil.White : Vector4.Zero);
            switch (u.Type)
            {
                case "int":
                case "bool":
                    Raylib.SetShaderValue(shader, u.Location, has && p.Kind == MaterialPropertyKind.Int ? p.IntValue : (int)v.X, ShaderUniformDataType.Int);
                    break;
                case "float":
                    Raylib.SetShaderValue(shader, u.Location, v.X, ShaderUniformDataType.Float);
                    break;
                case "vec2":
                    Raylib.SetShaderValue(shader, u.Location, new Vector2(v.X, v.Y), ShaderUniformDataType.Vec2);
                    break;
                case "vec3":
                    Raylib.SetShaderValue(shader, u.Location, new Vector3(v.X, v.Y, v.Z), ShaderUniformDataType.Vec3);
                    break;
                case "vec4":
                    Raylib.SetShaderValue(shader, u.Location, v, ShaderUniformDataType.Vec4);
                    break;
            }
        }
    }

    // ---- Screen space -----------------------------------------------------------------------------------

    void BeginScreenSpace()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, _screenWidth, _screenHeight);
        Rlgl.SetMatrixProjection(_screenProjection);
        Rlgl.SetMatrixModelView(_screenModelView);
    }

    void DrawOverlay()
    {
        BeginScreenSpace();
        var overlay = _world.Overlay;
        for (int i = 0; i < overlay.Count; i++)
        {
            var item = overlay[i];
            if (item.Source is TextRenderer t)
            {
                DrawText(t.Text, t.ScreenPosition, t.FontSize, t.Color, t.Pivot);
                continue;
            }
            _drawList.Clear();
            var painter = (ScreenPainter)item.Source;
            try
            {
                painter.Paint(_drawList);
            }
            catch (Exception e)
            {
                _log.Error($"{painter.GetType().Name}.Paint on \"{painter.GameObject.Name}\" failed: {e.GetType().Name}: {e.Message}");
                continue;
            }
            DrawList(_drawList);
        }
        Rlgl.DrawRenderBatchActive();
        if (_clips.Count > 0)
        {
            _clips.Clear();
            Rlgl.DisableScissorTest();
        }
    }

    void DrawList(ScreenDrawList list)
    {
        int depth = _clips.Count;
        foreach (var cmd in list.Commands)
        {
            switch (cmd.Kind)
            {
                case ScreenDrawCommandKind.FillRect:
                    DrawQuad(Rlgl.GetTextureIdDefault(), cmd.Rect, Rect.Unit, cmd.Color);
                    break;
                case ScreenDrawCommandKind.Image:
                    DrawQuad(_textures.Get(cmd.Texture!).Id, cmd.Rect, cmd.Uv, cmd.Color);
                    break;
                case ScreenDrawCommandKind.Text:
                    DrawText(cmd.Text ?? "", cmd.Rect.Min, cmd.FontSize, cmd.Color, cmd.Pivot);
                    break;
                case ScreenDrawCommandKind.PushClip:
                    Rect r = cmd.Rect;
                    if (_clips.Count > 0) r = _clips[^1].Intersect(r);
                    _clips.Add(r);
                    SetScissor(r);
                    break;
                case ScreenDrawCommandKind.PopClip:
                    if (_clips.Count <= depth) break;
                    _clips.RemoveAt(_clips.Count - 1);
                    if (_clips.Count > 0) SetScissor(_clips[^1]);
                    else
                    {
                        Rlgl.DrawRenderBatchActive();
                        Rlgl.DisableScissorTest();
                    }
                    break;
            }
        }
        // A painter that forgets to pop its clips does not clip the painters after it.
        if (_clips.Count > depth)
        {
            _clips.RemoveRange(depth, _clips.Count - depth);
            Rlgl.DrawRenderBatchActive();
            if (_clips.Count > 0) SetScissor(_clips[^1]);
            else Rlgl.DisableScissorTest();
        }
    }

    static void SetScissor(Rect r)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
    }

    /// <summary>A screen rectangle (bottom-left origin) in raylib's top-left screen space, texture v up.</summary>
    void DrawQuad(uint textureId, Rect r, Rect uv, Vector4 c)
    {
        float h = _screenHeight;
        float left = r.X, right = r.XMax, bottom = h - r.Y, top = h - r.YMax;
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(ColorUtil.ToByte(c.X), ColorUtil.ToByte(c.Y), ColorUtil.ToByte(c.Z), ColorUtil.ToByte(c.W));
        Rlgl.TexCoord2f(uv.X, uv.YMax);
        Rlgl.Vertex2f(left, top);
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(left, bottom);
        Rlgl.TexCoord2f(uv.XMax, uv.Y);
        Rlgl.Vertex2f(right, bottom);
        Rlgl.TexCoord2f(uv.XMax, uv.YMax);
        Rlgl.Vertex2f(right, top);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    void DrawText(string text, Vector2 anchor, float fontSize, Vector4 color, Vector2 pivot)
    {
        if (text.Length == 0 || fontSize <= 0f || color.W <= 0f) return;
        Stats.Texts++;
        Font font = _fonts.FontFor(fontSize);
        Vector2 size = _fonts.Measure(text, fontSize);
        Vector2 bottomLeft = anchor - pivot * size;
        var topLeft = new Vector2(MathF.Round(bottomLeft.X), MathF.Round(_screenHeight - bottomLeft.Y - size.Y));
        var c = new RlColor(ColorUtil.ToByte(color.X), ColorUtil.ToByte(color.Y), ColorUtil.ToByte(color.Z), ColorUtil.ToByte(color.W));
        Raylib.DrawTextEx(font, text, topLeft, fontSize, FontCache.Spacing(fontSize), c);
    }

    public void Dispose()
    {
        FinishAhead();
        _aheadStop = true;
        _aheadGo.Set();
        _occlusion.Workers = 0;
        _sprites.Dispose();
        _targets.Dispose();
        _fonts.Dispose();
        _meshes.Dispose();
        _textures.Dispose();
        _shaders.Dispose();
    }
}
