namespace Plinth.Platform;

/// <summary>Plays clips from its entity: one clip at a time through <see cref="Play"/>, any number of overlapping one-shots beside it.</summary>
/// <remarks>
/// Sound runs in real time: a lowered time scale or a pause does not stretch or stop it. Disabling the source, or
/// deactivating or destroying its entity, stops everything it plays. <see cref="volume"/> and <see cref="pitch"/>
/// are read when a sound starts.
/// </remarks>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    /// <summary>0 to 1, times the clip's gain and the bus's volume.</summary>
    public float volume = 1f;
    /// <summary>Playback speed; 2 plays an octave up in half the time.</summary>
    public float pitch = 1f;
    public bool loop;
    /// <summary>Start <see cref="clip"/> whenever the source is enabled.</summary>
    public bool playOnEnable;
    public AudioBus bus = AudioBus.Effects;

    private int _voice = -1;

    private AudioSystem System => EntityUnchecked.Runtime.Audio;

    /// <summary>Whether the clip started by <see cref="Play"/> is still sounding (one-shots do not count).</summary>
    public bool IsPlaying => _voice >= 0 && !IsDestroyed && System.IsSounding(_voice);

    /// <summary>Starts <see cref="clip"/> from its beginning, ending what this source played before; nothing without a clip.</summary>
    public void Play()
    {
        ThrowIfDestroyed();
        Stop();
        if (clip is null || !IsActiveAndEnabled) return;
        _voice = System.Start(this, clip, volume, pitch, loop);
    }

    /// <summary>Ends the clip started by <see cref="Play"/>.</summary>
    public void Stop()
    {
        if (_voice < 0 || IsDestroyed) return;
        System.Stop(_voice);
        _voice = -1;
    }

    /// <summary>Plays <paramref name="shot"/> once over whatever this source already plays.</summary>
    public void PlayOneShot(AudioClip shot, float volumeScale = 1f, float pitchScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(shot);
        ThrowIfDestroyed();
        if (!IsActiveAndEnabled) return;
        System.Start(this, shot, volume * volumeScale, pitch * pitchScale, loop: false);
    }

    protected internal override void OnEnabled()
    {
        if (playOnEnable && clip is not null) Play();
    }

    protected internal override void OnDisabled()
    {
        _voice = -1;
        System.StopAllOf(this);
    }
}
