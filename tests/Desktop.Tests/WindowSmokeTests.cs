using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Xunit.Abstractions;

namespace OreIsles.Desktop.Tests;

/// <summary>Where a window can be opened: the current display, or a virtual one through xvfb-run.</summary>
internal static class Display
{
    public static readonly string? XvfbRun = FindXvfbRun();

    public static bool HasDisplay =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>xvfb-run's arguments for a virtual screen of its own. Every xvfb-run -a counts up
    /// from :99, so parallel test runs race for the same few numbers (a window then failed to open on
    /// a display that had answered a moment before); starting the count at a random number keeps
    /// them apart.</summary>
    public static string[] VirtualScreen(string screen) =>
        ["-n", Random.Shared.Next(1000, 30000).ToString(System.Globalization.CultureInfo.InvariantCulture), "-a", "-s", screen];

    public static string? SkipReason => HasDisplay || XvfbRun != null
        ? null
        : "no display to open a window on: DISPLAY is unset and xvfb-run is not installed (apt-get install xvfb xauth)";

    private static string? FindXvfbRun()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var candidate = Path.Combine(dir, "xvfb-run");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}

/// <summary>A fact that is skipped, with the reason shown, where no window can be opened.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (Display.SkipReason is { } reason) Skip = reason;
    }
}

/// <summary>A fact for Linux only, where windows need an X display.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "only Linux needs an X display for a window";
    }
}

/// <summary>
/// Runs the built game on the RenderTest scene in a real window and reads its screenshot back.
/// The scene's camera sits at (0, 10, −8) looking at the origin, 45° field of view, so the
/// expected spots below follow from a plain pinhole projection of the scene's objects.
/// </summary>
public class WindowSmokeTests(ITestOutputHelper output)
{
    private const int Width = 1280, Height = 720;

    [WindowFact]
    public void RenderTest_Screenshot_ShowsTheSceneTheRightWayRound()
    {
        using var dir = new TempDir();
        var png = dir.File("frame.png");
        var (code, log) = RunGame("--scene", "RenderTest", "--frames", "30", "--screenshot", png, "--data-dir", dir.File("data"));
        output.WriteLine(log);
        Assert.True(code == 0, $"the game exited with {code}:\n{log}");
        Assert.True(File.Exists(png), "no screenshot was written");

        var image = Raylib.LoadImage(png);
        try
        {
            Assert.Equal(Width, image.Width);
            Assert.Equal(Height, image.Height);
            var pixels = Pixels(image);

            // World +x must show right of the centre and +z above it: the handedness mapping.
            // (Searched inside the island's part of the screen, clear of the HUD's blue button.)
            var red = Centroid(pixels, c => c.R > 150 && c.R > c.G + 80 && c.R > c.B + 80, out int redCount);
            var blue = Centroid(pixels, c => c.B > 150 && c.B > c.R + 80 && c.B > c.G + 70, out int blueCount);
            Assert.True(redCount > 1500, $"red cube: only {redCount} pixels");
            Assert.True(blueCount > 1000, $"blue cube: only {blueCount} pixels");
            Assert.InRange(red.X, 800, 910);
            Assert.InRange(red.Y, 290, 400);
            Assert.InRange(blue.X, 600, 680);
            Assert.InRange(blue.Y, 150, 250);

            // The spots a pinhole camera predicts for three surfaces, sampled 5×5 around each.
            AssertAround(pixels, Project(new Vector3(3, 0.5f, -0.5f)), c => c.R > c.G + 80 && c.R > c.B + 80, "red cube's front face");
            AssertAround(pixels, Project(new Vector3(0, 0.5f, 2.5f)), c => c.B > c.R + 80, "blue cube's front face");
            AssertAround(pixels, Project(new Vector3(-2.5f, 0, -3f)), c => c.G > c.R + 40 && c.G > c.B + 40, "green ground");

            // The HUD panel anchored top left (20, 20, 300 × 70) keeps its exact colour, and its caption is drawn in white.
            AssertAround(pixels, new Vector2(305, 55), c => Near(c, 0x1B, 0x2A, 0x41, 4), "HUD panel");
            int white = 0;
            for (int y = 35; y < 75; y++)
                for (int x = 88; x < 280; x++)
                    if (pixels[y * Width + x] is { R: > 220, G: > 220, B: > 220 }) white++;
            Assert.True(white > 200, $"the panel's caption has only {white} white pixels");
        }
        finally { Raylib.UnloadImage(image); }
    }

