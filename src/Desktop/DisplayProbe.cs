using System.Runtime.InteropServices;

namespace OreIsles.Desktop;

/// <summary>
/// Asks whether a window could open at all before raylib tries: raylib 5.5 crashes the process
/// (instead of failing) when GLFW cannot reach an X display, so we look first.
/// The connection stays open until <see cref="Release"/> (once the window is open): a server
/// such as Xvfb resets itself when its last client leaves, and a window asked for during that
/// reset fails to open (and raylib then crashes).
/// </summary>
public static partial class DisplayProbe
{
    private static IntPtr held;

    /// <summary>Closes the connection <see cref="WhyNoWindow"/> kept; call it once the window is open.</summary>
    public static void Release()
    {
        if (held == IntPtr.Zero) return;
        XCloseDisplay(held);
        held = IntPtr.Zero;
    }

    /// <summary>Null when a window can be tried; otherwise why not.</summary>
    public static string? WhyNoWindow()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "cannot open a window: DISPLAY is not set (run under a desktop session or xvfb-run, or use --headless)";
        try
        {
            if (held != IntPtr.Zero) return null;
            held = XOpenDisplay(null);
            if (held == IntPtr.Zero) return $"cannot open a window: the X display '{display}' does not answer (use --headless, or xvfb-run)";
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "cannot open a window: the X11 client library (libX11) is not installed";
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
