using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Plinth.Platform.Tweening;

// The once-a-frame update, error handling, and compaction of killed slots.
public sealed partial class TweenSystem
{
    // Runs of plain float tweens of one ease are eased together, a block at a time, in vector registers.
    private const int BlockSize = 256;
    private readonly float[] _blockFraction = new float[BlockSize];
    private readonly float[] _blockDuration = new float[BlockSize];
    private readonly double[] _blockPosition = new double[BlockSize];

    /// <summary>Whether runs of float tweens are stepped as blocks (off: one by one, for comparisons).</summary>
    internal bool BlockStepping { get; set; } = true;

    protected internal override void Frame()
    {
        var clock = Runtime.Time;
        Update(clock.DeltaTime, clock.UnscaledDeltaTime);
    }

    /// <summary>Advances every playing top-level tween by its clock's delta.</summary>
    public void Update(float scaledDelta, float realDelta)
    {
        if (_removals > 0) Compact();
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
        finally { _walking--; }
        if (_removals > 0) Compact();
    }

    private void Walk(ref int i, int n, float scaledDelta, float realDelta)
    {
        // A nested update (a setter that updates the tweens) must not reuse the block buffers of the outer one.
        bool blocks = BlockStepping && _walking == 1;
        while (i < n)
        {
            int chunk = i >> ChunkShift;
            // Chunks never move, so these stay valid even if a callback adds tweens.
            var slots = _slots[chunk];
            var cores = _cores[chunk];
            var vectors = _vectors[chunk];
            int end = Math.Min(n, (chunk + 1) << ChunkShift);
            for (; i < end; i++)
            {
                ref var s = ref slots[i & ChunkMask];
                byte flags = s.Flags;
                if ((flags & TweenSlot.Playing) == 0) continue;
                float dt = (flags & TweenSlot.RealTime) != 0 ? realDelta : scaledDelta;
                if ((flags & TweenSlot.FastMask) == TweenSlot.FastValue)
                {
                    if (blocks && s.Loops == 1 && EaseCurves.HasBlockForm(s.Ease) && StepBlock(slots, ref i, end, scaledDelta, realDelta)) continue;
                    double p = s.Position + dt;
                    if (p < s.InlineEnd)
                    {
                        s.Position = p;
                        float e;
                        // The time is summed in double so that the end falls on its frame; the fraction needs no
                        // more than float (and is then what a block computes).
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
                cores[i & ChunkMask].Core.Step(dt);
            }
        }
    }

    /// <summary>
    /// Steps the run of plain, single-loop float tweens of one ease that starts at <paramref name="i"/>: fractions
    /// gathered, eased in vector registers, then written in slot order. Leaves <paramref name="i"/> on the last
    /// slot it handled; false when the run is too short to be worth it (the caller steps the slot alone).
    /// </summary>
    /// <remarks>
    /// A setter may change a later tween of the run (kill, pause, restart, move it): each slot is checked again just
    /// before its write, and one that changed is stepped alone from its new state, so the outcome is the one-by-one
    /// loop's. While a setter runs, <paramref name="i"/> names its slot, so a failure is pinned on the right tween.
    /// </remarks>
    private bool StepBlock(TweenSlot[] slots, ref int i, int end, float scaledDelta, float realDelta)
    {
        int start = i;
        ref var first = ref slots[start & ChunkMask];
        var ease = first.Ease;
        byte flags = first.Flags;
        float dt = (flags & TweenSlot.RealTime) != 0 ? realDelta : scaledDelta;
        var fraction = _blockFraction;
        var duration = _blockDuration;
        var position = _blockPosition;
        int count = 0;
        int limit = Math.Min(end - start, BlockSize);
        while (count < limit)
        {
            ref var s = ref slots[(start + count) & ChunkMask];
            if (s.Flags != flags || s.Loops != 1 || s.Ease != ease) break;
            double p = s.Position + dt;
            // The single-loop InlineEnd, without its general arithmetic.
            if (p >= TweenSlot.ReachedBy(s.Duration)) break;
            position[count] = s.Position;
            // Divided below, eight at a time, as the one-by-one step divides: in float.
            fraction[count] = (float)p;
            duration[count] = s.Duration;
            count++;
        }
        if (count < EaseCurves.BlockWidth) return false;
        DivideBlock(fraction, duration, count);
        EaseCurves.EvaluateBlock(ease, fraction.AsSpan(0, count));
        for (int k = 0; k < count; k++)
        {
            i = start + k;
            ref var s = ref slots[i & ChunkMask];
            // Every slot of the run had the first one's flags when it was gathered.
            if (s.Flags != flags || s.Position != position[k] || s.Loops != 1 || s.Ease != ease)
            {
                StepAlone(ref s, i, scaledDelta, realDelta);
                continue;
            }
            s.Position = position[k] + dt;
            s.Setter!(s.Subject!, s.From + s.Change * fraction[k]);
        }
        return true;
    }

    /// <summary>Divides the first <paramref name="count"/> positions by their durations, in place.</summary>
    private static void DivideBlock(float[] position, float[] duration, int count)
    {
        ref float p0 = ref MemoryMarshal.GetArrayDataReference(position);
        ref float d0 = ref MemoryMarshal.GetArrayDataReference(duration);
        int width = Vector256<float>.Count;
        int i = 0;
        for (; i + width <= count; i += width)
            (Vector256.LoadUnsafe(ref p0, (nuint)i) / Vector256.LoadUnsafe(ref d0, (nuint)i)).StoreUnsafe(ref p0, (nuint)i);
        for (; i < count; i++) position[i] /= duration[i];
    }

    /// <summary>One slot of a block that a setter changed: stepped as the main loop would step it.</summary>
    private void StepAlone(ref TweenSlot s, int index, float scaledDelta, float realDelta)
    {
        byte flags = s.Flags;
        if ((flags & TweenSlot.Playing) == 0) return;
        float dt = (flags & TweenSlot.RealTime) != 0 ? realDelta : scaledDelta;
        if ((flags & TweenSlot.FastMask) == TweenSlot.FastValue && s.Loops == 1)
        {
            double p = s.Position + dt;
            if (p < s.InlineEnd)
            {
                s.Position = p;
                s.Setter!(s.Subject!, s.From + s.Change * EaseCurves.Evaluate(s.Ease, (float)p / s.Duration));
                return;
            }
        }
        CoreAt(index).Step(dt);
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
            from += length;
        }
    }
}
