namespace Plinth.Platform;

/// <summary>
/// The engine's sound: the voices that play, the music and effects buses, and the backend that makes them heard.
/// </summary>
/// <remarks>
/// The system, not the backend, decides how long a voice lives (its clip's length over its pitch, in real time;
/// looped ones until stopped), so the game sees the same sounds with or without an audio device. At most
/// <see cref="MaxVoices"/> play at once; a new sound beyond that replaces the one-shot nearest its end. A backend
/// attached late (an audio device that opened after the first frame) starts the looped voices already alive, so
/// music that began meanwhile is heard. Nothing here allocates once the voices exist.
/// </remarks>
public sealed class AudioSystem : EngineSystem
{
    public const int MaxVoices = 48;
    private const int SlotBits = 8;
    private const int SlotMask = (1 << SlotBits) - 1;

    private struct Voice
    {
        public AudioSource? Source;
        public AudioClip? Clip;
        public float EndsAt;
        public float Volume;
        public float Pitch;
        public bool Loop;
        public bool Active;
        public AudioBus Bus;
        public int Handle;
        public int Serial;
    }

    private readonly Voice[] _voices = new Voice[MaxVoices];
    private bool _gainsDirty;

    public AudioSystem()
    {
        Music.Changed += MarkGainsDirty;
        Effects.Changed += MarkGainsDirty;
    }

    public AudioBusLevel Music { get; } = new();
    public AudioBusLevel Effects { get; } = new();

    public IAudioBackend? Backend { get; private set; }

    /// <summary>Voices sounding now.</summary>
    public int ActiveVoices
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _voices.Length; i++) if (_voices[i].Active) n++;
            return n;
        }
    }

    public AudioBusLevel Bus(AudioBus bus) => bus == AudioBus.Music ? Music : Effects;

    /// <summary>Hands the sound to <paramref name="backend"/> (null: silence); looped voices alive now start on it.</summary>
    public void AttachBackend(IAudioBackend? backend)
    {
        if (ReferenceEquals(backend, Backend)) return;
        for (int i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            if (!v.Active) continue;
            if (v.Handle >= 0) Backend?.Stop(v.Handle);
            v.Handle = -1;
            if (v.Loop && backend is not null) v.Handle = backend.Start(Describe(in v));
        }
        Backend = backend;
    }

    internal int Start(AudioSource source, AudioClip clip, float volume, float pitch, bool loop)
    {
        int slot = FreeSlot();
        if (slot < 0) return -1;
        ref var v = ref _voices[slot];
        if (v.Active) End(ref v);
        pitch = float.IsFinite(pitch) ? Math.Clamp(pitch, 0.05f, 4f) : 1f;
        v.Source = source;
        v.Clip = clip;
        v.Volume = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f;
        v.Pitch = pitch;
        v.Loop = loop;
        v.Bus = source.bus;
        v.Active = true;
        v.EndsAt = Runtime.Time.UnscaledTime + clip.Length / pitch;
        v.Serial = (v.Serial + 1) & 0xFFFFFF;
        v.Handle = Backend?.Start(Describe(in v)) ?? -1;
        return (v.Serial << SlotBits) | slot;
    }

    internal bool IsSounding(int voice)
    {
        ref var v = ref _voices[voice & SlotMask];
        return v.Active && v.Serial == voice >> SlotBits;
    }

    internal void Stop(int voice)
    {
        ref var v = ref _voices[voice & SlotMask];
        if (v.Active && v.Serial == voice >> SlotBits) End(ref v);
    }

    internal void StopAllOf(AudioSource source)
    {
        for (int i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            if (v.Active && ReferenceEquals(v.Source, source)) End(ref v);
        }
    }

    protected internal override void Frame()
    {
        float now = Runtime.Time.UnscaledTime;
        bool regain = _gainsDirty;
        _gainsDirty = false;
        for (int i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            if (!v.Active) continue;
            if (!v.Loop && now >= v.EndsAt) End(ref v);
            else if (regain && v.Handle >= 0) Backend?.SetGain(v.Handle, GainOf(in v));
        }
        Backend?.Update();
    }

    protected internal override void Shutdown()
    {
        for (int i = 0; i < _voices.Length; i++)
            if (_voices[i].Active) End(ref _voices[i]);
    }

    private int FreeSlot()
    {
        int steal = -1;
        float soonest = float.MaxValue;
        for (int i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            if (!v.Active) return i;
            if (!v.Loop && v.EndsAt < soonest)
            {
                soonest = v.EndsAt;
                steal = i;
            }
        }
        return steal;
    }

    private void End(ref Voice v)
    {
        if (v.Handle >= 0) Backend?.Stop(v.Handle);
        v.Active = false;
        v.Handle = -1;
        v.Source = null;
        v.Clip = null;
    }

    private float GainOf(in Voice v) => v.Volume * (v.Clip?.gain ?? 1f) * Bus(v.Bus).Gain;

    private AudioVoiceStart Describe(in Voice v) =>
        new(v.Clip!, GainOf(in v), v.Pitch, v.Loop, v.Bus, v.Source?.DisplayName ?? "");

    private void MarkGainsDirty() => _gainsDirty = true;
}
