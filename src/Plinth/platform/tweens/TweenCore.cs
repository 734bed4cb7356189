namespace Plinth.Platform.Tweening;

/// <summary>
/// The pooled object behind a <see cref="Tween"/> handle: settings, callbacks and what is animated. Its timing
/// state lives in a <see cref="TweenSlot"/> of the owning system. Subclasses say what is animated.
/// </summary>
/// <remarks>
/// Time model: a delay, then <see cref="TweenSlot.Loops"/> loops of <see cref="TweenSlot.Duration"/> seconds. The
/// position is the time played inside the loops (without the delay). Start values are read when the delay has
/// passed, at the first update that plays the tween, so settings made right after creation (relative, ease,
/// loops) apply. Objects are reused: <see cref="Generation"/> grows at every kill, so handles taken earlier go stale.
/// </remarks>
public abstract class TweenCore
{
    // Endless tweens fold their position back by an even number of loops now and then, so float precision
    // and the yoyo phase both survive an endless run.
    internal const int FoldLoops = 1024;

    internal TweenSystem Host = null!;
    internal int SlotIndex = -1;
    internal int Generation;
    internal int PoolIndex;
    internal SequenceCore? Owner;
    internal bool Dead;

    internal float Delay;
    private float _delayLeft;
    internal bool Relative;
    internal bool AutoKill = true;
    internal object? Id;
    /// <summary>What the tween animates, for kills by target.</summary>
    internal object? Target;
    /// <summary>The engine object whose destruction ends the tween quietly.</summary>
    internal EngineObject? Life;
    /// <summary>Loops folded out of the position of an endless tween (always even).</summary>
    internal long LoopBase;

    internal CallbackList CompleteCallbacks;
    internal CallbackList UpdateCallbacks;

    /// <summary>The lanes stepping this tween with others of its kind, if any (see <see cref="ValueLanes"/>).</summary>
    internal ValueLanes? Lane;
    internal int LaneIndex = -1;
    /// <summary>Set by kinds that may be stepped in lanes, so the walk needs no type test.</summary>
    internal bool LaneCandidate;

    /// <summary>The tween's slot; a tween stepped in lanes leaves them first, so the slot is current for whoever reads or changes it.</summary>
    internal ref TweenSlot Slot
    {
        get
        {
            if (Lane is not null) Host.LeaveLane(this);
            return ref Host.SlotAt(SlotIndex);
        }
    }

    /// <summary>Seconds of delay still to wait.</summary>
    internal float DelayLeft
    {
        get => _delayLeft;
        set
        {
            _delayLeft = value;
            Slot.Set(TweenSlot.Waiting, value > 0f);
        }
    }

    /// <summary>Whole length of the loops in seconds; infinite for endless loops.</summary>
    internal float FullDuration
    {
        get
        {
            ref var s = ref Slot;
            return s.Loops < 0 ? float.PositiveInfinity : s.Duration * s.Loops;
        }
    }

    /// <summary>Length inside a sequence: the delay plus the loops.</summary>
    internal float SpanInSequence => Delay + FullDuration;

    internal bool IsTargetGone => Life is not null && Life.IsDestroyed;

    internal bool Playing => Slot.Has(TweenSlot.Playing);
    internal bool Started => Slot.Has(TweenSlot.Started);
    internal bool Complete => Slot.Has(TweenSlot.Complete);

    /// <summary>Reads the start values; false when the target is gone and the tween must be dropped.</summary>
    protected internal abstract bool Startup();

    /// <summary>Writes the value for an eased fraction of a loop; <paramref name="loop"/> counts whole changes already made (incremental loops).</summary>
    protected internal abstract void Apply(float eased, long loop);

    /// <summary>Clears subclass references before the object goes back to its pool.</summary>
    protected internal virtual void OnReset() { }

    internal virtual void OnRestart() { }

    /// <summary>Which inline step the update may take for this tween, if any: <see cref="TweenSlot.FastKind"/> or <see cref="TweenSlot.VectorKind"/>.</summary>
    internal virtual byte InlineKind(in TweenSlot s) => 0;

