namespace Plinth.Platform;

/// <summary>How a blend between two rigs progresses.</summary>
public enum BlendCurve
{
    /// <summary>Slow, then fast, then slow (smoothstep).</summary>
    EaseInOut,
    Linear,
    /// <summary>No blend: the new rig takes over at once.</summary>
    Cut,
}

/// <summary>
/// Sits on the main camera and hands it the live virtual camera's pose each frame, blending over a set time when the
/// live rig changes.
/// </summary>
/// <remarks>
/// The blend runs from the camera's pose at the moment of the switch (following the outgoing rig while it stays
/// enabled) to the incoming rig's live pose. A switch during a blend starts a new blend from wherever the camera is.
/// The first rig to become live takes over without a blend. With no live rig the camera stays where it is.
/// </remarks>
public sealed class CameraOperator : Behaviour
{
    [Configured] private float _defaultBlend = 0.5f;
    [Configured] private BlendCurve _blendCurve = BlendCurve.EaseInOut;
    [Configured] private bool _ignoreTimeScale;

    private VirtualCamera? _live;
    private VirtualCamera? _from;
    private CameraPose _fromSnapshot;
    private float _blendTime;
    private float _blendDuration;
    private bool _blending;
    private CameraPose _output;

    public float DefaultBlend
    {
        get => _defaultBlend;
        set => _defaultBlend = float.IsFinite(value) ? MathF.Max(0f, value) : _defaultBlend;
    }

    public BlendCurve BlendCurve
    {
        get => _blendCurve;
        set => _blendCurve = value;
    }

    /// <summary>Blend in real time, unaffected by the time scale.</summary>
    public bool IgnoreTimeScale
    {
        get => _ignoreTimeScale;
        set => _ignoreTimeScale = value;
    }

    /// <summary>The rig that drives (or is being blended into) the camera.</summary>
    public VirtualCamera? LiveRig => _live.OrNull();

    public bool IsBlending => _blending;

    /// <summary>0 to 1 through the current blend (1 when not blending).</summary>
    public float BlendProgress => _blending && _blendDuration > 0f ? Math.Clamp(_blendTime / _blendDuration, 0f, 1f) : 1f;

    /// <summary>The pose handed to the camera on the last frame.</summary>
    public CameraPose Output => _output;

    internal static VirtualCamera? LiveRigOf(EngineRuntime runtime)
    {
        var main = runtime.Rendering.MainCamera;
        if (main is null) return null;
        var op = main.EntityUnchecked.GetComponent<CameraOperator>();
        return op is not null && op.IsActiveAndEnabled ? op.LiveRig : null;
    }

    /// <summary>The rig that should be live: highest priority, then most recently enabled.</summary>
    public static VirtualCamera? ChooseLive(IReadOnlyList<VirtualCamera> rigs)
    {
        VirtualCamera? best = null;
        for (int i = 0; i < rigs.Count; i++)
        {
            var r = rigs[i];
            if (!r.IsActiveAndEnabled) continue;
            if (best is null || r.Priority > best.Priority || (r.Priority == best.Priority && r.ActivationOrder > best.ActivationOrder)) best = r;
        }
        return best;
    }

    /// <summary>Picks the live rig, advances any blend and moves the camera; the engine calls it once per frame.</summary>
    internal void Step(IReadOnlyList<VirtualCamera> rigs, float scaledDt, float unscaledDt)
    {
        var camera = EntityUnchecked.GetComponent<Camera>();
        var t = EntityUnchecked.TransformUnchecked;
        var current = new CameraPose(t.Position, t.Rotation, camera?.FieldOfView ?? 60f);
        var next = ChooseLive(rigs);
        var previous = _live.OrNull();

        if (!ReferenceEquals(next, previous))
        {
            if (next is not null && previous is not null)
            {
                float duration = next.BlendIn >= 0f ? next.BlendIn : _defaultBlend;
                if (_blendCurve == BlendCurve.Cut || duration <= 0f) _blending = false;
                else
                {
                    // From where the camera is now; keep following the outgoing rig unless it interrupts a blend.
                    _from = _blending ? null : previous;
                    _fromSnapshot = current;
                    _blendTime = 0f;
                    _blendDuration = duration;
                    _blending = true;
                }
            }
            else _blending = false;
            _live = next;
        }

        if (next is null) { _output = current; return; }

        var pose = next.Pose;
        if (_blending)
        {
            _blendTime += _ignoreTimeScale ? unscaledDt : scaledDt;
            // An outgoing rig switched off mid-blend freezes where it was last.
            if (_from is not null && !_from.IsActiveAndEnabled) { _fromSnapshot = _from.Pose; _from = null; }
            var from = _from is not null ? _from.Pose : _fromSnapshot;
            float k = BlendProgress;
            // Summed frame times fall a hair short of the duration; do not leave a blend open for that.
            if (k >= 1f - 1e-5f) { _blending = false; _from = null; }
            else pose = CameraPose.Lerp(from, pose, Ease(k));
        }

        _output = pose;
        t.Position = pose.Position;
        t.Rotation = pose.Rotation;
        if (camera is not null) camera.FieldOfView = pose.FieldOfView;
    }

    private float Ease(float k) => _blendCurve == BlendCurve.Linear ? k : k * k * (3f - 2f * k);
}
