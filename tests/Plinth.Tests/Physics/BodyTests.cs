/*
 * Exercises the rigid body simulation through a PhysicsScene: falling and resting, constraints,
 * forces, drag, kinematic pushing, compound bodies and refused settings. A test places boxes, adds
 * bodies, runs a number of frames and then reads transforms, velocities, contact reports or logged
 * errors. With the scene's default frame of 0.02 s, 50 frames are one second, and the expected
 * numbers rest on that. The replay test at the end runs one tumbling scene twice and demands
 * identical results.
 */
using System.Numerics;
using Plinth.Platform;

namespace Plinth.Tests.Physics;

/// <summary>Moves its transform by a fixed velocity every frame, as a tween would.</summary>
public sealed class FrameMover : Behaviour
{
    public Vector3 velocity;
    /// <summary>
    /// Scaling by the frame's duration makes velocity a speed in units per second, whatever the
    /// frame length.
    /// </summary>
    protected internal override void OnFrame() => Transform.Position += velocity * Engine.Time.DeltaTime;
}

public sealed class BodyTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own
    /// engine, which Dispose shuts down afterwards.
    /// </summary>
    private readonly PhysicsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void A_dynamic_box_falls_onto_the_floor_rests_on_it_and_both_sides_get_a_collision_report()
    {
        // Centre -0.5 with height 1 puts the floor's top at y = 0, so a unit crate at rest has its
        // centre at y = 0.5.
        var floor = _scene.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var floorLog = floor.Entity.AddComponent<ContactLog>();
        var box = _scene.Box("crate", new Vector3(0, 3, 0), Vector3.One);
        var body = PhysicsScene.Body(box, mass: 2f);
        var boxLog = box.Entity.AddComponent<ContactLog>();

        // Three seconds. The crate's underside falls 2.5 m, which takes about 0.7 s, and the rest
        // of the time lets it settle.
        _scene.Run(150);

        Assert.InRange(box.Transform.Position.Y, 0.47f, 0.52f);
        Assert.InRange(body.Velocity.Length(), 0f, 0.05f);
        // Exactly one report is expected although the crate goes on lying on the floor: the hook
        // marks the start of a contact, not its duration.
        var report = Assert.Single(boxLog.Reports);
        Assert.Same(floor, report.Other);
        Assert.Same(box, report.ThisCollider);
        Assert.Null(report.OtherRigidbody);
        // The normal points towards the entity that receives the report: up for the crate, down
        // for the floor.
        Assert.True(report.Normal.Y > 0.9f, $"normal {report.Normal}");
        Assert.InRange(report.Point.Y, -0.1f, 0.1f);
        // A fall of 2.5 m ends at about √(2 × 9.81 × 2.5) = 7 m/s downwards, so the report must
        // carry the speed from before the impact was resolved.
        Assert.True(report.RelativeVelocity.Y < -5f, $"relative velocity {report.RelativeVelocity}");
        var floorReport = Assert.Single(floorLog.Reports);
        Assert.Same(box, floorReport.Other);
        Assert.Same(body, floorReport.OtherRigidbody);
        Assert.True(floorReport.Normal.Y < -0.9f);
    }

    [Fact]
    public void Gravity_off_and_frozen_axes_keep_the_body_where_the_constraints_say()
    {
        var box = _scene.Box("crate", new Vector3(0, 3, 0), Vector3.One);
        var body = PhysicsScene.Body(box, gravity: false);
        body.Constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezeRotation;
        _scene.Run(1);
        // The push has equal x and z parts, so one call shows both the frozen axis (x stays 0) and
        // the free one: 5 m/s for one second brings z to about 5.
        body.AddForce(new Vector3(5, 0, 5), ForceMode.VelocityChange);
        body.AddTorque(new Vector3(0, 10, 0), ForceMode.VelocityChange);
        _scene.Run(50);
        var p = box.Transform.Position;
        Assert.Equal(0f, p.X, 4);
        Assert.Equal(3f, p.Y, 4);
        Assert.InRange(p.Z, 4.8f, 5.2f);
        Assert.True(Euler.Angle(Quaternion.Identity, box.Transform.Rotation) < 0.01f);
    }

    [Theory]
    [InlineData(ForceMode.Force, 10f, 0.1f)]          // 10 N on 2 kg over one 0.02 s step
    [InlineData(ForceMode.Acceleration, 10f, 0.2f)]   // mass ignored
    [InlineData(ForceMode.Impulse, 10f, 5f)]          // 10 N·s on 2 kg
    [InlineData(ForceMode.VelocityChange, 10f, 10f)]
    public void Force_modes_change_velocity_by_the_expected_amount(ForceMode mode, float amount, float expectedSpeed)
    {
        var body = PhysicsScene.Body(_scene.Box("crate", Vector3.Zero, Vector3.One), mass: 2f, gravity: false);
        _scene.Run(1);
        // For Acceleration the step length still counts, 10 × 0.02 = 0.2, while VelocityChange
        // uses neither mass nor time. The force takes effect in the step that follows this call.
        body.AddForce(new Vector3(amount, 0, 0), mode);
        _scene.Run(1);
        Assert.Equal(expectedSpeed, body.Velocity.X, 3);
        _scene.Run(1); // a force lasts one step only
        Assert.Equal(expectedSpeed, body.Velocity.X, 3);
    }

    [Fact]
    public void Drag_slows_a_body_as_one_over_one_plus_drag_times_step()
    {
        var body = PhysicsScene.Body(_scene.Box("crate", Vector3.Zero, Vector3.One), gravity: false);
        body.Drag = 5f;
        _scene.Run(1);
        body.Velocity = new Vector3(10, 0, 0);
        _scene.Run(10);
        // With drag 5 and a step of 0.02 s the speed is divided by 1 + 5 × 0.02 = 1.1 in each
        // step, which leaves about 3.86 m/s of the 10 after ten steps.
        Assert.Equal(10f * MathF.Pow(1f / 1.1f, 10), body.Velocity.X, 2);
    }

    [Fact]
    public void Torque_spins_a_body_and_angular_drag_calms_it()
    {
        var body = PhysicsScene.Body(_scene.Box("crate", Vector3.Zero, Vector3.One), gravity: false);
        // Without angular drag the spin stays at 2 rad/s, so the angle turned is simply speed
        // times time.
        body.AngularDrag = 0f;
        _scene.Run(1);
        body.AddTorque(new Vector3(0, 2, 0), ForceMode.VelocityChange);
        _scene.Run(1);
        Assert.Equal(2f, body.AngularVelocity.Y, 3);
        _scene.Run(24); // 25 steps of 0.02 s at 2 rad/s, counting the one that applied it
        // 25 × 0.02 × 2 = 1 radian, about 57.3 degrees, compared after rounding to whole degrees.
        Assert.Equal(1f * Euler.Rad2Deg, Euler.Angle(Quaternion.Identity, body.Transform.Rotation), 0);
        body.AngularDrag = 10f;
        _scene.Run(50);
        Assert.True(body.AngularVelocity.Length() < 0.01f);
    }

    [Fact]
    public void A_kinematic_body_slid_by_a_tween_pushes_a_dynamic_one_and_both_report_the_collision()
    {
        var floor = _scene.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 10));
        var pusher = _scene.Box("pusher", new Vector3(-3, 0.5f, 0), Vector3.One);
        PhysicsScene.Body(pusher, kinematic: true);
        var pusherLog = pusher.Entity.AddComponent<ContactLog>();
        // 8 m in 4 s with linear easing gives a steady 2 m/s. The facing sides start 2 m apart, so
        // the pusher meets the crate after about one second.
        Plinth.Platform.Tweening.Tweens.Move(pusher.Transform, new Vector3(5, 0.5f, 0), 4f).SetEase(Plinth.Platform.Tweening.Ease.Linear);
        var crate = _scene.Box("crate", new Vector3(0, 0.5f, 0), Vector3.One);
        var crateBody = PhysicsScene.Body(crate);
        var crateLog = crate.Entity.AddComponent<ContactLog>();

        // The extra ten frames make sure the tween has finished before the positions are read.
        _scene.Run(210); // 4 s at 2 m/s: the pusher ends at x = 5

        Assert.Equal(5f, pusher.Transform.Position.X, 1);
        // Two half widths separate the centres of touching unit boxes, so a pusher at 5 leaves the
        // crate at 6 or a little beyond. The bound of 5.8 allows for slight overlap.
        Assert.True(crate.Transform.Position.X > 5.8f, $"crate at {crate.Transform.Position}");
        // The crate also touches the floor, so its log holds other reports and the test looks for
        // the pusher among them.
        Assert.Contains(crateLog.Reports, r => ReferenceEquals(r.Other, pusher));
        Assert.Contains(pusherLog.Reports, r => ReferenceEquals(r.Other, crate));
        Assert.DoesNotContain(pusherLog.Reports, r => ReferenceEquals(r.Other, floor)); // kinematic against static: nothing
        Assert.NotNull(crateBody);
    }

    [Fact]
    public void MovePosition_and_MoveRotation_carry_a_kinematic_body_and_its_transform()
    {
        var box = _scene.Box("lift", Vector3.Zero, Vector3.One);
        var body = PhysicsScene.Body(box, kinematic: true);
        _scene.Run(1);
        body.MovePosition(new Vector3(0, 2, 0));
        body.MoveRotation(Euler.ToQuaternion(0, 90, 0));
        // One step is enough to reach both targets, and the transform must show the new pose right
        // after it.
        _scene.Run(1);
        Assert.Equal(new Vector3(0, 2, 0), box.Transform.Position, new Vec3Comparer(1e-4f));
        Assert.Equal(90f, box.Transform.EulerAngles.Y, 2);
        // The lift's top is now at 2 + 0.5, so a ray from y = 5 travels 2.5. This proves that the
        // collider moved and not just the transform.
        Assert.True(Plinth.Platform.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal(2.5f, hit.Distance, 3);
    }

    [Fact]
    public void Colliders_below_a_body_move_with_it_and_go_static_when_the_body_goes()
    {
        var root = _scene.Entity("root", new Vector3(0, 10, 0));
        var body = root.AddComponent<Rigidbody>();
        // The collider sits 2 units beside the root and has no body of its own, so it is simulated
        // as a part of the root's body.
        var child = _scene.Box("child", new Vector3(2, 10, 0), Vector3.One);
        child.Transform.SetParent(root.Transform);
        _scene.Run(1);
        Assert.Same(body, child.AttachedRigidbody);
        _scene.Run(25); // falls about 1.2 m in half a second
        float y = child.Transform.Position.Y;
        // Half a second of free fall covers 0.5 × 9.81 × 0.25 = 1.23 m, so y is near 8.8.
        Assert.InRange(y, 8.5f, 9.2f);
        Assert.True(Plinth.Platform.Physics.Raycast(new Vector3(2, 20, 0), -Vector3.UnitY, out var hit, 30f));
        Assert.Equal(20f - (y + 0.5f), hit.Distance, 1);

        // No frame runs between the removal and the next two checks: the collider must lose its
        // body at once and still be found by rays.
        Engine.Current.DestroyImmediate(body);
        Assert.Null(child.AttachedRigidbody);
        Assert.True(Plinth.Platform.Physics.Raycast(new Vector3(2, 20, 0), -Vector3.UnitY, out hit, 30f));
        _scene.Run(25);
        Assert.Equal(y, child.Transform.Position.Y, 3); // static now
    }

    /// <summary>
    /// Rows hold a label for the test's name, an action that puts the bad collider on the entity,
    /// and a fragment the error must contain. In the "flattened" row the collider's own size is
    /// fine and the entity's scale makes it flat, so the message gives both sizes.
    /// </summary>
    public static TheoryData<string, Action<Entity>, string> BrokenColliders => new()
    {
        { "flat box", e => e.AddComponent<BoxCollider>().Size = new Vector3(1, 0, 1), "BoxCollider on 'broken' has a degenerate size (1, 0, 1)" },
        { "NaN box", e => e.AddComponent<BoxCollider>().Size = new Vector3(1, float.NaN, 1), "BoxCollider on 'broken' has a degenerate size" },
        { "NaN center", e => e.AddComponent<SphereCollider>().Center = new Vector3(float.NaN, 0, 0), "SphereCollider on 'broken' has a non-finite center" },
        { "zero radius", e => e.AddComponent<SphereCollider>().Radius = 0f, "SphereCollider on 'broken' has a degenerate radius 0" },
        { "flattened", e => { e.AddComponent<BoxCollider>(); e.Transform.LocalScale = new Vector3(1, 0, 1); }, "BoxCollider on 'broken' has a degenerate size (1, 1, 1) (scaled (1, 0, 1))" },
        { "three points", e => e.AddComponent<MeshCollider>().Points = new List<Vector3> { new(0, 0, 0), new(1, 0, 0), new(0, 1, 0) }, "MeshCollider on 'broken' needs at least four points that are not all in one plane to make a convex hull; it has 3." },
        { "four in a plane", e => e.AddComponent<MeshCollider>().Points = new List<Vector3> { new(0, 0, 0), new(1, 0, 0), new(0, 0, 1), new(1, 0, 1) }, "it has 4 in one plane" },
        { "NaN point", e => e.AddComponent<MeshCollider>().Points = new List<Vector3> { new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(0, 0, float.NaN) }, "MeshCollider on 'broken' has a non-finite point (0, 0, NaN) at index 3" },
    };

    [Theory]
    [MemberData(nameof(BrokenColliders))]
    public void Degenerate_colliders_are_refused_with_an_error_naming_the_entity(string _, Action<Entity> build, string message)
    {
        var e = _scene.Entity("broken", Vector3.Zero);
        build(e);
        _scene.Run(3);
        // Three frames run, yet one matching error is expected: a bad collider is reported once
        // and not again in each step.
        Assert.Single(_scene.Errors, l => l.Contains(message));
        // This ray passes close to the origin, where a shape built from these settings would be,
        // so a miss shows that the collider was left out.
        Assert.False(Plinth.Platform.Physics.Raycast(new Vector3(0.1f, 5, 0.1f), -Vector3.UnitY, 10f));
    }

    [Fact]
    public void A_refused_collider_joins_the_world_once_its_setting_is_mended()
    {
        var box = _scene.Box("box", Vector3.Zero, new Vector3(1, 0, 1));
        _scene.Run(1);
        Assert.False(Plinth.Platform.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f));
        box.Size = Vector3.One;
        // The changed size is picked up by this step, without adding the collider again.
        _scene.Run(1);
        Assert.True(Plinth.Platform.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f));
    }

    [Fact]
    public void Bad_body_settings_and_forces_are_refused_naming_the_entity()
    {
        var body = PhysicsScene.Body(_scene.Box("crate", Vector3.Zero, Vector3.One), gravity: false);
        body.Mass = -1f;
        body.Drag = float.NaN;
        // Bad settings do not throw when assigned. They are reported to the log once the
        // simulation runs, whereas a non-finite force throws from the AddForce call itself.
        _scene.Run(2);
        Assert.Contains(_scene.Errors, l => l.Contains("Rigidbody on 'crate' has an invalid mass -1"));
        Assert.Contains(_scene.Errors, l => l.Contains("Rigidbody on 'crate' has an invalid drag NaN"));
        var e = Assert.Throws<ArgumentException>(() => body.AddForce(new Vector3(float.PositiveInfinity, 0, 0)));
        Assert.Contains("'crate'", e.Message);
        body.AddForce(Vector3.UnitX, ForceMode.VelocityChange);
        _scene.Run(1);
        Assert.Equal(1f, body.Velocity.X, 3); // still simulated with the last good mass
    }
}

