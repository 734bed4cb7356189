using Plinth.Gameplay;
using Plinth.Platform;
using Plinth.Utilities;

namespace Plinth.Desktop;

/// <summary>
/// The engine's input for the options given: the window's devices, a key script's taps on top, and on top of all
/// the autoplay bot, which passes the rest through. A replay stands in for all of them while it lasts; a recording
/// takes whatever reaches the engine, bot presses included.
/// </summary>
internal sealed class DesktopInput : IDisposable
{
    private readonly ReplayRecorder? _recorder;
    private readonly ReplayPlayer? _player;
    private bool _replaySummarised;

    private DesktopInput(IInputSource source, AutoplayBot? bot, ReplayRecorder? recorder, ReplayPlayer? player)
    {
        Source = source;
        Bot = bot;
        _recorder = recorder;
        _player = player;
    }

    /// <summary>What the engine polls each frame.</summary>
    public IInputSource Source { get; }

    /// <summary>The bot of <c>--autoplay</c>, or null.</summary>
    public AutoplayBot? Bot { get; }

    /// <param name="start">How the run starts (seed, level, developer switch, start-up frame), for a recording's header.</param>
    public static DesktopInput Create(DesktopOptions options, IInputSource device, ReplayFile start)
    {
        if (options.Replay is { } replay)
        {
            var player = new ReplayPlayer(replay, after: device);
            return new DesktopInput(player, null, null, player);
        }
        var input = device;
        if (options.Keys is { } keys) input = new KeyScriptInput(keys, input);
        AutoplayBot? bot = null;
        if (options.Autoplay) input = bot = new AutoplayBot(input);
        ReplayRecorder? recorder = null;
        if (options.RecordPath is { } path)
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (folder is not null) Directory.CreateDirectory(folder);
            input = recorder = new ReplayRecorder(input, new StreamWriter(path, append: false), start);
        }
        return new DesktopInput(input, bot, recorder, null);
    }

    /// <summary>
    /// The save store the engine gets: during a replay an in-memory one holding what the recording found (the
    /// player's own save is closed untouched); while recording, the real one, watched for the keys the run reads.
    /// </summary>
    public ISaveStore Saves(ISaveStore real)
    {
        if (_player is not null)
        {
            real.Dispose();
            return _player.Replay.CreateSaveStore();
        }
        return _recorder?.Watch(real) ?? real;
    }

    /// <summary>Adds the bot to the engine's systems (it plans in the frame and presses in the next poll).</summary>
    public void Install(EngineRuntime runtime)
    {
        if (Bot is not null) runtime.AddSystem(Bot);
    }

    /// <summary>The length to tick the next frame with: the recorded one during a replay, else the window's.</summary>
    public float FrameDelta(float window) => _player?.NextDelta(window) ?? window;

    /// <summary>After a frame: records it, or checks it against the replay and says how the replay went once it is over.</summary>
    public void AfterFrame(EngineRuntime runtime, float delta)
    {
        _recorder?.EndFrame(runtime, delta);
        if (_player is null) return;
        _player.EndFrame(runtime);
        if (_player.Finished && !_replaySummarised) Summarise(runtime.Console);
    }

    /// <summary>A replay cut short by the frame limit or the window closing still says how far it matched.</summary>
    public void Finish(EngineConsole console)
    {
        if (_player is null || _replaySummarised) return;
        Summarise(console);
    }

    private void Summarise(EngineConsole console)
    {
        _replaySummarised = true;
        var line = _player!.Finished ? _player.Summary() : $"Replay stopped after {_player.FramesMatched} of {_player.Replay.Frames.Count} frames. {_player.Summary()}";
        if (_player.FirstDifference is null) console.Info(line);
        else console.Error(line);
    }

    public void Dispose() => _recorder?.Dispose();
}
