/*
 * Checks the helpers that switch entities on and off, at once or after a delay, and those that
 * search, rotate, draw from and clear collections and child lists. Delays are counted in the
 * fixture's frames of 1/8 s. Many tests destroy an entity at once and keep the reference: it is
 * not null, yet the helpers must treat it as absent, just like null.
 */
using Plinth.Platform;
using Plinth.Platform.Tweening;
using Plinth.Utilities;

namespace Plinth.Tests.Animation;

public sealed class ActivationSugarTests : AnimationFixture
{
    /// <summary>Logs its enable and disable hooks.</summary>
    private sealed class ActivityLog : Behaviour
    {
        /// <summary>
        /// Holds the hooks in the order they ran, so a test can compare the whole sequence and not
        /// only the final state.
        /// </summary>
        public readonly List<string> Lines = new();
        protected internal override void OnEnabled() => Lines.Add("on");
        protected internal override void OnDisabled() => Lines.Add("off");
    }

    [Fact]
    public void Delayed_on_counts_real_time_whatever_the_time_scale()
    {
        var e = Engine.CreateEntity("e");
        e.SetActive(false);
        Engine.Time.TimeScale = 0.25f;
        ActivationSugar.On(e, 1f);
        // Seven frames of real time, one short of the delay. Counted in scaled time, the second
        // would need 32 frames and the next step would not switch the entity on.
        Seconds(0.875f);
        Assert.False(e.ActiveSelf);
        Scene.Step();
        Assert.True(e.ActiveSelf);
    }

    [Fact]
    public void Absent_targets_are_skipped_or_refused_by_the_can_be_null_rule()
    {
        var gone = Engine.CreateEntity("gone");
        Scene.Runtime.DestroyImmediate(gone);
        // By default an absent target is passed over in silence, whether it is null or destroyed.
        ActivationSugar.On(null);
        ActivationSugar.Off(gone, 1f);
        ActivationSugar.SwitchActivity(gone);
        var error = Assert.Throws<ArgumentNullException>(() => ActivationSugar.On(gone, canBeNull: false));
        Assert.Contains("activate", error.ParamName);
        // Refused in the call itself, not when the delay of one second has passed.
        Assert.Throws<ArgumentNullException>(() => ActivationSugar.Reactivate(null, 1f, canBeNull: false));
    }

    [Fact]
    public void Delayed_off_checks_the_target_again_when_the_delay_has_passed()
    {
        Scene.Runtime.RethrowHookErrors = false;
        var tolerant = Engine.CreateEntity("tolerant");
        var strict = Engine.CreateEntity("strict");
        ActivationSugar.Off(tolerant, 0.25f);
        ActivationSugar.Off(strict, 0.25f, canBeNull: false);
        // Both are destroyed after Off has accepted them, so only a second check at the end of the
        // delay can notice. The strict one then logs a single error and the tolerant one none.
        Scene.Runtime.DestroyImmediate(tolerant);
        Scene.Runtime.DestroyImmediate(strict);
        Seconds(0.5f);
        Assert.Single(Scene.Errors, l => l.Contains("deactivate"));
    }

    [Fact]
    public void Reactivate_runs_the_disable_and_enable_reactions_now_or_after_a_delay()
    {
        var log = Engine.CreateEntity("e").AddComponent<ActivityLog>();
        // Drops what was logged while the component was being added, leaving only the effects of
        // Reactivate.
        log.Lines.Clear();
        ActivationSugar.Reactivate(log.Entity);
        Assert.Equal(new[] { "off", "on" }, log.Lines);

        ActivationSugar.Reactivate(log.Entity, 0.5f);
        // With a delay the switching off still happens at once; only the switching on waits.
        Assert.False(log.Entity.ActiveSelf);
        Seconds(0.5f);
        Assert.True(log.Entity.ActiveSelf);
        Assert.Equal(new[] { "off", "on", "off", "on" }, log.Lines);
    }

    [Fact]
    public void Switch_flips_the_own_flag_and_a_scene_load_reset_drops_pending_activations()
    {
        var e = Engine.CreateEntity("e");
        ActivationSugar.SwitchActivity(e);
        Assert.False(e.ActiveSelf);
        ActivationSugar.On(e, 0.25f);
        // Pending activations go with the tweens. The second that follows is well past the 0.25 s
        // delay, so a surviving one would show.
        Tweens.KillAllAndReset();
        Seconds(1f);
        Assert.False(e.ActiveSelf);
    }
}

