using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Plinth.Platform.Tweening;

/// <summary>
/// Playing single-loop <see cref="ValueTween"/>s of one ease and one clock, as a struct of arrays stepped eight
/// lanes at a time: positions in double (so ends fall on their frames as in the scalar step), eased values in float
/// written straight into their blocks, one vector store for eight neighbouring cells of one block. A lane keeps the
/// time of the lanes' own clock at which its position was zero, so a frame writes values only, not positions.
/// </summary>
/// <remarks>
/// While a tween sits here its slot's position is stale; <see cref="TweenCore.Slot"/> takes it out (writing the
/// position back) before anything reads or changes the slot, so every other path sees the tween as usual. A lane
/// about to reach its end leaves unstepped, and the ordered walk steps it to its exact end value and callbacks.
/// A lane's end is the single loop's (<see cref="TweenSlot.ReachedBy"/> of its duration), worked out in the loop
/// rather than stored. Lanes that leave become holes (a duration of minus infinity, so always past their end)
/// until the next compaction, which keeps the order so neighbouring cells stay neighbours.
/// </remarks>
internal sealed class ValueLanes
{
    private const int Width = 8;

    public readonly Ease Ease;
    public readonly bool RealTime;

    // The seconds this group has stepped, in double like a slot's position; a lane's position is this less its start.
    private double _clock;
    private double[] _start = new double[Width];
    private float[] _duration = HoleDurations(Width);
    private float[] _from = new float[Width];
    private float[] _change = new float[Width];
    private float[]?[] _arrays = new float[]?[Width];
    private int[] _cells = new int[Width];
    private ValueTween?[] _cores = new ValueTween?[Width];
    // Per block of eight lanes: the block's array when its lanes write eight consecutive cells of it, else null.
    private float[]?[] _blockArray = new float[]?[1];
    private int[] _blockBase = new int[1];
    // Per block: seconds until its first lane could reach its end (less the frames stepped since it was worked out).
    // While it stays above the margin, no lane of the block needs the end test; minus infinity for blocks with holes.
    private double[] _slack = NoSlack(1);
    private int _count;
    private int _holes;

    public ValueLanes(Ease ease, bool realTime)
    {
        Ease = ease;
        RealTime = realTime;
    }

    /// <summary>Lanes holding a tween.</summary>
    public int Count => _count - _holes;

    public int Holes => _holes;

    // Lanes past the count must never pass the vector test, so they are born as holes.
    private static float[] HoleDurations(int n)
    {
        var a = new float[n];
        Array.Fill(a, float.NegativeInfinity);
        return a;
    }

    // Far above the rounding that subtracting each frame's delta from a block's slack gathers before the slack is
    // worked out anew, far below any frame.
    private const double SlackMargin = 1e-3;

    private static double[] NoSlack(int n)
    {
        var a = new double[n];
        Array.Fill(a, double.NegativeInfinity);
        return a;
    }

    /// <summary>Where a lane of <paramref name="duration"/> seconds ends: the single loop's end.</summary>
    public static double EndOf(float duration) => TweenSlot.ReachedBy(duration);

    public void Add(ValueTween t, double position, float duration)
    {
        if (_count == _start.Length) Grow();
        int lane = _count++;
        _start[lane] = _clock - position;
        _duration[lane] = duration;
        _from[lane] = t.From;
        _change[lane] = t.Change;
        _arrays[lane] = t.Block.Values;
        _cells[lane] = t.Cell;
        _cores[lane] = t;
        t.Lane = this;
        t.LaneIndex = lane;
        if ((lane & (Width - 1)) == Width - 1) MarkBlock(lane >> 3);
    }

    public double PositionOf(int lane) => _clock - _start[lane];

    /// <summary>Leaves a hole where the lane was.</summary>
    public void Remove(int lane)
    {
        var t = _cores[lane]!;
        t.Lane = null;
        t.LaneIndex = -1;
        Clear(lane);
        _slack[lane / Width] = double.NegativeInfinity;
        _holes++;
    }

    /// <summary>Closes the holes, keeping the order of the lanes.</summary>
    public void Compact()
    {
        int j = 0;
        for (int i = 0; i < _count; i++)
        {
            var t = _cores[i];
            if (t is null) continue;
            if (i != j)
            {
                _start[j] = _start[i];
                _duration[j] = _duration[i];
                _from[j] = _from[i];
                _change[j] = _change[i];
                _arrays[j] = _arrays[i];
                _cells[j] = _cells[i];
                _cores[j] = t;
                t.LaneIndex = j;
            }
            j++;
        }
        for (int i = j; i < _count; i++) Clear(i);
        _count = j;
        _holes = 0;
        if (_count == 0) _clock = 0.0;
        int blocks = (_count + Width - 1) / Width;
        for (int b = 0; b < _blockArray.Length; b++) _blockArray[b] = null;
        Array.Fill(_slack, double.NegativeInfinity);
        for (int b = 0; b < blocks; b++)
            if ((b + 1) * Width <= _count) MarkBlock(b);
    }

