using OreIsles.Desktop.Audio;
using OreIsles.Desktop.Input;
using OreIsles.Desktop.Rendering;
using OreIsles.Engine.Core;
using OreIsles.Engine.Diagnostics;
using OreIsles.Engine.UI;
using Raylib_cs;

namespace OreIsles.Desktop;

/// <summary>How the window opens and how long it runs.</summary>
public sealed class WindowOptions
{
    public string Title { get; init; } = "Ore Isles";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    /// <summary>Stop after this many frames; 0 runs until the window closes or the game quits.</summary>
    public long MaxFrames { get; init; }
    /// <summary>Save the last frame as a PNG here.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Where F12 saves screenshots.</summary>
    public string ScreenshotFolder { get; init; } = "screenshots";
    /// <summary>Let raylib's own info lines through.</summary>
    public bool Verbose { get; init; }
    /// <summary>Smooth edges with 4× multisampling. Software OpenGL pays dearly for it (about a
    /// third of the frame at 1280×720 under llvmpipe), so machines without a GPU turn it off.</summary>
    public bool Multisample { get; init; } = true;
    public RendererSettings Renderer { get; init; } = new();
    /// <summary>Close full-screen adverts by their close button once it works (the demo does).</summary>
    public bool AutoCloseAdverts { get; init; }
}

/// <summary>No window could be opened (no display, no GL 3.3).</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);

/// <summary>
/// Runs a runtime in a raylib window: input into the engine's model, one <see cref="Runtime.Step"/>
/// per frame with the real frame time, then drawing and sounds. Focus loss and minimising pause
/// the game (<see cref="Runtime.SetPaused"/>). F11 toggles fullscreen, F12 saves a screenshot.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly Runtime runtime;
    private readonly WindowOptions options;
    private readonly Logger log;
    private readonly FrameDrawer drawer;
    private readonly CuePlayer audio;
    private readonly DeviceInput devices = new();
    private readonly PointerRouter router = new();
    private int appliedFrameRate = int.MinValue;
    private bool stopRequested;
    private bool disposed;

    public DesktopHost(Runtime runtime, WindowOptions options, Logger log)
    {
        this.runtime = runtime;
        this.options = options;
        this.log = log;
        if (DisplayProbe.WhyNoWindow() is { } reason) throw new WindowUnavailableException(reason);
        var level = options.Verbose ? TraceLogLevel.Info : TraceLogLevel.Warning;
        Raylib.SetTraceLogLevel(level);
        Raylib.SetConfigFlags((options.Multisample ? ConfigFlags.Msaa4xHint : 0) | ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(Math.Max(64, options.Width), Math.Max(64, options.Height), options.Title);
        if (!Raylib.IsWindowReady())
            throw new WindowUnavailableException("cannot open a window (no display? set DISPLAY, or run with --headless)");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 180);
        Renderer = GlInfo.Renderer();
        if (options.Multisample && GlInfo.IsSoftware(Renderer))
        {
            // Software OpenGL rasterises every sample on the CPU: smoothing edges there costs about a
            // third of the frame. Keep the window as asked but rasterise single-sampled.
            GlInfo.DisableMultisample();
            log.Info($"software OpenGL ({Renderer}): edge smoothing off to hold the frame rate");
        }
        if (options.Fullscreen) Raylib.ToggleBorderlessWindowed();
        drawer = new FrameDrawer(options.Renderer, log);
        audio = new CuePlayer(log, level);
        ApplyFrameRate();
    }

    private readonly FrameTimings timings = new();

    /// <summary>The OpenGL renderer's name, as the driver reports it.</summary>
    public string Renderer { get; } = "";

    /// <summary>Frames run so far.</summary>
    public long Frames { get; private set; }

    public FrameDrawer Drawer => drawer;

    /// <summary>Ends the loop after the current frame (safe from another thread, e.g. Ctrl+C).</summary>
    public void RequestStop() => Volatile.Write(ref stopRequested, true);

    /// <summary>Runs frames until the window closes, the game quits, a stop is requested or the frame limit is reached.</summary>
    public void Run()
    {
        while (!Raylib.WindowShouldClose() && !runtime.HasQuit && !Volatile.Read(ref stopRequested))
        {
            bool last = options.MaxFrames > 0 && Frames + 1 >= options.MaxFrames;
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
            if (Raylib.IsKeyPressed(KeyboardKey.F3)) options.Renderer.DebugColliders = !options.Renderer.DebugColliders;
            bool f12 = Raylib.IsKeyPressed(KeyboardKey.F12);

            bool paused = !Raylib.IsWindowFocused() || Raylib.IsWindowMinimized();
            if (paused != runtime.IsPaused) runtime.SetPaused(paused);

            float dt = Raylib.GetFrameTime();
            var sample = devices.Read();
            // A full-screen advert freezes the world beneath it and takes all input; the banner takes the presses that land on it.
            var adverts = runtime.GetSystem<AdvertScreen>();
            bool frozen = false;
            if (adverts != null)
            {
                adverts.Advance(dt);
                if (options.AutoCloseAdverts) drawer.Adverts.Autopilot(adverts, dt);
                if (drawer.Adverts.Route(adverts, sample)) sample = sample with { Down = false, Pressed = false, Released = false, Axes = default };
                frozen = adverts.IsFullScreen;
            }
            router.Route(runtime, sample);
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            if (!frozen) runtime.Step(dt);
            long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
            ApplyFrameRate();

            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            drawer.Draw(runtime);
            timings.Record(Raylib.GetFrameTime(), t1 - t0, System.Diagnostics.Stopwatch.GetTimestamp() - t1);
            if (last && options.ScreenshotPath != null) Capture(options.ScreenshotPath);
            if (f12) Capture(Path.Combine(options.ScreenshotFolder, $"OreIsles-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png"));
            Raylib.EndDrawing();

            if (!frozen) audio.Play(runtime.Sounds);   // the advert has the sound to itself
            runtime.Sounds.Clear();
            Frames++;
            if (last) break;
        }
    }

    private void ApplyFrameRate()
    {
        int fps = Math.Max(0, runtime.Time.TargetFrameRate);
        if (fps == appliedFrameRate) return;
        appliedFrameRate = fps;
        Raylib.SetTargetFPS(fps);
    }

    /// <summary>Saves what has been drawn so far this frame.</summary>
    private void Capture(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();   // batched 2D would be missing otherwise
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (ok) log.Info($"screenshot saved to {full}");
            else log.Warning($"could not write the screenshot '{full}'");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"could not write the screenshot '{path}': {e.Message}");
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (timings.Count > 0) log.Info(timings.Summary());
        audio.Dispose();
        drawer.Dispose();
        Raylib.CloseWindow();
    }
}

