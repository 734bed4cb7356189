/*
 * Follows a unit's points from first damage to destruction, then tests the bar that displays them
 * and the tween presets in the content folder. Hp builds a Health whose events go into one list,
 * so a test can compare which events came and in what order. Death is reached by several routes:
 * direct damage, the HealthSugar helpers, and an animation that destroys its entity when it
 * finishes. Delayed deaths are checked on both sides of the deadline.
 */
using Plinth.Animations;
using Plinth.Gameplay;
using Plinth.Platform;
using Plinth.Tests.Animation;
using Plinth.Tests.Support;
using Plinth.Utilities;

namespace Plinth.Tests.Kit;

/// <summary>A template built in code: an empty entity with the given name.</summary>
internal sealed class NamedTemplate(string name) : Template
{
    public override string Name => name;

    protected internal override Entity Build(EngineRuntime runtime, Transform? parent)
    {
        var e = runtime.CreateEntity(name);
        if (parent is not null) e.Transform.SetParent(parent, false);
        return e;
    }
}

public sealed class HealthTests : AnimationFixture
{
    private readonly List<string> _events = new();

    /// <summary>
    /// The handlers are attached after Make returns, so the list starts with the first change a
    /// test causes. Extra field settings let a test add effects or switch on data mode.
    /// </summary>
    private Health Hp(float max, params (string, object?)[] more)
    {
        var h = Make<Health>("unit", [("_maxPoints", max), .. more]);
        h.PointsChanged += () => _events.Add($"points {h.CurrentPoints}");
        h.Damaged += () => _events.Add("damaged");
        h.Died += () => _events.Add("died");
        return h;
    }

    /// <summary>
    /// Looks at scene roots, so it finds effects spawned without a parent and skips destroyed ones.
    /// </summary>
    private static int Count(string name) => Engine.Current.Roots.Count(r => r.Name == name && !r.IsDestroyed);

    [Fact]
    public void Damage_it_survives_spawns_the_hit_effect_and_lethal_damage_the_death_effect_then_destroys()
    {
        var h = Hp(100f, ("_hitEffect", new NamedTemplate("hit")), ("_deathEffect", new NamedTemplate("death")));
        h.Transform.Position = new(1f, 2f, 3f);
        var attacker = Engine.CreateEntity("attacker");

        h.ApplyDamage(attacker, 30f);
        Assert.Equal(70f, h.CurrentPoints);
        Assert.Equal(new[] { "points 70", "damaged" }, _events);
        Assert.Equal(1, Count("hit"));
        Assert.Same(attacker, h.LastAttacker);

        // Taking exactly the 70 points left is lethal: zero counts as dead, and "damaged" is not
        // raised alongside the death.
        h.ApplyDamage(attacker, 70f);
        Assert.Equal(new[] { "points 70", "damaged", "points 0", "died" }, _events);
        var death = Engine.Current.Roots.Single(r => r.Name == "death");
        Assert.Equal(new System.Numerics.Vector3(1f, 2f, 3f), death.Transform.Position);
        Assert.True(h.IsPresent()); // destroyed at the end of the frame
        Scene.Step();
        Assert.True(h.IsAbsent());
    }

    [Fact]
    public void Damage_on_a_dying_entity_changes_nothing_and_a_lethal_hit_leaves_negative_points()
    {
        var h = Hp(10f);
        h.ApplyDamage(null, 25f);
        Assert.Equal(-15f, h.CurrentPoints);
        _events.Clear();
        // The points went to 10 - 25 = -15 without a clamp. The entity still exists until the
        // frame ends, so this second hit reaches a live component and must be ignored without
        // events.
        h.ApplyDamage(null, 5f);
        Assert.Empty(_events);
        Assert.Equal(-15f, h.CurrentPoints);
    }

    /// <summary>
    /// From 80 points, a heal of 50 would make 130 and stops at 100; a heal of 10 makes 90.
    /// </summary>
    [Theory]
    [InlineData(50f, 100f)]
    [InlineData(10f, 90f)]
    public void Heal_is_capped_at_the_maximum(float heal, float expected)
    {
        var h = Hp(100f);
        h.ApplyDamage(null, 20f);
        h.Heal(heal);
        Assert.Equal(expected, h.CurrentPoints);
    }

