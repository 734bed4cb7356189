using System.Globalization;
using Plinth.Core;
using Plinth.Platform;
using Plinth.Utilities;

namespace Plinth.Menus;

/// <summary>
/// The settings screen's actions and texts: volumes, vibration, fullscreen, colour-blind-safe paint, hints and the
/// four move keys. Every change goes to <see cref="PlayerSettings"/> (or <see cref="KeyBindings"/>) at once, so it
/// is heard, seen and saved as the player makes it.
/// </summary>
/// <remarks>
/// Rebinding a move waits for the next key: a letter, digit or punctuation key becomes that move's key (a key
/// already on another move swaps with it); Esc cancels the wait, and any other key is refused with a line in
/// <see cref="Status"/>. While open, Esc (or a gamepad's B) goes back to the screen it was opened from.
/// </remarks>
public sealed class SettingsMenu : Behaviour
{
    public const float VolumeStep = 0.1f;

    private Entity? _returnTo;
    private MoveAction? _rebinding;

    /// <summary>Whether the screen is showing (its entity is on).</summary>
    public bool IsOpen => IsActiveAndEnabled;

    /// <summary>The move waiting for its new key, if any.</summary>
    public MoveAction? Rebinding => _rebinding;

    /// <summary>A line for the player about the last action ("Press a key for Up", a refused key).</summary>
    public string Status { get; private set; } = "";

    /// <summary>Raised after anything shown here changed.</summary>
    public event Action? Changed;

    private static PlayerSettings S => PlayerSettings.Current;

    /// <summary>Shows the screen, hiding <paramref name="from"/> until <see cref="Back"/>.</summary>
    public void Open(Entity? from)
    {
        _returnTo = from;
        if (from.IsPresent()) from.SetActive(false);
        Entity.SetActive(true);
        _rebinding = null;
        Status = "";
        Changed?.Invoke();
    }

    public void Back()
    {
        _rebinding = null;
        Entity.SetActive(false);
        if (_returnTo.IsPresent()) _returnTo.SetActive(true);
        _returnTo = null;
    }

    /// <summary>Shows the screen over whatever is showing (the menu); Back just hides it.</summary>
    public void Show() => Open(null);

    public void MusicUp() => Notify(S.MusicVolume = Step(S.MusicVolume, +1));
    public void MusicDown() => Notify(S.MusicVolume = Step(S.MusicVolume, -1));
    public void EffectsUp() => Notify(S.EffectsVolume = Step(S.EffectsVolume, +1));
    public void EffectsDown() => Notify(S.EffectsVolume = Step(S.EffectsVolume, -1));
    public void SetMusicVolume(float volume) => Notify(S.MusicVolume = volume);
    public void SetEffectsVolume(float volume) => Notify(S.EffectsVolume = volume);
    public void ToggleVibration() => Notify(S.Vibration = !S.Vibration);
    public void ToggleFullscreen() => Notify(S.Fullscreen = !S.Fullscreen);
    public void ToggleColorBlindPaint() => Notify(S.ColorBlindPaint = !S.ColorBlindPaint);
    public void ToggleHints() => Notify(S.Hints = !S.Hints);

    public void RebindUp() => BeginRebind(MoveAction.Up);
    public void RebindLeft() => BeginRebind(MoveAction.Left);
    public void RebindDown() => BeginRebind(MoveAction.Down);
    public void RebindRight() => BeginRebind(MoveAction.Right);

    public void ResetKeys()
    {
        KeyBindings.Current.ResetToDefaults();
        _rebinding = null;
        Status = "Keys back to W A S D";
        Changed?.Invoke();
    }

    public void BeginRebind(MoveAction action)
    {
        _rebinding = action;
        Status = $"Press a key for {action} (Esc cancels)";
        Changed?.Invoke();
    }

    /// <summary>The text of a row: "Music 60%", "Vibration On", "Up W".</summary>
    public static string Describe(string row) => row switch
    {
        "Music" => $"Music {Percent(S.MusicVolume)}",
        "Effects" => $"Effects {Percent(S.EffectsVolume)}",
        "Vibration" => $"Vibration {OnOff(S.Vibration)}",
        "Fullscreen" => $"Fullscreen {OnOff(S.Fullscreen)}",
        "ColorBlindPaint" => $"Colour-blind paint {OnOff(S.ColorBlindPaint)}",
        "Hints" => $"Hints {OnOff(S.Hints)}",
        "Up" or "Left" or "Down" or "Right" => $"{row} {KeyBindings.DisplayName(KeyBindings.Current.Primary(Enum.Parse<MoveAction>(row)))}",
        _ => throw new ArgumentException($"The settings screen has no row '{row}'.", nameof(row)),
    };

    protected internal override void OnFrame()
    {
        var input = Engine.Input;
        if (_rebinding is { } action)
        {
            if (input.KeyWentDown(Key.Escape))
            {
                Engine.FindFirst<PauseController>()?.SwallowEscape();
                _rebinding = null;
                Status = "";
                Changed?.Invoke();
                return;
            }
            for (var key = Key.A; key <= Key.Grave; key++)
            {
                if (!input.KeyWentDown(key)) continue;
                if (KeyBindings.IsBindable(key))
                {
                    KeyBindings.Current.Rebind(action, key);
                    _rebinding = null;
                    Status = $"{action} is now {KeyBindings.DisplayName(key)}";
                }
                else Status = $"{key} can't move: choose a letter, digit or punctuation key";
                Changed?.Invoke();
                return;
            }
            return;
        }
        if (input.KeyWentDown(Key.Escape))
        {
            Engine.FindFirst<PauseController>()?.SwallowEscape();
            Back();
        }
    }

    private void Notify<T>(T _) => Changed?.Invoke();

    private static float Step(float volume, int direction) => MathF.Round(Math.Clamp(volume + direction * VolumeStep, 0f, 1f) * 10f) / 10f;

    private static string Percent(float v) => ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + "%";

    private static string OnOff(bool on) => on ? "On" : "Off";
}
