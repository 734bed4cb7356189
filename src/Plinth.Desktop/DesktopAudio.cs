using Plinth.Platform;

namespace Plinth.Desktop;

/// <summary>
/// Brings the audio device in while the game already runs: once the first frame is on screen it opens, and the
/// clips load, on another thread, and the first frame after that hands the device to the engine's audio (music
/// started meanwhile starts then).
/// </summary>
/// <remarks>
/// Nothing of the first frame needs sound, so opening waits for it rather than taking processor time from the
/// window while it opens. Without a device the game says so in one line and stays silent. The device closes with
/// the engine.
/// </remarks>
internal sealed class DesktopAudio : EngineSystem
{
    private static readonly TimeSpan ShutdownWait = TimeSpan.FromSeconds(5);

    private Task<(RaylibAudio? Audio, string? Problem)>? _opening;
    private RaylibAudio? _audio;
    private bool _settled;

    /// <summary>Starts opening the device, off the main thread; later calls do nothing.</summary>
    public void Open() => _opening ??= Task.Run(() =>
    {
        var audio = RaylibAudio.Open(out var problem);
        StartupTrace.Mark("audio ready");
        return (audio, problem);
    });

    protected override void Frame()
    {
        if (_settled || _opening is not { IsCompleted: true }) return;
        _settled = true;
        if (_opening.IsCompletedSuccessfully && _opening.Result.Audio is { } audio)
        {
            _audio = audio;
            Runtime.Audio.AttachBackend(audio);
            return;
        }
        var reason = _opening.IsCompletedSuccessfully ? _opening.Result.Problem : _opening.Exception?.GetBaseException().Message;
        Runtime.Console.Info($"No sound: {reason}; the game runs silent.");
    }

    protected override void Shutdown()
    {
        if (!_settled && _opening is not null && _opening.Wait(ShutdownWait) && _opening.IsCompletedSuccessfully) _audio = _opening.Result.Audio;
        Runtime.Audio.AttachBackend(null);
        _audio?.Dispose();
        _audio = null;
    }
}
