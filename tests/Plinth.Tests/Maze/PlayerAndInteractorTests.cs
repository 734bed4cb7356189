/*
 * Checks what happens when the player meets things in a level: interactors that fire once, enter
 * actions, platforms, the body's height above the ground, dances at the win and a hook that
 * follows. Two recording interactors make the calls of their base classes visible. In the contact
 * tests Zone places trigger boxes along the x axis, Walker sends a kinematic body through them,
 * and Seconds lets the simulation run before counts are read. The other tests set fields by name
 * through Attach or TestScene.Configure, then step the scene and compare positions or states.
 */
using System.Numerics;
using Plinth.Animations;
using Plinth.Core;
using Plinth.Platform;
using Plinth.Platform.Tweening;
using Plinth.Tests.Animation;
using Plinth.Tests.Physics;
using Plinth.Tests.Support;

namespace Plinth.Tests.Maze;

/// <summary>Counts its interactions; <see cref="Allowed"/> decides <c>CanInteract</c>.</summary>
public sealed class CountingInteractor : OnceObjectInteractor<Player>
{
    /// <summary>
    /// A public field rather than a constant, so that a test can close the gate, let the player
    /// pass and open it later on the same interactor.
    /// </summary>
    public bool Allowed = true;
    public int Interactions;
    protected override bool CanInteract(Entity other) => Allowed;
    /// <summary>
    /// It only counts and holds no guard of its own, so a total of 1 proves that the base class
    /// does the limiting.
    /// </summary>
    protected override void OnInteract(Player target) => Interactions++;
}

/// <summary>
/// Takes any entity except one named "ghost" and records the names in the order of acceptance,
/// which shows whom the base class let through first.
/// </summary>
public sealed class AnyoneInteractor : OnceMultiObjectInteractor
{
    public readonly List<string> Met = new();
    protected override bool CanInteract(Entity other) => other.Name != "ghost";
    protected override void OnInteract(Entity other) => Met.Add(other.Name);
}

public sealed class PlayerAndInteractorTests : AnimationFixture
{
    /// <summary>
    /// The box is one unit wide and centred on the given point, so a zone at x = 0 spans -0.5 to
    /// 0.5. Being a trigger, it reports the walker without stopping it.
    /// </summary>
    private Entity Zone(string name, Vector3 at)
    {
        var e = Engine.CreateEntity(name);
        e.Transform.Position = at;
        var box = e.AddComponent<BoxCollider>();
        box.Size = new Vector3(1, 2, 1);
        box.IsTrigger = true;
        return e;
    }

    /// <summary>A kinematic walker that passes through x = 0, 4 and 8 on its way along the row.</summary>
    private Entity Walker(string name, bool isPlayer, float speed = 8f)
    {
        var e = Engine.CreateEntity(name);
        // The start at -2 is clear of the first zone, so the walker enters it while moving instead
        // of beginning inside.
        e.Transform.Position = new Vector3(-2, 0, 0);
        e.AddComponent<SphereCollider>().Radius = 0.2f;
        e.AddComponent<Rigidbody>().IsKinematic = true;
        // The Player component is what sets the player apart from a crate; the name plays no part
        // in that.
        if (isPlayer) e.AddComponent<Player>();
        e.AddComponent<FrameMover>().velocity = new Vector3(speed, 0, 0);
        return e;
    }

    [Fact]
    public void An_interactor_fires_once_even_when_the_player_leaves_and_comes_back()
    {
        var button = Zone("button", Vector3.Zero).AddComponent<CountingInteractor>();
        var walker = Walker("player", isPlayer: true);
        // At 8 units a second the walker gets from -2 to about 6, right through the button; the
        // same time at -8 brings it back, for a second full entry.
        Seconds(1f);
        Assert.Equal(1, button.Interactions);
        walker.GetComponent<FrameMover>()!.velocity = new Vector3(-8, 0, 0);
        Seconds(1f); // back through the button
        Assert.Equal(1, button.Interactions);
    }

    [Fact]
    public void Can_interact_gates_the_first_fire_and_non_players_never_fire()
    {
        var button = Zone("button", Vector3.Zero).AddComponent<CountingInteractor>();
        button.Allowed = false;
        Walker("crate", isPlayer: false);
        var player = Walker("player", isPlayer: true);
        Seconds(1f);
        Assert.Equal(0, button.Interactions);
        // A refused contact must not use up the single firing. The player returns from about x = 6
        // through the open gate and counts once, while the crate keeps moving away from the
        // button.
        button.Allowed = true;
        player.GetComponent<FrameMover>()!.velocity = new Vector3(-8, 0, 0);
        Seconds(1f);
        Assert.Equal(1, button.Interactions);
    }

