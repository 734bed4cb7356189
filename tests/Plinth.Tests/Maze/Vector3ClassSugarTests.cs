/*
 * Checks the accessors that Vector3ClassSugar returns for a transform's local or world position
 * and Euler angles. Setting one component through an accessor must change the transform itself and
 * leave the other components alone. The fixture hangs a child under a moved and turned parent, so
 * that local and world values differ and a mix-up of the two spaces shows.
 */
using System.Numerics;
using Plinth.Platform;
using Plinth.Tests.Support;
using Plinth.Utilities;

namespace Plinth.Tests.Maze;

public sealed class Vector3ClassSugarTests : IDisposable
{
    private readonly TestScene _scene = new TestScene().Start();
    private readonly Transform _parent;
    private readonly Transform _child;

    public Vector3ClassSugarTests()
    {
        _parent = _scene.Entity("parent").Transform;
        _parent.Position = new Vector3(10, 0, 0);
        // A quarter turn about y points the parent's x axis away from the world x axis, so a write
        // to the wrong space would move the child in a visibly different direction.
        _parent.Rotation = Euler.ToQuaternion(new Vector3(0, 90, 0));
        _child = _scene.Entity("child").Transform;
        _child.SetParent(_parent, false);
        _child.LocalPosition = new Vector3(1, 2, 3);
    }

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void Local_X_moves_along_the_parents_x_axis_only()
    {
        var local = Vector3ClassSugar.LocalPosition(_child);
        var worldBefore = _child.Position;

        local.X = 5;

        Assert.Equal(new Vector3(5, 2, 3), _child.LocalPosition);
        var moved = _child.Position - worldBefore;
        // X goes from 1 to 5, so the world movement must be 4 units along the parent's right axis.
        Assert.True(PMath.Almost(moved, _parent.Right * 4), $"moved {moved}");
        Assert.Equal(5f, local.X);
    }

    [Fact]
    public void World_components_read_and_write_the_current_value_each_time()
    {
        var world = Vector3ClassSugar.Position(_child);
        // The accessor was made before this change. It must still read x = 10, the parent's
        // position, which shows that it holds no snapshot.
        _child.LocalPosition = Vector3.Zero;
        Assert.Equal(10f, world.X, 4);

        world.Y = 7;
        Assert.True(PMath.Almost(new Vector3(10, 7, 0), _child.Position));
        world.Z = -2;
        Assert.True(PMath.Almost(new Vector3(10, 7, -2), _child.Position));
    }

    [Fact]
    public void Euler_accessors_write_one_angle_keeping_the_others()
    {
        var local = Vector3ClassSugar.LocalEuler(_child);
        local.Y = 30;
        // The second write must read back the 30 degrees just stored in Y and keep them, or the
        // result would be (10, 0, 0).
        local.X = 10;
        Assert.True(PMath.Almost(new Vector3(10, 30, 0), _child.LocalEulerAngles, 0.01f), _child.LocalEulerAngles.ToString());

        var world = Vector3ClassSugar.Euler(_child);
        // The parent's yaw of 90 plus the local yaw of 30 gives 120. Writing a world yaw of 200
        // below therefore leaves a local yaw of 200 - 90 = 110, with the local pitch of 10 kept.
        Assert.Equal(120f, world.Y, 2);
        world.Y = 200;
        Assert.Equal(200f, _child.EulerAngles.Y, 2);
        Assert.Equal(110f, _child.LocalEulerAngles.Y, 2);
        Assert.Equal(10f, _child.LocalEulerAngles.X, 2);
    }

    [Fact]
    public void Absent_targets_are_refused_with_a_null_reference_error()
    {
        var error = Assert.Throws<NullReferenceException>(() => Vector3ClassSugar.Position(null!));
        Assert.Equal("target", error.Message);

        // A destroyed transform is still a non-null reference in C#, yet after a step it must be
        // refused with the same message as a real null.
        Engine.Destroy(_child.Entity);
        _scene.Step();
        Assert.Equal("target", Assert.Throws<NullReferenceException>(() => Vector3ClassSugar.LocalEuler(_child)).Message);
    }
}
