namespace Plinth.Platform;

/// <summary>Where a source's sound goes: the music or the effects, each with its own volume and mute.</summary>
public enum AudioBus
{
    Effects = 0,
    Music = 1,
}

/// <summary>One bus's volume (0 to 1) and mute.</summary>
public sealed class AudioBusLevel
{
    private float _volume = 1f;
    private bool _muted;

    internal event Action? Changed;

    /// <summary>0 to 1; values outside are clamped, a value that is not a number is refused.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            if (float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A bus volume must be a number from 0 to 1.");
            value = Math.Clamp(value, 0f, 1f);
            if (value == _volume) return;
            _volume = value;
            Changed?.Invoke();
        }
    }

    public bool Muted
    {
        get => _muted;
        set
        {
            if (value == _muted) return;
            _muted = value;
            Changed?.Invoke();
        }
    }

    /// <summary>What the bus multiplies its sounds by.</summary>
    public float Gain => _muted ? 0f : _volume;
}