    [Fact]
    public void A_collision_also_counts_and_the_multi_object_form_takes_the_first_it_accepts()
    {
        var floor = Engine.CreateEntity("floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        // With its centre at -0.5 and a height of 1 the floor's top is at y = 0. Both interactors
        // sit on this one entity, so they see the same landings.
        floor.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
        var solid = floor.AddComponent<CountingInteractor>();
        var any = floor.AddComponent<AnyoneInteractor>();
        // The starting heights decide the order of landing: ghost from 0.6, player from 1.5, crate
        // from 3. They are spread along x so that they don't fall on each other.
        foreach (var (name, x, y) in new[] { ("ghost", -2f, 0.6f), ("player", 0f, 1.5f), ("crate", 2f, 3f) })
        {
            var e = Engine.CreateEntity(name);
            e.Transform.Position = new Vector3(x, y, 0);
            e.AddComponent<BoxCollider>();
            e.AddComponent<Rigidbody>();
            if (name == "player") e.AddComponent<Player>();
        }
        Seconds(2f);
        // Three bodies land, but only one carries a Player, so this interactor counts one.
        Assert.Equal(1, solid.Interactions);
        Assert.Equal(new[] { "player" }, any.Met); // the ghost landed first but was refused; the crate came too late
    }

    [Fact]
    public void Player_enter_actions_ignore_other_colliders_and_fire_once_or_on_every_entry()
    {
        var once = Zone("once", Vector3.Zero).AddComponent<DoActionOnPlayerEnter>();
        var every = Zone("every", new Vector3(4, 0, 0)).AddComponent<DoActionOnPlayerEnter>();
        // Only this one is switched to repeat; the zone named once keeps its default and has to
        // stop after the first entry.
        TestScene.Configure(every, "_once", false);
        var target = Engine.CreateEntity("target");
        var hide = Zone("hide", new Vector3(8, 0, 0)).AddComponent<SetActivityOnPlayerEnter>();
        TestScene.Configure(hide, "_target", target);
        TestScene.Configure(hide, "_activityStateOnPlayerEnter", false);
        int onceCount = 0, everyCount = 0;
        once.Action.AddListener(() => onceCount++);
        every.Action.AddListener(() => everyCount++);

        // At 20 units a second one second leads from -2 to about 18, past all three zones at 0, 4
        // and 8.
        Walker("crate", isPlayer: false, speed: 20f);
        Seconds(1f);
        Assert.Equal((0, 0), (onceCount, everyCount));
        // The crate must not even raise the inner counter; otherwise it could use up the single
        // action before the player arrives.
        Assert.Equal(0, TestScene.Read(once, "_playerEntersCount"));
        Assert.True(target.ActiveSelf);

        var player = Walker("player", isPlayer: true, speed: 20f);
        Seconds(1f);
        Assert.Equal((1, 1), (onceCount, everyCount));
        Assert.False(target.ActiveSelf);
        // The target is shown again by hand, so finding it hidden later can only be the work of
        // the return trip.
        target.SetActive(true);
        player.GetComponent<FrameMover>()!.velocity = new Vector3(-20, 0, 0);
        Seconds(1f);
        Assert.Equal((1, 2), (onceCount, everyCount));
        Assert.False(target.ActiveSelf); // hidden again on the second entry, never shown by it
    }

    [Fact]
    public void A_moving_platform_moves_once_however_often_it_is_asked()
    {
        var chunk = Engine.CreateEntity("chunk");
        // The animation plays by script only, so nothing but a call to Move can start it.
        var movement = Attach<MovementAnimation>(chunk, ("to", 3f), ("_axis", Plinth.Common.Axis.X), ("_playMode", AnimationPlayMode.PlayByScript));
        var platform = chunk.AddComponent<MovingPlatform>();
        var effect = Engine.CreateEntity("dust");
        effect.SetActive(false);
        TestScene.Configure(platform, "_moveEffect", effect);
        Scene.Step();
        platform.Move();
        // Switching the dust off by hand makes a second activation visible: had a later Move
        // turned it on again, the check at the end would fail.
        effect.SetActive(false);
        platform.Move();
        platform.Move();
        Seconds(2f);
        Assert.True(platform.WasMoved);
        // Three calls still end at x = 3, so the movement neither restarted nor added up.
        Assert.Equal(3f, chunk.Transform.Position.X, 3);
        Assert.False(effect.ActiveSelf); // activated by the first call only
        // Just one "True" is logged for three calls, so the repeated ones have no effect here
        // either.
        Assert.Single(Scene.Infos, l => l == "True");
        Assert.NotNull(movement);
    }

    /// <summary>
    /// The body moves by the change in the probe's distance from the 1.0 it was calibrated at. At
    /// 1.25 the ground fell by 0.25, so 0.5 becomes 0.25; at 0.8 it rose by 0.2, so 0.5 becomes
    /// 0.7.
    /// </summary>
    [Theory]
    [InlineData(1.25f, 0.25f)]
    [InlineData(0.8f, 0.7f)]
    public void The_body_keeps_its_height_above_ground_that_drops_or_rises(float laterHit, float expectedY)
    {
        var floor = Engine.CreateEntity("floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>();
        var probeEntity = Engine.CreateEntity("probe");
        // The probe looks down from y = 1 onto a floor whose top is at 0, which makes the first
        // hit distance exactly 1.
        probeEntity.Transform.Position = new Vector3(0, 1f, 0);
        probeEntity.Transform.Forward = -Vector3.UnitY;
        var probe = Attach<PRay>(probeEntity, ("_layer", ~0), ("_distance", 5f));
        var body = Engine.CreateEntity("body");
        body.Transform.LocalPosition = new Vector3(0.3f, 0.5f, 0.1f);
        var detect = Attach<PlayerBodyAutoHeightDetect>(body, ("_autoHeightRay", probe));
        Scene.Step(2); // calibrates on the first hit, at 1.0
        // A longer hit means a lower floor: for 1.25 its centre goes to -0.75 and its top to
        // -0.25.
        floor.Transform.Position = new Vector3(0, -0.5f - (laterHit - 1f), 0);
        Scene.Step(2);
        // The odd x and z values are there to show that only the height is written.
        Assert.Equal(new Vector3(0.3f, expectedY, 0.1f), body.Transform.LocalPosition, new Vec3Comparer(1e-4f));
        Assert.NotNull(detect);
    }

    [Fact]
    public void Without_a_hit_the_body_stays_and_stays_uncalibrated()
    {
        var probeEntity = Engine.CreateEntity("probe");
        probeEntity.Transform.Forward = -Vector3.UnitY;
        var probe = Attach<PRay>(probeEntity, ("_layer", ~0), ("_distance", 5f));
        var body = Engine.CreateEntity("body");
        body.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        var detect = Attach<PlayerBodyAutoHeightDetect>(body, ("_autoHeightRay", probe));
        Scene.Step(3);
        Assert.Equal(0.5f, body.Transform.LocalPosition.Y);
        // A miss must not count as calibration; the first real hit has to remain the reference for
        // later heights.
        Assert.Equal(false, TestScene.Read(detect, "_wasInitialized"));
    }

    [Fact]
    public void The_player_shakes_on_request_and_every_dance_starts_when_the_level_is_won()
    {
        var e = Engine.CreateEntity("player");
        var shake = e.AddComponent<TweenAnimation>();
        shake.kind = TweenAnimationKind.ShakePosition;
        // Automatic play is off, so a playing shake can come only from the request below.
        shake.autoPlay = false;
        shake.duration = 0.5f;
        var hop = Attach<JumpAnimation>(Engine.CreateEntity("hop"), ("_playMode", AnimationPlayMode.PlayByScript));
        var spin = Attach<RotateAnimation>(Engine.CreateEntity("spin"), ("_playMode", AnimationPlayMode.PlayByScript), ("to", 360f));
        var player = Attach<Player>(e, ("_shake", shake), ("_dances", new PAnimation[] { hop, spin }));
        Scene.Step();
        player.Shake();
        Scene.Step();
        Assert.True(shake.IsPlaying);

        var machine = Scene.Runtime.FindFirst<GameStateMachine>()!;
        machine.Push(new RunningState());
        // Neither dance may start at the running state; the push of WinState that follows has to
        // start both.
        Assert.False(hop.IsPlaying || spin.IsPlaying);
        machine.Push(new WinState());
        Scene.Step();
        Assert.True(hop.IsPlaying && spin.IsPlaying);
    }

    [Fact]
    public void A_player_hook_follows_the_player_from_its_first_frame_at_its_offset()
    {
        var player = Engine.CreateEntity("player");
        player.AddComponent<Player>();
        var holder = Engine.CreateEntity("holder");
        var hook = Engine.CreateEntity("hook");
        hook.Transform.SetParent(holder.Transform);
        // Set after parenting and as a world position, so the offset from the player at the origin
        // is (0, 2, -3).
        hook.Transform.Position = new Vector3(0, 2, -3);
        hook.AddComponent<PlayerHook>();
        Scene.Step();
        // The hook leaves its holder on the first frame, so from then on its position depends on
        // the player and not on a parent.
        Assert.Null(hook.Transform.Parent);
        player.Transform.Position = new Vector3(5, 0, 0);
        Scene.Step();
        Assert.Equal(new Vector3(5, 2, -3), hook.Transform.Position, new Vec3Comparer(1e-4f));
    }
}
