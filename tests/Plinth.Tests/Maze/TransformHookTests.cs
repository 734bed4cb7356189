/*
 * Tests TransformHook, which leaves its parent and follows a target at the offset measured when
 * the target is set. The Hook helper builds a target and a configured hook; a test then steps once
 * to let it start, moves the target, steps again and compares positions. Together the cases cover
 * axis selection, retargeting, loss of the target, smoothing and the choice between frame and
 * physics updates. Frames last 0.1 s, which the smoothing and physics cases rely on.
 */
using System.Numerics;
using Plinth.Common;
using Plinth.Platform;
using Plinth.Tests.Physics;
using Plinth.Tests.Support;

namespace Plinth.Tests.Maze;

public sealed class TransformHookTests : IDisposable
{
    private readonly TestScene _scene = new TestScene(frameDelta: 0.1f).Start();
    private static readonly Vec3Comparer Near = new(1e-4f);

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Both positions are set before the hook is activated, so the offset it measures is at minus
    /// targetAt. Entries in config are field names and values, written while the entity is inactive
    /// so that they are in place when it starts.
    /// </summary>
    private (TransformHook Hook, Entity Target) Hook(Vector3 at, Vector3 targetAt, params (string Field, object? Value)[] config)
    {
        var target = _scene.Entity("target");
        target.Transform.Position = targetAt;
        var e = _scene.Entity("hook");
        e.Transform.Position = at;
        e.SetActive(false);
        var hook = e.AddComponent<TransformHook>();
        TestScene.Configure(hook, "target", target.Transform);
        foreach (var (f, v) in config) TestScene.Configure(hook, f, v);
        e.SetActive(true);
        return (hook, target);
    }

    [Theory]
    [InlineData(1f, 0f, 1f, true, false, true)]
    [InlineData(0.995f, 0f, 0f, true, false, false)]
    [InlineData(0.98f, 0f, 0f, false, false, false)]
    public void Follow_axes_within_a_hundredth_of_one_follow_and_others_stay(float x, float y, float z, bool fx, bool fy, bool fz)
    {
        var (hook, target) = Hook(new Vector3(1, 1, 1), Vector3.Zero, ("_followAxes", new Vector3(x, y, z)));
        _scene.Step();
        target.Transform.Position = new Vector3(10, 20, 30);
        _scene.Step();
        var p = hook.Transform.Position;
        // The offset is (1, 1, 1), so a following axis ends one past the target and any other
        // stays at 1.
        Assert.Equal(new Vector3(fx ? 11 : 1, fy ? 21 : 1, fz ? 31 : 1), p, Near);
    }

    [Fact]
    public void The_offset_is_kept_the_rotation_copied_and_writing_a_new_target_measures_again()
    {
        var (hook, target) = Hook(new Vector3(0, 2, -3), Vector3.Zero);
        target.Transform.EulerAngles = new Vector3(0, 45, 0);
        _scene.Step();
        target.Transform.Position = new Vector3(4, 0, 0);
        _scene.Step();
        // The target has turned by 45 degrees, yet the offset is still (0, 2, -3): rotation is
        // copied but does not swing the hook around.
        Assert.Equal(new Vector3(4, 2, -3), hook.Transform.Position, Near);
        Assert.Equal(45f, hook.Transform.EulerAngles.Y, 2);

        var other = _scene.Entity("other");
        other.Transform.Position = new Vector3(0, 0, 10);
        // The new offset is (4, 2, -3) minus (0, 0, 10), or (4, 2, -13), so the hook does not
        // jump; moving the target to z = 11 then gives z = -2.
        hook.Target = other.Transform;
        hook.Target = null; // ignored
        _scene.Step();
        Assert.Same(other.Transform, hook.Target);
        Assert.Equal(new Vector3(4, 2, -3), hook.Transform.Position, Near); // the offset measured against the new target
        other.Transform.Position = new Vector3(0, 0, 11);
        _scene.Step();
        Assert.Equal(new Vector3(4, 2, -2), hook.Transform.Position, Near);
    }

    [Fact]
    public void Without_a_target_the_hook_stays_under_its_parent_until_one_is_written()
    {
        var parent = _scene.Entity("parent");
        var e = _scene.Entity("hook");
        e.Transform.SetParent(parent.Transform);
        var hook = e.AddComponent<TransformHook>();
        hook.destroyOnParentNull = false;
        _scene.Step(3);
        Assert.Same(parent.Transform, e.Transform.Parent);
        var target = _scene.Entity("target");
        hook.Target = target.Transform;
        // No step lies in between, so it is the write to Target itself that detaches the hook.
        Assert.Null(e.Transform.Parent);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_lost_target_destroys_the_hook_at_its_next_step_only_when_asked(bool destroy)
    {
        var (hook, target) = Hook(new Vector3(1, 0, 0), Vector3.Zero, ("destroyOnParentNull", destroy));
        _scene.Step();
        // Destroy takes effect at the end of the frame, so the hook still follows this move: 2
        // plus its offset of 1 gives 3. Only the second step finds the target gone.
        target.Transform.Position = new Vector3(2, 0, 0);
        Engine.Destroy(target);
        _scene.Step(); // destroyed at the end of this frame
        _scene.Step();
        Assert.Equal(destroy, hook.IsDestroyed);
        if (!destroy) Assert.Equal(new Vector3(3, 0, 0), hook.Transform.Position, Near);
    }

    [Theory]
    [InlineData(-1f, 10f)]  // no smoothing: snaps
    [InlineData(0f, 10f)]   // smoothing with a time of 0 also arrives at once
    [InlineData(0.5f, -1f)] // lags: somewhere between
    public void Smoothing_time_decides_how_fast_the_hook_catches_up(float smoothness, float expectedX)
    {
        var (hook, target) = Hook(Vector3.Zero, Vector3.Zero, ("followSmoothness", smoothness));
        _scene.Step();
        target.Transform.Position = new Vector3(10, 0, 0);
        _scene.Step();
        float x = hook.Transform.Position.X;
        // A negative expected value marks the lagging case, where just a range can be stated.
        if (expectedX >= 0) Assert.Equal(expectedX, x, 3);
        else Assert.InRange(x, 0.5f, 9.5f);
        // Sixty steps are 6 s, long enough for the 0.5 s smoothing to close the gap as well.
        _scene.Step(60);
        Assert.Equal(10f, hook.Transform.Position.X, 2);
    }

    [Fact]
    public void The_physics_step_mode_follows_in_fixed_steps_only()
    {
        var (hook, target) = Hook(Vector3.Zero, Vector3.Zero, ("_updateType", UpdateType.PerPhysicsStep));
        _scene.Step();
        // Frames still run at time scale 0, so a hook that followed per frame would move here and
        // fail the check.
        Engine.Time.TimeScale = 0f; // no fixed steps
        target.Transform.Position = new Vector3(3, 0, 0);
        _scene.Step();
        Assert.Equal(0f, hook.Transform.Position.X);
        Engine.Time.TimeScale = 1f;
        _scene.Step();
        Assert.Equal(3f, hook.Transform.Position.X, 3);
    }
}
