using Raylib_cs;
using Redline.Engine;

namespace Redline.Platform;

/// <summary>
/// The window host of the engine: a resizable window titled "Redline" with vsync, sampling input at frame step 1
/// and, at step 8, drawing the scene and the UI, streaming sound, and handling F3 (the frame-time meter), F11
/// (fullscreen) and F12 (a screenshot into the player's pictures folder).
/// A frame is drawn and handed to the driver at the end of its step 8, but shown only in the next frame's step 8,
/// after that frame's shadow map is drawn: the driver finishes the picture while the game simulates the next frame
/// (on a software rasteriser that is when its worker threads shade it), and the swap waits for whatever is left. Input is read
/// just before each frame's simulation. So the window library's end of frame, which swaps, paces and reads input
/// in one call, is not used: the three are done here, each at its place.
/// </summary>
internal sealed class RaylibPlatform : IPlatform, IDisposable
{
    private readonly GpuResources gpu = new();
    private readonly SceneRenderer scene;
    private readonly UiRenderer ui;
    private readonly RaylibInput input = new();
    private readonly RaylibAudio audio = new();
    private readonly FrameMeterOverlay meter = new();
    private string? capturePath;
    private int windowedWidth, windowedHeight;
    private bool framePending; // drawn and handed to the driver, not yet shown
    private double frameSeconds; // the pace: at most one frame shown in this time (0: as fast as they come)
    private long lastShown = System.Diagnostics.Stopwatch.GetTimestamp();

    /// <param name="paced">Whether frames wait for the display (vsync and its refresh rate); benchmarks turn it off.</param>
    public RaylibPlatform(int width, int height, bool fullscreen, bool paced = true)
    {
        scene = new SceneRenderer(gpu);
        ui = new UiRenderer(gpu);
        // The window library cannot recover from a missing display, so say so before asking it for a window.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("there is no display to open a window on (DISPLAY is not set); run with --headless or under xvfb-run");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(paced ? ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint : ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, "Redline");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is there a display?).");
        Raylib.SetWindowMinSize(320, 200);
        Raylib.SetExitKey(KeyboardKey.Null); // escape belongs to the game
        int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        if (paced) PaceAt(refresh > 0 ? refresh : 60);
        windowedWidth = width;
        windowedHeight = height;
        if (fullscreen) ToggleFullscreen();
        gpu.Load();
        scene.Load();
        ui.Load();
        audio.Open();
    }

    /// <summary>Paces the window at <paramref name="fps"/> frames a second instead of the display's rate.</summary>
    public void PaceAt(int fps) => frameSeconds = 1.0 / fps;

    /// <summary>Whether the player asked the window to close.</summary>
    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>Seconds between the last two frames shown.</summary>
    public float FrameTime { get; private set; } = 1f / 60f;

    /// <summary>Seconds spent drawing the last frame (scene, UI and hand-over to the driver; not showing it), for the benchmark.</summary>
    public double LastRenderSeconds { get; private set; }

    /// <summary>Draw calls of the last frame: the scene's meshes (an instanced draw counts once) and the UI's batches.</summary>
    public int LastDrawCalls => scene.Counts.Calls + ui.DrawCalls;

    /// <summary>Triangles the scene's draws of the last frame drew (shadow passes included).</summary>
    public long LastTriangles => scene.Counts.Triangles;

    /// <summary>Saves the next drawn frame as a PNG at <paramref name="path"/>; <see cref="LastCaptureError"/> then says whether it worked.</summary>
    public void CaptureNextFrame(string path)
    {
        capturePath = path;
        LastCaptureError = "no frame was drawn";
    }

    public bool Draws => true;

    public void SampleInput(InputState state)
    {
        Raylib.PollInputEvents();
        meter.BeginFrame();
        input.Sample(state);
        var engine = GameEngine.Current;
        if (engine is null) return;
        engine.Graphics.ScreenWidth = Raylib.GetScreenWidth();
        engine.Graphics.ScreenHeight = Raylib.GetScreenHeight();
    }

