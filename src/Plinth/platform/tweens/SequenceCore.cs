namespace Plinth.Platform.Tweening;

/// <summary>A tween made of other tweens and callbacks placed on a timeline.</summary>
/// <remarks>
/// The sequence owns its children: they no longer update by themselves and die with it. Each update walks the
/// children from the local time they were last brought to (the cursor) to the new one, in insertion order
/// forwards and in reverse order backwards, so a child reads its start values when the sequence first reaches it
/// (after the previous child has finished). Callbacks fire when passed playing forwards. Loop jumps (a restart
/// loop going back to 0) move the children without firing callbacks; a frame that spans many loops replays at
/// most the last two in full. The sequence's ease, if not linear, warps its timeline.
/// </remarks>
internal sealed class SequenceCore : TweenCore
{
    private struct Item
    {
        public TweenCore? Tween;
        public float Start;
        public float End;
        public Action<object>? Call;
        public object? CallTarget;
    }

    private Item[] _items = new Item[8];
    private int _count;
    private float _lastStart;
    private float _cursor;
    private bool _zeroFired;

    internal int ItemCount => _count;

    internal void Insert(float at, TweenCore child)
    {
        child.Owner = this;
        ref var cs = ref child.Slot;
        cs.Set(TweenSlot.Playing, false);
        if (cs.Loops < 0)
        {
            cs.Loops = 1;
            Host.Warn("An endless tween can't loop inside a sequence; it plays once there.");
        }
        child.RefreshSlot();
        Add(new Item { Tween = child, Start = at, End = at + child.SpanInSequence });
        _lastStart = at;
    }

    internal float LastStart => _lastStart;

    internal void InsertCallback(float at, Action<object> call, object target) =>
        Add(new Item { Call = call, CallTarget = target, Start = at, End = at });

    internal float Duration
    {
        get => Slot.Duration;
        private set
        {
            Slot.Duration = value;
            RefreshSlot();
        }
    }

    internal void AppendInterval(float seconds) => Duration += MathF.Max(0f, seconds);

    internal void PrependInterval(float seconds)
    {
        seconds = MathF.Max(0f, seconds);
        for (int i = 0; i < _count; i++)
        {
            _items[i].Start += seconds;
            _items[i].End += seconds;
        }
        _lastStart += seconds;
        Duration += seconds;
    }

    private void Add(in Item item)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        _items[_count++] = item;
        if (item.End > Duration) Duration = item.End;
    }

    internal TweenCore? ChildAt(int i) => _items[i].Tween;

    protected internal override bool Startup() => true;

    protected internal override void Apply(float eased, long loop) { }

    internal override void OnRestart() => _zeroFired = false;

    internal override void Render(double previousPosition)
    {
        ref var s = ref Slot;
        float d = s.Duration;
        if (d <= 0f) { Pass(0f, fire: true); return; }
        SplitLocal(ref s, previousPosition, out long lp, out _);
        SplitLocal(ref s, s.Position, out long ln, out float xn);
        int generation = Generation;
        if (lp == ln) { Pass(Map(ln, xn), fire: true); return; }
        if (ln > lp)
        {
            Pass(Map(lp, d), fire: true);
            for (long l = Math.Max(lp + 1, ln - 2); l <= ln && generation == Generation; l++)
            {
                Pass(Map(l, 0f), fire: false);
                Pass(Map(l, l == ln ? xn : d), fire: true);
            }
        }
        else
        {
            Pass(Map(lp, 0f), fire: true);
            for (long l = Math.Min(lp - 1, ln + 2); l >= ln && generation == Generation; l--)
            {
                Pass(Map(l, d), fire: false);
                Pass(Map(l, l == ln ? xn : 0f), fire: true);
            }
        }
    }

    private static void SplitLocal(ref TweenSlot s, double position, out long loop, out float local)
    {
        float d = s.Duration;
        if (s.Loops > 0 && position >= TweenSlot.ReachedBy(d * (double)s.Loops)) { loop = s.Loops - 1; local = d; return; }
        loop = (long)(position / d);
        local = (float)(position - loop * (double)d);
        if (local < 0f) local = 0f;
    }

    private float Map(long loop, float local)
    {
        ref var s = ref Slot;
        float d = s.Duration;
        float y = s.LoopType == LoopType.Yoyo && ((loop + LoopBase) & 1) == 1 ? d - local : local;
        return s.Ease == Ease.Linear ? y : d * EaseCurves.Evaluate(s.Ease, y / d);
    }

    /// <summary>Moves the children from the cursor to <paramref name="to"/> (local seconds).</summary>
    private void Pass(float to, bool fire)
    {
        float from = _cursor;
        _cursor = to;
        int generation = Generation;
        if (to >= from)
        {
            bool fromZero = from <= 0f;
            bool fireZero = fire && fromZero && !_zeroFired;
            if (fire && fromZero) _zeroFired = true;
            for (int i = 0; i < _count; i++)
            {
                ref var item = ref _items[i];
                if (item.Start > to) continue;
                if (item.Tween is null)
                {
                    if (!fire) continue;
                    if (item.Start > from || (fireZero && item.Start <= 0f))
                    {
                        item.Call!(item.CallTarget!);
                        if (generation != Generation || _cursor != to) return;
                    }
                    continue;
                }
                if (item.End < from) continue;
                item.Tween.GotoNested(MathF.Min(to - item.Start, item.End - item.Start));
                if (generation != Generation || _cursor != to) return;
            }
        }
        else
        {
            for (int i = _count - 1; i >= 0; i--)
            {
                ref var item = ref _items[i];
                if (item.Tween is null || item.Start > from || item.End < to) continue;
                item.Tween.GotoNested(MathF.Max(to - item.Start, 0f));
                if (generation != Generation || _cursor != to) return;
                if (to <= item.Start) item.Tween.Slot.Set(TweenSlot.Complete, false);
            }
            if (to <= 0f) _zeroFired = false;
        }
    }

    protected internal override void OnReset()
    {
        Array.Clear(_items, 0, _count);
        _count = 0;
        _lastStart = 0f;
        _cursor = 0f;
        _zeroFired = false;
    }
}
