using System.Runtime.InteropServices;

namespace OreIsles.Desktop.Input;

/// <summary>
/// Primary-button and touch events straight from the X server (XInput 2 raw events on our own
/// connection). raylib keeps only the button's state as of the last poll, so a click shorter
/// than a frame used to vanish; raw events report every press and release. They are global to
/// the display: the caller only feeds them on while the window has focus and the pointer is over it.
/// </summary>
internal sealed unsafe partial class X11RawButtons : IDisposable
{
    private const int GenericEvent = 35, XIAllMasterDevices = 1;
    private const int XI_RawButtonPress = 15, XI_RawButtonRelease = 16, XI_RawTouchBegin = 22, XI_RawTouchEnd = 24;

    private IntPtr display;
    private readonly int opcode;
    private readonly byte[] eventBuffer = new byte[192];   // sizeof(XEvent)

    private X11RawButtons(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    /// <summary>Presses and releases seen so far (primary button and touches).</summary>
    public long Presses { get; private set; }

    /// <summary>Opens the event source, or returns null where there is no X server with XInput 2.2.</summary>
    public static X11RawButtons? TryOpen()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            IntPtr dpy = XOpenDisplay(null);
            if (dpy == IntPtr.Zero) return null;
            int op, ev, err, major = 2, minor = 2;
            if (XQueryExtension(dpy, "XInputExtension", &op, &ev, &err) == 0 || XIQueryVersion(dpy, &major, &minor) != 0 || (major * 10 + minor) < 22)
            {
                XCloseDisplay(dpy);
                return null;
            }
            byte* bits = stackalloc byte[4];
            new Span<byte>(bits, 4).Clear();
            foreach (int e in new[] { XI_RawButtonPress, XI_RawButtonRelease, XI_RawTouchBegin, XI_RawTouchEnd })
                bits[e >> 3] |= (byte)(1 << (e & 7));
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
            XISelectEvents(dpy, XDefaultRootWindow(dpy), &mask, 1);
            XFlush(dpy);
            return new X11RawButtons(dpy, op);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Reads every event that arrived since the last call; <paramref name="accept"/> says
    /// whether they belong to the game window (events outside it are dropped).</summary>
    public void Drain(ButtonEdges edges, bool accept)
    {
        if (display == IntPtr.Zero) return;
        fixed (byte* ev = eventBuffer)
        {
            while (XPending(display) > 0)
            {
                XNextEvent(display, ev);
                var cookie = (XGenericEventCookie*)ev;
                if (cookie->Type != GenericEvent || cookie->Extension != opcode) continue;
                if (XGetEventData(display, cookie) == 0) continue;
                try
                {
                    int detail = *(int*)((byte*)cookie->Data + 56);   // XIRawEvent.detail
                    bool? down = cookie->EvType switch
                    {
                        XI_RawButtonPress when detail == 1 => true,
                        XI_RawButtonRelease when detail == 1 => false,
                        XI_RawTouchBegin => true,
                        XI_RawTouchEnd => false,
                        _ => null,
                    };
                    if (down is not { } d || !accept) continue;
                    if (d) Presses++;
                    edges.Feed(d);
                }
                finally { XFreeEventData(display, cookie); }
            }
        }
    }

    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        XCloseDisplay(display);
        display = IntPtr.Zero;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);
    [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(IntPtr dpy);
    [LibraryImport("libX11.so.6")] private static partial ulong XDefaultRootWindow(IntPtr dpy);
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr dpy, string name, int* opcode, int* firstEvent, int* firstError);
    [LibraryImport("libX11.so.6")] private static partial int XFlush(IntPtr dpy);
    [LibraryImport("libX11.so.6")] private static partial int XPending(IntPtr dpy);
    [LibraryImport("libX11.so.6")] private static partial int XNextEvent(IntPtr dpy, byte* ev);
    [LibraryImport("libX11.so.6")] private static partial int XGetEventData(IntPtr dpy, XGenericEventCookie* cookie);
    [LibraryImport("libX11.so.6")] private static partial void XFreeEventData(IntPtr dpy, XGenericEventCookie* cookie);
    [LibraryImport("libXi.so.6")] private static partial int XIQueryVersion(IntPtr dpy, int* major, int* minor);
    [LibraryImport("libXi.so.6")] private static partial int XISelectEvents(IntPtr dpy, ulong window, XIEventMask* masks, int count);
}