    public void Render(GameEngine engine)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        meter.BeginRender();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        scene.BeginFrame(engine.Graphics, w, h); // the shadow map: not the window's picture, so before the swap
        long presentStart = System.Diagnostics.Stopwatch.GetTimestamp();
        meter.BeginPresent();
        ShowPendingFrame();
        meter.EndPresent();
        long presentTicks = System.Diagnostics.Stopwatch.GetTimestamp() - presentStart;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        scene.Draw(engine.Graphics, w, h);
        if (engine.Graphics.TakePhotoRequest() is { } photo)
        {
            Rlgl.DrawRenderBatchActive();
            Save(photo, "Photo");
        }
        ui.Draw(engine.Graphics, w, h);
        meter.Draw(ui, scene.Counts, ui.DrawCalls);
        Rlgl.DrawRenderBatchActive();
        if (capturePath is not null)
        {
            LastCaptureError = Save(capturePath, "Screenshot");
            capturePath = null;
        }
        OpenGl.Flush();
        framePending = true;
        LastRenderSeconds = (System.Diagnostics.Stopwatch.GetTimestamp() - start - presentTicks) / (double)System.Diagnostics.Stopwatch.Frequency;
        audio.Pump(engine.Audio, FrameTime);

        if (engine.Buttons.Pressed(Redline.Game.Ride.KeyBindings.FrameMeter)) meter.Visible = !meter.Visible;
        if (engine.Buttons.Pressed(Redline.Game.Ride.KeyBindings.Fullscreen)) ToggleFullscreen();
        if (engine.Buttons.Pressed(Redline.Game.Ride.KeyBindings.Screenshot)) capturePath = Redline.Engine.Rendering.RenderWorld.NewPicturePath("screenshot");
    }

    /// <summary>
    /// Shows the frame drawn last (the swap waits until the driver has finished it), then holds to the pace, and
    /// notes how long it was since the frame before was shown.
    /// </summary>
    private void ShowPendingFrame()
    {
        if (framePending) Raylib.SwapScreenBuffer();
        framePending = false;
        double since = System.Diagnostics.Stopwatch.GetElapsedTime(lastShown).TotalSeconds;
        if (since < frameSeconds)
        {
            Raylib.WaitTime(frameSeconds - since);
            since = System.Diagnostics.Stopwatch.GetElapsedTime(lastShown).TotalSeconds;
        }
        lastShown = System.Diagnostics.Stopwatch.GetTimestamp();
        FrameTime = (float)since;
    }

    /// <summary>Why the last requested screenshot was not written, or null when it was.</summary>
    public string? LastCaptureError { get; private set; }

    /// <summary>Saves what is drawn so far as a PNG at <paramref name="path"/> and logs where; returns why it failed, or null.</summary>
    private static string? Save(string path, string kind)
    {
        string? error;
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (ok)
            {
                Log.Info($"{kind} saved to {full}");
                return null;
            }
            error = $"the {kind.ToLowerInvariant()} could not be written to {full}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"the {kind.ToLowerInvariant()} could not be written to '{path}': {e.Message}";
        }
        Log.Warn(error);
        return error;
    }

    private void ToggleFullscreen()
    {
        if (Raylib.IsWindowFullscreen())
        {
            Raylib.ToggleFullscreen();
            Raylib.SetWindowSize(windowedWidth, windowedHeight);
            return;
        }
        windowedWidth = Raylib.GetScreenWidth();
        windowedHeight = Raylib.GetScreenHeight();
        int monitor = Raylib.GetCurrentMonitor();
        Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        Raylib.ToggleFullscreen();
    }

    public void Dispose()
    {
        audio.Dispose();
        ui.Dispose();
        scene.Dispose();
        gpu.Dispose();
        Raylib.CloseWindow();
    }
}
