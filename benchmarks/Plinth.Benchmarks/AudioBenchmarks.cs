using BenchmarkDotNet.Attributes;
using Plinth.Platform;

namespace Plinth.Benchmarks;

/// <summary>A backend that plays nothing and records nothing, as the desktop's device does from the engine's side: handles only.</summary>
internal sealed class SilentAudioBackend : IAudioBackend
{
    private int _next;
    public int Started { get; private set; }

    public int Start(in AudioVoiceStart voice)
    {
        Started++;
        return _next++ & 0xFFFF;
    }

    public void Stop(int handle) { }
    public void SetGain(int handle, float gain) { }
    public void Update() { }
}

/// <summary>
/// The engine's audio in steady state: a frame with the music looping and effects firing (one-shots every frame,
/// a new clip on a source every frame, a bus volume change), against the same frame of an engine with nothing
/// playing. The aim is 0 B per frame.
/// </summary>
/// <remarks>Run: <c>dotnet run -c Release --project benchmarks/Plinth.Benchmarks -- --filter '*Audio*'</c>, or <c>-- audio-alloc</c> for the quick per-frame report.</remarks>
[MemoryDiagnoser]
public class AudioBenchmarks
{
    private HeadlessHost _quiet = null!;
    private HeadlessHost _playing = null!;
    private AudioSource _effects = null!;
    private AudioSource _switcher = null!;
    private readonly AudioClip _tick = new(SynthSound.Tick);
    private readonly AudioClip _thump = new(SynthSound.Thump);
    private readonly AudioClip _click = new(SynthSound.Click);
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _quiet = new HeadlessHost();
        _quiet.Start();
        _playing = Open(out _effects, out _switcher);
        for (int i = 0; i < 600; i++) PlayingFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _playing.Dispose();
        _quiet.Dispose();
    }

    [Benchmark(Baseline = true, Description = "engine frame, nothing playing")]
    public void QuietFrame() => _quiet.Step();

    [Benchmark(Description = "engine frame, music looping and effects firing")]
    public void PlayingFrame()
    {
        _effects.PlayOneShot(_tick, 0.5f, 1f + (_frame & 7) * 0.1f);
        _switcher.clip = (_frame & 1) == 0 ? _thump : _click;
        _switcher.Play();
        if ((_frame & 15) == 0) _playing.Runtime.Audio.Effects.Volume = (_frame & 16) == 0 ? 0.7f : 0.8f;
        _frame++;
        _playing.Step();
    }

    private static HeadlessHost Open(out AudioSource effects, out AudioSource switcher)
    {
        var host = new HeadlessHost();
        host.Start();
        host.Runtime.Audio.AttachBackend(new SilentAudioBackend());
        var music = host.Runtime.CreateEntity("Music").AddComponent<AudioSource>();
        music.bus = AudioBus.Music;
        music.loop = true;
        music.clip = new AudioClip(SynthSound.Music);
        music.Play();
        effects = host.Runtime.CreateEntity("Effects").AddComponent<AudioSource>();
        switcher = host.Runtime.CreateEntity("Switcher").AddComponent<AudioSource>();
        return host;
    }

    public static void Report(TextWriter output)
    {
        var bench = new AudioBenchmarks();
        bench.Setup();
        try
        {
            const int Frames = 6000;
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < Frames; i++) bench.PlayingFrame();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            output.WriteLine($"audio: {Frames} frames with the music looping and 2 effects a frame: {bytes} B, {(double)bytes / Frames:F2} B/frame, {bench._playing.Runtime.Audio.ActiveVoices} voices sounding");
        }
        finally { bench.Cleanup(); }
    }
}
