using OreIsles.Desktop.Audio;
using OreIsles.Desktop.Input;
using OreIsles.Desktop.Rendering;
using OreIsles.Desktop.Ui;
using OreIsles.Engine.Core;
using OreIsles.Engine.Diagnostics;
using OreIsles.Engine.Storage;
using OreIsles.Engine.UI;
using Raylib_cs;

namespace OreIsles.Desktop;

/// <summary>How the window opens and how long it runs.</summary>
public sealed class WindowOptions
{
    public string Title { get; init; } = "Ore Isles";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>Where the window's top-left corner goes on the desktop; null lets the system choose.</summary>
    public (int X, int Y)? Position { get; init; }
    public bool Fullscreen { get; init; }
    /// <summary>Stop after this many frames; 0 runs until the window closes or the game quits.</summary>
    public long MaxFrames { get; init; }
    /// <summary>Save the last frame as a PNG here.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Where F12 saves screenshots.</summary>
    public string ScreenshotFolder { get; init; } = "screenshots";
    /// <summary>The UI font shipped with the game.</summary>
    public string? FontPath { get; init; }
    /// <summary>Let raylib's own info lines through.</summary>
    public bool Verbose { get; init; }
    /// <summary>Smooth edges with 4× multisampling where the graphics card does it cheaply. Under
    /// software OpenGL it costs about a third of the frame, so it is never asked for there.</summary>
    public bool Multisample { get; init; } = true;
    public RendererSettings Renderer { get; init; } = new();
    /// <summary>Close full-screen adverts by their close button once it works (the demo does).</summary>
    public bool AutoCloseAdverts { get; init; }
    /// <summary>The player's settings, changed by the menu; stored in <see cref="SettingsFolder"/> when given.</summary>
    public PlayerSettings Settings { get; init; } = new();
    public string? SettingsFolder { get; init; }
}

/// <summary>Why <see cref="DesktopHost.Run"/> returned.</summary>
public enum HostOutcome { Closed, NewGame }

/// <summary>No window could be opened (no display, no GL 3.3).</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);

