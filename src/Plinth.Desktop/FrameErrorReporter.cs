using Plinth.Platform;

namespace Plinth.Desktop;

/// <summary>
/// Reports frames that failed, writing a fault that lasts at most once a second: the first failure at once, then
/// one line a second with the number of frames that failed the same way since the last line.
/// </summary>
/// <remarks>A failure counts as the same when its exception type and message are; the frame number is not part of it.</remarks>
internal sealed class FrameErrorReporter
{
    public const double Interval = 1.0;

    private readonly Action<string> _write;
    private string? _fault;
    private double _writtenAt;
    private int _unwritten;
    private int _firstUnwrittenFrame, _lastFrame;

    public FrameErrorReporter(Action<string> write) => _write = write;

    /// <summary>Frame <paramref name="frame"/> threw <paramref name="error"/> at <paramref name="now"/> seconds of real time.</summary>
    public void Failed(int frame, Exception error, double now)
    {
        var fault = $"{error.GetType().Name}: {error.Message}";
        if (fault == _fault)
        {
            if (_unwritten++ == 0) _firstUnwrittenFrame = frame;
            _lastFrame = frame;
            // Within a rounding error of a second counts: 60 frames of 1/60 s are a second.
            if (now - _writtenAt >= Interval - 1e-9) WriteRepeats(now);
            return;
        }
        Flush();
        _fault = fault;
        _writtenAt = now;
        _lastFrame = frame;
        _write($"Frame {frame} failed: {fault}");
    }

    /// <summary>A frame ran through: a count still owed is written, and the next failure starts afresh.</summary>
    public void Succeeded()
    {
        if (_fault is null) return;
        Flush();
        _fault = null;
    }

    /// <summary>Writes the count of failures not yet written (on a change of fault, a good frame, or shutdown).</summary>
    public void Flush()
    {
        if (_unwritten > 0) WriteRepeats(_writtenAt);
    }

    private void WriteRepeats(double now)
    {
        string frames = _unwritten == 1 ? "1 more frame" : $"{_unwritten} more frames, {_firstUnwrittenFrame} to {_lastFrame}";
        _write($"Frame {_lastFrame} failed: {_fault} (the same in {frames})");
        _unwritten = 0;
        _writtenAt = now;
    }
}
