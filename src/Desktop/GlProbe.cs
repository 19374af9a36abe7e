using System.Runtime.InteropServices;

namespace OreIsles.Desktop;

/// <summary>
/// Asks the OpenGL driver for its renderer's name before the game window exists, through a
/// throw-away GLX context on an unmapped 1×1 window. The window's framebuffer format (and so
/// whether it is multisampled) is fixed when it is created; a software rasteriser pays for
/// every sample of a multisampled framebuffer even when multisampling is switched off later,
/// so the choice has to be made before the window opens.
/// </summary>
internal static unsafe partial class GlProbe
{
    private const int GLX_RGBA = 4, GLX_DOUBLEBUFFER = 5;
    private const uint GL_RENDERER = 0x1F01;
    private const ulong CWBorderPixel = 1 << 3, CWColormap = 1 << 13;

    /// <summary>The renderer's name, or null when it could not be asked (no X display, no GLX).</summary>
    public static string? RendererName(out string? failure)
    {
        failure = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try { return Probe(out failure); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            failure = e.Message;
            return null;
        }
    }

    /// <summary>Whether a renderer of this name rasterises on the CPU.</summary>
    public static bool IsSoftware(string? renderer) =>
        renderer != null
        && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase));

    /// <summary>Mesa's switch that forces its software rasteriser whatever the hardware.</summary>
    public static bool SoftwareForced() =>
        Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is { Length: > 0 } v && v != "0" && !v.Equals("false", StringComparison.OrdinalIgnoreCase);

    private static string? Probe(out string? failure)
    {
        failure = null;
        IntPtr dpy = XOpenDisplay(null);
        if (dpy == IntPtr.Zero)
        {
            failure = "the X display does not answer";
            return null;
        }
        // Xlib's default error handler ends the process; a failed probe must only mean "unknown".
        var previous = XSetErrorHandler(&IgnoreError);
        IntPtr ctx = IntPtr.Zero, vi = IntPtr.Zero;
        ulong window = 0, colormap = 0;
        try
        {
            int screen = XDefaultScreen(dpy);
            int* attribs = stackalloc int[] { GLX_RGBA, GLX_DOUBLEBUFFER, 0 };
            vi = glXChooseVisual(dpy, screen, attribs);
            if (vi == IntPtr.Zero)
            {
                failure = "no GLX visual";
                return null;
            }
            IntPtr visual = *(IntPtr*)vi;                 // XVisualInfo.visual
            int depth = *(int*)((byte*)vi + 20);          // XVisualInfo.depth
            ulong root = XRootWindow(dpy, screen);
            colormap = XCreateColormap(dpy, root, visual, 0);
            byte* attrs = stackalloc byte[112];           // XSetWindowAttributes
            new Span<byte>(attrs, 112).Clear();
            *(ulong*)(attrs + 96) = colormap;
            window = XCreateWindow(dpy, root, 0, 0, 1, 1, 0, depth, 1, visual, CWBorderPixel | CWColormap, attrs);
            ctx = glXCreateContext(dpy, vi, IntPtr.Zero, 1);
            if (window == 0 || ctx == IntPtr.Zero || glXMakeCurrent(dpy, window, ctx) == 0)
            {
                failure = window == 0 ? "no probe window" : ctx == IntPtr.Zero ? "no GLX context" : "the GLX context would not bind";
                return null;
            }
            var name = Marshal.PtrToStringAnsi(glGetString(GL_RENDERER));
            if (string.IsNullOrEmpty(name)) failure = "the driver gave no renderer name";
            glXMakeCurrent(dpy, 0, IntPtr.Zero);
            return string.IsNullOrEmpty(name) ? null : name;
        }
        finally
        {
            if (ctx != IntPtr.Zero) glXDestroyContext(dpy, ctx);
            if (window != 0) XDestroyWindow(dpy, window);
            if (colormap != 0) XFreeColormap(dpy, colormap);
            if (vi != IntPtr.Zero) XFree(vi);
            XSync(dpy, 0);
            XSetErrorHandler(previous);
            XCloseDisplay(dpy);
        }
    }

    [UnmanagedCallersOnly]
    private static int IgnoreError(IntPtr display, IntPtr errorEvent) => 0;

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);
    [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(IntPtr dpy);
    [LibraryImport("libX11.so.6")] private static partial int XDefaultScreen(IntPtr dpy);
    [LibraryImport("libX11.so.6")] private static partial ulong XRootWindow(IntPtr dpy, int screen);
    [LibraryImport("libX11.so.6")] private static partial ulong XCreateColormap(IntPtr dpy, ulong window, IntPtr visual, int alloc);
    [LibraryImport("libX11.so.6")] private static partial int XFreeColormap(IntPtr dpy, ulong colormap);
    [LibraryImport("libX11.so.6")]
    private static partial ulong XCreateWindow(IntPtr dpy, ulong parent, int x, int y, uint w, uint h, uint border, int depth,
        uint windowClass, IntPtr visual, ulong valueMask, byte* attributes);
    [LibraryImport("libX11.so.6")] private static partial int XDestroyWindow(IntPtr dpy, ulong window);
    [LibraryImport("libX11.so.6")] private static partial int XFree(IntPtr data);
    [LibraryImport("libX11.so.6")] private static partial int XSync(IntPtr dpy, int discard);
    [LibraryImport("libX11.so.6")]
    private static partial delegate* unmanaged<IntPtr, IntPtr, int> XSetErrorHandler(delegate* unmanaged<IntPtr, IntPtr, int> handler);
    [LibraryImport("libGL.so.1")] private static partial IntPtr glXChooseVisual(IntPtr dpy, int screen, int* attribs);
    [LibraryImport("libGL.so.1")] private static partial IntPtr glXCreateContext(IntPtr dpy, IntPtr vi, IntPtr share, int direct);
    [LibraryImport("libGL.so.1")] private static partial int glXMakeCurrent(IntPtr dpy, ulong drawable, IntPtr ctx);
    [LibraryImport("libGL.so.1")] private static partial void glXDestroyContext(IntPtr dpy, IntPtr ctx);
    [LibraryImport("libGL.so.1")] private static partial IntPtr glGetString(uint name);
}