/// <summary>
/// Guards the simulation's determinism: equal input must give equal floating-point results and an
/// equal order of contact events.
/// </summary>
public sealed class PhysicsReplayTests
{
    private static (List<Vector3> Positions, List<string> Contacts) Run()
    {
        using var scene = new PhysicsScene();
        scene.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var log = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            // The crates are offset sideways and tilted by differing angles, so they strike one
            // another and tumble, which makes any dependence on processing order likely to show.
            var box = scene.Box($"crate{i}", new Vector3(i * 0.3f, 1 + i * 1.1f, i * 0.2f), Vector3.One);
            box.Transform.EulerAngles = new Vector3(i * 17, i * 31, 0);
            PhysicsScene.Body(box, mass: 1 + i);
            box.Entity.AddComponent<ContactLog>();
        }
        scene.Run(200);
        // Both results are copied before the scene is disposed. The journal is a static list that
        // the next PhysicsScene clears, so returning it directly would make both runs share one
        // list.
        return (scene.Runtime.FindAll<Rigidbody>().Select(r => r.Transform.Position).ToList(), ContactLog.Journal.ToList());
    }

    [Fact]
    public void The_same_scene_run_twice_ends_the_same_with_the_same_contacts_in_the_same_order()
    {
        var first = Run();
        var second = Run();
        // The positions are compared without a tolerance, since even a tiny drift would mean that
        // the runs differ.
        Assert.Equal(first.Positions, second.Positions);
        // At least one contact per crate is required, so that the comparison of the logs cannot
        // pass on two empty lists.
        Assert.True(first.Contacts.Count >= 6);
        Assert.Equal(first.Contacts, second.Contacts);
    }
}
