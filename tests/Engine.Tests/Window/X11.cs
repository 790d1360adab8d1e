using System.Runtime.InteropServices;

namespace Engine.Tests.Window;

/// <summary>
/// A second X client for windowed tests: it finds the game window by title and does to it what a
/// user or a window manager would (close it, move the pointer, click, press a key, take the focus
/// away, mark it minimised), through the core X11 protocol that the window itself relies on.
/// </summary>
internal sealed unsafe class X11 : IDisposable
{
    private const string Lib = "libX11.so.6";
    private const int ClientMessage = 33;
    private const int KeyPress = 2;
    private const int KeyRelease = 3;
    private const int ButtonPress = 4;
    private const int ButtonRelease = 5;
    private const long KeyPressMask = 1L << 0;
    private const long KeyReleaseMask = 1L << 1;
    private const long ButtonPressMask = 1L << 2;
    private const long ButtonReleaseMask = 1L << 3;

    private readonly IntPtr m_display;

    public X11()
    {
        m_display = XOpenDisplay(IntPtr.Zero);
        if (m_display == IntPtr.Zero)
            throw new InvalidOperationException("Cannot connect to the X display.");
    }

    public void Dispose() => XCloseDisplay(m_display);

    /// <summary>The top-level window with this title, or 0.</summary>
    public ulong FindWindow(string title) => Find(XDefaultRootWindow(m_display), title);

    private ulong Find(ulong window, string title)
    {
        if (XFetchName(m_display, window, out IntPtr name) != 0 && name != IntPtr.Zero)
        {
            string? n = Marshal.PtrToStringUTF8(name);
            XFree(name);
            if (n == title)
                return window;
        }
        if (XQueryTree(m_display, window, out _, out _, out IntPtr children, out uint count) == 0)
            return 0;
        try
        {
            for (int i = 0; i < count; i++)
            {
                ulong found = Find(((ulong*)children)[i], title);
                if (found != 0)
                    return found;
            }
        }
        finally
        {
            if (children != IntPtr.Zero)
                XFree(children);
        }
        return 0;
    }

    /// <summary>What the window manager sends when the close button is pressed.</summary>
    public void SendClose(ulong window)
    {
        XEvent e = default;
        e.Type = ClientMessage;
        e.Window = window;
        e.MessageType = XInternAtom(m_display, "WM_PROTOCOLS", false);
        e.Format = 32;
        e.Data0 = (long)XInternAtom(m_display, "WM_DELETE_WINDOW", false);
        XSendEvent(m_display, window, false, 0, ref e);
        XSync(m_display, false);
    }

    /// <summary>Moves the pointer to a position in the window (window pixels, top-left origin).</summary>
    public void MovePointer(ulong window, int x, int y)
    {
        XWarpPointer(m_display, 0, window, 0, 0, 0, 0, x, y);
        XSync(m_display, false);
    }

    public void Button(ulong window, int x, int y, bool press)
    {
        XEvent e = default;
        e.Type = press ? ButtonPress : ButtonRelease;
        e.Window = window;
        e.Root = XDefaultRootWindow(m_display);
        e.X = x;
        e.Y = y;
        e.Button = 1;
        e.SameScreen = 1;
        XSendEvent(m_display, window, true, press ? ButtonPressMask : ButtonReleaseMask, ref e);
        XSync(m_display, false);
    }

    /// <summary>Presses (or releases) a key by its X key name ("Escape").</summary>
    public void Key(ulong window, string keyName, bool press)
    {
        ulong sym = XStringToKeysym(keyName);
        XEvent e = default;
        e.Type = press ? KeyPress : KeyRelease;
        e.Window = window;
        e.Root = XDefaultRootWindow(m_display);
        e.Button = XKeysymToKeycode(m_display, sym); // the key event keeps its keycode where a button event keeps its button
        e.SameScreen = 1;
        XSendEvent(m_display, window, true, press ? KeyPressMask : KeyReleaseMask, ref e);
        XSync(m_display, false);
    }

    /// <summary>Gives the input focus to a new window of this client, so the game window loses it.</summary>
    public ulong TakeFocus()
    {
        ulong root = XDefaultRootWindow(m_display);
        ulong other = XCreateSimpleWindow(m_display, root, 0, 0, 10, 10, 0, 0, 0);
        XMapWindow(m_display, other);
        XSync(m_display, false);
        XSetInputFocus(m_display, other, 2, 0);
        XSync(m_display, false);
        return other;
    }

    public void GiveFocus(ulong window)
    {
        XSetInputFocus(m_display, window, 2, 0);
        XSync(m_display, false);
    }

    public void DestroyWindow(ulong window)
    {
        XDestroyWindow(m_display, window);
        XSync(m_display, false);
    }

