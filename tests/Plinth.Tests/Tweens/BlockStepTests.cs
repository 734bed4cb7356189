using Plinth.Platform;
using Plinth.Platform.Tweening;

// Not "Tweens": a namespace of that name would hide the Tweens facade.
namespace Plinth.Tests.Tweening;

/// <summary>Runs of plain float tweens eased together give what stepping them one by one gives.</summary>
public sealed class BlockStepTests : TweenFixture
{
    public static TheoryData<Ease> BlockEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>())
            if (EaseCurves.HasBlockForm(e)) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(BlockEases))]
    public void Block_form_matches_the_curve_for_every_fraction_and_a_ragged_tail(Ease ease)
    {
        if (!EaseCurves.HasBlockForm(ease)) return; // no vector unit on this machine
        var t = new float[1003];
        for (int i = 0; i < t.Length; i++) t[i] = i / (float)t.Length;
        var eased = (float[])t.Clone();
        EaseCurves.EvaluateBlock(ease, eased);
        bool exact = ease is not (Ease.InSine or Ease.OutSine or Ease.InOutSine);
        for (int i = 0; i < t.Length; i++)
        {
            float expected = EaseCurves.Evaluate(ease, t[i]);
            if (exact) Assert.True(expected == eased[i], $"{ease}({t[i]:R}) = {eased[i]:R}, not {expected:R}");
            else Assert.True(MathF.Abs(expected - eased[i]) <= 1e-6f, $"{ease}({t[i]:R}) = {eased[i]:R}, not {expected:R}");
        }
    }

    private static (float[] Values, bool[] Active) RunMix(bool blocks)
    {
        using var host = new HeadlessHost(1f / 60f);
        host.Start();
        TweenSystem.Current.BlockStepping = blocks;
        var random = new Random(7);
        var eases = Enum.GetValues<Ease>();
        var boxes = new Box[300];
        var tweens = new Tween[boxes.Length];
        for (int i = 0; i < boxes.Length; i++)
        {
            boxes[i] = new Box { V = i };
            // Runs of one ease broken up now and then by another ease, a delay or a second loop.
            var ease = i % 37 == 0 ? eases[random.Next(eases.Length)] : (Ease)((i / 50) % 10);
            tweens[i] = boxes[i].To(i + 10f, 0.5f + random.Next(90) / 60f).SetEase(ease);
            if (i % 41 == 0) tweens[i].SetDelay(0.25f);
            if (i % 43 == 0) tweens[i].SetLoops(2, LoopType.Yoyo);
        }
        for (int f = 0; f < 120; f++)
        {
            if (f == 30) for (int i = 0; i < boxes.Length; i += 13) tweens[i].Pause();
            if (f == 60) for (int i = 0; i < boxes.Length; i += 13) tweens[i].PlayForward();
            host.Step();
        }
        return (boxes.Select(b => b.V).ToArray(), tweens.Select(t => t.IsActive).ToArray());
    }

    [Fact]
    public void Blocks_and_one_by_one_steps_agree_on_a_mixed_scene()
    {
        var (blockValues, blockActive) = RunMix(blocks: true);
        var (oneValues, oneActive) = RunMix(blocks: false);
        Assert.Equal(oneActive, blockActive);
        for (int i = 0; i < oneValues.Length; i++)
            Assert.True(MathF.Abs(oneValues[i] - blockValues[i]) <= 1e-4f * MathF.Max(1f, MathF.Abs(oneValues[i])), $"tween {i}: {blockValues[i]} in blocks, {oneValues[i]} one by one");
    }

    /// <summary>A float whose setter can run a side effect once, the way game code might.</summary>
    private sealed class Hooked
    {
        public float V;
        public Action? OnSet;

        public static readonly Func<object, float> Get = static o => ((Hooked)o).V;
        public static readonly Action<object, float> Set = static (o, v) =>
        {
            var h = (Hooked)o;
            h.V = v;
            var once = h.OnSet;
            h.OnSet = null;
            once?.Invoke();
        };
    }

    [Fact]
    public void A_setter_that_changes_later_tweens_of_its_run_is_seen_by_them_at_once()
    {
        var boxes = Enumerable.Range(0, 40).Select(_ => new Hooked()).ToArray();
        var tweens = boxes.Select(b => Tweens.Float(b, Hooked.Get, Hooked.Set, 100f, 10f).SetEase(Ease.Linear)).ToArray();
        Host.Step(); // the first step reads the start values one by one
        Assert.All(boxes, b => Assert.Equal(1.25f, b.V));

        boxes[3].OnSet = () =>
        {
            tweens[10].Pause();
            tweens[12].Goto(5f);
            tweens[15].Kill();
            Tweens.Float(new Hooked(), Hooked.Get, Hooked.Set, 1f, 1f); // stepped from the next update
        };
        boxes[20].OnSet = () => throw new InvalidOperationException("setter failed");
        Host.Runtime.RethrowHookErrors = false;
        Host.Step();

        for (int i = 0; i < boxes.Length; i++)
        {
            float expected = i switch
            {
                10 or 15 => 1.25f, // paused, killed
                12 => 51.25f, // moved to 5 s, then stepped on
                _ => 2.5f,
            };
            Assert.True(expected == boxes[i].V, $"tween {i}: {boxes[i].V}, not {expected}");
        }
        Assert.False(tweens[20].IsActive); // the failing tween, and only it, was killed
        Assert.True(tweens[21].IsActive);
        Assert.Contains(Host.Console.Errors, l => l.Contains("setter failed"));
    }
}
