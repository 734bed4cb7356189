using System.Diagnostics;

namespace Plinth.Platform.Tweening;

/// <summary>
/// Owns every tween of one engine: the pools, the slots holding each tween's timing state, and the
/// once-a-frame update.
/// </summary>
/// <remarks>
/// Stepped in the frame phase (after routines, before delayed invocations), each tween on the clock it asks for:
/// scaled game time or real time. Tweens run in creation order, so of two tweens on one property the newer
/// writes last. Tweens started during the update (by callbacks) are first stepped at the next update.
/// Slots live in fixed-size chunks that never move, so references into them stay valid while callbacks run.
/// Killed tweens leave their slot and go back to their pool only between updates (never while a callback or a
/// setter runs), and every kill bumps the object's generation, so a handle never reaches a recycled object.
/// Float tweens on plain objects are stepped inline from their slot, without a call into their object.
/// Nothing here allocates in steady state: chunks and pools only grow while warming up.
/// Sharp edge: a tween keeps running while its target's entity is inactive; it stops only when the target is destroyed.
/// </remarks>
public sealed class TweenSystem : EngineSystem
{
    private const int ChunkShift = 10;
    private const int ChunkSize = 1 << ChunkShift;
    private const int ChunkMask = ChunkSize - 1;

    private static int _kindCount;

    private static class Kind<T> where T : TweenCore
    {
        public static readonly int Index = Interlocked.Increment(ref _kindCount) - 1;
    }

    private static EngineRuntime? _cachedRuntime;
    private static TweenSystem? _cached;

    // Arrays of a struct wrapper store references without the covariance check a TweenCore[] store pays.
    private struct CoreRef
    {
        public TweenCore Core;
    }

    private TweenSlot[][] _slots = new TweenSlot[4][];
    private CoreRef[][] _cores = new CoreRef[4][];
    private int _chunkCount;
    private int _count;
    private int _removals;
    private TweenPool[] _pools = new TweenPool[8];
    private int _walking;
    private int _busy;
    private RandomSource? _random;

    public override FramePhase TimingPhase => FramePhase.Tweens;

    /// <summary>The ease of tweens built without one.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Whether new tweens are killed when they complete (a finished tween can't be replayed then).</summary>
    public bool DefaultAutoKill { get; set; } = true;

    /// <summary>The tween system of the running engine, added to it on first use.</summary>
    public static TweenSystem Current
    {
        get
        {
            var runtime = Engine.Current;
            if (!ReferenceEquals(runtime, _cachedRuntime))
            {
                _cached = runtime.GetSystem<TweenSystem>() ?? runtime.AddSystem(new TweenSystem());
                _cachedRuntime = runtime;
            }
            return _cached!;
        }
    }

