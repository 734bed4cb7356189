using System.Numerics;
using Plinth.Platform;
using Plinth.Platform.Tweening;
using Plinth.Utilities;

namespace Plinth.Animations;

/// <summary>
/// Base of every tween-driven animation component: resolves the configured values, builds the tween through
/// <see cref="CreateTween"/>, waits the start delay, loops there and back, restarts chained animations, raises
/// <see cref="Completed"/> and removes its entity when asked.
/// </summary>
/// <remarks>
/// <para>Every value is a (minimum, maximum) range drawn with <see cref="PMath.RandomFloat"/>: the <c>_</c>-prefixed
/// pair when <see cref="isRandomnessSupported"/>, otherwise (v, v) from the single field. The end value is drawn once
/// for the component's life, the duration at every build unless set with <see cref="SetDuration"/>, the delays
/// each time they are waited. Cached draws count as unset while negative, so a negative end value is drawn again
/// at every read.</para>
/// <para>Tweens are built with auto-kill off, so a finished tween can be replayed; only <see cref="ReInit"/> with
/// <c>killPrevious</c> kills one. A play starts a routine (the start delay, then the tween or the loop routine);
/// routines end when the entity is deactivated or destroyed, the tween does not.</para>
/// <para>Looping (<c>_loops</c> above 1, or -1) always goes there and back: each cycle counts two, so an odd count
/// passes its value without equalling it and never completes.</para>
/// </remarks>
public abstract class PAnimation : Component, IConfiguredComponent
{
    private static readonly Action<object> RestartChained = static a => ((PAnimation)a).RestartChainedIfHave();
    private static readonly Action<object> RaiseCompleted = static a => ((PAnimation)a).InvokeCompletion();

    [Configured] private Vector2 _to = new(1f, 1f);
    [Configured] private float to = 1f;
    [Configured] private Vector2 _duration = new(0.5f, 0.5f);
    [Configured] private float duration = 0.5f;
    [Configured] private DurationData? _durationData = null;
    [Configured] private Vector2 _startDelay = Vector2.Zero;
    [Configured] private float startDelay = 0f;
    [Configured] private Vector2 _delayBetweenYoyo = Vector2.Zero;
    [Configured] private float delayBetweenYoyo = 0f;
    [Configured] private Vector2 _delayBetweenCycles = Vector2.Zero;
    [Configured] private float delayBetweenCycles = 0f;
    [Configured] private int _loops = 1;
    public bool _isRelative;
    public bool _destroyOnFinish;
    [Configured] private Ease _ease = Ease.InOutSine;
    [Configured] private AnimationPlayMode _playMode = AnimationPlayMode.PlayOnStart;
    [Configured] private PAnimation[] _onComplete = Array.Empty<PAnimation>();
    public bool isRandomnessSupported;
    /// <summary>Editor display toggle; no effect at run time.</summary>
    public bool isAdvancedInfoVisible;
    /// <summary>Editor display toggle; no effect at run time.</summary>
    public bool isOnCompleteVisible;
    public bool isDurationDataMode;

    /// <summary>When true, the next build makes the tween loop without end in incremental mode.</summary>
    protected bool isIncremental;

    private float _calculatedDuration = -1f;
    private bool _isCustomDuration;
    private float _calculatedTo = -1f;
    private Transform? _target;
    private Routine? _loopRoutine;
    // The loop's other handle: a loop restarted while it runs stops its routine, which stays in the scheduler's
    // list until the next step, so the new run takes this one and the stopped one becomes the spare.
    private Routine? _spareLoopRoutine;
    private LoopedPlay? _loopBody;
    private Routine? _playRoutine;
    private int _animationLoops;
    private int _plays;
    private bool _hasBuiltTween;
    private bool _inChainWalk;

    /// <summary>Raised when the animation completes: each time a single-play tween completes, or when a loop count is reached.</summary>
    public event Action? Completed
    {
        add { if (value is not null) _completed.Add(value); }
        remove
        {
            // The latest subscription goes first, as with a delegate's removal.
            if (value is null) return;
            int i = _completed.LastIndexOf(value);
            if (i >= 0) _completed.RemoveAt(i);
        }
    }

    // A list rather than a combined delegate: subscribers come and go mid-play, and combining allocates each time.
    // Room for four from the start (a stomp's end is watched by the player and the buttons), so the subscriptions
    // made in play allocate nothing.
    private readonly List<Action> _completed = new(4);