public sealed class CollectionSugarTests : AnimationFixture
{
    [Fact]
    public void Null_or_empty_counts_an_absent_first_element_as_empty()
    {
        var gone = Engine.CreateEntity("gone");
        Scene.Runtime.DestroyImmediate(gone);
        var here = Engine.CreateEntity("here");
        Assert.True(((string[]?)null).IsNullOrEmpty());
        Assert.True(new List<string>().IsNullOrEmpty());
        // Only the first element decides: a null there makes the list count as empty although "b"
        // follows.
        Assert.True(new List<string?> { null, "b" }.IsNullOrEmpty());
        Assert.True(new[] { gone, here }.IsNullOrEmpty());
        Assert.True(new int?[] { null, 1 }.IsNullOrEmpty());
        // The same two entities the other way round: an absent one further on doesn't matter.
        Assert.False(new[] { here, gone }.IsNullOrEmpty());
        // Zero is a present value; only null or a destroyed object counts as absent.
        Assert.False(new[] { 0 }.IsNullOrEmpty());
    }

    [Fact]
    public void Index_of_finds_the_first_present_equal_element()
    {
        var gone = Engine.CreateEntity("gone");
        Scene.Runtime.DestroyImmediate(gone);
        // "b" stands at 1 and 3, and the first place wins. The helper is called by its class name
        // because a List's own IndexOf would be chosen over an extension method.
        Assert.Equal(1, EnumerableSugar.IndexOf(new[] { "a", "b", "c", "b" }, "b"));
        Assert.Equal(-1, EnumerableSugar.IndexOf(new[] { "a" }, "z"));
        // Even the very same reference isn't found once its entity is destroyed.
        Assert.Equal(-1, EnumerableSugar.IndexOf(new List<Entity> { gone }, gone));
    }

    [Theory]
    [InlineData(0, "abc")]
    [InlineData(1, "bca")]
    [InlineData(3, "abc")]
    [InlineData(4, "bca")]
    public void Shuffle_rotates_by_the_given_places(int by, string expected)
    {
        // Given a count, Shuffle is a fixed rotation to the left: 1 moves "a" to the end, 3 comes
        // full circle, and 4 wraps round to 1.
        var rotated = new List<char> { 'a', 'b', 'c' }.Shuffle(by);
        Assert.Equal(expected, new string(rotated.ToArray()));
    }

    [Fact]
    public void Shuffle_of_nothing_is_nothing_and_a_negative_rotation_is_refused()
    {
        // Nothing to rotate must not fail, although wrapping 2 by a count of zero would divide by
        // zero.
        Assert.Empty(new List<int>().Shuffle(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => new List<int> { 1 }.Shuffle(-1));
    }

    [Fact]
    public void Random_element_of_an_empty_or_absent_collection_says_which_kind_it_was()
    {
        Assert.Equal("You trying to get random element from null or empty list!",
            Assert.Throws<ArgumentException>(() => new List<int>().GetRandomElement()).Message);
        Assert.Equal("You trying to get random element from null or empty list!",
            Assert.Throws<ArgumentException>(() => new List<string?> { null, "x" }.GetRandomElement()).Message);
        // The overload follows the declared type, so even a null array is reported as an array and
        // not as a list.
        Assert.Equal("You trying to get random element from null or empty array!",
            Assert.Throws<ArgumentException>(() => ((int[]?)null).GetRandomElement()).Message);
        Assert.Equal(7, new[] { 7 }.GetRandomElement());
    }

    [Fact]
    public void Random_element_draws_the_ends_about_half_as_often_as_the_middle()
    {
        var items = new[] { "a", "b", "c" };
        var counts = new Dictionary<string, int> { ["a"] = 0, ["b"] = 0, ["c"] = 0 };
        for (int i = 0; i < 4000; i++) counts[items.GetRandomElement()]++;
        // Expected shares are a quarter, a half and a quarter, as when a draw between 0 and 2 is
        // rounded: 1000, 2000 and 1000 of 4000. The margins are over five standard deviations
        // (about 27 for the ends, 32 for the middle), so chance alone hardly ever breaks them.
        Assert.InRange(counts["a"], 850, 1150);
        Assert.InRange(counts["b"], 1800, 2200);
        Assert.InRange(counts["c"], 850, 1150);
    }

    [Fact]
    public void For_each_visits_in_order_and_returns_the_sequence()
    {
        var seen = new List<int>();
        int[] items = { 3, 1, 2 };
        // The very same array comes back, not a copy, so calls can be chained.
        Assert.Same(items, items.ForEach(seen.Add));
        Assert.Equal(items, seen);
    }

    [Fact]
    public void Child_lists_and_clearing_children_at_once()
    {
        var root = Engine.CreateEntity("root").Transform;
        Assert.Null(root.GetLastChild());
        // The ToList at the end matters: a lazy query would create new children each time it is
        // enumerated.
        var kids = new[] { "a", "b", "c" }.Select(n =>
        {
            var child = Engine.CreateEntity(n).Transform;
            child.SetParent(root);
            return child;
        }).ToList();
        Assert.Equal(kids, root.GetChildTransforms());
        Assert.Same(kids[2], root.GetLastChild());

        root.ClearChildren();
        Assert.All(kids, k => Assert.True(k.Entity.IsDestroyed)); // now, not at the end of the frame
        Assert.Equal(0, root.ChildCount);
    }
}
