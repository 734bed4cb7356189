using Plinth.Platform;

namespace Plinth.Desktop;

/// <summary>
/// Brings the audio device in while the game already runs: it opens, and the clips render, on another thread, and
/// the first frame after that hands the device to the engine's audio (music started meanwhile starts then).
/// </summary>
/// <remarks>Without a device the game says so in one line and stays silent. The device closes with the engine.</remarks>
internal sealed class DesktopAudio : EngineSystem
{
    private static readonly TimeSpan ShutdownWait = TimeSpan.FromSeconds(5);

    private readonly Task<(RaylibAudio? Audio, string? Problem)> _opening;
    private RaylibAudio? _audio;
    private bool _settled;

    private DesktopAudio(Task<(RaylibAudio?, string?)> opening) => _opening = opening;

    /// <summary>Starts opening the device now, off the main thread.</summary>
    public static DesktopAudio Begin() => new(Task.Run(() =>
    {
        var audio = RaylibAudio.Open(out var problem);
        StartupTrace.Mark("audio ready");
        return (audio, problem);
    }));

    protected override void Frame()
    {
        if (_settled || !_opening.IsCompleted) return;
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
        if (!_settled && _opening.Wait(ShutdownWait) && _opening.IsCompletedSuccessfully) _audio = _opening.Result.Audio;
        Runtime.Audio.AttachBackend(null);
        _audio?.Dispose();
        _audio = null;
    }
}