    /// <summary>Lets every lane go (their tweens are being pooled wholesale).</summary>
    public void Reset()
    {
        for (int i = 0; i < _count; i++)
        {
            if (_cores[i] is { } t) { t.Lane = null; t.LaneIndex = -1; }
            Clear(i);
        }
        Array.Clear(_blockArray);
        Array.Fill(_slack, double.NegativeInfinity);
        _count = 0;
        _clock = 0.0;
        _holes = 0;
    }

    private void Clear(int lane)
    {
        _cores[lane] = null;
        _arrays[lane] = null;
        _duration[lane] = float.NegativeInfinity;
    }

    private void Grow()
    {
        int n = _start.Length * 2;
        int old = _start.Length;
        Array.Resize(ref _start, n);
        Array.Resize(ref _duration, n);
        Array.Fill(_duration, float.NegativeInfinity, old, n - old);
        Array.Resize(ref _from, n);
        Array.Resize(ref _change, n);
        Array.Resize(ref _arrays, n);
        Array.Resize(ref _cells, n);
        Array.Resize(ref _cores, n);
        Array.Resize(ref _blockArray, n / Width);
        Array.Resize(ref _blockBase, n / Width);
        Array.Resize(ref _slack, n / Width);
        Array.Fill(_slack, double.NegativeInfinity, old / Width, (n - old) / Width);
    }

    /// <summary>A block has just filled (or been refilled by a compaction): its slack, and whether it stores whole.</summary>
    private void MarkBlock(int b)
    {
        int first = b * Width;
        double slack = double.PositiveInfinity;
        for (int k = 0; k < Width; k++) slack = Math.Min(slack, EndOf(_duration[first + k]) - PositionOf(first + k));
        _slack[b] = slack;
        var array = _arrays[first];
        int cell = _cells[first];
        _blockArray[b] = null;
        if (array is null) return;
        for (int k = 1; k < Width; k++)
            if (!ReferenceEquals(_arrays[first + k], array) || _cells[first + k] != cell + k) return;
        _blockArray[b] = array;
        _blockBase[b] = cell;
    }

    /// <summary>Advances every lane by <paramref name="dt"/>; lanes that would reach their end go back to the walk.</summary>
    public void Step(float dt, TweenSystem host)
    {
        switch (Ease)
        {
            case Ease.Linear: Step<EaseVectors.Linear>(dt, host); break;
            case Ease.InSine: Step<EaseVectors.InSine>(dt, host); break;
            case Ease.OutSine: Step<EaseVectors.OutSine>(dt, host); break;
            case Ease.InOutSine: Step<EaseVectors.InOutSine>(dt, host); break;
            case Ease.InQuad: Step<EaseVectors.InQuad>(dt, host); break;
            case Ease.OutQuad: Step<EaseVectors.OutQuad>(dt, host); break;
            case Ease.InOutQuad: Step<EaseVectors.InOutQuad>(dt, host); break;
            case Ease.InCubic: Step<EaseVectors.InCubic>(dt, host); break;
            case Ease.OutCubic: Step<EaseVectors.OutCubic>(dt, host); break;
            case Ease.InOutCubic: Step<EaseVectors.InOutCubic>(dt, host); break;
            case Ease.InQuart: Step<EaseVectors.InQuart>(dt, host); break;
            case Ease.OutQuart: Step<EaseVectors.OutQuart>(dt, host); break;
            case Ease.InOutQuart: Step<EaseVectors.InOutQuart>(dt, host); break;
            case Ease.InQuint: Step<EaseVectors.InQuint>(dt, host); break;
            case Ease.OutQuint: Step<EaseVectors.OutQuint>(dt, host); break;
            case Ease.InOutQuint: Step<EaseVectors.InOutQuint>(dt, host); break;
            case Ease.InExpo: Step<EaseVectors.InExpo>(dt, host); break;
            case Ease.OutExpo: Step<EaseVectors.OutExpo>(dt, host); break;
            case Ease.InOutExpo: Step<EaseVectors.InOutExpo>(dt, host); break;
            case Ease.InCirc: Step<EaseVectors.InCirc>(dt, host); break;
            case Ease.OutCirc: Step<EaseVectors.OutCirc>(dt, host); break;
            case Ease.InOutCirc: Step<EaseVectors.InOutCirc>(dt, host); break;
            case Ease.InBack: Step<EaseVectors.InBack>(dt, host); break;
            case Ease.OutBack: Step<EaseVectors.OutBack>(dt, host); break;
            case Ease.InOutBack: Step<EaseVectors.InOutBack>(dt, host); break;
            case Ease.InElastic: Step<EaseVectors.InElastic>(dt, host); break;
            case Ease.OutElastic: Step<EaseVectors.OutElastic>(dt, host); break;
            case Ease.InOutElastic: Step<EaseVectors.InOutElastic>(dt, host); break;
            case Ease.InBounce: Step<EaseVectors.InBounce>(dt, host); break;
            case Ease.OutBounce: Step<EaseVectors.OutBounce>(dt, host); break;
            default: Step<EaseVectors.InOutBounce>(dt, host); break;
        }
    }

