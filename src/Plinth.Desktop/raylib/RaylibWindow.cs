using System.Diagnostics;
using Plinth.Desktop.Rendering;
using Raylib_cs;

namespace Plinth.Desktop;

/// <summary>The game's one window: opening, the frame's begin and end, fullscreen, title and screenshots.</summary>
/// <remarks>Every raylib call of the host lives in this folder, so the rest of the host reads as plain C#.</remarks>
internal sealed class RaylibWindow : IDisposable
{
    private string _title = "";
    private int _targetFps = -1;
    private bool _open;
    // Where frames are shown in part (see SubBufferPresenter): the window keeps its own frame clock then.
    private readonly SubBufferPresenter? _presenter;
    private long _lastShown;
    private int _shownWidth, _shownHeight, _swapsLeft;
    private float _frameTime;

    /// <summary>Opens a resizable, high-DPI aware window; throws when no window can be had (no display, no OpenGL).</summary>
    /// <param name="displayReached">Called once the display answered, before the slow part of opening (the GL context).</param>
    /// <param name="damage">Where each frame changed, as the renderer tells it (see <see cref="Damage"/>); a new one when not given.</param>
    public RaylibWindow(int width, int height, string title, Action? displayReached = null, ScreenDamage? damage = null)
    {
        Damage = damage ?? new ScreenDamage();
        if (DisplayProbe.Open(out var probe) is { } problem) throw new InvalidOperationException($"Could not open a window: {problem}.");
        StartupTrace.Mark("display reached");
        using (probe)
        {
            displayReached?.Invoke();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            // AlwaysRun: raylib would otherwise stop the frame loop while the window is minimised, and with it the
            // game's clocks, routines and saves.
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.VSyncHint | ConfigFlags.AlwaysRunWindow);
            var work = DisplayProbe.WorkArea(probe);
            var place = work is { } area && !WindowPlacement.Fits(width, height, area) ? WindowPlacement.Fit(width, height, area) : (ScreenArea?)null;
            Raylib.InitWindow(place?.Width ?? width, place?.Height ?? height, title);
            StartupTrace.Mark("raylib window initialised");
            if (place is { } p) Raylib.SetWindowPosition(p.X, p.Y);
            else if (work is null && Raylib.IsWindowReady()) FitToMonitor(width, height);
        }
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException($"Could not open a {width} × {height} window (is there a display and OpenGL 3.3?).");
        _open = true;
        _title = title;
        Raylib.SetWindowMinSize(Math.Min(width, 180), Math.Min(height, 320));
        // Escape belongs to the game; the window closes through its close button (or the frame limit).
        Raylib.SetExitKey(KeyboardKey.Null);
        _presenter = SubBufferPresenter.TryOpen();
        Damage.KeepsBackBuffer = _presenter is not null;
        _lastShown = Stopwatch.GetTimestamp();
    }

    /// <summary>Where the frame being drawn changed, told by the renderer; a frame not accounted for is shown whole.</summary>
    public ScreenDamage Damage { get; }

    /// <summary>The partial presenter, when frames are shown in part; for the frame benchmark's figures.</summary>
    internal SubBufferPresenter? Presenter => _presenter;

    /// <summary>Without a work area from the window manager, the monitor stands in for it, without room for a frame.</summary>
    private static void FitToMonitor(int width, int height)
    {
        int monitor = Raylib.GetCurrentMonitor();
        var origin = Raylib.GetMonitorPosition(monitor);
        var screen = new ScreenArea((int)origin.X, (int)origin.Y, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        if (screen.Width <= 0 || screen.Height <= 0 || WindowPlacement.Fits(width, height, screen, framed: false)) return;
        var place = WindowPlacement.Fit(width, height, screen, framed: false);
        Raylib.SetWindowSize(place.Width, place.Height);
        Raylib.SetWindowPosition(place.X, place.Y);
    }

    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>Real seconds the last frame took.</summary>
    public float FrameTime => _presenter is null ? Raylib.GetFrameTime() : _frameTime;

    /// <summary>The drawing area in screen units (the size layouts use; high-DPI scaling happens below it).</summary>
    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();

    public void SetTitle(string title)
    {
        if (string.Equals(title, _title, StringComparison.Ordinal)) return;
        _title = title;
        Raylib.SetWindowTitle(title);
    }

    /// <summary>Frames per second to aim at; applied only when it changes.</summary>
    public void SetTargetFps(int fps)
    {
        if (fps == _targetFps) return;
        _targetFps = fps;
        Raylib.SetTargetFPS(fps);
    }

    /// <summary>Switches between a window and borderless fullscreen on the current monitor.</summary>
    /// <remarks>Borderless rather than exclusive fullscreen: a portrait window must not change the monitor's mode.</remarks>
    public void ToggleFullscreen() => Raylib.ToggleBorderlessWindowed();

    public bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public bool IsMinimised => Raylib.IsWindowMinimized();

    /// <summary>The window's top-left corner on the desktop.</summary>
    public (int X, int Y) Position
    {
        get
        {
            var p = Raylib.GetWindowPosition();
            return ((int)p.X, (int)p.Y);
        }
    }

    public void SetFullscreen(bool on)
    {
        if (on != IsFullscreen) ToggleFullscreen();
    }

    /// <summary>Moves the window, if that corner lies on one of the monitors (a remembered place on a monitor since unplugged would hide it).</summary>
    public void MoveTo(int x, int y)
    {
        for (int m = 0; m < Raylib.GetMonitorCount(); m++)
        {
            var at = Raylib.GetMonitorPosition(m);
            int w = Raylib.GetMonitorWidth(m), h = Raylib.GetMonitorHeight(m);
            if (x >= at.X - 8 && y >= at.Y - 8 && x < at.X + w - 64 && y < at.Y + h - 64)
            {
                Raylib.SetWindowPosition(x, y);
                return;
            }
        }
    }

    /// <summary>Asks for a new window size in screen units (a window manager may adjust it).</summary>
    public void Resize(int width, int height) => Raylib.SetWindowSize(width, height);

    public void BeginFrame() => Raylib.BeginDrawing();

    /// <summary>Shows the frame, waits for the target frame rate and polls the devices for the next frame.</summary>
    public void EndFrame()
    {
        if (_presenter is null)
        {
            Raylib.EndDrawing();
            return;
        }
        // The library's end of a frame with the changed rectangles shown in place of its swap.
        Rlgl.DrawRenderBatchActive();
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        var rects = Damage.Take(width, height, out bool whole);
        if (width != _shownWidth || height != _shownHeight) _swapsLeft = 2;
        (_shownWidth, _shownHeight) = (width, height);
        if (_swapsLeft > 0)
        {
            // Just after a resize the drawing may not have its new size yet, and a copy sized by the window would
            // reach past it: the swap shows whatever size it has, and the frame after it is drawn whole.
            _swapsLeft--;
            Raylib.SwapScreenBuffer();
            Damage.LoseBackBuffer();
        }
        else _presenter.Show(rects, whole, width, height);
        if (_targetFps > 0)
        {
            double left = 1.0 / _targetFps - Stopwatch.GetElapsedTime(_lastShown).TotalSeconds;
            if (left > 0) Raylib.WaitTime(left);
        }
        long now = Stopwatch.GetTimestamp();
        _frameTime = (float)Stopwatch.GetElapsedTime(_lastShown, now).TotalSeconds;
        _lastShown = now;
        Raylib.PollInputEvents();
    }

    /// <summary>Writes what has been drawn so far this frame to a PNG file; call before <see cref="EndFrame"/>.</summary>
    public void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        Rlgl.DrawRenderBatchActive(); // shapes and text wait in a batch until the frame ends; put them on screen first
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full))
                throw new IOException($"Could not write the screenshot '{full}'.");
        }
        finally { Raylib.UnloadImage(image); }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        Raylib.CloseWindow();
    }
}
