using System.Runtime.InteropServices;
using Plinth.Desktop.Rendering;
using PixelRect = Plinth.Desktop.Rendering.FrameCache.PixelRect;

namespace Plinth.Desktop;

/// <summary>
/// Shows only the changed rectangles of a frame, by copying them from the window's back buffer to the screen
/// (<c>GLX_MESA_copy_sub_buffer</c>), where a swap would send the whole picture.
/// </summary>
/// <remarks>
/// Taken only on a software renderer, where showing a frame is a copy of every pixel to the display (about a
/// millisecond for 540 × 960 here) and a level's frame changes in a few small rectangles. A graphics card swaps
/// whole frames for next to nothing, in step with the screen, and keeps the swap. The copy leaves the back buffer as
/// it was, so the next frame is drawn over it only where it changes (<see cref="ScreenDamage"/>).
/// <c>PLINTH_PARTIAL_PRESENT=0</c> in the environment turns it off.
/// </remarks>
internal sealed unsafe partial class SubBufferPresenter
{
    private const uint GlRenderer = 0x1F01;

    private readonly delegate* unmanaged<IntPtr, nuint, int, int, int, int, void> _copySubBuffer;
    private readonly delegate* unmanaged<IntPtr> _currentDisplay;
    private readonly delegate* unmanaged<nuint> _currentDrawable;

    private SubBufferPresenter(delegate* unmanaged<IntPtr, nuint, int, int, int, int, void> copySubBuffer,
        delegate* unmanaged<IntPtr> currentDisplay, delegate* unmanaged<nuint> currentDrawable)
    {
        _copySubBuffer = copySubBuffer;
        _currentDisplay = currentDisplay;
        _currentDrawable = currentDrawable;
    }

    /// <summary>Frames shown in part so far, and frames shown whole, for the frame benchmark.</summary>
    public int PartShown { get; private set; }
    public int WholeShown { get; private set; }

    /// <summary>The presenter for the current window's context, or null where it does not apply (see the remarks).</summary>
    public static SubBufferPresenter? TryOpen()
    {
        if (Environment.GetEnvironmentVariable("PLINTH_PARTIAL_PRESENT") == "0") return null;
        if (!IsSoftwareRenderer()) return null;
        // The window library has loaded GLX already (libglvnd's libGLX); the older libGL that also carries it is another half megabyte.
        if (!NativeLibrary.TryLoad("libGLX.so.0", out var gl) && !NativeLibrary.TryLoad("libGL.so.1", out gl)) return null;
        if (!Export(gl, "glXGetCurrentDisplay", out var display) || !Export(gl, "glXGetCurrentDrawable", out var drawable)
            || !Export(gl, "glXQueryExtensionsString", out var query) || !Export(gl, "glXGetProcAddressARB", out var procAddress)) return null;
        var currentDisplay = (delegate* unmanaged<IntPtr>)display;
        var dpy = currentDisplay();
        if (dpy == IntPtr.Zero || ((delegate* unmanaged<nuint>)drawable)() == 0) return null;
        // The extension must be the display's: a lookup of any name gives an entry point.
        var extensions = Marshal.PtrToStringUTF8(((delegate* unmanaged<IntPtr, int, IntPtr>)query)(dpy, XDefaultScreen(dpy)));
        if (extensions is null || !HasWord(extensions, "GLX_MESA_copy_sub_buffer")) return null;
        fixed (byte* name = "glXCopySubBufferMESA\0"u8)
        {
            var copy = ((delegate* unmanaged<byte*, void*>)procAddress)(name);
            if (copy is null) return null;
            return new SubBufferPresenter((delegate* unmanaged<IntPtr, nuint, int, int, int, int, void>)copy, currentDisplay,
                (delegate* unmanaged<nuint>)drawable);
        }
    }

    /// <summary>Shows <paramref name="rects"/> of the back buffer, or all of its <paramref name="width"/> × <paramref name="height"/> pixels when <paramref name="whole"/>.</summary>
    public void Show(ReadOnlySpan<PixelRect> rects, bool whole, int width, int height)
    {
        var display = _currentDisplay();
        var drawable = _currentDrawable();
        if (display == IntPtr.Zero || drawable == 0 || width <= 0 || height <= 0) return;
        if (whole)
        {
            WholeShown++;
            _copySubBuffer(display, drawable, 0, 0, width, height);
            return;
        }
        if (rects.Length > 0) PartShown++;
        // Each copy flushes the drawing first; only the first waits for it.
        for (int i = 0; i < rects.Length; i++)
        {
            var r = rects[i].Clip(width, height);
            if (!r.IsEmpty) _copySubBuffer(display, drawable, r.X0, r.Y0, r.X1 - r.X0, r.Y1 - r.Y0);
        }
    }

    private static bool HasWord(string list, string word)
    {
        foreach (var part in list.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            if (part == word) return true;
        return false;
    }

    private static bool Export(IntPtr library, string name, out IntPtr entry) =>
        NativeLibrary.TryGetExport(library, name, out entry) && entry != IntPtr.Zero;

    /// <summary>Whether the current context draws on the processor (llvmpipe, softpipe and the like).</summary>
    private static bool IsSoftwareRenderer()
    {
        var getString = (delegate* unmanaged<uint, IntPtr>)GlEntryPoints.Find("glad_glGetString");
        if (getString is null) return false;
        var renderer = Marshal.PtrToStringUTF8(getString(GlRenderer));
        if (renderer is null) return false;
        return renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase) || renderer.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase);
    }

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(IntPtr display);
}
