namespace Plinth.Platform;

/// <summary>The sounds the engine's synthesiser can render; every clip is one of them.</summary>
public enum SynthSound
{
    Whoosh = 0,
    Thump = 1,
    Tick = 2,
    Click = 3,
    Stomp = 4,
    Coin = 5,
    WinJingle = 6,
    Music = 7,
}

/// <summary>A sound to play: one of the synthesiser's sounds, with a gain of its own.</summary>
/// <remarks>Content writes one as a mapping, <c>{ sound: Thump, gain: 0.8 }</c>. Two clips are the same clip only when they are the same object.</remarks>
public sealed class AudioClip
{
    public SynthSound sound = SynthSound.Click;

    /// <summary>Multiplies the playing source's volume (0 to 1).</summary>
    public float gain = 1f;

    public AudioClip()
    {
    }

    public AudioClip(SynthSound sound, float gain = 1f)
    {
        this.sound = sound;
        this.gain = gain;
    }

    /// <summary>Seconds the clip lasts at a pitch of 1.</summary>
    public float Length => SoundSynth.LengthOf(sound);

    public string Name => sound.ToString();

    public override string ToString() => Name;
}