    private void Step<TEase>(float dt, TweenSystem host) where TEase : struct, IEaseVector
    {
        int blocks = (_count + Width - 1) / Width;
        _clock += dt;
        ref double p0 = ref MemoryMarshal.GetArrayDataReference(_start);
        ref float d0 = ref MemoryMarshal.GetArrayDataReference(_duration);
        ref float f0 = ref MemoryMarshal.GetArrayDataReference(_from);
        ref float c0 = ref MemoryMarshal.GetArrayDataReference(_change);
        ref float[]? a0 = ref MemoryMarshal.GetArrayDataReference(_blockArray);
        ref int b0 = ref MemoryMarshal.GetArrayDataReference(_blockBase);
        ref double s0 = ref MemoryMarshal.GetArrayDataReference(_slack);
        var now = Vector256.Create(_clock);
        var reachedBy = Vector256.Create(EndOf(1f));
        for (int b = 0; b < blocks; b++)
        {
            nuint i = (nuint)b * Width;
            var pa = now - Vector256.LoadUnsafe(ref p0, i);
            var pb = now - Vector256.LoadUnsafe(ref p0, i + 4);
            var duration = Vector256.LoadUnsafe(ref d0, i);
            var t = Vector256.Narrow(pa, pb) / duration;
            // A lane at its very start (a zero delta) shows the curve's exact start, as the scalar curves do.
            var eased = Vector256.ConditionalSelect(Vector256.GreaterThan(t, Vector256<float>.Zero), TEase.Evaluate(t), Vector256<float>.Zero);
            var value = Vector256.LoadUnsafe(ref f0, i) + Vector256.LoadUnsafe(ref c0, i) * eased;
            ref double slack = ref Unsafe.Add(ref s0, b);
            slack -= dt;
            if (!(slack > SlackMargin))
            {
                // Near an end (or holes): the scalar end test, duration · (1 − 1e-6) in double, four lanes at a time.
                var endA = Vector256.WidenLower(duration) * reachedBy;
                var endB = Vector256.WidenUpper(duration) * reachedBy;
                if ((Vector256.GreaterThanOrEqual(pa, endA) | Vector256.GreaterThanOrEqual(pb, endB)) != Vector256<double>.Zero)
                {
                    StepOneByOne((int)i, pa, pb, value, dt, host);
                    continue;
                }
                slack = MinOf(endA - pa, endB - pb);
            }
            var array = Unsafe.Add(ref a0, b);
            // The block's eight cells were checked to lie in this array when it was marked.
            if (array is not null) value.StoreUnsafe(ref MemoryMarshal.GetArrayDataReference(array), (nuint)Unsafe.Add(ref b0, b));
            else Scatter((int)i, value);
        }
    }

    private static double MinOf(Vector256<double> a, Vector256<double> b)
    {
        var m = Vector256.Min(a, b);
        return Math.Min(Math.Min(m.GetElement(0), m.GetElement(1)), Math.Min(m.GetElement(2), m.GetElement(3)));
    }

    private void Scatter(int first, Vector256<float> value)
    {
        for (int k = 0; k < Width; k++) _arrays[first + k]![_cells[first + k]] = value.GetElement(k);
    }

    /// <summary>A block with holes or lanes reaching their ends: each lane on its own.</summary>
    /// <remarks>A lane that reaches its end goes back to the walk at its position of the last frame, before this step.</remarks>
    private void StepOneByOne(int first, Vector256<double> pa, Vector256<double> pb, Vector256<float> value, float dt, TweenSystem host)
    {
        for (int k = 0; k < Width; k++)
        {
            int lane = first + k;
            var t = _cores[lane];
            if (t is null) continue;
            double p = k < 4 ? pa.GetElement(k) : pb.GetElement(k - 4);
            if (p >= EndOf(_duration[lane]))
            {
                // Back to where it was, for the walk to step it the same delta to its end.
                _start[lane] += dt;
                host.LeaveLane(t);
                continue;
            }
            _arrays[lane]![_cells[lane]] = value.GetElement(k);
        }
    }
}