    [Fact]
    public void Heal_in_health_data_mode_is_capped_at_the_shared_maximum_not_at_the_own_field()
    {
        // The own field is 1 and the shared data says 100. A cap taken from the own field would
        // keep 50 + 10 from reaching 60.
        var h = Hp(1f, ("isHealthDataMode", true), ("_healthData", new HealthData { maxPoints = 100 }));
        Assert.Equal(100f, h.CurrentPoints);
        h.ApplyDamage(null, 50f);
        h.Heal(10f);
        Assert.Equal(60f, h.CurrentPoints);
    }

    [Fact]
    public void Set_max_points_refills_on_request_and_otherwise_keeps_the_points()
    {
        var h = Hp(100f);
        h.ApplyDamage(null, 20f);
        h.SetMaxPoints(50f, needRefill: false);
        // Without a refill, 80 points stand above the new maximum of 50; lowering the maximum does
        // not trim them.
        Assert.Equal((80f, 50f), (h.CurrentPoints, h.MaxPoints));
        h.SetMaxPoints(150f, needRefill: true);
        Assert.Equal(150f, h.CurrentPoints);
    }

    [Fact]
    public void Bad_amounts_raise_their_messages_and_change_nothing()
    {
        var h = Hp(100f);
        h.ApplyDamage(null, 10f);
        _events.Clear();
        Assert.Equal("Damage points should be positive!", Assert.Throws<ArgumentException>(() => h.ApplyDamage(null, 0f)).Message);
        // NaN is neither above nor below zero, so a guard of the form "amount <= 0" would let it
        // in and turn the points into NaN.
        Assert.Equal("Damage points should be positive!", Assert.Throws<ArgumentException>(() => h.ApplyDamage(null, float.NaN)).Message);
        Assert.Equal("Heal points should be positive!", Assert.Throws<ArgumentException>(() => h.Heal(-1f)).Message);
        Assert.Equal("Max points should be positive!", Assert.Throws<ArgumentException>(() => h.SetMaxPoints(0f, true)).Message);
        Assert.Equal((90f, 100f), (h.CurrentPoints, h.MaxPoints));
        Assert.Empty(_events);
    }

    [Fact]
    public void Health_data_mode_without_data_reports_the_missing_data()
    {
        // With rethrowing off, the start-up error goes to the scene's error list instead of ending
        // the test here.
        Scene.Runtime.RethrowHookErrors = false;
        var h = Make<Health>("unit", ("isHealthDataMode", true));
        Assert.Contains(Scene.Errors, l => l.Contains("Health data is not attached!"));
        Assert.Equal("Health data is not attached!", Assert.Throws<InvalidOperationException>(() => h.MaxPoints).Message);
    }

    [Fact]
    public void Kill_self_without_health_destroys_after_the_delay_in_game_time()
    {
        var e = Engine.CreateEntity("plain");
        HealthSugar.KillSelf(e, 0.5f, false);
        // 0.375 s is short of the 0.5 s delay; the next 0.25 s brings the total to 0.625 s, past
        // it.
        Seconds(0.375f);
        Assert.True(e.IsPresent());
        Seconds(0.25f);
        Assert.True(e.IsAbsent());
    }

    [Fact]
    public void Kill_self_with_health_dies_through_damage_after_the_delay_in_real_time()
    {
        var h = Hp(40f);
        var entity = h.Entity;
        // Game time stands still here, so a countdown in game time would not end; a death within
        // 0.625 s shows that the Health route counts real time.
        Engine.Time.TimeScale = 0f;
        HealthSugar.KillSelf(entity, 0.5f, false);
        Seconds(0.375f);
        Assert.DoesNotContain("died", _events);
        Seconds(0.25f);
        Assert.Equal(new[] { "points 0", "died" }, _events);
        // A unit that kills itself is recorded as its own attacker.
        Assert.Same(entity, h.LastAttacker);
    }

