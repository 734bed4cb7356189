using Plinth.Platform;

namespace Plinth;

/// <summary>
/// A probe along its entity's forward axis, every frame or every <see cref="_checkDelay"/> seconds, keeping the
/// latest result for others to read.
/// </summary>
/// <remarks>A periodic probe that finds its component disabled at one of its ticks stops for good.</remarks>
public sealed class PRay : Script
{
    [Configured] private int _layer = 0;
    [Configured] private float _distance = 0f;
    [Configured] private float _checkDelay = -1f;
    private bool _is;

    /// <summary>The latest probe's hit; none until the first probe and whenever the latest missed.</summary>
    public RaycastHit? Hit { get; private set; }

    public bool IsHit => _is;

    protected internal override void OnFirstFrame() => StartRoutine(CheckPeriodically());

    protected internal override void OnFrame()
    {
        if (_checkDelay < 0f) Probe();
    }

    private IEnumerator<Wait> CheckPeriodically()
    {
        if (_checkDelay < 0f) yield break;
        while (true)
        {
            if (!Enabled) yield break;
            Probe();
            yield return Wait.ForSeconds(_checkDelay);
        }
    }

    private void Probe()
    {
        Hit = Utilities.PRay.GetForwardHit(Transform, _distance, _layer);
        _is = Hit.HasValue;
    }
}
