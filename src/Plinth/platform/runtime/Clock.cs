namespace Plinth.Platform;

/// <summary>The engine's time, owned by the host so that tests and replays drive it.</summary>
public sealed class Clock
{
    private float _timeScale = 1f;
    private float _fixedDeltaTime = 0.02f;
    private float _frameDelta;
    private float _fixedAccumulator;

    /// <summary>Scaled seconds of this frame; inside a fixed step, the fixed step.</summary>
    public float DeltaTime => InFixedStep ? _fixedDeltaTime : _frameDelta * _timeScale;

    /// <summary>Real seconds of this frame, unaffected by the time scale.</summary>
    public float UnscaledDeltaTime => _frameDelta;

    /// <summary>The physics step in scaled seconds (0.02 at time scale 1 unless changed).</summary>
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set => _fixedDeltaTime = float.IsFinite(value) && value >= 0f ? value : _fixedDeltaTime;
    }

    /// <summary>Scaled seconds since start.</summary>
    public float Time { get; private set; }

    /// <summary>Scaled seconds of the fixed-step clock.</summary>
    public float FixedTime { get; private set; }

    /// <summary>Unscaled seconds since start, as the frames counted them.</summary>
    public float UnscaledTime { get; private set; }

    /// <summary>Multiplies game time; 0 freezes it. Negative and non-finite values are refused.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be a finite number of 0 or more.");
            _timeScale = value;
        }
    }

    /// <summary>Frames per second the host aims at; -1 means the platform's default.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Longest frame the game clock counts, so a stall does not become a burst of physics steps.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public int FrameCount { get; private set; }

    public bool InFixedStep { get; internal set; }

    internal void BeginFrame(float unscaledDelta)
    {
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0f) unscaledDelta = 0f;
        _frameDelta = MathF.Min(unscaledDelta, MaximumDeltaTime);
        UnscaledTime += _frameDelta;
        Time += _frameDelta * _timeScale;
        FrameCount++;
        _fixedAccumulator += _frameDelta * _timeScale;
    }

    /// <summary>The length of the start-up frame, before any tick.</summary>
    internal void SetStartupFrame(float delta) => _frameDelta = MathF.Max(0f, delta);

    internal bool TakeFixedStep()
    {
        if (_fixedDeltaTime <= 0f || _fixedAccumulator < _fixedDeltaTime - 1e-6f) return false;
        _fixedAccumulator -= _fixedDeltaTime;
        FixedTime += _fixedDeltaTime;
        return true;
    }
}
