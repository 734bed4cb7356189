namespace Plinth.Platform.Tweening;

// Kills, restarts and pauses: all, one, or by id or target.
public sealed partial class TweenSystem
{
    /// <summary>Kills a tween: optionally completing it first (end values, completion callbacks).</summary>
    internal void Kill(TweenCore t, bool complete = false)
    {
        if (t.Dead) return;
        if (complete)
        {
            int generation = t.Generation;
            t.CompleteNow();
            if (t.Dead || generation != t.Generation) return;
        }
        MarkDead(t);
    }

    /// <summary>Drops a tween quietly: its target is gone.</summary>
    internal void Drop(TweenCore t) => MarkDead(t);

    private void MarkDead(TweenCore t)
    {
        CheckHeld(t);
        t.Dead = true;
        t.Generation++;
        t.Slot.Set(TweenSlot.Playing, false);
        _removals++;
        if (t is SequenceCore s)
        {
            for (int i = 0; i < s.ItemCount; i++)
                if (s.ChildAt(i) is { Dead: false } child) MarkDead(child);
        }
    }

    /// <summary>Kills every tween (and every delayed call); returns how many.</summary>
    public int KillAll(bool complete = false)
    {
        if (!complete && _walking == 0 && _busy == 0) return KillEverything();
        int killed = 0;
        // Completion callbacks may start new tweens; those are killed too (without completing).
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < _count; i++)
            {
                var t = CoreAt(i);
                if (t.Dead || t.Owner is not null) continue;
                Kill(t, complete && pass == 0);
                killed++;
            }
            if (!complete) break;
        }
        if (_removals > 0) Compact();
        return killed;
    }

    /// <summary>Kills and pools every tween in one pass (nothing runs meanwhile, so no callback can be affected).</summary>
    private int KillEverything()
    {
        int killed = 0;
        int n = _count;
        ResetLanes();
        for (int i = 0; i < n; i++)
        {
            var t = CoreAt(i);
            if (!t.Dead && t.Owner is null) killed++;
            t.Dead = true;
            t.Generation++;
            t.ResetForPool();
            _pools[t.PoolIndex].Return(t);
        }
        ClearSlots(0, n);
        _count = 0;
        _removals = 0;
        CheckSlots();
        return killed;
    }

    private static bool Matches(TweenCore t, object key) => Equals(t.Id, key) || ReferenceEquals(t.Target, key);

    /// <summary>Kills the top-level tweens whose id equals <paramref name="idOrTarget"/> or that animate it.</summary>
    public int Kill(object idOrTarget, bool complete = false)
    {
        int n = 0;
        for (int i = 0; i < _count; i++)
        {
            var t = CoreAt(i);
            if (t.Dead || t.Owner is not null || !Matches(t, idOrTarget)) continue;
            Kill(t, complete);
            n++;
        }
        return n;
    }

    /// <summary>Restarts (from the start, delay included unless told otherwise) every tween with that id or target.</summary>
    public int Restart(object idOrTarget, bool includeDelay = true)
    {
        int n = 0;
        for (int i = 0; i < _count; i++)
        {
            var t = CoreAt(i);
            if (t.Dead || t.Owner is not null || !Matches(t, idOrTarget)) continue;
            t.Restart(includeDelay);
            n++;
        }
        return n;
    }

    public int Pause(object idOrTarget)
    {
        int n = 0;
        for (int i = 0; i < _count; i++)
        {
            var t = CoreAt(i);
            if (t.Dead || t.Owner is not null || !Matches(t, idOrTarget)) continue;
            t.Slot.Set(TweenSlot.Playing, false);
            n++;
        }
        return n;
    }

    /// <summary>Whether a live tween has that id or target (and, if asked, is playing).</summary>
    public bool IsTweening(object idOrTarget, bool playingOnly = false)
    {
        for (int i = 0; i < _count; i++)
        {
            var t = CoreAt(i);
            if (t.Dead || t.Owner is not null || !Matches(t, idOrTarget)) continue;
            if (!playingOnly || t.Playing) return true;
        }
        return false;
    }

    protected internal override void Shutdown()
    {
        KillAllAndReset();
        if (ReferenceEquals(_cached, this)) { _cached = null; _cachedRuntime = null; }
    }
}
