using System.Runtime.InteropServices;

namespace Plinth.Desktop;

/// <summary>Checks that a window can be had before raylib is asked for one.</summary>
/// <remarks>
/// raylib's Linux build talks to X11 and carries on into OpenGL even when it could not reach a display, which
/// ends the process with a crash; a plain error message is better. The probe's connection is held until the
/// window is open: an X server resets itself when its last client leaves (Xvfb under xvfb-run does), and a window
/// asked for during that reset is refused.
/// </remarks>
internal static partial class DisplayProbe
{
    /// <summary>
    /// Null when a window can be opened, else what stands in the way. The connection made to find out is handed
    /// over in <paramref name="connection"/> (null where no X display is used) for the caller to close once its
    /// window is open.
    /// </summary>
    public static string? Open(out IDisposable? connection)
    {
        connection = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "no X display is set (DISPLAY is empty; run under a desktop session or xvfb-run)";
        try
        {
            var handle = XOpenDisplay(IntPtr.Zero);
            if (handle == IntPtr.Zero) return $"the X display '{display}' cannot be reached";
            connection = new Connection(handle);
            return null;
        }
        catch (DllNotFoundException)
        {
            return "the X11 client library (libX11.so.6) is not installed";
        }
    }

    /// <summary>
    /// The desktop's work area as the window manager announces it (the screen less its panels), read over the
    /// probe's connection; null without one, or where no window manager says.
    /// </summary>
    public static ScreenArea? WorkArea(IDisposable? connection)
    {
        if (connection is not Connection { Handle: var display } || display == IntPtr.Zero) return null;
        try
        {
            var atom = XInternAtom(display, "_NET_WORKAREA", 1);
            if (atom == 0) return null;
            const nuint cardinal = 6;
            int status = XGetWindowProperty(display, XDefaultRootWindow(display), atom, 0, 4, 0, cardinal,
                out var type, out int format, out var items, out _, out var data);
            try
            {
                if (status != 0 || data == IntPtr.Zero || type != cardinal || format != 32 || items < 4) return null;
                // Format 32 properties come as C longs.
                int x = (int)Marshal.ReadIntPtr(data, 0), y = (int)Marshal.ReadIntPtr(data, IntPtr.Size);
                int w = (int)Marshal.ReadIntPtr(data, 2 * IntPtr.Size), h = (int)Marshal.ReadIntPtr(data, 3 * IntPtr.Size);
                return w > 0 && h > 0 ? new ScreenArea(x, y, w, h) : null;
            }
            finally
            {
                if (data != IntPtr.Zero) _ = XFree(data);
            }
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
    }

    private sealed class Connection(IntPtr handle) : IDisposable
    {
        private IntPtr _handle = handle;

        public IntPtr Handle => _handle;

        public void Dispose()
        {
            if (_handle == IntPtr.Zero) return;
            _ = XCloseDisplay(_handle);
            _handle = IntPtr.Zero;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length, int delete,
        nuint requestedType, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out IntPtr data);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);
}
