namespace Plinth.Platform.Tweening;

/// <summary>
/// A handle to a running tween: a pooled object and the generation it had when the handle was made.
/// </summary>
/// <remarks>
/// A handle goes stale when its tween is killed (by a call, auto-kill on completion, a kill-all, or the target's
/// destruction); every member of a stale or default handle is then a no-op and every query answers as for a
/// tween that does not exist. Settings return the handle so calls chain. Settings that shape the timeline
/// (delay, loops) are ignored on a tween that already sits in a sequence; control calls (play, pause, restart,
/// kill) are ignored there too, since the sequence drives it.
/// </remarks>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly TweenCore? _core;
    private readonly int _generation;

    internal Tween(TweenCore core)
    {
        _core = core;
        _generation = core.Generation;
    }

    internal TweenCore? Core => _core is not null && _core.Generation == _generation ? _core : null;

    private TweenCore? Free => Core is { Owner: null } c ? c : null;

    /// <summary>The tween exists: not killed.</summary>
    public bool IsActive => Core is not null;

    /// <summary>Playing (its delay counts), not paused, not finished.</summary>
    public bool IsPlaying => Core is { } c && (c.Owner is null ? c.Playing : c.Owner.Playing && !c.Complete);

    /// <summary>Reached its end playing forwards and stays there.</summary>
    public bool IsComplete => Core is { Complete: true };

    public bool IsBackwards => Core is { } c && c.Slot.Has(TweenSlot.Backwards);

    /// <summary>Seconds of play inside the loops, the delay not counted; with <paramref name="includeLoops"/> false, inside the current loop only.</summary>
    public float Elapsed(bool includeLoops = true)
    {
        if (Core is not { } c) return 0f;
        ref var s = ref c.Slot;
        if (includeLoops) return (float)(c.LoopBase * (double)s.Duration + s.Position);
        if (s.Duration <= 0f) return 0f;
        if (s.Loops > 0 && s.Position >= s.Duration * (double)s.Loops) return s.Duration;
        return (float)(s.Position % s.Duration);
    }

    /// <summary>Length of one loop, or of all loops (infinite for endless ones); the delay not counted.</summary>
    public float Duration(bool includeLoops = true) => Core is { } c ? (includeLoops ? c.FullDuration : c.Slot.Duration) : 0f;

    public float Delay => Core?.Delay ?? 0f;
    public int Loops => Core is { } c ? c.Slot.Loops : 0;
    public LoopType LoopType => Core is { } c ? c.Slot.LoopType : LoopType.Restart;
    public Ease Ease => Core is { } c ? c.Slot.Ease : Ease.Linear;
    public object? Id => Core?.Id;

    /// <summary>Loops fully played so far.</summary>
    public long CompletedLoops
    {
        get
        {
            if (Core is not { } c) return 0;
            ref var s = ref c.Slot;
            if (s.Duration <= 0f) return s.Has(TweenSlot.Complete) ? Math.Max(1, s.Loops) : 0;
            long inside = (long)(s.Position / s.Duration);
            if (s.Loops > 0) inside = Math.Min(inside, s.Loops);
            return c.LoopBase + inside;
        }
    }

    // ---- Settings ----

    public Tween SetEase(Ease ease)
    {
        if (Core is { } c) c.Slot.Ease = ease;
        return this;
    }

    /// <summary>Seconds to wait before the first loop; a restart waits them again.</summary>
    public Tween SetDelay(float seconds)
    {
        if (Free is { } c)
        {
            float delay = float.IsFinite(seconds) ? MathF.Max(0f, seconds) : 0f;
            // Still waiting (or not yet started): the new delay replaces the rest of the old one.
            if (!c.Started) c.DelayLeft = MathF.Max(0f, delay - (c.Delay - c.DelayLeft));
            c.Delay = delay;
        }
        return this;
    }

    /// <summary>Number of loops (-1 for endless; 0 counts as 1) and what happens between them.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (Free is { } c)
        {
            ref var s = ref c.Slot;
            s.Loops = loops < 0 ? -1 : Math.Max(1, loops);
            s.LoopType = type;
            c.RefreshSlot();
        }
        return this;
    }

    /// <summary>The end value is an offset from the value at the start. Read when the tween starts.</summary>
    public Tween SetRelative(bool relative = true)
    {
        if (Core is { } c && !c.Started) c.Relative = relative;
        return this;
    }

    /// <summary>Kill the tween when it completes (on by default); off keeps it for replays.</summary>
    public Tween SetAutoKill(bool autoKill = true)
    {
        if (Core is { } c) c.AutoKill = autoKill;
        return this;
    }

    /// <summary>An id for the kills and restarts by id (compared with Equals).</summary>
    public Tween SetId(object? id)
    {
        if (Core is { } c) c.Id = id;
        return this;
    }

    /// <summary>Count real seconds, unaffected by the time scale, instead of game time.</summary>
    public Tween SetRealTime(bool realTime = true)
    {
        if (Core is { } c) c.Slot.Set(TweenSlot.RealTime, realTime);
        return this;
    }

    /// <summary>Adds a callback for each completion (forwards); callbacks run in the order added.</summary>
    public Tween OnComplete(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (Core is { } c) c.CompleteCallbacks.Add(callback);
        return this;
    }

    /// <summary>Adds a callback that receives <paramref name="target"/>: pass a static lambda and nothing allocates.</summary>
    public Tween OnComplete(Action<object> callback, object target)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ArgumentNullException.ThrowIfNull(target);
        if (Core is { } c) c.CompleteCallbacks.Add(callback, target);
        return this;
    }

    /// <summary>Adds a callback run after every update that moved the tween.</summary>
    public Tween OnUpdate(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (Core is { } c)
        {
            c.UpdateCallbacks.Add(callback);
            c.RefreshSlot();
        }
        return this;
    }

    public Tween OnUpdate(Action<object> callback, object target)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ArgumentNullException.ThrowIfNull(target);
        if (Core is { } c)
        {
            c.UpdateCallbacks.Add(callback, target);
            c.RefreshSlot();
        }
        return this;
    }

    // ---- Control ----

    /// <summary>Starts or resumes in the current direction; does nothing if playing or complete forwards.</summary>
    public Tween Play()
    {
        if (Free is { } c)
        {
            ref var s = ref c.Slot;
            if (!s.Has(TweenSlot.Playing) && !(s.Has(TweenSlot.Complete) && !s.Has(TweenSlot.Backwards))) s.Flags |= TweenSlot.Playing;
        }
        return this;
    }

    /// <summary>Plays forwards from where it is; does nothing if complete.</summary>
    public Tween PlayForward()
    {
        if (Free is { } c)
        {
            ref var s = ref c.Slot;
            if (!s.Has(TweenSlot.Complete)) s.Flags = (byte)((s.Flags | TweenSlot.Playing) & ~TweenSlot.Backwards);
        }
        return this;
    }

    /// <summary>Plays backwards from where it is to the start, then stays paused there.</summary>
    public Tween PlayBackwards()
    {
        if (Free is { } c)
        {
            ref var s = ref c.Slot;
            s.Flags = (byte)((s.Flags | TweenSlot.Backwards) & ~TweenSlot.Complete);
            s.Set(TweenSlot.Playing, s.Has(TweenSlot.Started) && (s.Position > 0f || c.LoopBase > 0));
        }
        return this;
    }

    public Tween Pause()
    {
        if (Free is { } c) c.Slot.Set(TweenSlot.Playing, false);
        return this;
    }

    /// <summary>Rewinds to the start (with its delay unless told otherwise) and plays forwards.</summary>
    public Tween Restart(bool includeDelay = true)
    {
        Free?.Restart(includeDelay);
        return this;
    }

    /// <summary>Jumps to the end and completes (callbacks, then the auto-kill).</summary>
    public void Complete()
    {
        if (Free is { } c) c.CompleteNow();
    }

    /// <summary>Kills the tween; with <paramref name="complete"/> it first jumps to the end and fires its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (Free is { } c) c.Host.Kill(c, complete);
    }

    /// <summary>Moves to <paramref name="elapsed"/> seconds of play (loops included, delay excluded) without changing whether it plays.</summary>
    public Tween Goto(float elapsed)
    {
        if (Free is not { } c || c.IsTargetGone) return this;
        ref var s = ref c.Slot;
        if (!s.Has(TweenSlot.Started))
        {
            s.Flags |= TweenSlot.Started;
            if (!c.Startup()) return this;
        }
        c.DelayLeft = 0f;
        double previous = s.Position;
        c.LoopBase = 0;
        s.Position = Math.Clamp(float.IsFinite(elapsed) ? elapsed : 0.0, 0.0, s.Loops < 0 ? float.MaxValue : s.Duration * (double)s.Loops);
        s.Set(TweenSlot.Complete, false);
        c.Render(previous);
        return this;
    }

    public bool Equals(Tween other) => ReferenceEquals(_core, other._core) && _generation == other._generation;
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(_core, _generation);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}
