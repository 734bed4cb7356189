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

    private sealed class Connection(IntPtr handle) : IDisposable
    {
        private IntPtr _handle = handle;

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
}
