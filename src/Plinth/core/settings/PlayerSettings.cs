using System.Globalization;
using System.Runtime.CompilerServices;
using Plinth.Platform;

namespace Plinth.Core;

/// <summary>
/// The player's own settings: music and effects volume, vibration, fullscreen, colour-blind-safe paint, hints and
/// the remembered window. They live in the save store beside the progress, each under its own key, and take
/// effect as soon as they change.
/// </summary>
/// <remarks>
/// <para>A key that is absent reads as its default. A value edited by hand into the wrong type or out of range
/// reads as its default with one error line, and stays in the store untouched until the player changes that
/// setting; the other settings keep their own values.</para>
/// <para>One instance per running engine (<see cref="Current"/>), made (and applied to the audio buses and the
/// haptics) when the first scene has loaded, or when first asked for. Hosts listen to <see cref="Changed"/> for
/// what only they can apply (fullscreen).</para>
/// </remarks>
public sealed class PlayerSettings
{
    public const string MusicVolumeKey = "Settings.MusicVolume";
    public const string EffectsVolumeKey = "Settings.EffectsVolume";
    public const string VibrationKey = "Settings.Vibration";
    public const string FullscreenKey = "Settings.Fullscreen";
    public const string ColorBlindPaintKey = "Settings.ColorBlindPaint";
    public const string HintsKey = "Settings.Hints";
    public const string WindowWidthKey = "Window.Width";
    public const string WindowHeightKey = "Window.Height";
    public const string WindowXKey = "Window.X";
    public const string WindowYKey = "Window.Y";

    public const float DefaultMusicVolume = 0.6f;
    public const float DefaultEffectsVolume = 0.8f;
    /// <summary>The largest window side remembered; anything beyond is a damaged value.</summary>
    public const int MaxWindowSide = 16384;
    public const int MinWindowSide = 160;

    private static readonly ConditionalWeakTable<EngineRuntime, PlayerSettings> PerRuntime = new();

    private readonly ISaveStore _saves;
    private readonly EngineRuntime? _runtime;
    private float _musicVolume, _effectsVolume;
    private bool _vibration, _fullscreen, _colorBlindPaint, _hints;

    /// <summary>Reads every setting from <paramref name="saves"/>; bad values are reported to <paramref name="console"/>.</summary>
    public PlayerSettings(ISaveStore saves, EngineConsole? console = null, EngineRuntime? runtime = null)
    {
        _saves = saves ?? throw new ArgumentNullException(nameof(saves));
        _runtime = runtime;
        var report = console is null ? null : new Action<string>(console.Error);
        _musicVolume = ReadVolume(MusicVolumeKey, DefaultMusicVolume, report);
        _effectsVolume = ReadVolume(EffectsVolumeKey, DefaultEffectsVolume, report);
        _vibration = ReadSwitch(VibrationKey, true, report);
        _fullscreen = ReadSwitch(FullscreenKey, false, report);
        _colorBlindPaint = ReadSwitch(ColorBlindPaintKey, false, report);
        _hints = ReadSwitch(HintsKey, true, report);
        WindowWidth = ReadWindowSide(WindowWidthKey, report);
        WindowHeight = ReadWindowSide(WindowHeightKey, report);
        WindowPosition = ReadWindowPosition(report);
        Apply();
    }

    /// <summary>The settings of the running engine.</summary>
    public static PlayerSettings Current => For(Engine.Current);

    public static PlayerSettings For(EngineRuntime runtime) =>
        PerRuntime.GetValue(runtime, static r => new PlayerSettings(r.Saves, r.Console, r));

    internal static void LoadOnStart() => _ = Current;

    /// <summary>A setting changed (its save key).</summary>
    public event Action<string>? Changed;

    /// <summary>0 to 1.</summary>
    public float MusicVolume
    {
        get => _musicVolume;
        set => SetVolume(ref _musicVolume, value, MusicVolumeKey);
    }

    /// <summary>0 to 1.</summary>
    public float EffectsVolume
    {
        get => _effectsVolume;
        set => SetVolume(ref _effectsVolume, value, EffectsVolumeKey);
    }

    public bool Vibration
    {
        get => _vibration;
        set => SetSwitch(ref _vibration, value, VibrationKey);
    }

    public bool Fullscreen
    {
        get => _fullscreen;
        set => SetSwitch(ref _fullscreen, value, FullscreenKey);
    }

    /// <summary>Painted floor also carries a pattern, so painted and unpainted never differ by hue alone.</summary>
    public bool ColorBlindPaint
    {
        get => _colorBlindPaint;
        set => SetSwitch(ref _colorBlindPaint, value, ColorBlindPaintKey);
    }

    public bool Hints
    {
        get => _hints;
        set => SetSwitch(ref _hints, value, HintsKey);
    }

