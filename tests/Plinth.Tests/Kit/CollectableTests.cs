/*
 * Checks what happens when something is picked up or pulled in: a collider report is handed to a
 * picker or a magnet, and the test looks at money, health or positions afterwards. The constructor
 * builds a canvas, a counter icon and a spawner of flying images; the coin test reaches that
 * spawner through the pick alone. Tests call the trigger hooks directly instead of moving bodies
 * into each other, then let time run with Seconds or Scene.Step where the effect needs it.
 */
using System.Numerics;
using Plinth.Animations;
using Plinth.Databases;
using Plinth.Gameplay;
using Plinth.Platform;
using Plinth.Platform.Tweening;
using Plinth.Tests.Animation;
using Plinth.Utilities;

namespace Plinth.Tests.Kit;

public sealed class CollectableTests : AnimationFixture
{
    private readonly Transform _canvas;
    private readonly Transform _target;
    private readonly FlyingUISpawner _spawner;

    public CollectableTests()
    {
        _canvas = Make<MainCanvasMark>("Canvas").Transform;
        _target = Make<FlyingUITarget>("MoneyIcon").Transform;
        _target.Position = new Vector3(100f, 50f, 0f);
        var fly = Make<MovementAnimation>("fly", ("_playMode", AnimationPlayMode.PlayByScript), ("duration", 0.5f), ("_ease", Ease.Linear));
        // Both ends of the count range are 2.5, so a plain Spawn has nothing left to chance and
        // rounds up to 3 images.
        _spawner = Make<FlyingUISpawner>("Spawner", ("_count", new Vector2(2.5f, 2.5f)), ("_amplitude", 1f),
            ("_flyingUITemplate", new NamedTemplate("bill")), ("_flyAnimation", fly), ("_startScale", 0.5f), ("_endScale", 1f));
    }

    private static TriggerReport Touch(Collider other) => new(other, other);

    private float Money => EntitySugar.FindLazy<GameProgressionDatabase>()!.Money.Value;

    /// <summary>
    /// Landed images stay under the canvas but are switched off, so active children are those in
    /// flight, while ChildCount includes the idle ones.
    /// </summary>
    private int Bills => _canvas.Children.Count(t => t.Entity.ActiveSelf);

    [Fact]
    public void A_picked_coin_flies_three_to_five_bills_that_each_add_one_unit_and_punch_the_counter_on_arrival()
    {
        var coin = Make<Coin>("coin");
        var player = Make<CollectablesPicker>("player");
        var picks = new List<Entity>();
        player.Picked += picks.Add;
        var coinCollider = coin.Entity.AddComponent<SphereCollider>();

        player.OnTriggerEntered(Touch(coinCollider));
        player.OnTriggerEntered(Touch(coinCollider)); // the same coin again: picked once
        int flying = _spawner.InFlight;
        Assert.InRange(flying, 3, 5);
        Assert.Equal(flying, Bills);
        Assert.Equal(new[] { player.Entity }, picks);
        Assert.Equal(1, Scene.Runtime.Haptics.LightImpacts);
        Assert.Equal(0f, Money);

        // The flight lasts 0.5 s: at 0.25 s the bills are halfway, and at 0.75 s they have landed.
        Seconds(0.25f);
        Assert.Equal(0f, Money); // nothing is paid before it lands
        Seconds(0.5f);
        Assert.Equal(flying, Money);
        Assert.Equal(0, _spawner.InFlight);
        Assert.Equal(0, Bills); // landed images are put away for the next burst
        Assert.True(Tweens.IsTweening(_target), "the counter punches on arrival");

        // A repeated touch is passed over quietly, but a direct Pick on a spent coin throws.
        var error = Assert.Throws<InvalidOperationException>(() => coin.Pick(player.Entity));
        Assert.Equal(Collectable.AlreadyPickedMessage, error.Message);
    }

    [Fact]
    public void Spawn_rounds_a_fractional_count_up_pays_nothing_when_asked_and_reuses_landed_images()
    {
        _spawner.needDBMoneyChange = false;
        _spawner.Spawn(Vector3.Zero);
        Assert.Equal(3, _spawner.InFlight);
        Seconds(1f);
        Assert.Equal(0f, Money);
        int made = _canvas.ChildCount;

        _spawner.Spawn(Vector3.Zero);
        Assert.Equal(made, _canvas.ChildCount);
        Assert.Equal(3, Bills);
        Seconds(1f);
        // Arrived adds up over both bursts, 3 + 3.
        Assert.Equal(6, _spawner.Arrived);
    }

    [Fact]
    public void A_collider_without_a_collectable_does_nothing_and_a_cure_heals_the_picker()
    {
        var player = Make<CollectablesPicker>("player");
        int picks = 0;
        player.Picked += _ => picks++;
        player.OnTriggerEntered(Touch(Make<SphereCollider>("rock")));
        Assert.Equal(0, picks);

        var health = Attach<Health>(player.Entity, ("_maxPoints", 100f));
        health.ApplyDamage(player.Entity, 60f);
        var cure = Make<InstantCureBonus>("cure", ("_healPoints", 25f));
        player.OnTriggerEntered(Touch(cure.Entity.AddComponent<SphereCollider>()));
        // 100 - 60 leaves 40 points, and the cure's 25 make 65.
        Assert.Equal(65f, health.CurrentPoints);
        Assert.Equal(1, picks);

        // The cure needs a Health on whoever picks it, so an entity without one makes Pick throw.
        var loner = Make<InstantCureBonus>("cure2", ("_healPoints", 25f));
        Assert.Throws<InvalidOperationException>(() => loner.Pick(Make<SphereCollider>("no health").Entity));
    }

    [Fact]
    public void A_magnet_pulls_only_after_the_player_entered_with_a_step_that_grows_every_frame()
    {
        var player = Make<Player>("player");
        player.Transform.Position = new Vector3(10f, 0f, 0f);
        var magnet = Make<MagnetizeToPlayer>("magnet");
        Scene.Step(5);
        Assert.Equal(Vector3.Zero, magnet.Transform.Position);

        magnet.OnTriggerEntered(Touch(player.Entity.AddComponent<SphereCollider>()));
        Scene.Step(1);
        Assert.Equal(0.101f, magnet.Transform.Position.X, 5);
        Scene.Step(1);
        // The second step is 1.01 times the first, 0.101 × 1.01 = 0.10201, which puts the magnet
        // at 0.20301.
        Assert.Equal(0.101f + 0.10201f, magnet.Transform.Position.X, 5);

        // At the player's own position no direction is left to pull in, so the force must read
        // zero and the magnet stay put.
        magnet.Transform.Position = player.Transform.Position;
        Scene.Step(1);
        Assert.Equal(Vector3.Zero, magnet.MagnetForce);
        Assert.Equal(player.Transform.Position, magnet.Transform.Position);
    }
}
