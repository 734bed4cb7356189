namespace Plinth.Platform.Tweening;

// The once-a-frame update, error handling, and compaction of killed slots.
public sealed partial class TweenSystem
{
    protected internal override void Frame()
    {
        var clock = Runtime.Time;
        Update(clock.DeltaTime, clock.UnscaledDeltaTime);
    }

    /// <summary>Advances every playing top-level tween by its clock's delta.</summary>
    public void Update(float scaledDelta, float realDelta)
    {
        if (_removals > 0) Compact();
        if (_laneGroups > 0) StepLanes(scaledDelta, realDelta);
        int n = _count;
        int i = 0;
        _walking++;
        try
        {
            while (i < n)
            {
                try { Walk(ref i, n, scaledDelta, realDelta); }
                catch (Exception e)
                {
                    var failed = CoreAt(i);
                    i++;
                    Kill(failed);
                    Report(e);
                }
            }
        }
        finally
        {
            _walking--;
            if (_walking == 0 && _lanesStepped) UnmarkLeftAfterStep();
        }
        if (_removals > 0) Compact();
    }

    private void Walk(ref int i, int n, float scaledDelta, float realDelta)
    {
        while (i < n)
        {
            int chunk = i >> ChunkShift;
            // Chunks never move, so these stay valid even if a callback adds tweens.
            var slots = _slots[chunk];
            var cores = _cores[chunk];
            var vectors = _vectors[chunk];
            var laned = _laned[chunk];
            int end = Math.Min(n, (chunk + 1) << ChunkShift);
            for (; i < end; i++)
            {
                if (laned[i & ChunkMask] != 0)
                {
                    // Tweens in lanes were stepped already: skip their run without touching their slots.
                    int next = laned.AsSpan(i & ChunkMask, end - i).IndexOf((byte)0);
                    if (next < 0) { i = end; break; }
                    i += next;
                }
                ref var s = ref slots[i & ChunkMask];
                byte flags = s.Flags;
                if ((flags & TweenSlot.Playing) == 0) continue;
                float dt = (flags & TweenSlot.RealTime) != 0 ? realDelta : scaledDelta;
                if ((flags & TweenSlot.FastMask) == TweenSlot.FastValue)
                {
                    double p = s.Position + dt;
                    if (p < s.InlineEnd)
                    {
                        s.Position = p;
                        float e;
                        // The time is summed in double so that the end falls on its frame; the fraction needs no
                        // more than float, and a double division is a large share of this step.
                        if (s.Loops == 1) e = EaseCurves.Evaluate(s.Ease, (float)p / s.Duration);
                        else
                        {
                            double q = p / s.Duration;
                            int loop = (int)q;
                            float fraction = (float)(q - loop);
                            if (s.LoopType == LoopType.Yoyo && (loop & 1) != 0) fraction = 1f - fraction;
                            e = EaseCurves.Evaluate(s.Ease, fraction);
                            if (s.LoopType == LoopType.Incremental) e += loop;
                        }
                        s.Setter!(s.Subject!, s.From + s.Change * e);
                        continue;
                    }
                }
                else if ((flags & TweenSlot.VectorMask) == TweenSlot.VectorValue)
                {
                    // Step's own path for a playing single-loop vector tween, without its virtual calls or its
                    // object: the life of a vector tween is its transform's entity.
                    double p = s.Position + dt;
                    ref var vector = ref vectors[i & ChunkMask];
                    if (p < s.InlineEnd && !vector.Transform.Entity.IsDestroyed)
                    {
                        s.Position = p;
                        vector.Write(EaseCurves.Evaluate(s.Ease, (float)p / s.Duration));
                        continue;
                    }
                }
                var core = cores[i & ChunkMask].Core;
                core.Step(dt);
                if (core.LaneCandidate && core.Lane is null) TryAdmit((ValueTween)core);
            }
        }
    }

    private void Report(Exception e)
    {
        if (Runtime is null || Runtime.RethrowHookErrors) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e).Throw();
        Runtime.Console.Error($"A tween failed and was killed: {e.GetType().Name}: {e.Message}");
    }

    internal void Warn(string message)
    {
        if (Runtime is not null) Runtime.Console.Warning(message);
    }

    internal void Error(string message)
    {
        if (Runtime is not null) Runtime.Console.Error(message);
    }

    /// <summary>Runs callbacks with slot removal held back, so no tween is recycled under a running callback.</summary>
    internal void Invoke(ref CallbackList callbacks)
    {
        _busy++;
        try { callbacks.Invoke(); }
        finally { _busy--; }
    }

    /// <summary>Removes the slots of killed tweens, keeping the order of the rest, and pools the dead.</summary>
    private void Compact()
    {
        if (_walking > 0 || _busy > 0) return;
        int j = 0;
        int n = _count;
        for (int i = 0; i < n; i++)
        {
            var t = CoreAt(i);
            if (t.Dead)
            {
                t.ResetForPool();
                _pools[t.PoolIndex].Return(t);
                continue;
            }
            if (i != j)
            {
                SlotAt(j) = SlotAt(i);
                VectorAt(j) = VectorAt(i);
                _laned[j >> ChunkShift][j & ChunkMask] = _laned[i >> ChunkShift][i & ChunkMask];
                _cores[j >> ChunkShift][j & ChunkMask].Core = t;
                t.SlotIndex = j;
            }
            j++;
        }
        ClearSlots(j, n);
        _count = j;
        _removals = 0;
        CheckSlots();
    }

    /// <summary>Clears the slots and core references from <paramref name="from"/> up to <paramref name="to"/>.</summary>
    private void ClearSlots(int from, int to)
    {
        while (from < to)
        {
            int chunk = from >> ChunkShift;
            int start = from & ChunkMask;
            int length = Math.Min(to - from, ChunkSize - start);
            Array.Clear(_slots[chunk], start, length);
            Array.Clear(_cores[chunk], start, length);
            Array.Clear(_vectors[chunk], start, length);
            Array.Clear(_laned[chunk], start, length);
            from += length;
        }
    }
}
