using System.Runtime.InteropServices;

namespace Engine.Input;

/// <summary>
/// The display's raw mouse button events on a connection of our own (X11 input extension 2.1 raw
/// events on the root window, which every client may listen to without taking them from the
/// window). Used only to find clicks the window's per-frame button state lost
/// (<see cref="LostClickDetector"/>). Without an X display or the extension it reads nothing.
/// </summary>
internal sealed class X11RawButtons : IDisposable
{
    private const int GenericEvent = 35;
    private const int XI_RawButtonPress = 15;
    private const int XI_RawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;

    private IntPtr m_display;
    private readonly int m_opcode;
    private readonly IntPtr m_event = Marshal.AllocHGlobal(192);

    private X11RawButtons(IntPtr display, int opcode)
    {
        m_display = display;
        m_opcode = opcode;
    }

    /// <summary>Listens to the display's raw buttons, or null when there is no X display with the
    /// input extension 2.1 (another windowing system, or no Xlib).</summary>
    public static X11RawButtons? TryOpen()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return null;
        IntPtr display = IntPtr.Zero;
        try
        {
            display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
                return null;
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0)
            {
                XCloseDisplay(display);
                return null;
            }
            int major = 2, minor = 1;
            if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                XCloseDisplay(display);
                return null;
            }
            Span<byte> mask = stackalloc byte[4];
            mask[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            mask[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
            unsafe
            {
                fixed (byte* bits = mask)
                {
                    var selection = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = mask.Length, Mask = (IntPtr)bits };
                    XISelectEvents(display, XDefaultRootWindow(display), ref selection, 1);
                }
            }
            XFlush(display);
            return new X11RawButtons(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            if (display != IntPtr.Zero)
                XCloseDisplay(display);
            return null;
        }
    }

    /// <summary>Hands every raw press and release that arrived since the last call to
    /// <paramref name="detector"/> (0 left, 1 right, 2 middle), in order.</summary>
    public void Drain(LostClickDetector detector)
    {
        if (m_display == IntPtr.Zero)
            return;
        while (XPending(m_display) > 0)
        {
            XNextEvent(m_display, m_event);
            if (Marshal.ReadInt32(m_event) != GenericEvent || Marshal.ReadInt32(m_event, CookieExtension) != m_opcode)
                continue;
            if (XGetEventData(m_display, m_event) == 0)
                continue;
            try
            {
                int type = Marshal.ReadInt32(m_event, CookieEvType);
                IntPtr data = Marshal.ReadIntPtr(m_event, CookieData);
                if (data != IntPtr.Zero && type is XI_RawButtonPress or XI_RawButtonRelease)
                {
                    int button = Marshal.ReadInt32(data, RawDetail) switch
                    {
                        1 => 0,
                        3 => 1,
                        2 => 2,
                        _ => -1,
                    };
                    if (button >= 0)
                        detector.Raw(button, type == XI_RawButtonPress);
                }
            }
            finally
            {
                XFreeEventData(m_display, m_event);
            }
        }
    }

    public void Dispose()
    {
        if (m_display != IntPtr.Zero)
        {
            XCloseDisplay(m_display);
            m_display = IntPtr.Zero;
        }
        Marshal.FreeHGlobal(m_event);
    }

    // XGenericEventCookie on 64-bit: type, serial, send_event, display, extension, evtype, cookie, data
    private const int CookieExtension = 32;
    private const int CookieEvType = 36;
    private const int CookieData = 48;

    // XIRawEvent on 64-bit: type, serial, send_event, display, extension, evtype, time, deviceid, sourceid, detail
    private const int RawDetail = 56;

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public IntPtr Mask;
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XDefaultRootWindow(IntPtr display);

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XPending(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XNextEvent(IntPtr display, IntPtr e);

    [DllImport("libX11.so.6")]
    private static extern int XGetEventData(IntPtr display, IntPtr cookie);

    [DllImport("libX11.so.6")]
    private static extern void XFreeEventData(IntPtr display, IntPtr cookie);

    [DllImport("libXi.so.6")]
    private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [DllImport("libXi.so.6")]
    private static extern int XISelectEvents(IntPtr display, IntPtr window, ref XIEventMask masks, int count);
}
