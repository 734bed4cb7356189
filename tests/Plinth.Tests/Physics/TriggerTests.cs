/*
 * Checks when trigger volumes report entries and exits, by moving bodies through them in a
 * simulated scene. Each test builds its own scene, hangs logging behaviours on the entities, runs
 * a number of frames and then compares what the logs collected. Physics calls the hooks while the
 * scene runs, so a log must be attached before the run whose contacts it should hold. The fast
 * cases choose speeds and start points so that no frame ends in an overlap, which leaves only the
 * swept path to find the contact.
 */
using System.Numerics;
using Plinth.Platform;
using Xunit.Abstractions;

namespace Plinth.Tests.Physics;

/// <summary>Counts entries and exits, with the physics step of each.</summary>
public sealed class StepStampedLog : Behaviour
{
    public readonly List<int> EnteredAt = new();
    public readonly List<int> LeftAt = new();
    /// <summary>
    /// The step number is read inside the hook, while that step is current. Equal numbers in both
    /// lists therefore mean that the body came and went within one step.
    /// </summary>
    protected internal override void OnTriggerEntered(TriggerReport trigger) => EnteredAt.Add(PhysicsWorld.Of(Engine.Current).StepCount);
    protected internal override void OnTriggerLeft(TriggerReport trigger) => LeftAt.Add(PhysicsWorld.Of(Engine.Current).StepCount);
}

