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
/// Float tweens on plain objects are stepped inline from their slot, without a call into their object. Plain
/// single-loop tweens on <see cref="TweenValues"/> cells are stepped before the walk, in lanes per ease and clock,
/// eight at a time (<see cref="ValueLanes"/>); they return to the walk for their last frame, so ends, completion
/// callbacks and their order are the walk's.
/// Nothing here allocates in steady state: chunks and pools only grow while warming up.
/// Sharp edge: a tween keeps running while its target's entity is inactive; it stops only when the target is destroyed.
/// </remarks>
public sealed partial class TweenSystem : EngineSystem
{
    private const int ChunkShift = 10;
    private const int ChunkSize = 1 << ChunkShift;
    private const int ChunkMask = ChunkSize - 1;

    private static int _kindCount;

    private static class Kind<T> where T : TweenCore, new()
    {
        public static readonly int Index = Interlocked.Increment(ref _kindCount) - 1;
        public static readonly Func<TweenCore> Make = static () => new T { PoolIndex = Index };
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
    // Vector tweens' payloads, index for index beside the slots (a struct of arrays per kind of payload).
    private VectorPayload[][] _vectors = new VectorPayload[4][];
    // Non-zero where the slot's tween was stepped in lanes this frame, so the walk skips it without touching its
    // slot: 1 while in lanes, SteppedMark for one taken out after the lanes stepped, until the update ends.
    private byte[][] _laned = new byte[4][];
    private const byte SteppedMark = 2;
    private bool _lanesStepped;
    private readonly List<TweenCore> _leftAfterStep = new();
    private ValueLanes?[] _lanesByKind = new ValueLanes?[64];
    private ValueLanes[] _lanes = new ValueLanes[4];
    private int _laneGroups;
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

    internal ref VectorPayload VectorAt(int index) => ref _vectors[index >> ChunkShift][index & ChunkMask];

    private TweenCore CoreAt(int index) => _cores[index >> ChunkShift][index & ChunkMask].Core;

    // ---- Creation ----

    internal T Create<T>() where T : TweenCore, new()
    {
        int kind = Kind<T>.Index;
        if (kind >= _pools.Length) Array.Resize(ref _pools, Math.Max(kind + 1, _pools.Length * 2));
        var pool = _pools[kind] ??= new TweenPool(Kind<T>.Make);
        var t = (T)pool.Take(out bool made);
        if (made) CreatedCount++;
        else CheckPooled(t);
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
                Array.Resize(ref _vectors, _chunkCount * 2);
                Array.Resize(ref _laned, _chunkCount * 2);
            }
            _slots[_chunkCount] = new TweenSlot[ChunkSize];
            _cores[_chunkCount] = new CoreRef[ChunkSize];
            _vectors[_chunkCount] = new VectorPayload[ChunkSize];
            _laned[_chunkCount] = new byte[ChunkSize];
            _chunkCount++;
        }
        // Slots past the count are always cleared, so a new one starts from defaults.
        _cores[chunk][index & ChunkMask].Core = core;
        _count++;
        return index;
    }

    /// <summary>Tweens stepped in lanes (plain value tweens of one ease, eight at a time).</summary>
    public int LanedCount
    {
        get
        {
            int n = 0;
            for (int g = 0; g < _laneGroups; g++) n += _lanes[g].Count;
            return n;
        }
    }

    /// <summary>Takes a fresh tween into a sequence: from now on the sequence drives it.</summary>
    internal static void Adopt(SequenceCore sequence, float at, TweenCore child) => sequence.Insert(at, child);
}