    /// <summary>Sets the window's WM_STATE as a window manager does when it minimises (iconic) or restores it.</summary>
    public void SetMinimised(ulong window, bool minimised)
    {
        ulong atom = XInternAtom(m_display, "WM_STATE", false);
        long* data = stackalloc long[2];
        data[0] = minimised ? 3 : 1; // IconicState, NormalState
        data[1] = 0;
        XChangeProperty(m_display, window, atom, atom, 32, 0, (byte*)data, 2);
        XSync(m_display, false);
    }

    /// <summary>
    /// What the window shows now, as 0xRRGGBB per pixel, rows from the top (the window must be
    /// mapped and inside the screen, as X asks of a window read back).
    /// </summary>
    public uint[] Capture(ulong window, out int width, out int height)
    {
        XSync(m_display, false);
        if (XGetGeometry(m_display, window, out _, out _, out _, out uint w, out uint h, out _, out _) == 0)
            throw new InvalidOperationException("The window's geometry could not be read.");
        width = (int)w;
        height = (int)h;
        XImage* image = XGetImage(m_display, window, 0, 0, w, h, ulong.MaxValue, ZPixmap);
        if (image == null)
            throw new InvalidOperationException("The window's pixels could not be read.");
        try
        {
            if (image->BitsPerPixel != 32)
                throw new InvalidOperationException("Expected a 32-bit window image, got " + image->BitsPerPixel + " bits per pixel.");
            var pixels = new uint[width * height];
            for (int y = 0; y < height; y++)
            {
                uint* row = (uint*)(image->Data + (long)y * image->BytesPerLine);
                for (int x = 0; x < width; x++)
                    pixels[y * width + x] = row[x] & 0xFFFFFF;
            }
            return pixels;
        }
        finally
        {
            image->DestroyImage(image);
        }
    }

    private const int ZPixmap = 2;

    /// <summary>The start of Xlib's XImage, up to its destroy function.</summary>
    [StructLayout(LayoutKind.Explicit)]
    private struct XImage
    {
        [FieldOffset(16)] public byte* Data;
        [FieldOffset(44)] public int BytesPerLine;
        [FieldOffset(48)] public int BitsPerPixel;
        [FieldOffset(96)] public delegate* unmanaged<XImage*, int> DestroyImage;
    }

    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct XEvent
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(8)] public ulong Serial;
        [FieldOffset(16)] public int SendEvent;
        [FieldOffset(24)] public IntPtr Display;
        [FieldOffset(32)] public ulong Window;
        // client message
        [FieldOffset(40)] public ulong MessageType;
        [FieldOffset(48)] public int Format;
        [FieldOffset(56)] public long Data0;
        // button and key events
        [FieldOffset(40)] public ulong Root;
        [FieldOffset(64)] public int X;
        [FieldOffset(68)] public int Y;
        [FieldOffset(84)] public uint Button;
        [FieldOffset(88)] public int SameScreen;
    }

    [DllImport(Lib)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(Lib)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(Lib)] private static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport(Lib)] private static extern int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);
    [DllImport(Lib)] private static extern int XFetchName(IntPtr display, ulong window, out IntPtr name);
    [DllImport(Lib)] private static extern int XFree(IntPtr data);
    [DllImport(Lib)] private static extern ulong XInternAtom(IntPtr display, [MarshalAs(UnmanagedType.LPStr)] string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);
    [DllImport(Lib)] private static extern int XSendEvent(IntPtr display, ulong window, [MarshalAs(UnmanagedType.Bool)] bool propagate, long mask, ref XEvent e);
    [DllImport(Lib)] private static extern int XSync(IntPtr display, [MarshalAs(UnmanagedType.Bool)] bool discard);
    [DllImport(Lib)] private static extern int XWarpPointer(IntPtr display, ulong src, ulong dest, int srcX, int srcY, uint srcW, uint srcH, int destX, int destY);
    [DllImport(Lib)] private static extern int XSetInputFocus(IntPtr display, ulong focus, int revertTo, ulong time);
    [DllImport(Lib)] private static extern ulong XCreateSimpleWindow(IntPtr display, ulong parent, int x, int y, uint w, uint h, uint border, ulong borderPixel, ulong background);
    [DllImport(Lib)] private static extern int XMapWindow(IntPtr display, ulong window);
    [DllImport(Lib)] private static extern int XDestroyWindow(IntPtr display, ulong window);
    [DllImport(Lib)] private static extern int XChangeProperty(IntPtr display, ulong window, ulong property, ulong type, int format, int mode, byte* data, int count);
    [DllImport(Lib)] private static extern int XGetGeometry(IntPtr display, ulong drawable, out ulong root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);
    [DllImport(Lib)] private static extern XImage* XGetImage(IntPtr display, ulong drawable, int x, int y, uint width, uint height, ulong planeMask, int format);
    [DllImport(Lib)] private static extern ulong XStringToKeysym([MarshalAs(UnmanagedType.LPStr)] string name);
    [DllImport(Lib)] private static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);
}
