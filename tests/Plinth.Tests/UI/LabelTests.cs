/*
 * Drives label, dot and fill-bar components inside a 540 by 960 UI fixture and checks what ends up
 * on screen. A test writes its input to a database value, a tracked count or a scene component,
 * advances frames with Step where the result needs time, then reads the text, active state or
 * fill. Components that read their fields in creation hooks are added to an inactive entity,
 * configured, and then shown; Make does this for labels that take a "_label". xUnit builds a new
 * instance of the class per test case, so the fixture and canvas are not shared between cases, and
 * Dispose tears the fixture down.
 */
using System.Numerics;
using Plinth.Common;
using Plinth.Databases;
using Plinth.Gameplay;
using Plinth.Platform;
using Plinth.Platform.Tweening;
using Plinth.Tests.Support;
using Plinth.UI;
using Plinth.Utilities;

namespace Plinth.Tests.UI;

public sealed class CountDotView : DotView
{
    public readonly TrackableValue<int> Count = new(0);
    /// <summary>
    /// Hands the view the same object as Count, so a test's write to Count.Value reaches the dots
    /// with no further call.
    /// </summary>
    public override TrackableValue<int>? Trackable => Count;
}

public sealed class LabelTests : IDisposable
{
    private readonly UiFixture _ui = new(540, 960);
    private readonly Canvas _canvas;

    /// <summary>
    /// Field initialisers run before the constructor body, so the fixture already exists when the
    /// canvas is requested from it.
    /// </summary>
    public LabelTests() => _canvas = _ui.Canvas();

    public void Dispose() => _ui.Dispose();

    private Text Label(string name) =>
        _ui.Element(_canvas.Entity, name, new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(300f, 80f)).Entity.AddComponent<Text>();

    /// <summary>A label component configured before its hooks run: made on an inactive entity, then shown.</summary>
    private T Make<T>(Text label, params (string Field, object? Value)[] fields) where T : Behaviour, new()
    {
        // The entity must be off before AddComponent and stay off until the last field is set;
        // otherwise the hooks would run against an unset "_label" and default options. Fields are
        // addressed by string, so the compiler does not notice when one of them is renamed in a
        // label.
        var e = label.Entity;
        e.SetActive(false);
        var c = e.AddComponent<T>();
        TestScene.Configure(c, "_label", label);
        foreach (var (field, value) in fields) TestScene.Configure(c, field, value);
        e.SetActive(true);
        return c;
    }

    /// <summary>
    /// The null-forgiving mark checks nothing at run time: a scene without the database fails where
    /// the caller first uses the result.
    /// </summary>
    private GameProgressionDatabase Database() => EntitySugar.FindLazy<GameProgressionDatabase>()!;

    /// <summary>
    /// Halves round to the even neighbour: 12.5 gives 12 while 13.5 gives 14. Rounding halves
    /// upwards would turn the first case into 13, so the pair pins the rounding mode.
    /// </summary>
    [Theory]
    [InlineData(12.5f, true, "12$")]
    [InlineData(13.5f, true, "14$")]
    [InlineData(12.5f, false, "12")]
    public void Money_shows_the_rounded_amount_with_or_without_its_dollar(float money, bool dollar, string shown)
    {
        // The amount is set before the label is enabled and no frame is stepped, so the text must
        // already be right when enabling returns.
        Database().Money.Value = money;
        var text = Label("Money");
        Make<MoneyLabel>(text, ("_useDollarPostfix", dollar));
        Assert.Equal(shown, text.Shown);
    }

    [Fact]
    public void A_tracked_label_punches_on_every_later_change_but_not_on_its_first_redraw()
    {
        var db = Database();
        var text = Label("Money");
        var icon = _ui.Element(text.Entity, "Coin", new(0f), new(0f), new(0.5f), Vector2.Zero, new(50f, 50f)).Transform;
        Make<MoneyLabel>(text, ("_icon", icon), ("_punchMode", PunchMode.Both));
        // Runs the label's first frame, whose redraw must leave the icon still; only then does a
        // change of value count as later.
        _ui.Step();
        Assert.False(Tweens.IsTweening(icon));
        _ui.Step(10);
        db.Money.Value = 5f;
        // No Step lies between the write and this read, so the label redraws as part of the value
        // change itself.
        Assert.Equal("5$", text.Shown);
        Assert.True(Tweens.IsTweening(icon) && Tweens.IsTweening(text.Transform));
        // Sixty frames are one second, long enough for the first punch to end so that the next
        // check sees a tween begun by the second change.
        _ui.Step(60);
        db.Money.Value = 2f; // down punches too, from the recorded scale
        Assert.True(Tweens.IsTweening(icon));
        Assert.Equal(Vector3.One, icon.LocalScale);
    }

