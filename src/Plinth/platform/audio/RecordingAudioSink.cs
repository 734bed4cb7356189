namespace Plinth.Platform;

public enum AudioCueKind
{
    Started = 0,
    Stopped = 1,
    GainChanged = 2,
}

/// <summary>One thing the recording sink heard: a sound starting, stopping or changing its gain.</summary>
public readonly record struct AudioCue(AudioCueKind Kind, int Handle, SynthSound Sound, AudioBus Bus, string Source, float Gain, float Pitch, bool Loop, float RealTime, float GameTime)
{
    public override string ToString() => $"{Kind} {Sound} on '{Source}' ({Bus}, gain {Gain:0.###}, pitch {Pitch:0.###}{(Loop ? ", looped" : "")}) at {RealTime:0.###} s";
}

/// <summary>The headless host's audio: writes down what would have been heard, so tests can check it.</summary>
public sealed class RecordingAudioSink : IAudioBackend
{
    private readonly Clock _clock;
    private readonly Dictionary<int, AudioCue> _playing = new();
    private int _next;

    public RecordingAudioSink(Clock clock) => _clock = clock;

    public List<AudioCue> Cues { get; } = new();

    /// <summary>The sounds started, in order.</summary>
    public IEnumerable<AudioCue> Starts
    {
        get
        {
            foreach (var c in Cues) if (c.Kind == AudioCueKind.Started) yield return c;
        }
    }

    /// <summary>How many times <paramref name="sound"/> started.</summary>
    public int CountOf(SynthSound sound)
    {
        int n = 0;
        foreach (var c in Cues) if (c.Kind == AudioCueKind.Started && c.Sound == sound) n++;
        return n;
    }

    /// <summary>The voices heard now (started and not stopped).</summary>
    public IReadOnlyCollection<AudioCue> Playing => _playing.Values;

    public int Start(in AudioVoiceStart voice)
    {
        int handle = _next++;
        var cue = new AudioCue(AudioCueKind.Started, handle, voice.Clip.sound, voice.Bus, voice.SourceName, voice.Gain, voice.Pitch, voice.Loop, _clock.UnscaledTime, _clock.Time);
        Cues.Add(cue);
        _playing[handle] = cue;
        return handle;
    }

    public void Stop(int handle)
    {
        if (!_playing.Remove(handle, out var cue)) return;
        Cues.Add(cue with { Kind = AudioCueKind.Stopped, RealTime = _clock.UnscaledTime, GameTime = _clock.Time });
    }

    public void SetGain(int handle, float gain)
    {
        if (!_playing.TryGetValue(handle, out var cue)) return;
        _playing[handle] = cue with { Gain = gain };
        Cues.Add(cue with { Kind = AudioCueKind.GainChanged, Gain = gain, RealTime = _clock.UnscaledTime, GameTime = _clock.Time });
    }

    public void Update() { }

    public void Clear() => Cues.Clear();
}
