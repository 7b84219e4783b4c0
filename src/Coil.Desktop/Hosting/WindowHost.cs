using System.Diagnostics;
using System.Runtime.InteropServices;
using Coil.Desktop.Rendering;
using Coil.Engine.Core;
using Coil.Engine.Platform;
using Raylib_cs;

namespace Coil.Desktop.Hosting;

/// <summary>
/// Runs the frame loop in a real window: input from raylib, the frame's first half, drawing, the frame's second
/// half, at the display's rate with the real frame time. Closing the window, or the game quitting, ends the loop;
/// every component hears the quit before the window closes.
/// </summary>
public sealed class WindowHost
{
    /// <summary>Longest frame time handed to the game: a stall (a dragged window, a debugger) must not become a leap.</summary>
    public const float MaxDeltaTime = 0.25f;

    readonly Runtime _runtime;

    public WindowHost(Runtime runtime) => _runtime = runtime;

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public string Title { get; init; } = "Coil";

    /// <summary>Stop after this many frames; null runs until the window closes or the game quits.</summary>
    public int? MaxFrames { get; init; }

    /// <summary>Save the last frame drawn here as a PNG before exiting.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Keep the last frame's pixels in <see cref="LastFrame"/>.</summary>
    public bool CaptureLastFrame { get; init; }

    /// <summary>Frames per second to aim for; null takes the monitor's refresh rate (60 when it reports none); 0 runs unthrottled.</summary>
    public int? TargetFps { get; init; }

    /// <summary>
    /// Seconds each frame advances the game by, whatever the wall clock says; null takes the real frame time. Tests
    /// that look at where things are after N frames set it, so that a slow machine shows the same frame as a fast one.
    /// </summary>
    public float? FixedFrameTime { get; init; }

    /// <summary>Keep the wall-clock duration of every frame in <see cref="FrameMilliseconds"/>.</summary>
    public bool RecordFrameTimes { get; init; }

    /// <summary>How long each frame took, input to swap, in milliseconds (when <see cref="RecordFrameTimes"/> is set).</summary>
    public List<double> FrameMilliseconds { get; } = new();

    /// <summary>
    /// Stopwatch ticks each part of the frames took, over the whole run (when <see cref="RecordFrameTimes"/> is set):
    /// the game's step, the renderer's drawing (the driver's work on the drawing thread included), and the hand-over
    /// of the picture, which waits for the software rasteriser to finish it.
    /// </summary>
    public long StepTicks { get; private set; }

    public long DrawTicks { get; private set; }

    public long PresentTicks { get; private set; }

    /// <summary>Mesh draws and body triangles handed to the driver, over the whole run.</summary>
    public long MeshDraws { get; private set; }

    public long MeshTriangles { get; private set; }

    /// <summary>Sprites drawn, and sprites left out under nearer bodies, over the whole run.</summary>
    public long SpritesDrawn { get; private set; }

    public long SpritesHidden { get; private set; }

    /// <summary>Called once after the window opens and before the first frame, e.g. to load the first scene.</summary>
    public Action<Runtime>? OnStart { get; init; }

    /// <summary>Called after the last frame, while the scene still stands (tests look at it here).</summary>
    public Action<Runtime>? OnFinish { get; init; }

    /// <summary>Play the game's sound; off for window tests, which must not need an audio device.</summary>
    public bool EnableAudio { get; init; } = true;

    /// <summary>Hide the cursor and keep it in the window, so that mouse movement turns the VR head without limit.</summary>
    public bool LockCursor { get; init; }

    /// <summary>Draw the main camera as a side-by-side stereo pair.</summary>
    public bool Stereo { get; init; }

    /// <summary>
    /// Where the window's size, position and fullscreen choice are kept between runs; null opens the window at
    /// <see cref="Width"/> × <see cref="Height"/> and remembers nothing.
    /// </summary>
    public ISettingsStore? PlacementStore { get; init; }

    /// <summary>Whether the window is borderless fullscreen now.</summary>
    public bool IsFullscreen { get; private set; }

    public FrameCapture? LastFrame { get; private set; }

    public int FramesRun { get; private set; }

    public TimeSpan Elapsed { get; private set; }

    public RenderStatsSnapshot LastStats { get; private set; }

    /// <summary>Body pieces in view tested against nearer bodies, over the whole run.</summary>
    public long BodyPiecesTested { get; private set; }

    /// <summary>Of those, the pieces left out as hidden.</summary>
    public long BodyPiecesHidden { get; private set; }

    /// <summary>Stopwatch ticks the renderer spent on that test, over the whole run.</summary>
    public long OcclusionTicks { get; private set; }

