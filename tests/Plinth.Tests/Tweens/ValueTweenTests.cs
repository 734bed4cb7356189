/*
 * Runs the same tweens twice, once on cells of a TweenValues and once on boxes, and demands that
 * both show the same values, end on the same frames and complete in the same order. StartPairs
 * creates the pairs, the tests step the host or call the handles, and AssertSame compares the two
 * sides. LanedCount is checked alongside, because the comparison would prove nothing if no tween
 * were stepped in lanes. The later tests use small cell sets of their own for shared cells,
 * removal from the lanes and bad arguments.
 */
using Plinth.Platform;
using Plinth.Platform.Tweening;

// Not "Tweens": a namespace of that name would hide the Tweens facade.
namespace Plinth.Tests.Tweening;

/// <summary>
/// Tweens on <see cref="TweenValues"/> cells, most of which are stepped in lanes, checked against the same tweens
/// on setter-driven boxes, which the ordered walk steps one by one.
/// </summary>
public sealed class ValueTweenTests : TweenFixture
{
    private const int Count = 45; // not a multiple of the lane width, so a block is partly empty

    private readonly TweenValues _values = new(Count);
    private readonly Box[] _boxes = Enumerable.Range(0, Count).Select(_ => new Box()).ToArray();
    private readonly Tween[] _valueTweens = new Tween[Count];
    private readonly Tween[] _boxTweens = new Tween[Count];
    private readonly List<string> _completions = new();

    // Tween i drives cell Cells[i]: runs of neighbours with two swaps, so some blocks store whole and some scatter.
    private static readonly int[] Cells = Swapped(Enumerable.Range(0, Count).ToArray(), (3, 40), (17, 18));

    /// <summary>
    /// Swaps in place and returns the same array: after (3, 40), tween 3 drives cell 40 and tween
    /// 40 drives cell 3.
    /// </summary>
    private static int[] Swapped(int[] a, params (int, int)[] swaps)
    {
        foreach (var (x, y) in swaps) (a[x], a[y]) = (a[y], a[x]);
        return a;
    }

    private static int Cell(int i) => Cells[i];

    private static readonly Ease[] Eases = { Ease.InOutSine, Ease.OutQuad, Ease.Linear, Ease.OutElastic, Ease.InOutBounce, Ease.OutExpo };

    /// <summary>
    /// Starts both tweens of each pair with equal start, end, duration and ease, the box's first.
    /// For i = 8 that is 8 to 18 in 0.625 s, linear. The optional callback is applied to both sides
    /// alike, and the handle it returns is the one kept.
    /// </summary>
    private void StartPairs(Func<int, Tween, Tween>? configure = null)
    {
        for (int i = 0; i < Count; i++)
        {
            _values[Cell(i)] = i;
            _boxes[i].V = i;
            float to = 10f + i;
            float duration = 0.5f + 0.125f * (i % 7);
            var ease = Eases[i % Eases.Length];
            // A local of the loop body, so each callback captures its own text; capturing i
            // instead would give them all its final value.
            string name = $"#{i}";
            var b = _boxes[i].To(to, duration).SetEase(ease).OnComplete(() => _completions.Add("box" + name));
            var v = Tweens.Float(_values, Cell(i), to, duration).SetEase(ease).OnComplete(() => _completions.Add("value" + name));
            _boxTweens[i] = configure?.Invoke(i, b) ?? b;
            _valueTweens[i] = configure?.Invoke(i, v) ?? v;
        }
    }

    private void AssertSame(string when)
    {
        for (int i = 0; i < Count; i++)
        {
            float expected = _boxes[i].V;
            float actual = _values[Cell(i)];
            // The tolerance is relative for values above 1 and absolute below: at 50 the sides may
            // differ by 0.005, at 0.5 by 0.0001.
            Assert.True(MathF.Abs(expected - actual) <= 1e-4f * MathF.Max(1f, MathF.Abs(expected)), $"{when}: tween {i} shows {actual:R}, the walk {expected:R}");
            Assert.Equal(_boxTweens[i].IsActive, _valueTweens[i].IsActive);
        }
    }

    [Fact]
    public void Lanes_show_the_walks_values_and_end_on_the_same_frames_at_exact_end_values_with_callbacks_in_order()
    {
        StartPairs((i, t) => (i % 5) switch
        {
            1 => t.SetDelay(0.25f),
            2 => t.SetRelative(),
            3 => t.SetLoops(2, LoopType.Yoyo), // loops stay in the walk
            4 => t.SetRealTime(),
            _ => t,
        });
        // At half speed the 40 frames are 2.5 s of scaled time, just enough for the longest tween:
        // number 13 lasts 1.25 s and plays two loops. A longer duration or delay needs more
        // frames.
        Engine.Time.TimeScale = 0.5f;
        int maxLaned = 0;
        for (int frame = 0; frame < 40; frame++)
        {
            Host.Step();
            // The peak is recorded because the lanes are empty again by the end. Nine of the 45
            // tweens loop and stay out, so more than 22 of the remaining 36 must have been in
            // lanes at once.
            maxLaned = Math.Max(maxLaned, System.LanedCount);
            AssertSame($"frame {frame}");
        }
        Assert.True(maxLaned > Count / 2, $"only {maxLaned} tweens were ever stepped in lanes");
        // Along the way small differences are allowed, but the final values must be equal to the
        // bit pattern's value, without tolerance.
        for (int i = 0; i < Count; i++) Assert.Equal(_boxes[i].V, _values[Cell(i)]);
        // Each pair completes on one frame, the box first as it was made first: the order is the creation order.
        Assert.Equal(2 * Count, _completions.Count);
        for (int k = 0; k < _completions.Count; k += 2)
        {
            Assert.StartsWith("box#", _completions[k]);
            // Cutting off "box" and "value" leaves the number, which must be the same in both
            // entries of a pair.
            Assert.Equal(_completions[k][3..], _completions[k + 1][5..]);
        }
        Assert.Equal(0, System.LanedCount);
    }

