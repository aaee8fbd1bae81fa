using System.Runtime.InteropServices;

namespace Engine.Hosts.Window;

/// <summary>
/// Xlib's own answer to an X error is to print it and end the process with 1. A window destroyed from outside (a
/// tool or desktop that closes it by destroying it) makes the next frame's present fail with BadDrawable, so the
/// game would end without its clean stop. The handler here logs the error once and closes the current window host
/// after its frame instead, so the loop ends, the host disposes and the game stops as after its close button.
/// Only on X11; GLFW's own short-lived handlers go back to this one when they end.
/// </summary>
static unsafe class X11Errors
{
    const string LibX11 = "libX11.so.6";
    const byte BadWindow = 3, BadDrawable = 9;

    [DllImport(LibX11)]
    static extern IntPtr XSetErrorHandler(delegate* unmanaged<IntPtr, XErrorEvent*, int> handler);

    [StructLayout(LayoutKind.Sequential)]
    struct XErrorEvent
    {
        public int type;
        public IntPtr display;
        public nuint resourceid;
        public nuint serial;
        public byte error_code;
        public byte request_code;
        public byte minor_code;
    }

    static bool installed;
    static int logged;

    /// <summary>Installs the handler once per process, when the window runs on X11.</summary>
    public static void Install()
    {
        if (installed || !OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        try
        {
            XSetErrorHandler(&OnError);
            installed = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning("Window: X error handler not installed: " + e.Message);
        }
    }

    [UnmanagedCallersOnly]
    static int OnError(IntPtr display, XErrorEvent* error)
    {
        // Nothing here may call Xlib. A window that is gone repeats the error every frame until the loop ends.
        try
        {
            byte code = error->error_code;
            if (Interlocked.Increment(ref logged) <= 3)
            {
                var gone = code is BadDrawable or BadWindow ? " (the window is gone)" : "";
                Log.Warning($"Window: X error {code}{gone} on request {error->request_code}.{error->minor_code}, resource 0x{(ulong)error->resourceid:x}: closing");
            }
            if (EngineHost.Current is WindowHost host) host.RequestClose();
        }
        catch
        {
            // An exception must not cross back into Xlib.
        }
        return 0;
    }
}
