/*
 * Checks the tweens that move, scale and rotate a transform, in world and in local space. Each
 * test sets up an entity, sometimes under a moved or turned parent, starts a tween, advances the
 * fixture's host and compares the transform at points where the expected pose can be worked out by
 * hand. Linear eases are set where a test looks at the middle of a tween; the others look only at
 * the end, where the ease does not matter.
 */
using System.Numerics;
using Plinth.Platform;
using Plinth.Platform.Tweening;

// Not "Tweens": a namespace of that name would hide the Tweens facade.
namespace Plinth.Tests.Tweening;

public sealed class TransformTweenTests : TweenFixture
{
    /// <summary>
    /// Compares by distance, as world positions under a parent pass through float arithmetic that
    /// may not land exactly.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void World_and_local_moves_under_a_moved_parent()
    {
        var parent = NewEntity("parent");
        parent.Transform.Position = new(10f, 0f, 0f);
        var child = NewEntity("child");
        // With false the child keeps its local position of zero and so sits at the parent's place,
        // (10, 0, 0) in the world.
        child.Transform.SetParent(parent.Transform, false);
        var other = NewEntity("other");
        other.Transform.SetParent(parent.Transform, false);

        // The same numbers mean different targets. The world move goes from (10, 0, 0) to (0, 4,
        // 0), with (5, 2, 0) half way; the local one goes from zero to (0, 4, 0) under the parent
        // and ends at (10, 4, 0) in the world.
        Tweens.Move(child.Transform, new(0f, 4f, 0f), 1f).SetEase(Ease.Linear);
        Tweens.MoveLocal(other.Transform, new(0f, 4f, 0f), 1f).SetEase(Ease.Linear);
        Seconds(0.5f);
        Near(new(5f, 2f, 0f), child.Transform.Position);
        Seconds(0.5f);
        Near(new(0f, 4f, 0f), child.Transform.Position);
        Near(new(10f, 4f, 0f), other.Transform.Position);
    }

    [Fact]
    public void Relative_incremental_move_adds_the_offset_again_every_loop()
    {
        var e = NewEntity();
        e.Transform.Position = new(1f, 0f, 0f);
        Tweens.Move(e.Transform, new(0f, 2f, 0f), 0.5f).SetRelative().SetLoops(3, LoopType.Incremental);
        // Three loops of 0.5 s add 2 each, so Y ends at 6, while X keeps the start's 1.
        Seconds(1.5f);
        Near(new(1f, 6f, 0f), e.Transform.Position);
    }

    [Fact]
    public void Scale_tweens_the_local_scale()
    {
        var e = NewEntity();
        Tweens.Scale(e.Transform, 3f, 1f).SetEase(Ease.Linear);
        Seconds(0.5f);
        Near(new(2f), e.Transform.LocalScale);
    }

    [Fact]
    public void Shortest_rotation_turns_the_short_way_round()
    {
        var e = NewEntity();
        Tweens.Rotate(e.Transform, new(0f, 270f, 0f), 1f).SetEase(Ease.Linear);
        Seconds(0.5f);
        // The short way from 0 to 270 degrees is 90 backwards, so half time is at -45, which reads
        // as 315. The long way would show 135.
        Assert.Equal(315f, e.Transform.EulerAngles.Y, 2);
        Seconds(0.5f);
        Assert.Equal(270f, e.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void Full_rotation_goes_beyond_360_degrees_when_the_angles_say_so()
    {
        var e = NewEntity();
        Tweens.Rotate(e.Transform, new(0f, 0f, 720f), 1f, RotateMode.Full).SetEase(Ease.Linear);
        Seconds(0.25f);
        // A quarter of 720 degrees. In the shortest mode there would be no turn at all, since 720
        // is the same pose as 0.
        Assert.Equal(180f, e.Transform.EulerAngles.Z, 2);
        Seconds(0.375f);
        Assert.Equal(90f, e.Transform.EulerAngles.Z, 2); // 450 degrees
    }

    [Fact]
    public void Add_local_rotation_turns_about_the_starting_rotations_own_axes()
    {
        var e = NewEntity();
        e.Transform.EulerAngles = new(0f, 90f, 0f);
        Tweens.RotateLocal(e.Transform, new(90f, 0f, 0f), 1f, RotateMode.AddLocal);
        Seconds(1f);
        // The added turn stands on the right of the product, which makes it a turn about the
        // start's own axes; swapped, it would turn about the parent's axes and give another pose.
        var expected = Euler.ToQuaternion(0f, 90f, 0f) * Euler.ToQuaternion(90f, 0f, 0f);
        Assert.True(Euler.Angle(expected, e.Transform.LocalRotation) < 0.01f);
    }

    [Fact]
    public void Local_rotation_tween_leaves_the_parents_rotation_out()
    {
        var parent = NewEntity("parent");
        parent.Transform.EulerAngles = new(0f, 90f, 0f);
        var child = NewEntity("child");
        child.Transform.SetParent(parent.Transform, false);
        Tweens.RotateLocal(child.Transform, new(0f, 45f, 0f), 1f);
        Seconds(1f);
        Assert.Equal(45f, child.Transform.LocalEulerAngles.Y, 2);
        // The world angle is the parent's 90 plus the local 45.
        Assert.Equal(135f, child.Transform.EulerAngles.Y, 2);
    }
}