    /// <summary>The tween last built.</summary>
    public Tween CurrentTween { get; private set; }

    public Ease Ease => _ease;

    public bool IsPlaying => CurrentTween.IsPlaying;

    public bool IsLooped => _loops > 1 || _loops == -1;

    /// <summary>The start-delay range is not (0, 0).</summary>
    public bool HasStartDelay => StartDelay.LengthSquared() >= 1e-10f;

    /// <summary>This animation's duration plus the longest chain duration among the chained animations.</summary>
    /// <exception cref="InvalidOperationException">The chain leads back to an animation already in it.</exception>
    public float ChainDuration
    {
        get
        {
            if (_inChainWalk) throw new InvalidOperationException($"The animation chain of '{Name}' ({GetType().Name}) leads back to itself.");
            _inChainWalk = true;
            try
            {
                float own = CalculatedDuration;
                if (_onComplete.IsNullOrEmpty()) return own;
                float longest = 0f;
                foreach (var a in _onComplete)
                    if (a.IsPresent()) longest = MathF.Max(longest, a.ChainDuration);
                return own + longest;
            }
            finally { _inChainWalk = false; }
        }
    }

    /// <summary>This animation when nothing is chained; otherwise the chained one with the smallest duration (the first among equals).</summary>
    public PAnimation LastTweenInChain
    {
        get
        {
            if (_onComplete.IsNullOrEmpty()) return this;
            PAnimation? shortest = null;
            foreach (var a in _onComplete)
                if (a.IsPresent() && (shortest is null || a.CalculatedDuration < shortest.CalculatedDuration)) shortest = a;
            return shortest!;
        }
    }

    /// <summary>The duration, drawn first if unset. Writing it stores the value without making it custom.</summary>
    public float CalculatedDuration
    {
        get
        {
            if (_calculatedDuration < 0f) _calculatedDuration = PMath.RandomFloat(Duration);
            return _calculatedDuration;
        }
        set => _calculatedDuration = value;
    }

    /// <summary>The transform acted on: the one set, or this component's own when that is absent or destroyed.</summary>
    protected Transform Target
    {
        get
        {
            if (_target.IsAbsent()) _target = Transform;
            return _target;
        }
    }

    /// <summary>The end value, drawn first if unset.</summary>
    protected float CalculatedTo
    {
        get
        {
            if (_calculatedTo < 0f) _calculatedTo = PMath.RandomFloat(To);
            return _calculatedTo;
        }
        set => _calculatedTo = value;
    }

    private Vector2 To => isRandomnessSupported ? _to : new Vector2(to, to);

    private Vector2 Duration
    {
        get
        {
            if (isDurationDataMode)
            {
                if (_durationData is null) throw new InvalidOperationException("No duration data provided!");
                return _durationData.Value;
            }
            return isRandomnessSupported ? _duration : new Vector2(duration, duration);
        }
    }

    private Vector2 StartDelay => isRandomnessSupported ? _startDelay : new Vector2(startDelay, startDelay);
    private Vector2 DelayBetweenYoyo => isRandomnessSupported ? _delayBetweenYoyo : new Vector2(delayBetweenYoyo, delayBetweenYoyo);
    private Vector2 DelayBetweenCycles => isRandomnessSupported ? _delayBetweenCycles : new Vector2(delayBetweenCycles, delayBetweenCycles);

    // ---- Subclass operations ----

    /// <summary>Builds the subclass's tween from <see cref="Target"/>, <see cref="CalculatedTo"/> and <see cref="CalculatedDuration"/>.</summary>
    protected abstract Tween CreateTween();

    /// <summary>Editor tooling calls this while the entity is selected; the running game never does.</summary>
    protected virtual void OnSelectedInEditor() { }

    protected virtual void OnReset() { }

    protected virtual void OnBeforePlayAndInit() { }

    protected virtual void OnBeforeFirstPlayAndInit() { }

    protected virtual void OnSetTarget() { }

    // ---- Setters (they return the animation so that calls chain) ----

    /// <summary>Makes the next play a first play again, then builds a new tween (killing the previous one if asked).</summary>
    public PAnimation ReInit(bool killPrevious = false)
    {
        _plays = 0;
        OnReset();
        if (killPrevious && CurrentTween.IsActive) CurrentTween.Kill();
        InitAnimation();
        return this;
    }

