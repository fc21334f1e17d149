using System.Runtime.InteropServices;

namespace Crankset.Platform;

/// <summary>
/// Sees mouse presses that begin and end between two frames. The window library reports only
/// whether the button is down when it looks, once a frame, so a quick click (common at 20 fps,
/// and every click a test tool sends) went unseen. This listens on a connection of its own to
/// the X server for the raw button events of every pointer (which any client may watch) and
/// counts the left-button presses and releases since the last frame. Not on X, or without
/// the input extension, it does nothing.
/// </summary>
internal sealed unsafe class X11ClickWatch : IDisposable
{
    const int GenericEvent = 35;
    const int XIAllMasterDevices = 1;
    const int XI_RawButtonPress = 15;
    const int XI_RawButtonRelease = 16;
    const int LeftButton = 1;

    IntPtr display;
    readonly int opcode;
    readonly byte[] eventBuffer = new byte[192];

    /// <summary>Left-button presses and releases seen since the last <see cref="Drain"/>.</summary>
    public int Presses { get; private set; }

    public int Releases { get; private set; }

    X11ClickWatch(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    /// <summary>A watcher on the X server of the window, or null where there is none to be had.</summary>
    public static X11ClickWatch? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return null;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero)
                return null;
            if (XQueryExtension(d, "XInputExtension", out int op, out _, out _) == 0)
            {
                XCloseDisplay(d);
                return null;
            }
            // 2.2: raw events reach every client even while another holds a grab (the window's
            // own implicit grab from press to release would otherwise swallow the release).
            int major = 2, minor = 2;
            if (XIQueryVersion(d, ref major, ref minor) != 0)
            {
                XCloseDisplay(d);
                return null;
            }
            var mask = stackalloc byte[3];
            mask[0] = mask[1] = mask[2] = 0;
            mask[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            mask[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
            var em = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 3, mask = mask };
            XISelectEvents(d, XDefaultRootWindow(d), &em, 1);
            XFlush(d);
            return new X11ClickWatch(d, op);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Message("Quick clicks between two frames are not watched: " + e.Message);
            return null;
        }
    }

    /// <summary>Reads the events that have arrived and counts the left-button ones.</summary>
    public void Drain()
    {
        Presses = Releases = 0;
        if (display == IntPtr.Zero)
            return;
        fixed (byte* ev = eventBuffer)
        {
            while (XPending(display) > 0)
            {
                XNextEvent(display, (IntPtr)ev);
                var cookie = (XGenericEventCookie*)ev;
                if (cookie->type != GenericEvent || cookie->extension != opcode)
                    continue;
                if (XGetEventData(display, cookie) == 0)
                    continue;
                var raw = (XIRawEventHead*)cookie->data;
                if (raw != null && raw->detail == LeftButton)
                {
                    if (cookie->evtype == XI_RawButtonPress)
                        Presses++;
                    else if (cookie->evtype == XI_RawButtonRelease)
                        Releases++;
                }
                XFreeEventData(display, cookie);
            }
        }
    }

    public void Dispose()
    {
        if (display != IntPtr.Zero)
            XCloseDisplay(display);
        display = IntPtr.Zero;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XGenericEventCookie
    {
        public int type;
        public nuint serial;
        public int send_event;
        public IntPtr display;
        public int extension;
        public int evtype;
        public uint cookie;
        public void* data;
    }

    // The leading fields of XIRawEvent, up to the button number.
    [StructLayout(LayoutKind.Sequential)]
    struct XIRawEventHead
    {
        public int type;
        public nuint serial;
        public int send_event;
        public IntPtr display;
        public int extension;
        public int evtype;
        public nuint time;
        public int deviceid;
        public int sourceid;
        public int detail;
    }

    const string X11 = "libX11.so.6";
    const string Xi = "libXi.so.6";

    [DllImport(X11)]
    static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport(X11)]
    static extern int XCloseDisplay(IntPtr display);

    [DllImport(X11)]
    static extern nuint XDefaultRootWindow(IntPtr display);

    [DllImport(X11)]
    static extern int XQueryExtension(IntPtr display, [MarshalAs(UnmanagedType.LPStr)] string name, out int opcode, out int firstEvent, out int firstError);

    [DllImport(X11)]
    static extern int XPending(IntPtr display);

    [DllImport(X11)]
    static extern int XNextEvent(IntPtr display, IntPtr ev);

    [DllImport(X11)]
    static extern int XFlush(IntPtr display);

    [DllImport(X11)]
    static extern int XGetEventData(IntPtr display, XGenericEventCookie* cookie);

    [DllImport(X11)]
    static extern void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);

    [DllImport(Xi)]
    static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [DllImport(Xi)]
    static extern int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);
}
