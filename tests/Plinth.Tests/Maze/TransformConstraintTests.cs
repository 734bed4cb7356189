/*
 * Covers small components that hold or adjust a transform each frame (freezing axes, restoring a
 * local position, leaving a parent, ignoring its rotation, facing the camera) and the slow motion
 * switch. The transform tests share one pattern: set up poses, step so the component records or
 * applies its state, disturb a transform, step again and compare. What matters is when a component
 * takes its reference pose, at creation or at its first step, so the order of assignments and
 * steps is part of each test.
 */
using System.Numerics;
using Plinth.Common;
using Plinth.Platform;
using Plinth.Tests.Physics;
using Plinth.Tests.Support;

namespace Plinth.Tests.Maze;

public sealed class TransformConstraintTests : IDisposable
{
    private readonly TestScene _scene = new TestScene().Start();
    private static readonly Vec3Comparer Near = new(1e-4f);

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void A_freezer_keeps_only_the_frozen_world_axes_and_the_rotation_from_creation()
    {
        var e = _scene.Entity("frozen");
        // Must come before AddComponent, since the freezer takes its reference pose when it is
        // created.
        e.Transform.Position = new Vector3(1, 2, 3);
        var freezer = e.AddComponent<TransformFreezer>();
        freezer.freezeY = true;
        e.Transform.Position = new Vector3(5, 9, 7);
        e.Transform.EulerAngles = new Vector3(0, 45, 0);
        _scene.Step();
        Assert.Equal(new Vector3(5, 2, 7), e.Transform.Position, Near);
        Assert.Equal(45f, e.Transform.EulerAngles.Y, 3);
        freezer.freezeRotation = true;
        // X is frozen only after the entity moved to 5, yet it returns to 1: the reference is the
        // pose at creation, not the one at the time of freezing.
        freezer.freezeX = true;
        _scene.Step();
        Assert.Equal(new Vector3(1, 2, 7), e.Transform.Position, Near);
        Assert.Equal(0f, Euler.Angle(Quaternion.Identity, e.Transform.Rotation), 2);
    }

    [Fact]
    public void Baked_local_position_returns_every_frame_and_the_deattacher_leaves_its_parent_in_place()
    {
        var parent = _scene.Entity("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var baked = _scene.Add<BakeLocalPosition>("baked", parent.Transform);
        // Written after the component was added but before the first step, and it is this value
        // that is kept, so the position is recorded no earlier than that.
        baked.Transform.LocalPosition = new Vector3(0, 1, 0);
        var loose = _scene.Add<ParentDeattacher>("loose", parent.Transform);
        loose.Transform.LocalPosition = new Vector3(0, 0, 2);
        _scene.Step();
        baked.Transform.LocalPosition = new Vector3(4, 4, 4);
        _scene.Step();
        Assert.Equal(new Vector3(0, 1, 0), baked.Transform.LocalPosition);
        Assert.Null(loose.Transform.Parent);
        // World position survives the detachment: the parent's (10, 0, 0) plus the local (0, 0,
        // 2).
        Assert.Equal(new Vector3(10, 0, 2), loose.Transform.Position, Near);
    }

    [Fact]
    public void A_rotation_ignorer_follows_its_former_parent_with_the_offset_unrotated()
    {
        var parent = _scene.Entity("parent");
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        var ignorer = _scene.Add<RotationIgnorer>("ignorer", parent.Transform);
        ignorer.Transform.LocalPosition = new Vector3(0, 0, 2); // world (2, 0, 0) under the turned parent
        _scene.Step();
        Assert.Null(ignorer.Transform.Parent);
        Assert.Equal(new Vector3(0, 0, 2), ignorer.Transform.Position, Near); // offset taken as a world offset
        parent.Transform.Position = new Vector3(5, 1, 0);
        // Turning the parent again must have no effect: the result is its position plus the same
        // (0, 0, 2), that is (5, 1, 2).
        parent.Transform.EulerAngles = new Vector3(0, 180, 0);
        _scene.Step();
        Assert.Equal(new Vector3(5, 1, 2), ignorer.Transform.Position, Near);
        // Removes the parent at once, so the next step already runs without a target.
        Engine.Current.DestroyImmediate(parent);
        _scene.Step(); // a lost target leaves it where it is
        Assert.Equal(new Vector3(5, 1, 2), ignorer.Transform.Position, Near);
    }

    [Fact]
    public void Face_to_camera_turns_forward_towards_the_first_camera()
    {
        var cam = _scene.Add<Camera>("camera");
        cam.Transform.Position = new Vector3(0, 10, -10);
        var face = _scene.Add<FaceToCamera>("sign");
        // With the sign at the origin, the expected forward is simply the camera's position
        // normalised.
        face.Transform.Position = new Vector3(0, 0, 0);
        _scene.Step();
        Assert.Equal(Vector3.Normalize(new Vector3(0, 10, -10)), face.Transform.Forward, Near);
        cam.Transform.Position = new Vector3(10, 0, 0);
        _scene.Step();
        Assert.Equal(Vector3.UnitX, face.Transform.Forward, Near);
    }

    [Theory]
    [InlineData(true, 0.25f)]
    [InlineData(false, 1f)]
    public void Slowmo_sets_the_time_scale(bool slowmo, float scale)
    {
        var toggler = _scene.Add<SlowmoToggler>();
        // Differs from both expected scales, so the call has to write a value in either case;
        // switching off sets 1 and does not bring 0.7 back.
        Engine.Time.TimeScale = 0.7f;
        toggler.Slowmo(slowmo);
        Assert.Equal(scale, Engine.Time.TimeScale);
    }
}