    /// <summary>Sets the transform acted on; the existing tween is not rebuilt.</summary>
    public PAnimation SetTarget(Transform newTarget)
    {
        _target = newTarget;
        OnSetTarget();
        return this;
    }

    /// <summary>Base: no effect.</summary>
    public virtual PAnimation SetEndPoint(Vector3 endPoint) => this;

    /// <summary>Every tween built from now on lasts <paramref name="d"/> seconds, until this is called again or <see cref="CalculatedDuration"/> is written.</summary>
    public PAnimation SetDuration(float d)
    {
        _isCustomDuration = true;
        _calculatedDuration = d;
        return this;
    }

    /// <summary>Plays: the start delay on a first play, then the tween plays (or resumes), or the loop routine starts over.</summary>
    public PAnimation Play() => StartPlayRoutine(restart: false);

    /// <summary>Like <see cref="Play"/>, but the tween is rewound and replayed.</summary>
    public PAnimation Restart() => StartPlayRoutine(restart: true);

    /// <summary>Stops the loop routine (when a cycle delay is drawn) or pauses the tween; null when no tween has been built.</summary>
    public PAnimation? Stop()
    {
        if (!_hasBuiltTween) return null;
        if (PMath.RandomFloat(DelayBetweenCycles) > 0f) StopRoutine(_loopRoutine);
        else CurrentTween.Pause();
        return this;
    }

    // ---- Play ----

    private PAnimation StartPlayRoutine(bool restart)
    {
        StopRoutine(_playRoutine);
        _playRoutine = null;
        if (IsDestroyed || !Entity.ActiveInScene)
        {
            // No routine can run on an inactive entity; the play stops at its activity check, as it would in one.
            if (_plays == 0) OnBeforeFirstPlayAndInit();
            OnBeforePlayAndInit();
            return this;
        }
        // A play that has no start delay to wait runs here: a routine would cost an iterator and a handle on
        // every play, and the travel animation plays once per move. Errors are reported as a routine's would be.
        bool firstPlay = _plays == 0;
        try
        {
            if (!BeginPlay(firstPlay)) return this;
            if (!(firstPlay && HasStartDelay))
            {
                FinishPlay(restart);
                return this;
            }
        }
        catch (Exception e)
        {
            Entity.Runtime.ReportHookError(this, e);
            return this;
        }
        _playRoutine = StartRoutine(PlayAfterStartDelay(restart));
        return this;
    }

    /// <summary>The play's hooks; false when the target's entity is inactive, which ends the play.</summary>
    private bool BeginPlay(bool firstPlay)
    {
        if (firstPlay) OnBeforeFirstPlayAndInit();
        OnBeforePlayAndInit();
        return Target.Entity.ActiveSelf;
    }

    private IEnumerator<Wait> PlayAfterStartDelay(bool restart)
    {
        yield return Wait.ForSeconds(PMath.RandomFloat(StartDelay));
        FinishPlay(restart);
    }

    private void FinishPlay(bool restart)
    {
        if (!CurrentTween.IsActive || _isRelative) InitAnimation();
        if (_plays == 0 && _loops == 1) CurrentTween.OnComplete(RestartChained, this).OnComplete(RaiseCompleted, this);
        _plays++;
        if (IsLooped)
        {
            StopRoutine(_loopRoutine);
            // A loop restarted from inside its own step (a completion handler playing it again) gets a body of
            // its own: the running one still has the rest of that step to go.
            var body = _loopBody is { Stepping: false } kept ? kept : new LoopedPlay(this);
            _loopBody ??= body;
            var reuse = _loopRoutine;
            if (reuse is { Listed: true }) (reuse, _spareLoopRoutine) = (_spareLoopRoutine, reuse);
            _loopRoutine = StartRoutine(body.Begin(), reuse: reuse);
        }
        else if (restart) CurrentTween.Restart();
        else CurrentTween.Play();
    }

    /// <summary>
    /// The looped play: there and back, then the delay between cycles, until the loop count is reached. A
    /// hand-written routine body rather than an iterator, so one made while the scene loads serves every play.
    /// </summary>
    private sealed class LoopedPlay(PAnimation animation) : IEnumerator<Wait>
    {
        private int _step;

        public Wait Current { get; private set; }

        object System.Collections.IEnumerator.Current => Current;

        /// <summary>Inside its own step, while the animation's calls run.</summary>
        public bool Stepping { get; private set; }

        public LoopedPlay Begin()
        {
            _step = 0;
            return this;
        }