public sealed class TriggerTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(60)]
    [InlineData(10)]
    public void A_kinematic_body_slid_by_a_tween_across_a_row_of_100_triggers_enters_and_leaves_each_exactly_once(int fps)
    {
        using var scene = new PhysicsScene(1f / fps);
        var cells = new List<StepStampedLog>();
        for (int i = 0; i < 100; i++)
            cells.Add(scene.Box($"cell{i}", new Vector3(i, 0, 0), new Vector3(0.5f, 1, 0.5f), trigger: true).Entity.AddComponent<StepStampedLog>());
        // Stops are at -2.5, -0.5, 1.5 and so on, 0.5 from the nearest cell centre. Half a cell
        // plus the radius is 0.25 + 0.2 = 0.45, so no stop touches a cell and a test of end
        // positions alone would find none.
        var runner = scene.Sphere("runner", new Vector3(-2.5f, 0, 0), 0.2f); // at 10 fps every stop falls between two cells
        PhysicsScene.Body(runner, kinematic: true);
        var runnerLog = runner.Entity.AddComponent<ContactLog>();
        // 20 m/s: 2 m per frame at 10 fps, more than a cell and the body together.
        Plinth.Platform.Tweening.Tweens.Move(runner.Transform, new Vector3(102.5f, 0, 0), 5.25f).SetEase(Plinth.Platform.Tweening.Ease.Linear);

        // Six seconds of frames at either rate, which outlasts the 5.25 s tween and leaves time
        // for the last exit.
        scene.Run(fps * 6);

        Assert.True(runner.Transform.Position.X > 101f);
        int crossedInOneStep = 0;
        for (int i = 0; i < cells.Count; i++)
        {
            Assert.True(cells[i].EnteredAt.Count == 1, $"cell {i} entered {cells[i].EnteredAt.Count} times at {fps} fps");
            Assert.True(cells[i].LeftAt.Count == 1, $"cell {i} left {cells[i].LeftAt.Count} times at {fps} fps");
            if (cells[i].EnteredAt[0] == cells[i].LeftAt[0]) crossedInOneStep++;
        }
        // Distinct names and the plain count are both 100, so no cell is missing and none is
        // reported twice.
        Assert.Equal(100, runnerLog.Entered.Distinct().Count());
        Assert.Equal(100, runnerLog.Entered.Count);
        Assert.Equal(100, runnerLog.Left.Count);
        if (fps == 10) Assert.Equal(100, crossedInOneStep); // every cell was passed within a single step
        output.WriteLine($"{fps} fps: 100 of 100 triggers entered once and left once; {crossedInOneStep} crossed within a single step.");
    }

    [Fact]
    public void A_body_falling_into_a_trigger_enters_once_while_inside_and_leaves_when_it_drops_out()
    {
        using var scene = new PhysicsScene();
        var zone = scene.Box("zone", new Vector3(0, 0, 0), new Vector3(2, 2, 2), trigger: true);
        var zoneLog = zone.Entity.AddComponent<ContactLog>();
        var ball = scene.Sphere("ball", new Vector3(0, 3, 0), 0.25f);
        PhysicsScene.Body(ball);
        var ballLog = ball.Entity.AddComponent<ContactLog>();

        // The ball touches the zone when its centre is at 1 + 0.25 = 1.25 and is clear of it below
        // -1.25, which is why the height checked at the end is -1.3.
        scene.Run(60); // 1.2 s of falling: through the zone and out
        Assert.Equal(new[] { "ball" }, zoneLog.Entered);
        Assert.Equal(new[] { "ball" }, zoneLog.Left);
        Assert.Equal(new[] { "zone" }, ballLog.Entered);
        Assert.Equal(new[] { "zone" }, ballLog.Left);
        Assert.Empty(zoneLog.Reports); // a trigger is never a collision
        Assert.True(ball.Transform.Position.Y < -1.3f); // nothing stopped the fall
    }

    [Fact]
    public void Static_against_static_reports_nothing_and_a_trigger_on_a_body_reports_solid_colliders()
    {
        using var scene = new PhysicsScene();
        var wallLog = scene.Box("wall", new Vector3(3, 0, 0), Vector3.One).Entity.AddComponent<ContactLog>();
        var idle = scene.Box("idle", new Vector3(0, 0, 0), Vector3.One, trigger: true);
        var idleLog = idle.Entity.AddComponent<ContactLog>();
        scene.Box("overlapping", new Vector3(0.2f, 0, 0), Vector3.One); // static, inside the static trigger
        // The probe starts clear of the idle trigger and of the box overlapping it, whose right
        // face is at 0.7. At 3 m/s for 1 s it goes from 1.5 to about 4.5, touching the wall from
        // 2.3 to 3.7. An entry in idleLog could thus come only from the static pair.
        var probe = scene.Sphere("probe", new Vector3(1.5f, 0, 0), 0.2f, trigger: true);
        PhysicsScene.Body(probe, kinematic: true);
        probe.Entity.AddComponent<FrameMover>().velocity = new Vector3(3, 0, 0);

        scene.Run(50);
        Assert.Empty(idleLog.Entered);
        Assert.Equal(new[] { "probe" }, wallLog.Entered);
        Assert.Equal(new[] { "probe" }, wallLog.Left);
    }

    [Fact]
    public void A_moved_static_trigger_sweeps_over_a_resting_body()
    {
        using var scene = new PhysicsScene(1f / 10f);
        var crate = scene.Box("crate", new Vector3(0, 0, 0), new Vector3(0.2f, 0.2f, 0.2f));
        PhysicsScene.Body(crate, kinematic: true);
        var crateLog = crate.Entity.AddComponent<ContactLog>();
        var gate = scene.Box("gate", new Vector3(-5, 0, 0), new Vector3(0.2f, 1, 1), trigger: true);
        // From -5 the gate stops at -1 and then 3, never on the crate at 0. The gate has no
        // Rigidbody, so the crate's kinematic one is what lets the pair report.
        gate.Entity.AddComponent<FrameMover>().velocity = new Vector3(40, 0, 0); // 4 m per frame, jumps over the crate

        scene.Run(5);
        Assert.Equal(new[] { "gate" }, crateLog.Entered);
        Assert.Equal(new[] { "gate" }, crateLog.Left);
    }

    [Fact]
    public void Disabling_a_collider_inside_a_trigger_drops_the_pair_silently_and_enabling_enters_again()
    {
        using var scene = new PhysicsScene();
        var zoneLog = scene.Box("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true).Entity.AddComponent<ContactLog>();
        var ball = scene.Sphere("ball", Vector3.Zero, 0.25f);
        PhysicsScene.Body(ball, kinematic: true);
        scene.Run(2);
        Assert.Equal(new[] { "ball" }, zoneLog.Entered);
        ball.Enabled = false;
        scene.Run(2);
        // Disabling forgets the pair without an exit, so code that counts entries against exits
        // must handle a collider switched off inside. Since the pair is forgotten, enabling it
        // counts as a fresh entry.
        Assert.Empty(zoneLog.Left);
        ball.Enabled = true;
        scene.Run(2);
        Assert.Equal(new[] { "ball", "ball" }, zoneLog.Entered);
    }

    [Fact]
    public void Contact_hooks_reach_every_live_component_of_both_entities_and_a_throwing_one_does_not_stop_the_rest()
    {
        using var scene = new PhysicsScene();
        var zone = scene.Box("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        // Added ahead of the logs, so that its exception would cost them their entry if it ended a
        // delivery made in that order.
        zone.Entity.AddComponent<Thrower>();
        var first = zone.Entity.AddComponent<ContactLog>();
        var off = zone.Entity.AddComponent<ContactLog>();
        off.Enabled = false;
        var ball = scene.Sphere("ball", Vector3.Zero, 0.25f);
        PhysicsScene.Body(ball, kinematic: true);
        var ballLog = ball.Entity.AddComponent<ContactLog>();
        scene.Run(2);
        Assert.Equal(new[] { "ball" }, first.Entered);
        Assert.Empty(off.Entered);
        Assert.Equal(new[] { "zone" }, ballLog.Entered);
        Assert.Contains(scene.Errors, l => l.Contains("Thrower") && l.Contains("boom"));
    }

    [Fact]
    public void A_trigger_report_names_both_sides_for_each_party()
    {
        using var scene = new PhysicsScene();
        var zone = scene.Box("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var zoneSeen = zone.Entity.AddComponent<ReportKeeper>();
        var ball = scene.Sphere("ball", Vector3.Zero, 0.25f);
        var body = PhysicsScene.Body(ball, kinematic: true);
        var ballSeen = ball.Entity.AddComponent<ReportKeeper>();

        scene.Run(2);

        // Single after two frames also shows that an entry is not repeated while the overlap
        // lasts.
        var atZone = Assert.Single(zoneSeen.Reports);
        Assert.Same(ball, atZone.Other);
        Assert.Same(ball.Entity, atZone.OtherEntity);
        Assert.Same(body, atZone.OtherRigidbody);
        Assert.Same(zone, atZone.ThisCollider);
        var atBall = Assert.Single(ballSeen.Reports);
        Assert.Same(zone, atBall.Other);
        // The zone has a collider but no Rigidbody, so the ball's report carries null here; hooks
        // must allow for that.
        Assert.Null(atBall.OtherRigidbody);
        Assert.Same(ball, atBall.ThisCollider);

        // A kept report still names a destroyed side's entity, which then tests absent.
        var ballEntity = ball.Entity;
        Engine.Destroy(ballEntity);
        scene.Run(1);
        Assert.Same(ballEntity, atZone.OtherEntity);
        Assert.True(atZone.OtherEntity.IsAbsent());
    }

    private sealed class ReportKeeper : Behaviour
    {
        /// <summary>
        /// Holds reports past the hook that delivered them, so the test can read one again after
        /// the ball is destroyed.
        /// </summary>
        public readonly List<TriggerReport> Reports = new();
        protected internal override void OnTriggerEntered(TriggerReport trigger) => Reports.Add(trigger);
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void OnTriggerEntered(TriggerReport trigger) => throw new InvalidOperationException("boom");
    }
}
