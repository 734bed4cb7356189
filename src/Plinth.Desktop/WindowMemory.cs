using Plinth.Core;
using Plinth.Platform;

namespace Plinth.Desktop;

/// <summary>
/// Keeps the window as the player left it: its size, place and fullscreen state come back on the next start, and
/// the fullscreen setting and the window (F11, Alt+Enter, the settings screen) always agree.
/// </summary>
/// <remarks>
/// The size and place kept are the last ones seen as a plain window (not fullscreen, not minimised), so leaving
/// the game fullscreen still brings the window back at its own size. They are written once, as the game closes.
/// </remarks>
internal sealed class WindowMemory : EngineSystem
{
    private readonly RaylibWindow _window;
    private PlayerSettings? _settings;
    private bool _fullscreen;
    private int _width, _height, _x, _y;
    private bool _seen;

    public WindowMemory(RaylibWindow window) => _window = window;

    /// <summary>
    /// Brings the window back as it was left; call once, when added to an engine already on its first scene (the
    /// engine is built while the window opens).
    /// </summary>
    public void Restore()
    {
        if (_settings is not null) return;
        var settings = _settings = PlayerSettings.For(Runtime);
        if (settings.WindowWidth > 0 && settings.WindowHeight > 0) _window.Resize(settings.WindowWidth, settings.WindowHeight);
        if (settings.WindowPosition is { } at) _window.MoveTo(at.X, at.Y);
        if (settings.Fullscreen) _window.SetFullscreen(true);
        _fullscreen = _window.IsFullscreen;
        settings.Changed += OnChanged;
    }

    protected override void Frame()
    {
        if (_settings is null) return;
        bool fullscreen = _window.IsFullscreen;
        if (fullscreen != _fullscreen)
        {
            _fullscreen = fullscreen;
            _settings.Fullscreen = fullscreen;
        }
        if (fullscreen || _window.IsMinimised) return;
        _width = _window.Width;
        _height = _window.Height;
        (_x, _y) = _window.Position;
        _seen = true;
    }

    private void OnChanged(string key)
    {
        if (key != PlayerSettings.FullscreenKey || _settings is null || _settings.Fullscreen == _window.IsFullscreen) return;
        _window.SetFullscreen(_settings.Fullscreen);
        _fullscreen = _window.IsFullscreen;
    }

    protected override void Shutdown()
    {
        if (_settings is null || !_seen) return;
        _settings.RememberWindow(_width, _height, _x, _y);
    }
}