        public bool MoveNext()
        {
            Stepping = true;
            try { return Step(); }
            finally { Stepping = false; }
        }

        private bool Step()
        {
            var a = animation;
            switch (_step)
            {
                case 0:
                    a._animationLoops = 0;
                    return Cycle();
                case 1:
                    return Yield(2, PMath.RandomFloat(a.DelayBetweenYoyo));
                case 2:
                    a.CurrentTween.PlayBackwards();
                    return Yield(3, a.CalculatedDuration);
                case 3:
                    a._animationLoops += 2;
                    if (a._animationLoops == a._loops)
                    {
                        a.RestartChainedIfHave();
                        a.InvokeCompletion();
                        if (a._destroyOnFinish) a.KillSelf();
                    }
                    return Yield(4, PMath.RandomFloat(a.DelayBetweenCycles));
                case 4:
                    return Cycle();
                default:
                    return false;
            }
        }

        private bool Cycle()
        {
            var a = animation;
            if (!(a._loops == -1 || a._animationLoops < a._loops))
            {
                _step = -1;
                return false;
            }
            a.CurrentTween.Restart();
            return Yield(1, a.CalculatedDuration);
        }

        private bool Yield(int next, float seconds)
        {
            _step = next;
            Current = Wait.ForSeconds(seconds);
            return true;
        }

        public void Reset() => _step = 0;

        public void Dispose() => _step = -1;
    }

    /// <summary>Builds a fresh tween: relative mode, the ease, auto-kill off; schedules the removal of a single play that destroys its entity.</summary>
    protected void InitAnimation()
    {
        if (!_isCustomDuration) _calculatedDuration = -1f;
        ReleasePrevious(CurrentTween);
        CurrentTween = CreateTween();
        _hasBuiltTween = true;
        CurrentTween.SetRelative(_isRelative).SetEase(_ease).SetAutoKill(false);
        if (_destroyOnFinish && _loops == 1) KillSelf();
        if (isIncremental) CurrentTween.SetLoops(-1, LoopType.Incremental);
    }

    /// <summary>
    /// Lets go of the tween a new one replaces. Built without auto-kill, it would otherwise stay alive, unreachable,
    /// until the scene ends: one more per move for the travel animation. A finished or paused one is killed without
    /// completing; a playing one plays out and is killed as it completes, so it looks and calls back as before.
    /// </summary>
    private static void ReleasePrevious(Tween previous)
    {
        if (!previous.IsActive) return;
        if (previous.IsPlaying) previous.SetAutoKill(true);
        else previous.Kill();
    }

    private void KillSelf() =>
        HealthSugar.KillSelf(Target.Entity, CalculatedDuration + TweenSettings.InstanceOrDefaults.killDelay, false);

    private void RestartChainedIfHave()
    {
        if (_onComplete.IsNullOrEmpty()) return;
        foreach (var a in _onComplete)
            if (a.IsPresent()) a.Restart();
    }

    private void InvokeCompletion()
    {
        int n = _completed.Count;
        if (n == 0) return;
        // The subscribers at the time of raising, as a delegate would call them, even if a handler unsubscribes.
        var calls = System.Buffers.ArrayPool<Action>.Shared.Rent(n);
        _completed.CopyTo(calls);
        try
        {
            for (int i = 0; i < n; i++) calls[i]();
        }
        finally
        {
            Array.Clear(calls, 0, n);
            System.Buffers.ArrayPool<Action>.Shared.Return(calls);
        }
    }

    // ---- Hooks ----

    // A looped animation's routine is made with the scene, so its plays (a win's dances) allocate nothing.
    void IConfiguredComponent.OnConfigured()
    {
        if (!IsLooped || _loopBody is not null) return;
        _loopBody = new LoopedPlay(this);
        _loopRoutine = new Routine(this);
        _spareLoopRoutine = new Routine(this);
    }

    protected internal override void OnCreate()
    {
        if (_onComplete.IsNullOrEmpty()) return;
        foreach (var a in _onComplete)
            if (a.IsPresent()) a._playMode = AnimationPlayMode.PlayByScript;
    }

    protected internal override void OnFirstFrame()
    {
        if (_playMode == AnimationPlayMode.PlayOnStart) Play();
    }

    protected internal override void OnBecameVisible()
    {
        if (!_hasBuiltTween && _playMode == AnimationPlayMode.PlayOnVisible) Play();
    }
}