    [Fact]
    public void The_count_animation_starts_from_the_last_target_and_shows_no_postfix_while_counting()
    {
        var db = Database();
        db.Money.Value = 100f;
        var text = Label("Money");
        Make<MoneyLabel>(text, ("_numericAnimationDuration", 0.5f), ("_numericAnimationDelay", -1f));
        _ui.Step(15); // 0.25 s: half-way from 0 with the default ease
        // The count runs from 0 to 100 over 0.5 s, and the wide range leaves room for the easing
        // curve. int.Parse would throw on a trailing dollar sign, so it also proves that the
        // postfix is absent.
        Assert.InRange(int.Parse(text.Shown), 30, 95);
        // Brings the total to 45 frames, or 0.75 s, which is past the 0.5 s duration.
        _ui.Step(30);
        Assert.Equal("100", text.Shown);
        // The second count runs downwards, from the last target of 100 to 40, and has 40 frames
        // (about 0.67 s) to arrive.
        db.Money.Value = 40f;
        _ui.Step(40);
        Assert.Equal("40", text.Shown);
    }

    [Fact]
    public void A_change_during_a_count_takes_it_over_so_the_shown_number_only_rises_to_the_exact_amount()
    {
        var db = Database();
        db.Money.Value = 1000f;
        var text = Label("Money");
        var icon = _ui.Element(text.Entity, "Coin", new(0f), new(0f), new(0.5f), Vector2.Zero, new(50f, 50f)).Transform;
        Make<MoneyLabel>(text, ("_icon", icon), ("_numericAnimationDuration", 0.3f));
        // Half a second covers the 0.3 s count, so the next change starts from a settled 1000.
        _ui.Step(30);
        Assert.Equal("1000", text.Shown);
        // A claim's reward, then coin units landing while it still counts.
        db.Money.Value = 1150f;
        var shown = new List<int>();
        for (int frame = 0; frame < 40; frame++)
        {
            // A 0.3 s count lasts 18 frames, so the additions at frames 5, 8 and 11 land while the
            // count to 1150 is still running. The target ends at 1150 + 3 = 1153, with 28 more
            // frames after the last addition's own to reach it.
            if (frame is 5 or 8 or 11) db.Money.Value += 1f;
            _ui.Step();
            shown.Add(int.Parse(text.Shown));
        }
        // Equal neighbours are allowed, since a frame may not advance the rounded number; a
        // restart from an older value would show up as a drop.
        for (int i = 1; i < shown.Count; i++) Assert.True(shown[i] >= shown[i - 1], $"the counter went back from {shown[i - 1]} to {shown[i]}");
        Assert.Contains(shown, n => n > 1000 && n < 1150); // it counted, it did not jump
        Assert.Equal(1153, shown[^1]);
        Assert.True(text.ShowsChars); // written as characters, not a string per frame
    }

    [Fact]
    public void Level_reward_and_multiplier_labels_read_the_levels_reward()
    {
        // The reward has to be in the scene before the labels are enabled, because they read it at
        // that moment.
        var reward = _ui.Scene.Entity("Reward").AddComponent<LevelReward>();
        TestScene.Configure(reward, "_reward", 25f);
        var rewardText = Label("RewardLabel");
        Make<LevelRewardLabel>(rewardText, ("_preText", "+"));
        var multiplierText = Label("MultiplierLabel");
        Make<LevelMultiplierLabel>(multiplierText);
        Assert.Equal("+25", rewardText.Shown);
        Assert.Equal("x1", multiplierText.Shown);
        reward.multiplier.Value = 1.5f;
        Assert.Equal("x1.5", multiplierText.Shown);
        // The multiplier label follows its value, but the reward label keeps the text from
        // enabling, even though Reward itself is now 25 × 1.5 = 37.5.
        Assert.Equal("+25", rewardText.Shown); // as it was when enabled
        Assert.Equal(37.5f, reward.Reward);
    }

