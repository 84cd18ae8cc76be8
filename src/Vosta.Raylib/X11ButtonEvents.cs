using System.Runtime.InteropServices;

namespace Vosta.Raylib;

/// <summary>
/// The left button's presses and releases in the order they happened, read from the X server's raw input events
/// (XInput 2) on a connection of its own. The window backend samples the button once per frame, so a press and
/// its release within one frame (a touchpad tap, a quick click) would leave no trace there; this list keeps them.
/// Raw events carry no window: the caller counts them only while the pointer is over its window.
/// <see cref="TryOpen"/> gives null where there is no X server with XInput 2 (Wayland without X, Windows, macOS).
/// </summary>
public sealed class X11ButtonEvents : IDisposable
{
    const int GenericEvent = 35, XI_RawButtonPress = 15, XI_RawButtonRelease = 16, XIAllMasterDevices = 1, LeftButton = 1;

    IntPtr _display;
    readonly int _opcode;
    readonly IntPtr _event = Marshal.AllocHGlobal(24 * sizeof(long)); // an XEvent

    X11ButtonEvents(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>Opens a connection to the display and asks for the raw button events; null when that is not possible.</summary>
    public static X11ButtonEvents? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            IntPtr display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            // 2.1 or later: raw events come also while another client holds a grab (the press's implicit one)
            int major = 2, minor = 2;
            if (!XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                XCloseDisplay(display);
                return null;
            }
            // one mask byte per 8 event types: raw press (15) and raw release (16) need three
            var bits = new byte[3];
            bits[XI_RawButtonPress / 8] |= 1 << (XI_RawButtonPress % 8);
            bits[XI_RawButtonRelease / 8] |= 1 << (XI_RawButtonRelease % 8);
            var handle = GCHandle.Alloc(bits, GCHandleType.Pinned);
            try
            {
                var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = bits.Length, Mask = handle.AddrOfPinnedObject() };
                XISelectEvents(display, XDefaultRootWindow(display), ref mask, 1);
            }
            finally { handle.Free(); }
            XFlush(display);
            return new X11ButtonEvents(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Takes the left-button changes that arrived since the last call, oldest first: true for a press, false for a release.</summary>
    public void Drain(List<bool> changes)
    {
        if (_display == IntPtr.Zero) return;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, _event);
            // XGenericEventCookie: type at 0, extension at 32, evtype at 36, data at 48
            if (Marshal.ReadInt32(_event, 0) != GenericEvent || Marshal.ReadInt32(_event, 32) != _opcode) continue;
            if (!XGetEventData(_display, _event)) continue;
            try
            {
                int type = Marshal.ReadInt32(_event, 36);
                IntPtr raw = Marshal.ReadIntPtr(_event, 48);
                // XIRawEvent: detail (the button) at 56
                if ((type == XI_RawButtonPress || type == XI_RawButtonRelease) && Marshal.ReadInt32(raw, 56) == LeftButton)
                    changes.Add(type == XI_RawButtonPress);
            }
            finally { XFreeEventData(_display, _event); }
        }
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        if (_display != IntPtr.Zero) XCloseDisplay(_display);
        _display = IntPtr.Zero;
        Marshal.FreeHGlobal(_event);
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public IntPtr Mask;
    }

    const string X11 = "libX11.so.6", Xi = "libXi.so.6";
    [DllImport(X11)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] static extern int XFlush(IntPtr display);
    [DllImport(X11)] static extern int XPending(IntPtr display);
    [DllImport(X11)] static extern int XNextEvent(IntPtr display, IntPtr xevent);
    [DllImport(X11)] static extern bool XGetEventData(IntPtr display, IntPtr cookie);
    [DllImport(X11)] static extern void XFreeEventData(IntPtr display, IntPtr cookie);
    [DllImport(X11, CharSet = CharSet.Ansi)] static extern bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(Xi)] static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] static extern int XISelectEvents(IntPtr display, IntPtr window, ref XIEventMask masks, int count);
}