    [LinuxFact]
    public void Run_WithoutAnyDisplay_ExitsOneWithOneLineInsteadOfCrashing()
    {
        using var dir = new TempDir();

        var (code, log) = RunGame(noDisplay: true, "--scene", "RenderTest", "--frames", "3", "--data-dir", dir.File("data"));

        Assert.Equal(1, code);
        var lines = log.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(["OreIsles: cannot open a window: DISPLAY is not set (run under a desktop session or xvfb-run, or use --headless)"], lines);
    }

    private static Vector2 Project(Vector3 p)
    {
        var eye = new Vector3(0, 10, -8);
        var forward = Vector3.Normalize(-eye);
        var right = Vector3.UnitX;
        var up = Vector3.Cross(forward, right);
        var d = p - eye;
        float focal = Height / 2f / MathF.Tan(22.5f * MathF.PI / 180f);
        float z = Vector3.Dot(d, forward);
        return new Vector2(Width / 2f + Vector3.Dot(d, right) / z * focal, Height / 2f - Vector3.Dot(d, up) / z * focal);
    }

    private static bool Near(Raylib_cs.Color c, int r, int g, int b, int tolerance) =>
        Math.Abs(c.R - r) <= tolerance && Math.Abs(c.G - g) <= tolerance && Math.Abs(c.B - b) <= tolerance;

    private static void AssertAround(Raylib_cs.Color[] pixels, Vector2 at, Func<Raylib_cs.Color, bool> expected, string what)
    {
        int matches = 0, cx = (int)MathF.Round(at.X), cy = (int)MathF.Round(at.Y);
        for (int dy = -2; dy <= 2; dy++)
            for (int dx = -2; dx <= 2; dx++)
                if (expected(pixels[(cy + dy) * Width + cx + dx])) matches++;
        var c = pixels[cy * Width + cx];
        Assert.True(matches >= 20, $"{what} at ({cx}, {cy}): {matches}/25 pixels as expected; centre is ({c.R}, {c.G}, {c.B})");
    }

    private static Vector2 Centroid(Raylib_cs.Color[] pixels, Func<Raylib_cs.Color, bool> select, out int count)
    {
        double sx = 0, sy = 0;
        count = 0;
        for (int y = 100; y < 600; y++)
            for (int x = 200; x < Width - 200; x++)
            {
                if (!select(pixels[y * Width + x])) continue;
                sx += x; sy += y; count++;
            }
        return count == 0 ? new Vector2(-1, -1) : new Vector2((float)(sx / count), (float)(sy / count));
    }

    private static unsafe Raylib_cs.Color[] Pixels(Image image)
    {
        var colors = Raylib.LoadImageColors(image);
        try { return new Span<Raylib_cs.Color>(colors, image.Width * image.Height).ToArray(); }
        finally { Raylib.UnloadImageColors(colors); }
    }

    /// <summary>Runs the built executable, under xvfb-run when there is no display of our own.</summary>
    private static (int code, string log) RunGame(params string[] args) => RunGame(false, args);

    private static (int code, string log) RunGame(bool noDisplay, params string[] args)
    {
        var dll = GameBuild.Dll();
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (noDisplay)
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
            psi.FileName = "dotnet";
            psi.ArgumentList.Add(dll);
        }
        else if (!Display.HasDisplay)
        {
            psi.FileName = Display.XvfbRun!;
            foreach (var a in Display.VirtualScreen($"-screen 0 {Width}x{Height}x24").Concat(["dotnet", dll])) psi.ArgumentList.Add(a);
        }
        else
        {
            psi.FileName = "dotnet";
            psi.ArgumentList.Add(dll);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var process = Process.Start(psi)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            process.Kill(entireProcessTree: true);
            return (-1, "the game did not finish within 3 minutes");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