    [Fact]
    public void The_level_label_redraws_on_its_first_frame_a_tenth_later_and_then_rarely()
    {
        var db = Database();
        // The label shows the level being played, one above the passed count: 3 passed reads
        // "Level 4".
        db.PassedLevels.Value = 3;
        var text = Label("Level");
        Make<LevelLabel>(text, ("_preText", "Level "));
        _ui.Step();
        Assert.Equal("Level 4", text.text);
        db.PassedLevels.Value = 4;
        // The label redraws on a timer, not on the value's change, so the new count stays unseen
        // until 0.1 s has gone by.
        _ui.Step(3); // 0.05 s
        Assert.Equal("Level 4", text.text);
        _ui.Step(5); // past 0.1 s
        Assert.Equal("Level 5", text.text);
        db.PassedLevels.Value = 9;
        // Two more seconds pass without a redraw; had there been one, 9 passed levels would read
        // "Level 10".
        _ui.Step(120);
        Assert.Equal("Level 5", text.text);
    }

    [Fact]
    public void A_label_with_no_value_to_show_says_so_and_the_screen_goes_on()
    {
        var text = Label("Multiplier");
        // A recognisable placeholder shows that the failing label leaves the existing text alone.
        // No LevelReward is added here, so the multiplier label has nothing to read.
        text.text = "—";
        Make<LevelMultiplierLabel>(text);
        _ui.Step();
        Assert.Contains(_ui.Scene.Errors, e => e.Contains("LevelMultiplierLabel on 'Multiplier'"));
        Assert.Equal("—", text.text);
    }

    [Fact]
    public void Dots_light_the_first_n_and_a_count_beyond_them_lights_all()
    {
        var view = _ui.Scene.Entity("Dots");
        // The view stays inactive until the five dots are parented to it and configured, so its
        // hooks run over a complete hierarchy.
        view.SetActive(false);
        var dots = new List<(Entity On, Entity Off)>();
        for (int i = 0; i < 5; i++)
        {
            var dot = _ui.Scene.Entity($"Dot{i}");
            dot.Transform.SetParent(view.Transform, false);
            var on = _ui.Scene.Entity("On");
            on.Transform.SetParent(dot.Transform, false);
            var off = _ui.Scene.Entity("Off");
            off.Transform.SetParent(dot.Transform, false);
            var d = dot.AddComponent<Dot>();
            TestScene.Configure(d, "_onBody", on);
            TestScene.Configure(d, "_offBody", off);
            dots.Add((on, off));
        }
        var counter = view.AddComponent<CountDotView>();
        view.SetActive(true);
        counter.Count.Value = 3;
        // A dot counts as lit when its on body is active and its off body is not, so a dot showing
        // both would read as 0. A count of 3 out of 5 gives "11100".
        Assert.Equal("11100", string.Concat(dots.Select(d => d.On.ActiveSelf && !d.Off.ActiveSelf ? "1" : "0")));
        // Nine exceeds the five dots; the view must light those it has without running past the
        // end.
        counter.Count.Value = 9;
        Assert.All(dots, d => Assert.True(d.On.ActiveSelf));
    }

    [Fact]
    public void The_paint_bar_fills_with_the_share_of_painted_chunks()
    {
        var bar = _ui.Box(_canvas.Entity, "Bar", Vector2.Zero, new(300f, 30f));
        var chunks = new List<MazeChunk>();
        // The chunks exist before the bar is enabled, so its total is 4 and one painted chunk
        // gives 1 / 4 = 0.25.
        for (int i = 0; i < 4; i++) chunks.Add(_ui.Scene.Entity($"Chunk{i}").AddComponent<MazeChunk>());
        bar.Entity.SetActive(false);
        var fill = bar.Entity.AddComponent<PaintProgressFillBar>();
        TestScene.Configure(fill, "_image", bar);
        bar.Entity.SetActive(true);
        _ui.Step();
        Assert.Equal(0f, bar.FillAmount);
        chunks[0].Paint(null);
        _ui.Step();
        Assert.Equal(0.25f, bar.FillAmount);
    }

    [Fact]
    public void A_random_phrase_label_needs_a_text_and_fills_it_from_its_list()
    {
        var text = Label("Phrase");
        text.Entity.SetActive(false);
        var phrase = text.Entity.AddComponent<RandomPhraseLabel>();
        // Unlike in Make, "_label" is not set: the phrase has to reach the Text on the component's
        // own entity. The choice is random, so either phrase passes.
        TestScene.Configure(phrase, "_phrases", new[] { "Nice!", "Great!" });
        text.Entity.SetActive(true);
        _ui.Step();
        Assert.Contains(text.text, new[] { "Nice!", "Great!" });
    }
}