    /// <summary>Recomputes what the inline steps rely on, after a change of loops, callbacks, life or owner.</summary>
    internal void RefreshSlot() => RefreshSlot(ref Slot);

    internal void RefreshSlot(ref TweenSlot s) =>
        s.Flags = (byte)((s.Flags & ~(TweenSlot.FastKind | TweenSlot.VectorKind)) | InlineKind(in s));

    /// <summary>One update of a playing top-level tween by <paramref name="dt"/> seconds of its clock.</summary>
    internal void Step(float dt)
    {
        ref var s = ref Slot;
        if (s.Has(TweenSlot.Backwards)) { StepBackwards(dt); return; }
        if (_delayLeft > 0f)
        {
            float left = _delayLeft - dt;
            if (left > 0f) { _delayLeft = left; return; }
            dt = -left;
            DelayLeft = 0f;
        }
        if (IsTargetGone) { Host.Drop(this); return; }
        if (!s.Has(TweenSlot.Started))
        {
            s.Flags |= TweenSlot.Started;
            if (!Startup()) { Host.Drop(this); return; }
        }
        double previous = s.Position;
        double full = s.Loops < 0 ? double.PositiveInfinity : s.Duration * (double)s.Loops;
        double p = previous + dt;
        if (p >= TweenSlot.ReachedBy(full))
        {
            s.Position = full;
            Render(previous);
            Finish();
            return;
        }
        s.Position = p;
        Render(previous);
        if (s.Loops < 0) FoldEndless(ref s);
        if (UpdateCallbacks.Count > 0) Host.Invoke(ref UpdateCallbacks);
    }

    private void StepBackwards(float dt)
    {
        ref var s = ref Slot;
        if (!s.Has(TweenSlot.Started)) { s.Set(TweenSlot.Playing, false); return; }
        if (IsTargetGone) { Host.Drop(this); return; }
        double previous = s.Position;
        double p = previous - dt;
        double span = 2.0 * FoldLoops * s.Duration;
        while (p < 0f && LoopBase > 0)
        {
            p += span;
            previous += span;
            LoopBase -= 2 * FoldLoops;
        }
        if (p <= 0.0)
        {
            s.Position = 0.0;
            s.Set(TweenSlot.Playing, false);
        }
        else s.Position = p;
        Render(previous);
        if (UpdateCallbacks.Count > 0) Host.Invoke(ref UpdateCallbacks);
    }

    private void FoldEndless(ref TweenSlot s)
    {
        double span = 2.0 * FoldLoops * s.Duration;
        if (s.Duration <= 0f || s.Position < span) return;
        s.Position -= span;
        LoopBase += 2 * FoldLoops;
    }

    /// <summary>Reached the end playing forwards: callbacks, then the auto-kill.</summary>
    internal void Finish()
    {
        ref var s = ref Slot;
        s.Flags = (byte)((s.Flags | TweenSlot.Complete) & ~TweenSlot.Playing);
        if (UpdateCallbacks.Count > 0) Host.Invoke(ref UpdateCallbacks);
        int generation = Generation;
        if (CompleteCallbacks.Count > 0) Host.Invoke(ref CompleteCallbacks);
        // A callback may have restarted or killed the tween.
        if (generation == Generation && Slot.Has(TweenSlot.Complete) && AutoKill && Owner is null) Host.Kill(this);
    }

    /// <summary>Shows the value at the current position; sequences also walk their children from <paramref name="previousPosition"/>.</summary>
    internal virtual void Render(double previousPosition)
    {
        ref var s = ref Slot;
        SplitPosition(ref s, s.Position, out long loop, out float fraction);
        Apply(EaseCurves.Evaluate(s.Ease, fraction), s.LoopType == LoopType.Incremental ? loop : 0);
    }

