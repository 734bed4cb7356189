using System.Runtime.InteropServices;
using Plinth.Platform;
using Raylib_cs;

namespace Plinth.Desktop;

/// <summary>The engine's sound through raylib's audio device: every synthesised clip loaded once, played on a few voices each.</summary>
/// <remarks>
/// One-shots play on a clip's <see cref="Voices"/> sound aliases, so the same clip overlaps itself (ticks of a
/// painted run); the music plays from a looping stream, which joins its end to its start without a gap. Other
/// clips asked to loop are started again when they end. All calls after <see cref="Open"/> come from the main
/// thread; nothing here allocates per call.
/// </remarks>
internal sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    private const int Voices = 6;
    private const int MusicHandle = int.MaxValue;

    private static readonly SynthSound[] Sounds = Enum.GetValues<SynthSound>();

    private readonly Sound[] _sounds; // [sound * Voices + voice]; voice 0 is the loaded sound, the rest aliases
    private readonly bool[] _looping;
    private readonly int[] _nextVoice;
    private Music _music;
    private byte* _musicFile;
    private bool _musicPlaying;

    private RaylibAudio(Sound[] sounds, Music music, byte* musicFile)
    {
        _sounds = sounds;
        _looping = new bool[sounds.Length];
        _nextVoice = new int[Sounds.Length];
        _music = music;
        _musicFile = musicFile;
    }

    /// <summary>Opens the default audio device and renders and loads every clip (slow: call it off the main thread).</summary>
    /// <returns>Null, with the reason, when there is no device to play on.</returns>
    public static RaylibAudio? Open(out string? problem)
    {
        // Read (or rendered) before the device is asked for, so the cost is the same with or without one (and
        // shows in the start-up benchmark on a machine without sound, too).
        var clips = SoundCache.Load(FontAtlasCache.DefaultFolder());
        StartupTrace.Mark("sounds ready");

        // A missing device is our one line, not a page of the sound library's complaints.
        QuietAlsa();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            problem = "no audio device could be opened";
            return null;
        }
        var sounds = new Sound[Sounds.Length * Voices];
        foreach (var sound in Sounds)
        {
            if (sound == SynthSound.Music) continue;
            var pcm = clips[(int)sound];
            fixed (short* data = pcm)
            {
                var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = SoundSynth.SampleRate, SampleSize = 16, Channels = 1, Data = data };
                int first = (int)sound * Voices;
                sounds[first] = Raylib.LoadSoundFromWave(wave);
                for (int v = 1; v < Voices; v++) sounds[first + v] = Raylib.LoadSoundAlias(sounds[first]);
            }
        }
        // The stream reads its file from this memory for as long as it plays, so it lives unmanaged until disposal.
        var file = SoundSynth.ToWav(clips[(int)SynthSound.Music]);
        var memory = (byte*)NativeMemory.Alloc((nuint)file.Length);
        file.CopyTo(new Span<byte>(memory, file.Length));
        Music music;
        fixed (byte* ext = ".wav\0"u8) music = Raylib.LoadMusicStreamFromMemory((sbyte*)ext, memory, file.Length);
        music.Looping = true;
        problem = null;
        return new RaylibAudio(sounds, music, memory);
    }

    /// <summary>Linux's sound library writes every failed probe to stderr; a handler that drops them keeps it quiet.</summary>
    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler)) return;
        ((delegate* unmanaged<delegate* unmanaged<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setHandler)(&IgnoreAlsaError);
    }

    // The library's handler takes a printf format and its arguments; the arguments are never read.
    [UnmanagedCallersOnly]
    private static void IgnoreAlsaError(sbyte* file, int line, sbyte* function, int error, sbyte* format) { }

    public int Start(in AudioVoiceStart voice)
    {
        if (voice.Clip.sound == SynthSound.Music)
        {
            Raylib.StopMusicStream(_music);
            Raylib.SetMusicVolume(_music, voice.Gain);
            Raylib.SetMusicPitch(_music, voice.Pitch);
            Raylib.PlayMusicStream(_music);
            _musicPlaying = true;
            return MusicHandle;
        }
        int sound = (int)voice.Clip.sound;
        int handle = PickVoice(sound);
        var s = _sounds[handle];
        Raylib.SetSoundVolume(s, voice.Gain);
        Raylib.SetSoundPitch(s, voice.Pitch);
        Raylib.PlaySound(s);
        _looping[handle] = voice.Loop;
        return handle;
    }

    public void Stop(int handle)
    {
        if (handle == MusicHandle)
        {
            Raylib.StopMusicStream(_music);
            _musicPlaying = false;
        }
        else if ((uint)handle < (uint)_sounds.Length)
        {
            _looping[handle] = false;
            Raylib.StopSound(_sounds[handle]);
        }
    }

    public void SetGain(int handle, float gain)
    {
        if (handle == MusicHandle) Raylib.SetMusicVolume(_music, gain);
        else if ((uint)handle < (uint)_sounds.Length) Raylib.SetSoundVolume(_sounds[handle], gain);
    }

    public void Update()
    {
        if (_musicPlaying) Raylib.UpdateMusicStream(_music);
        for (int i = 0; i < _looping.Length; i++)
            if (_looping[i] && !Raylib.IsSoundPlaying(_sounds[i])) Raylib.PlaySound(_sounds[i]);
    }

    /// <summary>A free voice of the clip, else the next in turn (the oldest).</summary>
    private int PickVoice(int sound)
    {
        int first = sound * Voices;
        for (int v = 0; v < Voices; v++)
        {
            int i = first + (_nextVoice[sound] + v) % Voices;
            if (!Raylib.IsSoundPlaying(_sounds[i]) && !_looping[i])
            {
                _nextVoice[sound] = (i - first + 1) % Voices;
                return i;
            }
        }
        int taken = first + _nextVoice[sound];
        _nextVoice[sound] = (_nextVoice[sound] + 1) % Voices;
        _looping[taken] = false;
        return taken;
    }

    public void Dispose()
    {
        if (_musicFile == null) return;
        for (int s = 0; s < Sounds.Length; s++)
        {
            int first = s * Voices;
            if (_sounds[first].FrameCount == 0) continue;
            for (int v = 1; v < Voices; v++) Raylib.UnloadSoundAlias(_sounds[first + v]);
            Raylib.UnloadSound(_sounds[first]);
        }
        Raylib.UnloadMusicStream(_music);
        NativeMemory.Free(_musicFile);
        _musicFile = null;
        Raylib.CloseAudioDevice();
    }
}