    /// <summary>The window's last size in pixels; 0 when none is remembered.</summary>
    public int WindowWidth { get; private set; }

    public int WindowHeight { get; private set; }

    /// <summary>The window's last top-left corner on the desktop, when one is remembered.</summary>
    public (int X, int Y)? WindowPosition { get; private set; }

    /// <summary>Remembers the window (a host calls it as it closes); sizes out of range are not kept.</summary>
    public void RememberWindow(int width, int height, int x, int y)
    {
        if (width is >= MinWindowSide and <= MaxWindowSide && height is >= MinWindowSide and <= MaxWindowSide)
        {
            WindowWidth = width;
            WindowHeight = height;
            _saves.SaveInt(WindowWidthKey, width);
            _saves.SaveInt(WindowHeightKey, height);
        }
        WindowPosition = (x, y);
        _saves.SaveInt(WindowXKey, x);
        _saves.SaveInt(WindowYKey, y);
    }

    private void Apply()
    {
        if (_runtime is null) return;
        _runtime.Audio.Music.Volume = _musicVolume;
        _runtime.Audio.Effects.Volume = _effectsVolume;
        _runtime.Haptics.Enabled = _vibration;
    }

    private void SetVolume(ref float field, float value, string key)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A volume is a number from 0 to 1.");
        value = Math.Clamp(value, 0f, 1f);
        if (field == value && _saves.HasKey(key)) return;
        field = value;
        _saves.SaveFloat(key, value);
        Apply();
        Changed?.Invoke(key);
    }

    private void SetSwitch(ref bool field, bool value, string key)
    {
        if (field == value && _saves.HasKey(key)) return;
        field = value;
        _saves.SaveInt(key, value ? 1 : 0);
        Apply();
        Changed?.Invoke(key);
    }

    // ---- Reading, with one error line per bad value ----

    private float ReadVolume(string key, float fallback, Action<string>? report)
    {
        if (!_saves.HasKey(key)) return fallback;
        float v = _saves.LoadFloat(key, float.NaN);
        if (float.IsNaN(v)) return Bad(key, "a value of another type", "a number from 0 to 1", Show(fallback), fallback, report);
        if (v is < 0f or > 1f || !float.IsFinite(v)) return Bad(key, Show(v), "a number from 0 to 1", Show(fallback), fallback, report);
        return v;
    }

    private bool ReadSwitch(string key, bool fallback, Action<string>? report)
    {
        if (!_saves.HasKey(key)) return fallback;
        if (!TryLoadInt(key, out int v)) return Bad(key, "a value of another type", "0 (off) or 1 (on)", fallback ? "1" : "0", fallback, report);
        if (v is not (0 or 1)) return Bad(key, v.ToString(CultureInfo.InvariantCulture), "0 (off) or 1 (on)", fallback ? "1" : "0", fallback, report);
        return v == 1;
    }

    private int ReadWindowSide(string key, Action<string>? report)
    {
        if (!_saves.HasKey(key)) return 0;
        const string Rule = "a whole number of pixels from 160 to 16384";
        if (!TryLoadInt(key, out int v)) return Bad(key, "a value of another type", Rule, "the default size", 0, report);
        if (v is < MinWindowSide or > MaxWindowSide) return Bad(key, v.ToString(CultureInfo.InvariantCulture), Rule, "the default size", 0, report);
        return v;
    }

    private (int, int)? ReadWindowPosition(Action<string>? report)
    {
        if (!_saves.HasKey(WindowXKey) || !_saves.HasKey(WindowYKey)) return null;
        const string Rule = "a whole number of pixels from -16384 to 16384";
        foreach (var key in (ReadOnlySpan<string>)[WindowXKey, WindowYKey])
        {
            if (!TryLoadInt(key, out int v)) return Bad<(int, int)?>(key, "a value of another type", Rule, "the system's placement", null, report);
            if (v is < -MaxWindowSide or > MaxWindowSide) return Bad<(int, int)?>(key, v.ToString(CultureInfo.InvariantCulture), Rule, "the system's placement", null, report);
        }
        return (_saves.LoadInt(WindowXKey), _saves.LoadInt(WindowYKey));
    }

    /// <summary>Whether the key holds an int (two different fallbacks both coming back means it holds something else).</summary>
    private bool TryLoadInt(string key, out int value)
    {
        value = _saves.LoadInt(key, int.MinValue);
        return value != int.MinValue || _saves.LoadInt(key, int.MaxValue) != int.MaxValue;
    }

    private static T Bad<T>(string key, string found, string rule, string fallbackText, T fallback, Action<string>? report)
    {
        report?.Invoke($"Setting '{key}' in the save store is {found}, not {rule}: using {fallbackText}.");
        return fallback;
    }

    private static string Show(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
