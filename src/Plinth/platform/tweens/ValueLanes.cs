using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Plinth.Platform.Tweening;

/// <summary>
/// Playing single-loop <see cref="ValueTween"/>s of one ease and one clock, as a struct of arrays stepped eight
/// lanes at a time: positions in double (so ends fall on their frames as in the scalar step), eased values in float
/// written straight into their blocks, one vector store for eight neighbouring cells of one block.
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

    private double[] _position = new double[Width];
    private float[] _duration = HoleDurations(Width);
    private float[] _from = new float[Width];
    private float[] _change = new float[Width];
    private float[]?[] _arrays = new float[]?[Width];
    private int[] _cells = new int[Width];
    private ValueTween?[] _cores = new ValueTween?[Width];
    // Per block of eight lanes: the block's array when its lanes write eight consecutive cells of it, else null.
    private float[]?[] _blockArray = new float[]?[1];
    private int[] _blockBase = new int[1];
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

    /// <summary>Where a lane of <paramref name="duration"/> seconds ends: the single loop's end.</summary>
    public static double EndOf(float duration) => TweenSlot.ReachedBy(duration);

    public void Add(ValueTween t, double position, float duration)
    {
        if (_count == _position.Length) Grow();
        int lane = _count++;
        _position[lane] = position;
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

    public double PositionOf(int lane) => _position[lane];

    /// <summary>Leaves a hole where the lane was.</summary>
    public void Remove(int lane)
    {
        var t = _cores[lane]!;
        t.Lane = null;
        t.LaneIndex = -1;
        Clear(lane);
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
                _position[j] = _position[i];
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
        int blocks = (_count + Width - 1) / Width;
        for (int b = 0; b < _blockArray.Length; b++) _blockArray[b] = null;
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
        _count = 0;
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
        int n = _position.Length * 2;
        int old = _position.Length;
        Array.Resize(ref _position, n);
        Array.Resize(ref _duration, n);
        Array.Fill(_duration, float.NegativeInfinity, old, n - old);
        Array.Resize(ref _from, n);
        Array.Resize(ref _change, n);
        Array.Resize(ref _arrays, n);
        Array.Resize(ref _cells, n);
        Array.Resize(ref _cores, n);
        Array.Resize(ref _blockArray, n / Width);
        Array.Resize(ref _blockBase, n / Width);
    }

    private void MarkBlock(int b)
    {
        int first = b * Width;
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
        ref double p0 = ref MemoryMarshal.GetArrayDataReference(_position);
        ref float d0 = ref MemoryMarshal.GetArrayDataReference(_duration);
        ref float f0 = ref MemoryMarshal.GetArrayDataReference(_from);
        ref float c0 = ref MemoryMarshal.GetArrayDataReference(_change);
        ref float[]? a0 = ref MemoryMarshal.GetArrayDataReference(_blockArray);
        ref int b0 = ref MemoryMarshal.GetArrayDataReference(_blockBase);
        var step = Vector256.Create((double)dt);
        var reachedBy = Vector256.Create(EndOf(1f));
        for (int b = 0; b < blocks; b++)
        {
            nuint i = (nuint)b * Width;
            var pa = Vector256.LoadUnsafe(ref p0, i) + step;
            var pb = Vector256.LoadUnsafe(ref p0, i + 4) + step;
            var duration = Vector256.LoadUnsafe(ref d0, i);
            // The scalar end, duration · (1 − 1e-6) in double, for four lanes at a time.
            var reached = Vector256.GreaterThanOrEqual(pa, Vector256.WidenLower(duration) * reachedBy)
                | Vector256.GreaterThanOrEqual(pb, Vector256.WidenUpper(duration) * reachedBy);
            var t = Vector256.Narrow(pa, pb) / duration;
            // A lane at its very start (a zero delta) shows the curve's exact start, as the scalar curves do.
            var eased = Vector256.ConditionalSelect(Vector256.GreaterThan(t, Vector256<float>.Zero), TEase.Evaluate(t), Vector256<float>.Zero);
            var value = Vector256.LoadUnsafe(ref f0, i) + Vector256.LoadUnsafe(ref c0, i) * eased;
            if (reached != Vector256<double>.Zero)
            {
                StepOneByOne((int)i, pa, pb, value, host);
                continue;
            }
            pa.StoreUnsafe(ref p0, i);
            pb.StoreUnsafe(ref p0, i + 4);
            var array = Unsafe.Add(ref a0, b);
            // The block's eight cells were checked to lie in this array when it was marked.
            if (array is not null) value.StoreUnsafe(ref MemoryMarshal.GetArrayDataReference(array), (nuint)Unsafe.Add(ref b0, b));
            else Scatter((int)i, value);
        }
    }

    private void Scatter(int first, Vector256<float> value)
    {
        for (int k = 0; k < Width; k++) _arrays[first + k]![_cells[first + k]] = value.GetElement(k);
    }

    /// <summary>A block with holes or lanes reaching their ends: each lane on its own.</summary>
    private void StepOneByOne(int first, Vector256<double> pa, Vector256<double> pb, Vector256<float> value, TweenSystem host)
    {
        for (int k = 0; k < Width; k++)
        {
            int lane = first + k;
            var t = _cores[lane];
            if (t is null) continue;
            double p = k < 4 ? pa.GetElement(k) : pb.GetElement(k - 4);
            if (p >= EndOf(_duration[lane]))
            {
                host.LeaveLane(t);
                continue;
            }
            _position[lane] = p;
            _arrays[lane]![_cells[lane]] = value.GetElement(k);
        }
    }
}