    /// <summary>The loop a position falls in and the played fraction of it, yoyo loops already reversed.</summary>
    internal void SplitPosition(ref TweenSlot s, double position, out long loop, out float fraction)
    {
        float d = s.Duration;
        if (d <= 0f)
        {
            loop = s.Loops > 0 ? s.Loops - 1 : 0;
            fraction = 1f;
        }
        else
        {
            double q = position / d;
            loop = (long)q;
            fraction = (float)(q - loop);
            if (s.Loops > 0 && loop >= s.Loops) { loop = s.Loops - 1; fraction = 1f; }
        }
        loop += LoopBase;
        if (s.LoopType == LoopType.Yoyo && (loop & 1) == 1) fraction = 1f - fraction;
    }

    /// <summary>Brings a tween nested in a sequence to <paramref name="time"/> seconds of its span (delay included).</summary>
    internal void GotoNested(float time)
    {
        if (IsTargetGone) return;
        ref var s = ref Slot;
        float local = time - Delay;
        if (local < 0f)
        {
            if (!s.Has(TweenSlot.Started)) return;
            local = 0f;
        }
        if (!s.Has(TweenSlot.Started))
        {
            s.Flags |= TweenSlot.Started;
            if (!Startup()) { Life = DroppedMarker.Instance; return; }
        }
        // Sequences make nested tweens finite when they take them in.
        double full = s.Duration * (double)s.Loops;
        double previous = s.Position;
        s.Position = local < TweenSlot.ReachedBy(full) ? local : full;
        Render(previous);
        int generation = Generation;
        if (UpdateCallbacks.Count > 0) Host.Invoke(ref UpdateCallbacks);
        if (generation != Generation) return;
        if (Slot.Position >= full)
        {
            if (!Slot.Has(TweenSlot.Complete))
            {
                Slot.Flags |= TweenSlot.Complete;
                if (CompleteCallbacks.Count > 0) Host.Invoke(ref CompleteCallbacks);
            }
        }
        else Slot.Set(TweenSlot.Complete, false);
    }

    internal void Restart(bool includeDelay)
    {
        ref var s = ref Slot;
        double previous = s.Position;
        s.Position = 0.0;
        LoopBase = 0;
        if (includeDelay) DelayLeft = Delay;
        s.Flags = (byte)((s.Flags | TweenSlot.Playing) & ~(TweenSlot.Backwards | TweenSlot.Complete));
        if (s.Has(TweenSlot.Started) && !IsTargetGone) Render(previous);
        OnRestart();
    }

    /// <summary>Jumps to the end (for endless loops, the end of the current loop) and fires the completion.</summary>
    internal void CompleteNow()
    {
        if (IsTargetGone) return;
        ref var s = ref Slot;
        if (!s.Has(TweenSlot.Started))
        {
            s.Flags |= TweenSlot.Started;
            if (!Startup()) return;
        }
        DelayLeft = 0f;
        s.Set(TweenSlot.Backwards, false);
        double previous = s.Position;
        if (s.Loops < 0)
        {
            // An endless tween has no end: finish the loop it is in and stop there.
            double d = s.Duration;
            s.Position = d > 0.0 ? Math.Ceiling(s.Position / d) * d : 0.0;
            s.Set(TweenSlot.Playing, false);
            Render(previous);
            return;
        }
        s.Position = s.Duration * (double)s.Loops;
        Render(previous);
        Finish();
    }

    internal void ResetForPool()
    {
        OnReset();
        Owner = null;
        SlotIndex = -1;
        Dead = false;
        Delay = 0f;
        _delayLeft = 0f;
        Relative = false;
        AutoKill = true;
        Id = null;
        Target = null;
        Life = null;
        LoopBase = 0;
        CompleteCallbacks.Release();
        UpdateCallbacks.Release();
    }

    /// <summary>Stands in as the life of a nested tween whose target vanished before it started.</summary>
    private sealed class DroppedMarker : EngineObject
    {
        public static readonly DroppedMarker Instance = new() { IsDestroyed = true };
        public override string DisplayName => "dropped";
    }
}