    [Fact]
    public void Handle_calls_on_tweens_in_lanes_see_and_change_their_current_state()
    {
        // Auto-kill is off so that the handles stay valid for the calls below, even after a tween
        // has finished.
        StartPairs((_, t) => t.SetAutoKill(false));
        Seconds(0.25f);
        Assert.True(System.LanedCount > Count / 2);
        for (int i = 0; i < Count; i++)
        {
            Assert.Equal(_boxTweens[i].Elapsed(), _valueTweens[i].Elapsed(), 5);
            Assert.True(_valueTweens[i].IsPlaying);
        }
        foreach (var tweens in new[] { _boxTweens, _valueTweens })
        {
            // The four loops split the tweens without overlap: i % 3 = 0 is paused, 1 is moved to
            // 0.125 s, and of the rest every other one gets a new ease or is killed. Both sides
            // receive the same calls.
            for (int i = 0; i < Count; i += 3) tweens[i].Pause();
            for (int i = 1; i < Count; i += 3) tweens[i].Goto(0.125f);
            for (int i = 2; i < Count; i += 6) tweens[i].SetEase(Ease.InBack);
            for (int i = 5; i < Count; i += 6) tweens[i].Kill();
        }
        for (int frame = 0; frame < 6; frame++)
        {
            Host.Step();
            AssertSame($"frame {frame} after the calls");
        }
        for (int i = 0; i < Count; i += 3) _valueTweens[i].Play();
        for (int i = 0; i < Count; i += 3) _boxTweens[i].Play();
        Seconds(2f);
        AssertSame("after the end");
        // Finished tweens still count as drivers of their cells, as auto-kill is off; only the
        // killed ones, i % 6 = 5, have let go.
        for (int i = 0; i < Count; i++) Assert.Equal(i % 6 == 5 ? 0 : 1, _values.Drivers[Cell(i)]);
    }

    [Fact]
    public void A_tween_taken_out_of_its_lanes_by_an_older_tweens_callback_is_not_stepped_twice_in_that_frame()
    {
        var values = new TweenValues(1);
        Tween later = default;
        // The lambda captures the variable, not its value, so it sees the tween assigned on the
        // next line by the time the first frame runs.
        new Box().To(1f, 10f).OnUpdate(() => later.Elapsed()); // reading the handle takes the tween out
        later = Tweens.Float(values, 0, 10f, 2f).SetEase(Ease.Linear);
        Seconds(1f);
        // Half of 2 s gives 5; a tween stepped twice per frame would already be at 10.
        Assert.Equal(5f, values[0], 4);
        Seconds(1f);
        Assert.Equal(10f, values[0]);
        Assert.False(later.IsActive);
    }

    [Fact]
    public void Two_tweens_on_one_cell_write_in_creation_order_and_a_replacement_takes_over()
    {
        var values = new TweenValues(1);
        var older = Tweens.Float(values, 0, 10f, 1f).SetEase(Ease.Linear);
        Tweens.Float(values, 0, -10f, 1f).SetEase(Ease.Linear);
        Seconds(0.5f);
        // The newer read its start after the older's first write (1.25), and writes last.
        Assert.Equal(1.25f + (-11.25f * 0.5f), values[0], 4);
        // Two tweens share the cell and their write order matters, so neither may be in a lane.
        Assert.Equal(0, System.LanedCount);

        older.Kill();
        Tweens.Kill(values);
        var replacement = Tweens.Float(values, 0, 4f, 1f).SetEase(Ease.Linear);
        Seconds(0.5f);
        // With the cell to itself, the replacement is stepped in a lane again.
        Assert.Equal(1, System.LanedCount);
        Assert.Equal(-4.375f + (8.375f * 0.5f), values[0], 4); // from where the killed tweens left it
        Assert.True(replacement.IsActive);
    }

    [Fact]
    public void Kill_all_empties_the_lanes_and_reused_tweens_start_afresh()
    {
        StartPairs();
        Seconds(0.25f);
        Assert.True(System.LanedCount > 0);
        Tweens.KillAll();
        // Checked before any further step: KillAll itself must clear the lanes and release the
        // cells.
        Assert.Equal(0, System.LanedCount);
        Assert.All(_values.Drivers, d => Assert.Equal(0, d));
        _completions.Clear();
        StartPairs();
        Seconds(2f);
        AssertSame("after a second round");
        // Exactly one completion per tween of the second round; a leftover from the killed round
        // would raise the count.
        Assert.Equal(2 * Count, _completions.Count);
    }

    [Fact]
    public void Bad_cells_are_refused_by_name()
    {
        var values = new TweenValues(2);
        // With two cells the valid indices are 0 and 1, so 2 and -1 are the nearest misses on
        // either side. The first argument of each assertion is the parameter name that the
        // exception must carry.
        Assert.Throws<ArgumentOutOfRangeException>("index", () => Tweens.Float(values, 2, 1f, 1f));
        Assert.Throws<ArgumentOutOfRangeException>("index", () => Tweens.Float(values, -1, 1f, 1f));
        Assert.Throws<ArgumentNullException>("values", () => Tweens.Float((TweenValues)null!, 0, 1f, 1f));
        Assert.Throws<ArgumentOutOfRangeException>("length", () => new TweenValues(0));
    }
}
