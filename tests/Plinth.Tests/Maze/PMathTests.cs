/*
 * Pins down how random draws and tolerance comparisons behave, mostly by replaying a seed: a test
 * sets the state of the shared generator, draws through PMath, sets the same state again, draws
 * from Engine.Random or a second PMath call and compares. The generator is reached through the
 * static Engine, so a scene is started before anything draws. PMathTests holds one scene per test,
 * while PMathSeedTests starts its own, because the start itself is what it checks, and hands one
 * save store from scene to scene.
 */
using System.Numerics;
using Plinth.Platform;
using Plinth.Tests.Support;
using Plinth.Utilities;

namespace Plinth.Tests.Maze;

public sealed class PMathSeedTests
{
    [Fact]
    public void Each_start_seeds_from_the_run_counter_before_advancing_it()
    {
        var store = new MemorySaveStore();
        const float frame = 1f / 60f;

        using (var first = new TestScene(saves: store, frameDelta: frame, seed: 1234).Start())
        {
            // The store has no counter yet, so the seed works out as 0 even though the scene was
            // given 1234: the start replaces that seed.
            Assert.Equal(0, Engine.Random.Seed);
            Assert.Equal(1, store.LoadInt("_seed"));
        }

        using (var second = new TestScene(saves: store, frameDelta: frame).Start())
        {
            // The counter read here is 1, left by the first start: 1/60 * 1000 * 1 is about 16.67
            // and the cast cuts it to 16. Seeding after the increment would give 33 instead.
            Assert.Equal((int)(frame * 1000f * 1), Engine.Random.Seed);
            Assert.Equal(16, Engine.Random.Seed);
            Assert.Equal(2, store.LoadInt("_seed"));
        }

        using (new TestScene(saves: store, frameDelta: frame).Start())
            Assert.Equal((int)(frame * 1000f * 2), Engine.Random.Seed);
    }

    [Fact]
    public void A_huge_counter_still_gives_a_fixed_seed()
    {
        var store = new MemorySaveStore();
        store.SaveInt("_seed", int.MaxValue);
        using var scene = new TestScene(saves: store, frameDelta: 0.1f).Start();
        // 0.1 * 1000 * int.MaxValue is far beyond the int range, so the seed is expected to stop
        // at int.MaxValue. The counter itself wraps round to int.MinValue when one is added.
        Assert.Equal(int.MaxValue, Engine.Random.Seed);
        Assert.Equal(int.MinValue, store.LoadInt("_seed"));
    }
}

