using System.Runtime.InteropServices;

namespace Window.Tests;

/// <summary>
/// A bare X11 client for closing another process's window the ways a desktop does: the window manager's
/// WM_DELETE_WINDOW request, or destroying the window outright as a close tool does. Only what the tests need.
/// </summary>
sealed unsafe class X11Client : IDisposable
{
    const string Lib = "libX11.so.6";

    [DllImport(Lib)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(Lib)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(Lib)] static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport(Lib)] static extern int XQueryTree(IntPtr display, nuint w, out nuint root, out nuint parent, out nuint* children, out uint count);
    [DllImport(Lib)] static extern int XFetchName(IntPtr display, nuint w, out IntPtr name);
    [DllImport(Lib)] static extern int XFree(void* data);
    [DllImport(Lib)] static extern nuint XInternAtom(IntPtr display, string name, int onlyIfExists);
    [DllImport(Lib)] static extern int XSendEvent(IntPtr display, nuint w, int propagate, nint mask, void* e);
    [DllImport(Lib)] static extern int XDestroyWindow(IntPtr display, nuint w);
    [DllImport(Lib)] static extern int XFlush(IntPtr display);

    [StructLayout(LayoutKind.Sequential)]
    struct ClientMessage
    {
        public int type;
        public nuint serial;
        public int send_event;
        public IntPtr display;
        public nuint window;
        public nuint message_type;
        public int format;
        public fixed long l[5];
    }

    const int ClientMessageType = 33;

    readonly IntPtr display = XOpenDisplay(IntPtr.Zero);

    public X11Client()
    {
        if (display == IntPtr.Zero) throw new InvalidOperationException("no X display");
    }

    /// <summary>The top-level windows by that title, in stacking order.</summary>
    public List<nuint> Windows(string title)
    {
        var found = new List<nuint>();
        if (XQueryTree(display, XDefaultRootWindow(display), out _, out _, out var children, out var count) == 0) return found;
        for (int i = 0; i < count; i++)
        {
            if (XFetchName(display, children[i], out var name) == 0 || name == IntPtr.Zero) continue;
            if (Marshal.PtrToStringUTF8(name) == title) found.Add(children[i]);
            XFree((void*)name);
        }
        if (children != null) XFree(children);
        return found;
    }

    /// <summary>Asks the window to close as a window manager's close button does.</summary>
    public void RequestClose(nuint window)
    {
        var e = stackalloc long[24];
        var m = (ClientMessage*)e;
        m->type = ClientMessageType;
        m->window = window;
        m->message_type = XInternAtom(display, "WM_PROTOCOLS", 0);
        m->format = 32;
        m->l[0] = (long)XInternAtom(display, "WM_DELETE_WINDOW", 0);
        XSendEvent(display, window, 0, 0, e);
        XFlush(display);
    }

    /// <summary>Destroys the window from outside, as a close tool does.</summary>
    public void Destroy(nuint window)
    {
        XDestroyWindow(display, window);
        XFlush(display);
    }

    public void Dispose() => XCloseDisplay(display);
}
