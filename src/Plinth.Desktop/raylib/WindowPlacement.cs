namespace Plinth.Desktop;

/// <summary>A rectangle of the desktop in screen units: the work area (the screen less its panels) or a window.</summary>
internal readonly record struct ScreenArea(int X, int Y, int Width, int Height);

/// <summary>Where the game's window opens: at its own size where that fits, else the largest size of the same shape that does.</summary>
/// <remarks>
/// A portrait window of 960 rows does not fit a 768-row laptop screen; opened anyway, the window manager squeezes it
/// and its title bar lands off the top. In a work area the window manager announced, room is kept for the title bar
/// and frame it adds; on a bare screen (no window manager, or one that does not say) the drawing area may fill it.
/// </remarks>
internal static class WindowPlacement
{
    /// <summary>Rows kept above the drawing area for a title bar, and columns and rows for the frame around it.</summary>
    public const int TitleBar = 40, Frame = 8;

    /// <summary>The drawing area's size and place for a wished <paramref name="width"/> × <paramref name="height"/> in <paramref name="work"/>.</summary>
    public static ScreenArea Fit(int width, int height, ScreenArea work, bool framed = true)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A window needs a size above zero, not {width} × {height}.");
        int titleBar = framed ? TitleBar : 0, frame = framed ? Frame : 0;
        int roomWidth = Math.Max(1, work.Width - 2 * frame);
        int roomHeight = Math.Max(1, work.Height - titleBar - frame);
        double scale = Math.Min(1.0, Math.Min(roomWidth / (double)width, roomHeight / (double)height));
        int w = Math.Max(1, (int)Math.Floor(width * scale));
        int h = Math.Max(1, (int)Math.Floor(height * scale));
        // Centred in the room left over, the title bar inside the work area.
        int x = work.X + frame + (roomWidth - w) / 2;
        int y = work.Y + titleBar + (roomHeight - h) / 2;
        return new ScreenArea(x, y, w, h);
    }

    /// <summary>Whether the wished size already fits the work area with its title bar and frame.</summary>
    public static bool Fits(int width, int height, ScreenArea work, bool framed = true) =>
        framed ? width <= work.Width - 2 * Frame && height <= work.Height - TitleBar - Frame : width <= work.Width && height <= work.Height;
}