public sealed class PMathTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each one, theory rows included, gets a
    /// fresh scene that Dispose ends.
    /// </summary>
    private readonly TestScene _scene = new TestScene().Start();

    public void Dispose() => _scene.Dispose();

    private static void Seed(int seed) => Engine.Random.InitState(seed);

    [Fact]
    public void Int_draw_reaches_both_ends_and_nothing_outside()
    {
        var seen = new HashSet<int>();
        // With 2000 draws over four values, missing one of them by chance is practically
        // impossible, so the exact list can be asserted.
        for (int i = 0; i < 2000; i++) seen.Add(PMath.Random(0, 3));
        Assert.Equal(new[] { 0, 1, 2, 3 }, seen.Order());
        Assert.Equal(5, PMath.Random(5, 5));
    }

    [Fact]
    public void Int_draw_is_one_float_draw_rounded_to_even()
    {
        Seed(7);
        // ToArray makes the draws happen now. A lazy query would run only at the assertion, after
        // the second Seed, and the two sequences would no longer start from the same state.
        var expected = Enumerable.Range(0, 50).Select(_ => (int)MathF.Round(Engine.Random.Range(0f, 10f), MidpointRounding.ToEven)).ToArray();
        Seed(7);
        var actual = Enumerable.Range(0, 50).Select(_ => PMath.Random(0, 10)).ToArray();
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void RandomInt_truncates_the_range_ends_toward_zero()
    {
        Seed(3);
        // 1.9 becomes 1 and 4.9 becomes 4, so the same seed must give the same numbers as the
        // integer range 1 to 4.
        var fromRange = Enumerable.Range(0, 50).Select(_ => PMath.RandomInt(new Vector2(1.9f, 4.9f))).ToArray();
        Seed(3);
        var fromInts = Enumerable.Range(0, 50).Select(_ => PMath.Random(1, 4)).ToArray();
        Assert.Equal(fromInts, fromRange);
        Assert.All(fromRange, v => Assert.InRange(v, 1, 4));

        Seed(3);
        // Both ends truncate to -1, which leaves a single possible value; rounding down would let
        // -2 in.
        var negative = PMath.RandomInt(new Vector2(-1.9f, -1.2f));
        Assert.Equal(-1, negative);
    }

    [Fact]
    public void RandomSign_is_only_plus_or_minus_one_and_both_occur()
    {
        var signs = Enumerable.Range(0, 200).Select(_ => PMath.RandomSign()).Distinct().Order();
        Assert.Equal(new[] { -1, 1 }, signs);
    }

    [Fact]
    public void Box_draws_happen_in_x_y_z_order_and_respect_includeNegative()
    {
        Seed(11);
        // The three ranges don't overlap and each axis takes the next draw, so swapped axes or a
        // changed draw order would show in the comparison.
        var box = PMath.RandomPointInsideBox(new Vector3(0, 10, 20), new Vector3(1, 11, 21));
        Seed(11);
        var expected = new Vector3(Engine.Random.Range(0, 1), Engine.Random.Range(10, 11), Engine.Random.Range(20, 21));
        Assert.Equal(expected, box);

        for (int i = 0; i < 100; i++)
        {
            var p = PMath.RandomPointInsideBox(1f, 2f, 3f, includeNegative: false);
            Assert.InRange(p.X, 0f, 1f);
            Assert.InRange(p.Y, 0f, 2f);
            Assert.InRange(p.Z, 0f, 3f);
        }
    }

    [Fact]
    public void Box_2D_has_z_zero_but_still_draws_it()
    {
        Seed(5);
        var flat = PMath.RandomPointInsideBox2D(2f);
        // This is the draw that follows the flat box. It matches the draw after a full three-axis
        // box below only if the flat form used up three draws as well.
        float after = PMath.Random(0f, 1f);

        Seed(5);
        var cube = PMath.RandomPointInsideBox(2f);
        Assert.Equal(0f, flat.Z);
        Assert.Equal((cube.X, cube.Y), (flat.X, flat.Y));
        Seed(5);
        PMath.RandomPointInsideBox(1f, 1f, 1f);
        Assert.Equal(Engine.Random.Range(0f, 1f), after);
    }

    [Fact]
    public void Range_draws_pass_reversed_ranges_on()
    {
        Seed(9);
        float value = PMath.RandomFloat(new Vector2(5, 2));
        Seed(9);
        // The ends go to the generator as they are, 5 first, so neither a swap nor an exception
        // may come between.
        Assert.Equal(Engine.Random.Range(5, 2), value);
        Assert.InRange(value, 2f, 5f);
        Assert.InRange(PMath.RandomByAmplitude(0.5f), -0.5f, 0.5f);
    }

    /// <summary>
    /// The half-way rows tell the rule apart from rounding away from zero: 2.5 gives 2 but 3.5
    /// gives 4, and -2.5 gives -2.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-2.5f, -2)]
    [InlineData(-0.6f, -1)]
    [InlineData(2.49f, 2)]
    public void Round_ties_to_even(float value, int expected) => Assert.Equal(expected, PMath.Round(value));

    [Theory]
    [InlineData(1f, 1.005f, 0.01f, true)]
    [InlineData(1f, 1.02f, 0.01f, false)]
    [InlineData(1f, 1.5f, 0.5f, false)] // strictly less than the tolerance
    [InlineData(-3f, -3.2f, 0.3f, true)]
    public void Almost_compares_within_a_strict_tolerance(float a, float b, float tolerance, bool expected)
        => Assert.Equal(expected, PMath.Almost(a, b, tolerance));

    [Fact]
    public void Almost_defaults_and_vector_form()
    {
        Assert.True(PMath.Almost(1f, 1.005f));
        Assert.True(PMath.AlmostZero(0.0099f));
        Assert.False(PMath.AlmostZero(-0.02f));
        Assert.True(PMath.Almost(new Vector3(1, 2, 3), new Vector3(1.005f, 2, 3.005f)));
        // The vector form measures distance, not each axis: offsets of 0.008 on two axes are about
        // 0.0113 apart, over 0.01, while 0.005 on two axes is about 0.0071 and passes.
        Assert.False(PMath.Almost(new Vector3(1, 2, 3), new Vector3(1.008f, 2, 3.008f)));
        Assert.Equal(new Vector3(4, -10, 18), PMath.Multiply(new Vector3(1, 2, 3), new Vector3(4, -5, 6)));
    }
}