/// <summary>
/// Runs a runtime in a raylib window: input into the engine's model, one <see cref="Runtime.Step"/>
/// per frame with the real frame time, then drawing and sounds. Escape opens the pause menu;
/// focus loss and minimising pause the game with a "Paused" card (<see cref="Runtime.SetPaused"/>),
/// and a paused window redraws at <see cref="PausedFrameRate"/> so it costs next to nothing.
/// F11 toggles fullscreen, F12 saves a screenshot into the data folder with a toast.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private Runtime runtime = null!;
    private readonly WindowOptions options;
    private readonly Logger log;
    private readonly FrameDrawer drawer;
    private readonly CuePlayer audio;
    private readonly DeviceInput devices;
    private readonly PointerRouter router = new();
    private readonly string captureSpool;
    private readonly PauseMenu menu;
    private readonly OverlayDrawer overlay = new();
    private readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    private int appliedFrameRate = int.MinValue;
    private bool stopRequested;
    private bool disposed;
    // The last picture of the game while it is paused: a paused world does not change, so paused
    // frames show this under the menu or the card instead of drawing the whole scene again.
    private Texture2D? still;

    public DesktopHost(WindowOptions options, Logger log)
    {
        this.options = options;
        this.log = log;
        // The text's glyphs need no window: they are rasterised while it opens.
        var fonts = FontSet.BakeAsync(options.FontPath);
        if (DisplayProbe.WhyNoWindow() is { } reason) throw new WindowUnavailableException(reason);
        var level = options.Verbose ? TraceLogLevel.Info : TraceLogLevel.Warning;
        Raylib.SetTraceLogLevel(level);

        // The framebuffer's sample count is fixed when the window is created, and a software
        // rasteriser pays for every sample even with multisampling disabled afterwards: ask the
        // driver first, and only a hardware renderer gets a multisampled window.
        string? probeFailure = null;
        string? probed = options.Multisample ? GlProbe.RendererName(out probeFailure) : null;
        if (probeFailure != null) log.Info($"graphics: could not ask the driver before opening the window ({probeFailure})");
        bool software = GlProbe.SoftwareForced() || GlProbe.IsSoftware(probed);
        MultisampleAsked = options.Multisample && !software;
        if (options.Multisample && software)
            log.Info($"software OpenGL ({probed ?? "LIBGL_ALWAYS_SOFTWARE"}): edge smoothing off to hold the frame rate");

        Raylib.SetConfigFlags((MultisampleAsked ? ConfigFlags.Msaa4xHint : 0) | ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        // raylib saves a screenshot of its own on F12 into the folder that is current when the
        // window opens. Point it at a private spool that is emptied after every frame, so
        // nothing lands in the player's working directory.
        captureSpool = Path.Combine(Path.GetTempPath(), $"OreIsles-capture-{Environment.ProcessId}");
        string working = Directory.GetCurrentDirectory();
        bool moved = false;
        try
        {
            Directory.CreateDirectory(captureSpool);
            Directory.SetCurrentDirectory(captureSpool);
            moved = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log.Warning($"no screenshot spool at '{captureSpool}': {e.Message}"); }
        try { Raylib.InitWindow(Math.Max(64, options.Width), Math.Max(64, options.Height), options.Title); }
        finally
        {
            if (moved) Directory.SetCurrentDirectory(working);
            DisplayProbe.Release();
        }
        if (!Raylib.IsWindowReady())
            throw new WindowUnavailableException("cannot open a window (no display? set DISPLAY, or run with --headless)");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 180);
        if (options.Position is { } at && !options.Fullscreen) Raylib.SetWindowPosition(at.X, at.Y);
        Renderer = GlInfo.Renderer();
        if (MultisampleAsked && GlInfo.IsSoftware(Renderer))
        {
            // The probe could not ask (or was wrong): keep the window but rasterise single-sampled.
            GlInfo.DisableMultisample();
            log.Info($"software OpenGL ({Renderer}) found only after the window opened: multisampling disabled in the driver");
        }
        if (options.Fullscreen) Raylib.ToggleBorderlessWindowed();
        drawer = new FrameDrawer(options.Renderer, log, fonts);
        audio = new CuePlayer(log, level);
        devices = new DeviceInput();
        if (!devices.UsesRawEvents) log.Info("input: clicks read from the window's button state (no X input events here)");
        menu = new PauseMenu(options.Settings) { EdgeSmoothingAtStart = options.Settings.EdgeSmoothing };
        audio.SetVolumes(options.Settings.MasterVolume, options.Settings.EffectsVolume);
        log.Info($"window: {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, framebuffer samples {GlInfo.Samples()}");
    }

    /// <summary>Frame rate of a window that is paused or has no focus.</summary>
    public const int PausedFrameRate = 10;

    /// <summary>Why the last <see cref="Run"/> returned.</summary>
    public HostOutcome Outcome { get; private set; }

    /// <summary>The pause menu (open or not).</summary>
    public PauseMenu Menu => menu;

    private readonly FrameTimings timings = new();

    /// <summary>The OpenGL renderer's name, as the driver reports it.</summary>
    public string Renderer { get; } = "";

    /// <summary>Whether the window was created with a multisampled framebuffer.</summary>
    public bool MultisampleAsked { get; }

    /// <summary>Frames run so far.</summary>
    public long Frames { get; private set; }

    public FrameDrawer Drawer => drawer;

    /// <summary>Where the window was and how big, when it last ran (for the settings file).</summary>
    public (int X, int Y, int Width, int Height, bool Fullscreen) LastPlacement { get; private set; }

    /// <summary>Ends the loop after the current frame (safe from another thread, e.g. Ctrl+C).</summary>
    public void RequestStop() => Volatile.Write(ref stopRequested, true);

    /// <summary>Runs frames of <paramref name="game"/> until the window closes, the game quits, a
    /// stop is requested or the frame limit is reached.</summary>
    public void Run(Runtime game)
    {
        runtime = game;
        appliedFrameRate = int.MinValue;
        ApplyFrameRate();
        Outcome = HostOutcome.Closed;
        menu.Close();
        bool wasFocused = true;
        while (!Raylib.WindowShouldClose() && !runtime.HasQuit)
        {
            // A stop request still draws this frame, so --screenshot has something to save.
            bool last = (options.MaxFrames > 0 && Frames + 1 >= options.MaxFrames) || Volatile.Read(ref stopRequested);
            bool focused = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
            if (focused != wasFocused) log.Info(focused ? "window: focus back, game resumed" : "window: focus lost, game paused");
            wasFocused = focused;
            var sample = devices.Read(focused);
            if (devices.WasPressed(KeyboardKey.F11)) SetFullscreen(!IsFullscreen());
            if (devices.WasPressed(KeyboardKey.F3)) options.Renderer.DebugColliders = !options.Renderer.DebugColliders;
            bool f12 = devices.WasPressed(KeyboardKey.F12);

            var action = HandleMenu(sample, focused);
            if (action == MenuAction.Quit) break;
            if (action == MenuAction.NewGame)
            {
                Outcome = HostOutcome.NewGame;
                break;
            }
            if (action == MenuAction.SettingsChanged)
            {
                ApplySettings();
                DropStill();   // the new look shows at once, under the menu too
            }

            bool paused = !focused || menu.IsOpen;
            if (paused != runtime.IsPaused) runtime.SetPaused(paused);

            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            // A full-screen advert freezes the world beneath it and takes all input; the banner takes the presses that land on it.
            bool frozen = paused;
            if (!paused)
            {
                float dt = Raylib.GetFrameTime();
                var adverts = runtime.GetSystem<AdvertScreen>();
                if (adverts != null) frozen = drawer.Adverts.Frame(adverts, ref sample, dt, options.AutoCloseAdverts);
                router.Route(runtime, sample);
                if (!frozen) runtime.Step(dt);
            }
            long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
            ApplyFrameRate();
            double now = clock.Elapsed.TotalSeconds;

            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            DrawGame(paused);
            timings.Record(Raylib.GetFrameTime(), t1 - t0, System.Diagnostics.Stopwatch.GetTimestamp() - t1);
            // The player's own screenshot shows the game, not the menu or the toast about it.
            if (f12 && Capture(Path.Combine(options.ScreenshotFolder, $"OreIsles-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png")) is { } shot)
                runtime.Notices.Post($"Screenshot saved: {Path.GetFileName(shot)}");
            else if (f12) runtime.Notices.Post("Could not save the screenshot (see the log)");
            overlay.TakeNotices(runtime.Notices, now);
            if (menu.IsOpen) overlay.DrawMenu(menu, drawer.Text, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), sample.Position);
            else if (!focused) overlay.DrawPausedCard(drawer.Text, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            overlay.DrawToasts(drawer.Text, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), now);
            if (last && options.ScreenshotPath != null) Capture(options.ScreenshotPath);
            Raylib.EndDrawing();
            if (f12 || Raylib.IsKeyDown(KeyboardKey.F12)) EmptySpool();

            if (!frozen) audio.Play(runtime.Sounds);   // paused, or an advert has the sound to itself
            runtime.Sounds.Clear();
            Frames++;
            RememberPlacement();
            if (last) break;
        }
        // A game closed while paused (from the menu, or unfocused) is not resumed on its way out:
        // resuming would tell the game, and its analytics, that the player came back.
    }

    /// <summary>Escape (or a gamepad's Start) opens the menu; while it is open every key press of
    /// the frame is one menu step, in order, then the pointer and the gamepad get their turn.</summary>
    private MenuAction HandleMenu(in Input.PointerSample s, bool focused)
    {
        var rows = overlay.Layout(menu, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var keys = devices.PressedKeys;
        for (int i = 0; i < keys.Count; i++)
        {
            var k = keys[i];
            if (!menu.IsOpen)
            {
                if (k != KeyboardKey.Escape || !focused) continue;
                menu.Open();
                log.Info("menu: opened");
                rows = overlay.Layout(menu, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                continue;
            }
            var step = new MenuInput
            {
                Pointer = new System.Numerics.Vector2(float.NaN),
                Up = k is KeyboardKey.Up or KeyboardKey.W,
                Down = k is KeyboardKey.Down or KeyboardKey.S,
                Left = k is KeyboardKey.Left or KeyboardKey.A,
                Right = k is KeyboardKey.Right or KeyboardKey.D,
                Accept = k is KeyboardKey.Enter or KeyboardKey.KpEnter or KeyboardKey.Space,
                Back = k is KeyboardKey.Escape or KeyboardKey.Backspace,
            };
            var a = menu.Handle(step, rows);
            if (a != MenuAction.None) return a;
            rows = overlay.Layout(menu, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
        bool start = devices.PadPressed(GamepadButton.MiddleRight);
        if (!menu.IsOpen)
        {
            if (start && focused)
            {
                menu.Open();
                log.Info("menu: opened");
            }
            return MenuAction.None;
        }
        return menu.Handle(new MenuInput
        {
            Up = devices.PadPressed(GamepadButton.LeftFaceUp),
            Down = devices.PadPressed(GamepadButton.LeftFaceDown),
            Left = devices.PadPressed(GamepadButton.LeftFaceLeft),
            Right = devices.PadPressed(GamepadButton.LeftFaceRight),
            Accept = devices.PadPressed(GamepadButton.RightFaceDown),
            Back = start || devices.PadPressed(GamepadButton.RightFaceRight),
            Pointer = s.Position,
            PointerPressed = s.Pressed,
            PointerReleased = s.Released,
        }, rows);
    }

    private static bool IsFullscreen() => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();

    private void SetFullscreen(bool on)
    {
        if (on != IsFullscreen()) Raylib.ToggleBorderlessWindowed();
        if (options.Settings.Fullscreen == on) return;
        options.Settings.Fullscreen = on;
        SaveSettings();
    }

    /// <summary>Puts the menu's changes into effect and stores them.</summary>
    private void ApplySettings()
    {
        var s = options.Settings;
        audio.SetVolumes(s.MasterVolume, s.EffectsVolume);
        options.Renderer.Shadows = s.Shadows;
        if (s.Fullscreen != IsFullscreen()) Raylib.ToggleBorderlessWindowed();
        SaveSettings();
    }

    private void SaveSettings()
    {
        if (options.SettingsFolder != null) options.Settings.TrySave(options.SettingsFolder, log);
    }

    /// <summary>
    /// Draws the game, or while it is paused the picture taken at the first paused frame (taken
    /// again when the window's size changes). Redrawing the scene ten times a second to show the
    /// same picture cost nearly as much as playing.
    /// </summary>
    private void DrawGame(bool paused)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (!paused)
        {
            DropStill();
            drawer.Draw(runtime);
            return;
        }
        if (still is { } picture && picture.Width == w && picture.Height == h)
        {
            Raylib.DrawTexture(picture, 0, 0, Raylib_cs.Color.White);
            return;
        }
        DropStill();
        drawer.Draw(runtime);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        if (image.Width == w && image.Height == h) still = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
    }

    private void DropStill()
    {
        if (still is { } picture) Raylib.UnloadTexture(picture);
        still = null;
    }

    private void RememberPlacement()
    {
        if (IsFullscreen())
        {
            LastPlacement = LastPlacement with { Fullscreen = true };
            return;
        }
        var at = Raylib.GetWindowPosition();
        LastPlacement = ((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), false);
    }

    private void ApplyFrameRate()
    {
        bool idle = runtime.IsPaused;
        int fps = idle ? PausedFrameRate : Math.Max(0, runtime.Time.TargetFrameRate);
        if (fps == appliedFrameRate) return;
        appliedFrameRate = fps;
        Raylib.SetTargetFPS(fps);
    }

    /// <summary>Drops whatever raylib's own screenshot key wrote into the spool.</summary>
    private void EmptySpool()
    {
        try
        {
            foreach (var f in Directory.EnumerateFiles(captureSpool)) File.Delete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Saves what has been drawn so far this frame; the full path, or null when it failed.</summary>
    private string? Capture(string path)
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
            return ok ? full : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"could not write the screenshot '{path}': {e.Message}");
            return null;
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (timings.Count > 0) log.Info(timings.Summary());
        DropStill();
        devices.Dispose();
        audio.Dispose();
        drawer.Dispose();
        Raylib.CloseWindow();
        try { Directory.Delete(captureSpool, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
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
        static float Rank(float[] a, int n, double q) { var c = a[..n]; Array.Sort(c); return c[Math.Min(n - 1, (int)(q * n))]; }
        return FormattableString.Invariant(
            $"frames: {Count} timed; median frame {Rank(frame, Count, 0.5):F1} ms, p99 frame {Rank(frame, Count, 0.99):F1} ms, game step {Rank(step, Count, 0.5):F2} ms (p99 {Rank(step, Count, 0.99):F2}, worst {Rank(step, Count, 1):F2}), draw submit {Rank(draw, Count, 0.5):F2} ms (p99 {Rank(draw, Count, 0.99):F2}, worst {Rank(draw, Count, 1):F2})");
    }
}

/// <summary>The two facts about the OpenGL driver the host needs, read straight from libGL.</summary>
internal static class GlInfo
{
    private const uint GL_RENDERER = 0x1F01, GL_MULTISAMPLE = 0x809D, GL_SAMPLES = 0x80A9;

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glGetIntegerv")]
    private static extern unsafe void GetIntegerv(uint name, int* value);

    /// <summary>Samples per pixel of the window's framebuffer (0 when single-sampled or unknown).</summary>
    public static unsafe int Samples()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        try
        {
            int v = 0;
            GetIntegerv(GL_SAMPLES, &v);
            return v;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return 0; }
    }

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