    /// <summary>Top-level tweens alive (playing, paused or finished but not killed).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _count; i++)
            {
                var t = CoreAt(i);
                if (!t.Dead && t.Owner is null) n++;
            }
            return n;
        }
    }

    /// <summary>Slots in use, those of killed tweens awaiting removal and of tweens nested in sequences included.</summary>
    public int SlotCount => _count;

    /// <summary>Objects waiting in the pools.</summary>
    public int PooledCount
    {
        get
        {
            int n = 0;
            foreach (var p in _pools) if (p is not null) n += p.Count;
            return n;
        }
    }

    /// <summary>Tween objects ever made by this system (pool misses).</summary>
    public int CreatedCount { get; private set; }

    internal RandomSource Random => _random ??= new RandomSource(unchecked((Runtime?.Random.Seed ?? 0) * 31 + 0x7E37));

    internal ref TweenSlot SlotAt(int index) => ref _slots[index >> ChunkShift][index & ChunkMask];

    private TweenCore CoreAt(int index) => _cores[index >> ChunkShift][index & ChunkMask].Core;

    // ---- Creation ----

    internal T Create<T>() where T : TweenCore, new()
    {
        int kind = Kind<T>.Index;
        if (kind >= _pools.Length) Array.Resize(ref _pools, Math.Max(kind + 1, _pools.Length * 2));
        var pool = _pools[kind] ??= new TweenPool();
        T t;
        if (pool.TryTake(out var pooled))
        {
            t = (T)pooled;
            CheckPooled(t);
        }
        else
        {
            t = new T { PoolIndex = kind };
            CreatedCount++;
        }
        t.Host = this;
        int index = AddSlot(t);
        t.SlotIndex = index;
        ref var s = ref SlotAt(index);
        s.Loops = 1;
        s.Ease = DefaultEase;
        s.Flags = TweenSlot.Playing;
        t.AutoKill = DefaultAutoKill;
        return t;
    }

    private int AddSlot(TweenCore core)
    {
        int index = _count;
        int chunk = index >> ChunkShift;
        if (chunk == _chunkCount)
        {
            if (_chunkCount == _slots.Length)
            {
                Array.Resize(ref _slots, _chunkCount * 2);
                Array.Resize(ref _cores, _chunkCount * 2);
            }
            _slots[_chunkCount] = new TweenSlot[ChunkSize];
            _cores[_chunkCount] = new CoreRef[ChunkSize];
            _chunkCount++;
        }
        // Slots past the count are always cleared, so a new one starts from defaults.
        _cores[chunk][index & ChunkMask].Core = core;
        _count++;
        return index;
    }

    /// <summary>Takes a fresh tween into a sequence: from now on the sequence drives it.</summary>
    internal static void Adopt(SequenceCore sequence, float at, TweenCore child) => sequence.Insert(at, child);

    // ---- Update ----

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
        while (i < n)
        {
            int chunk = i >> ChunkShift;
            // Chunks never move, so these stay valid even if a callback adds tweens.
            var slots = _slots[chunk];
            var cores = _cores[chunk];
            int end = Math.Min(n, (chunk + 1) << ChunkShift);
            for (; i < end; i++)
            {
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
                        if (s.Loops == 1) e = EaseCurves.Evaluate(s.Ease, (float)(p / s.Duration));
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
                cores[i & ChunkMask].Core.Step(dt);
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
            from += length;
        }
    }

    // ---- Kills ----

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

    // ---- Debug checks of the slot bookkeeping ----

    /// <summary>A live tween's slot number points back at it.</summary>
    [Conditional("DEBUG")]
    private void CheckHeld(TweenCore t)
    {
        if (!ReferenceEquals(t.Host, this) || (uint)t.SlotIndex >= (uint)_count || !ReferenceEquals(CoreAt(t.SlotIndex), t))
            InvariantBrokenException.Throw($"A {t.GetType().Name} thinks it sits in tween slot {t.SlotIndex}, which does not hold it.");
    }

    /// <summary>An object from a pool holds no slot, no owner and no life, and is not marked dead.</summary>
    [Conditional("DEBUG")]
    private static void CheckPooled(TweenCore t)
    {
        if (t.SlotIndex != -1 || t.Dead || t.Owner is not null || t.Life is not null)
            InvariantBrokenException.Throw($"A pooled {t.GetType().Name} was not reset (slot {t.SlotIndex}, dead {t.Dead}).");
    }

    /// <summary>After a compaction: every slot in use holds a live tween that knows its index; the rest are cleared.</summary>
    [Conditional("DEBUG")]
    private void CheckSlots()
    {
        for (int i = 0; i < _count; i++)
        {
            var t = CoreAt(i);
            if (t is null || t.Dead || t.SlotIndex != i) InvariantBrokenException.Throw($"Tween slot {i} is empty, dead or holds a tween that thinks it sits elsewhere.");
        }
        for (int i = _count; i < _chunkCount << ChunkShift; i++)
        {
            if (CoreAt(i) is not null || SlotAt(i).Flags != 0) InvariantBrokenException.Throw($"Tween slot {i} past the end is not cleared.");
        }
    }

    /// <summary>
    /// Kills every tween and delayed call without completing them, so that nothing survives into the next scene,
    /// and forgets the shake generator's state. Pooled objects stay for reuse; the default settings are kept.
    /// </summary>
    public void KillAllAndReset()
    {
        KillAll();
        _random = null;
    }

    // ---- By id or target ----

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

/// <summary>A stack of reset tween objects of one kind.</summary>
internal sealed class TweenPool
{
    private struct Item
    {
        public TweenCore Core;
    }

    private Item[] _items = new Item[16];
    private int _count;

    public int Count => _count;

    public bool TryTake(out TweenCore t)
    {
        if (_count == 0) { t = null!; return false; }
        ref var item = ref _items[--_count];
        t = item.Core;
        item.Core = null!;
        return true;
    }

    public void Return(TweenCore t)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        _items[_count++].Core = t;
    }
}