    /// <summary>Opens the window, runs the loop, and closes the window; returns whether the screenshot (if asked for) was saved.</summary>
    public bool Run()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("There is no display to open a window on: run with --headless, or under xvfb-run.");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        NativeHeap.KeepFreedMemory(_runtime.Log);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        var placement = PlacementStore is null ? null : WindowPlacement.Load(PlacementStore, Width, Height, _runtime.Log);
        // Held until raylib has its own connection, so that the X server cannot reset under it (see XDisplayHold).
        using (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) ? XDisplayHold.Open(Environment.GetEnvironmentVariable("DISPLAY")) : null)
            Raylib.InitWindow(placement?.Width ?? Width, placement?.Height ?? Height, Title);
        // raylib cannot be closed after a failed open: it would crash.
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened.");
        bool saved = ScreenshotPath is null;
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
            SetIcon();
            if (placement is { X: { } px, Y: { } py }) Raylib.SetWindowPosition(px, py);
            _windowed = placement ?? new WindowPlacement(Width, Height, null, null, false);
            if (placement is { Fullscreen: true }) ToggleFullscreen();
            int fps = TargetFps ?? Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            // Frames are paced here rather than by raylib's EndDrawing (see below): no wait at all for 0.
            long framePeriod = TargetFps == 0 ? 0 : Stopwatch.Frequency / (fps > 0 ? fps : 60);
            using var renderer = new RaylibRenderer(_runtime.Log);
            renderer.Attach(_runtime);
            renderer.Stereo = Stereo;
            if (LockCursor) Raylib.DisableCursor();
            using var audio = EnableAudio ? new Audio.RaylibAudioBackend(_runtime.Log) : null;
            if (audio is not null) _runtime.Services.AudioAvailable = audio.IsAvailable;
            var input = new RaylibInput();
            input.Feed(_runtime.Input);
            OnStart?.Invoke(_runtime);
            var clock = Stopwatch.StartNew();
            long frameStart = Stopwatch.GetTimestamp();
            long lastStep = 0, frameDue = frameStart;
            // The game's step for a frame runs before the last frame is shown: software GL shades a frame on its
            // raster threads only after the drawing thread has handed it over, and showing it waits for them. So the
            // step runs in that wait, on input read just before it, and the picture goes up after it.
            bool steppedAhead = false;
            // A step that asks to quit still has its frame drawn (and saved, if asked), as before it was shown.
            while (!Raylib.WindowShouldClose() && (!_runtime.QuitRequested || steppedAhead) && (MaxFrames is not { } max || FramesRun < max))
            {
                if (!steppedAhead) Step(input, ref lastStep);
                long drawStart = Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                renderer.Render(_runtime);
                Rlgl.DrawRenderBatchActive();
                long drawEnd = Stopwatch.GetTimestamp();
                FramesRun++;
                bool last = MaxFrames is { } m && FramesRun >= m;
                if (last || _runtime.QuitRequested) saved |= Capture();
                LastStats = RenderStatsSnapshot.Of(renderer.Stats);
                BodyPiecesTested += renderer.Stats.BodyPiecesTested;
                BodyPiecesHidden += renderer.Stats.BodyPiecesHidden;
                OcclusionTicks += renderer.Stats.OcclusionTicks;
                MeshDraws += renderer.Stats.MeshDraws;
                MeshTriangles += renderer.Stats.MeshTriangles;
                SpritesDrawn += renderer.Stats.Sprites;
                SpritesHidden += renderer.Stats.SpritesHidden;
                GlFlush.Now();
                _runtime.EndFrame();
                audio?.Update(_runtime);
                Raylib.PollInputEvents();
                steppedAhead = !last && !_runtime.QuitRequested && !Raylib.WindowShouldClose();
                long stepStart = Stopwatch.GetTimestamp();
                if (steppedAhead) Step(input, ref lastStep);
                long prepareStart = Stopwatch.GetTimestamp();
                // What the next frame's drawing can do without GL starts now, alongside the hand-over below.
                if (steppedAhead) renderer.Prepare(_runtime);
                long presentStart = Stopwatch.GetTimestamp();
                Raylib.SwapScreenBuffer();
                if (framePeriod > 0)
                {
                    frameDue += framePeriod;
                    long now = Stopwatch.GetTimestamp();
                    // Far behind (a stall): start the schedule afresh rather than race to catch up.
                    if (now - frameDue > framePeriod) frameDue = now;
                    else if (frameDue > now) Raylib.WaitTime((frameDue - now) / (double)Stopwatch.Frequency);
                }
                if (RecordFrameTimes)
                {
                    StepTicks += prepareStart - stepStart;
                    DrawTicks += drawEnd - drawStart + presentStart - prepareStart;
                    PresentTicks += Stopwatch.GetTimestamp() - presentStart;
                    long now = Stopwatch.GetTimestamp();
                    FrameMilliseconds.Add(Stopwatch.GetElapsedTime(frameStart, now).TotalMilliseconds);
                    frameStart = now;
                }
            }
            Elapsed = clock.Elapsed;
            if (PlacementStore is not null) (_windowed with { Fullscreen = IsFullscreen }).Save(PlacementStore);
            if (!saved && FramesRun > 0) _runtime.Log.Error("The window closed before the last frame could be saved.");
            OnFinish?.Invoke(_runtime);
            _runtime.Shutdown();
        }
        finally
        {
            Raylib.CloseWindow();
        }
        return saved;
    }

    WindowPlacement _windowed = new(1280, 720, null, null, false);

    /// <summary>One step of the game on the input read last, as long as the time since the last step (or the fixed step).</summary>
    void Step(RaylibInput input, ref long lastStep)
    {
        long now = Stopwatch.GetTimestamp();
        float dt = FixedFrameTime ?? (lastStep == 0 ? 1f / 60f : (float)((now - lastStep) / (double)Stopwatch.Frequency));
        lastStep = now;
        if (!(dt > 0f)) dt = 1f / 60f;
        if (dt > MaxDeltaTime) dt = MaxDeltaTime;
        if (FullscreenKeyPressed()) ToggleFullscreen();
        else if (!IsFullscreen) NoteWindowed();
        input.Feed(_runtime.Input);
        _runtime.BeginFrame(dt);
    }

    /// <summary>F11, or Alt+Enter.</summary>
    static bool FullscreenKeyPressed() =>
        Raylib.IsKeyPressed(KeyboardKey.F11)
        || ((Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) && RaylibInput.AltHeld());

    /// <summary>Borderless fullscreen on the monitor the window is on, or back to the window it was.</summary>
    public void ToggleFullscreen()
    {
        if (!IsFullscreen) NoteWindowed();
        Raylib.ToggleBorderlessWindowed();
        IsFullscreen = !IsFullscreen;
        if (!IsFullscreen)
        {
            // Some window systems give back a window of the monitor's size; the player's own size is put back.
            Raylib.SetWindowSize(_windowed.Width, _windowed.Height);
            if (_windowed is { X: { } x, Y: { } y }) Raylib.SetWindowPosition(x, y);
        }
        int monitor = Raylib.GetCurrentMonitor();
        _runtime.Log.Info(IsFullscreen
            ? $"Fullscreen on monitor {monitor} at {Raylib.GetMonitorWidth(monitor)}x{Raylib.GetMonitorHeight(monitor)}."
            : $"Windowed at {_windowed.Width}x{_windowed.Height}.");
        PlacementStore?.SetInt(WindowPlacement.FullscreenKey, IsFullscreen ? 1 : 0);
    }

    // The window's own size and place, taken while it is a window, to be kept and to go back to.
    void NoteWindowed()
    {
        var pos = Raylib.GetWindowPosition();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w < WindowPlacement.MinWidth || h < WindowPlacement.MinHeight) return;
        if (w != _windowed.Width || h != _windowed.Height || _windowed.X != (int)pos.X || _windowed.Y != (int)pos.Y)
            _windowed = new WindowPlacement(w, h, (int)pos.X, (int)pos.Y, false);
    }

    unsafe void SetIcon()
    {
        const int size = 64;
        byte[] pixels = Coil.Game.Assets.GameIcon.Pixels(size);
        fixed (byte* data = pixels)
        {
            // The window system copies the pixels, so the array may go once this returns.
            var image = new Image { Data = data, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetWindowIcon(image);
        }
    }

    /// <summary>Reads the frame still in the back buffer: after drawing, before the buffers swap.</summary>
    unsafe bool Capture()
    {
        if (ScreenshotPath is null && !CaptureLastFrame) return false;
        Image image = Raylib.LoadImageFromScreen();
        try
        {
            if (CaptureLastFrame)
            {
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                var bytes = new byte[image.Width * image.Height * 4];
                Marshal.Copy((nint)image.Data, bytes, 0, bytes.Length);
                LastFrame = new FrameCapture(image.Width, image.Height, bytes);
            }
            if (ScreenshotPath is null) return false;
            string path = Path.GetFullPath(ScreenshotPath);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (!Raylib.ExportImage(image, path))
            {
                _runtime.Log.Error($"Could not save the screenshot to {path}.");
                return false;
            }
            _runtime.Log.Info($"Saved the screenshot to {path}.");
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