    [Fact]
    public void Kill_looks_through_the_hierarchy_only_when_asked()
    {
        var parent = Engine.CreateEntity("parent");
        var h = Hp(10f);
        // Health sits on the child while Kill is aimed at the parent, so the hit depends on the
        // hierarchy search.
        h.Transform.SetParent(parent.Transform);
        var killer = Engine.CreateEntity("killer");
        HealthSugar.Kill(parent, killer, 0f, checkHierarchy: true);
        Scene.Step();
        Assert.Contains("died", _events);
        Assert.Same(killer, h.LastAttacker);
    }

    [Fact]
    public void An_animation_that_destroys_its_entity_kills_it_through_its_health()
    {
        var e = Engine.CreateEntity("unit");
        var h = Attach<Health>(e, ("_maxPoints", 5f));
        h.Died += () => _events.Add("died");
        // The Died event is the proof that the animation ends the unit through its Health and not
        // by destroying the entity directly.
        Attach<ScaleAnimation>(e, ("to", 2f), ("_destroyOnFinish", true), ("duration", 0.25f));
        Seconds(0.5f);
        Assert.Equal(new[] { "died" }, _events);
    }
}

/// <summary>
/// Covers the link from a Health to its slider: changes arrive by event while the bar is enabled,
/// and the fill colour is read from the gradient at points divided by maximum.
/// </summary>
public sealed class HealthBarTests : AnimationFixture
{
    [Fact]
    public void Bar_follows_the_points_and_colours_its_fill_by_the_gradient()
    {
        var health = Make<Health>("unit", ("_maxPoints", 100f));
        var fillEntity = Engine.CreateEntity("fill");
        var fill = fillEntity.AddComponent<Image>();
        var gradient = new Gradient { keys = { new GradientKey { time = 0f, color = Color.Red }, new GradientKey { time = 1f, color = Color.Green } } };
        var barEntity = Engine.CreateEntity("bar");
        var slider = barEntity.AddComponent<Slider>();
        Attach<HealthBar>(barEntity, ("targetHealth", health), ("gradient", gradient), ("fill", fill));
        Scene.Step();
        Assert.Equal((100f, 100f), (slider.MaxValue, slider.Value));
        Assert.Equal(Color.Green, fill.Color);

        // No step follows, so the bar must react within the call itself: 25 of 100 points is a
        // quarter of the way from red to green.
        health.ApplyDamage(null, 75f);
        Assert.Equal(25f, slider.Value);
        Assert.Equal(Color.Lerp(Color.Red, Color.Green, 0.25f), fill.Color);

        health.SetMaxPoints(150f, needRefill: true); // a raised maximum shows full, not clipped to the old one
        Assert.Equal((150f, 150f), (slider.MaxValue, slider.Value));
        Assert.Equal(Color.Green, fill.Color);

        barEntity.SetActive(false);
        // Health falls to 140 here while the slider keeps its old 150.
        health.ApplyDamage(null, 10f);
        Assert.Equal(150f, slider.Value); // unsubscribed while disabled
    }
}

/// <summary>
/// Reads the settings from the content folder, so changing a preset value that is checked here
/// means changing this test too.
/// </summary>
public sealed class ShippedTweenSettingsTests
{
    [Fact]
    public void Shipped_tween_settings_load_with_every_preset()
    {
        var library = new ContentLibrary(ContentFolder());
        var settings = library.LoadSettings<TweenSettings>()!;
        Assert.Equal(0.05f, settings.killDelay);
        Assert.Equal((0.3f, 0.2f, 8, 1f), (settings.UIPunch.duration, settings.UIPunch.amplitude, settings.UIPunch.vibrato, settings.UIPunch.elasticity));
        Assert.Equal(Platform.Tweening.Ease.OutQuad, settings.GameplayPunch.ease);
        Assert.NotNull(settings.UIShake);
        Assert.True(settings.GameplayShake!.duration > 0f && settings.GameplayShake.amplitude > 0f && settings.GameplayShake.vibrato > 0);
    }

    /// <summary>
    /// Climbs from the test binaries' directory towards the root and takes the nearest "content"
    /// that also holds "settings"; a "content" folder without it is passed over. Reaching the root
    /// without a match throws.
    /// </summary>
    private static string ContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "settings"))) return candidate;
        }
        throw new DirectoryNotFoundException("No content/settings folder above " + AppContext.BaseDirectory);
    }
}