/// <summary>Keeps the last few thousand frames' times for a closing summary (logged with --verbose).</summary>
internal sealed class FrameTimings
{
    private const int Capacity = 4096;
    private readonly float[] frame = new float[Capacity], step = new float[Capacity], draw = new float[Capacity];
    private int next;

    public int Count { get; private set; }

    public void Record(float frameSeconds, long stepTicks, long drawTicks)
    {
        frame[next] = frameSeconds * 1000f;
        step[next] = (float)(stepTicks * 1000.0 / System.Diagnostics.Stopwatch.Frequency);
        draw[next] = (float)(drawTicks * 1000.0 / System.Diagnostics.Stopwatch.Frequency);
        next = (next + 1) % Capacity;
        Count = Math.Min(Count + 1, Capacity);
    }

    public string Summary()
    {
        static float Median(float[] a, int n) { var c = a[..n]; Array.Sort(c); return c[n / 2]; }
        return FormattableString.Invariant(
            $"frames: {Count} timed; median frame {Median(frame, Count):F1} ms, game step {Median(step, Count):F2} ms, draw submit {Median(draw, Count):F2} ms");
    }
}

/// <summary>The two facts about the OpenGL driver the host needs, read straight from libGL.</summary>
internal static class GlInfo
{
    private const uint GL_RENDERER = 0x1F01, GL_MULTISAMPLE = 0x809D;

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glGetString")]
    private static extern IntPtr GetString(uint name);

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glDisable")]
    private static extern void Disable(uint cap);

    public static string Renderer()
    {
        if (!OperatingSystem.IsLinux()) return "";
        try { return System.Runtime.InteropServices.Marshal.PtrToStringAnsi(GetString(GL_RENDERER)) ?? ""; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return ""; }
    }

    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase);

    public static void DisableMultisample()
    {
        try { Disable(GL_MULTISAMPLE); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
