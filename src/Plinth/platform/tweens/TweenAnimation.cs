using System.Numerics;

namespace Plinth.Platform.Tweening;

/// <summary>What a <see cref="TweenAnimation"/> animates.</summary>
public enum TweenAnimationKind
{
    Move = 0,
    MoveLocal = 1,
    Rotate = 2,
    RotateLocal = 3,
    Scale = 4,
    /// <summary>The alpha of the target's sprite renderer or UI graphic, to <see cref="TweenAnimation.alpha"/>.</summary>
    Fade = 5,
    /// <summary>The colour of the target's sprite renderer or UI graphic, to <see cref="TweenAnimation.Color"/>.</summary>
    Tint = 6,
    PunchPosition = 7,
    PunchRotation = 8,
    PunchScale = 9,
    ShakePosition = 10,
    ShakeRotation = 11,
    ShakeScale = 12,
    Jump = 13,
    JumpLocal = 14,
}

/// <summary>
/// One tween configured in scene data and held by this component, to be played, restarted or killed by code and
/// by configured events.
/// </summary>
/// <remarks>
/// <see cref="endValue"/> is the destination (moves, jumps), the Euler angles (rotations), the scale, the punch,
/// or the shake strength per axis. The tween is built on the first frame when <see cref="autoPlay"/> is set,
/// otherwise at the first <see cref="Play"/> or <see cref="Restart"/>. Auto-kill is off by default so the tween
/// can be replayed. A punch or shake restarted while at rest (finished, or never run) is built afresh, so it
/// shakes around where the target is now rather than where it was the first time.
/// </remarks>
public sealed class TweenAnimation : Behaviour
{
    public TweenAnimationKind kind = TweenAnimationKind.ShakePosition;
    /// <summary>The transform animated; absent means this entity's own.</summary>
    public Transform? target;
    public Vector3 endValue = Vector3.One;
    public float alpha;
    public Color color = Color.White;
    public float duration = 1f;
    public float delay;
    public Ease ease = Ease.OutQuad;
    /// <summary>Loops to play; -1 for endless.</summary>
    public int loops = 1;
    public LoopType loopType = LoopType.Restart;
    public bool isRelative;
    public RotateMode rotateMode = RotateMode.Shortest;
    public int vibrato = 10;
    public float elasticity = 1f;
    public float randomness = 90f;
    public bool fadeOut = true;
    public float jumpPower = 1f;
    public int jumps = 1;
    /// <summary>An id shared with other tweens, for restarts and kills by id; empty for none.</summary>
    public string id = "";
    public bool autoPlay = true;
    public bool autoKill;
    /// <summary>Count real time, unaffected by the time scale.</summary>
    public bool realTime;

    private Tween _tween;

    /// <summary>The tween, once built (a default handle before that, or after it was killed).</summary>
    public Tween Tween => _tween;

    public bool IsPlaying => _tween.IsPlaying;

    private bool IsOffsetPreset => kind is >= TweenAnimationKind.PunchPosition and <= TweenAnimationKind.ShakeScale;

    protected internal override void OnFirstFrame()
    {
        if (autoPlay && !_tween.IsActive) _tween = Build();
    }

    protected internal override void OnDestroyed() => _tween.Kill();

    /// <summary>Plays (or resumes) the tween, building it first if needed.</summary>
    public void Play()
    {
        if (_tween.IsActive) _tween.Play();
        else _tween = Build();
    }

    /// <summary>Replays the tween from its start, its delay included.</summary>
    public void Restart()
    {
        if (!_tween.IsActive) { _tween = Build(); return; }
        if (IsOffsetPreset && !_tween.IsPlaying && (_tween.IsComplete || _tween.Elapsed() <= 0f))
        {
            _tween.Kill();
            _tween = Build();
            return;
        }
        _tween.Restart();
    }

    public void Pause() => _tween.Pause();

    public void PlayBackwards() => _tween.PlayBackwards();

    public void Kill(bool complete = false) => _tween.Kill(complete);

    /// <summary>Restarts every tween of the library that carries <paramref name="tweenId"/>, each with its delay, not only this one's.</summary>
    public int RestartAllWithId(string tweenId)
    {
        ArgumentNullException.ThrowIfNull(tweenId);
        return Tweens.Restart(tweenId);
    }

    private Tween Build()
    {
        var t = target.IsPresent() ? target : Transform;
        var v = endValue;
        Tween tween = kind switch
        {
            TweenAnimationKind.Move => Tweens.Move(t, v, duration),
            TweenAnimationKind.MoveLocal => Tweens.MoveLocal(t, v, duration),
            TweenAnimationKind.Rotate => Tweens.Rotate(t, v, duration, rotateMode),
            TweenAnimationKind.RotateLocal => Tweens.RotateLocal(t, v, duration, rotateMode),
            TweenAnimationKind.Scale => Tweens.Scale(t, v, duration),
            TweenAnimationKind.Fade => Colour(t, true),
            TweenAnimationKind.Tint => Colour(t, false),
            TweenAnimationKind.PunchPosition => Tweens.PunchPosition(t, v, duration, vibrato, elasticity),
            TweenAnimationKind.PunchRotation => Tweens.PunchRotation(t, v, duration, vibrato, elasticity),
            TweenAnimationKind.PunchScale => Tweens.PunchScale(t, v, duration, vibrato, elasticity),
            TweenAnimationKind.ShakePosition => Tweens.ShakePosition(t, duration, v, vibrato, randomness, fadeOut),
            TweenAnimationKind.ShakeRotation => Tweens.ShakeRotation(t, duration, v, vibrato, randomness, fadeOut),
            TweenAnimationKind.ShakeScale => Tweens.ShakeScale(t, duration, v, vibrato, randomness, fadeOut),
            TweenAnimationKind.Jump => Tweens.Jump(t, v, jumpPower, jumps, duration),
            TweenAnimationKind.JumpLocal => Tweens.Jump(t, v, jumpPower, jumps, duration, local: true),
            _ => throw new InvalidOperationException($"TweenAnimation on '{DisplayName}': unknown kind {kind}."),
        };
        tween.SetEase(ease).SetDelay(delay).SetLoops(loops, loopType).SetRelative(isRelative).SetAutoKill(autoKill).SetRealTime(realTime);
        if (!string.IsNullOrEmpty(id)) tween.SetId(id);
        return tween;
    }

    private Tween Colour(Transform t, bool alphaOnly)
    {
        var entity = t.Entity;
        if (entity.GetComponent<SpriteRenderer>() is { } sprite)
            return alphaOnly ? Tweens.Fade(sprite, alpha, duration) : Tweens.Tint(sprite, color, duration);
        if (entity.GetComponent<Graphic>() is { } graphic)
            return alphaOnly ? Tweens.Fade(graphic, alpha, duration) : Tweens.Tint(graphic, color, duration);
        throw new InvalidOperationException($"TweenAnimation on '{DisplayName}' can't {(alphaOnly ? "fade" : "tint")} '{entity.Name}': it has neither a sprite renderer nor a UI graphic.");
    }
}
