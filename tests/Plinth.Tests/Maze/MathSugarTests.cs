/*
 * Pins the results of the small maths extensions the game uses for angles, limits and distances,
 * mostly at edges such as zero vectors, reversed bounds and exact limits. The checks are pure
 * arithmetic except the last, which needs a scene for its transforms.
 */
using System.Numerics;
using Plinth.Tests.Support;
using Plinth.Utilities;

namespace Plinth.Tests.Maze;

public sealed class MathSugarTests
{
    /// <summary>
    /// Angles run from 0 up to 360, so a clockwise quarter turn such as (0, 1) to (1, 0) gives 270
    /// instead of -90. A vector of zero length gives 0.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 1, 0, 0, 90)]
    [InlineData(0, 1, 1, 0, 0, 0, 270)]
    [InlineData(1, 0, -1, 0, 0, 0, 180)]
    [InlineData(1, 0, 2, 0, 0, 0, 0)]
    [InlineData(0, 0, 1, 0, 0, 0, 0)]
    [InlineData(1, 0, 0, 0, 0, 0, 0)]
    [InlineData(1, 0, 1, 1, 0, 0, 45)]
    [InlineData(1, 0, 1, -1, 0, 0, 315)]
    [InlineData(0, -1, -1, 0, 0, 0, 270)]
    [InlineData(2, 1, 1, 2, 1, 1, 90)] // around (1, 1): (1, 0) to (0, 1)
    [InlineData(1, 1, 3, 3, 1, 1, 0)]  // p1 at the origin: no direction
    public void Angle360_is_the_counter_clockwise_angle_from_p1_to_p2(float x1, float y1, float x2, float y2, float ox, float oy, float expected)
        => Assert.Equal(expected, new Vector2(x1, y1).Angle360(new Vector2(x2, y2), new Vector2(ox, oy)), 3);

    [Fact]
    public void Angle360_stays_below_360_for_a_hair_clockwise()
    {
        // The turn is about -0.0000057 degrees. Adding 360 in float would round to exactly 360, as
        // floats there lie about 0.00003 apart, so the result must be kept under the upper end.
        float angle = MathSugar.Angle360(new Vector2(1, 0), new Vector2(1, -1e-7f));
        Assert.InRange(angle, 0f, 359.9999f);
    }

    [Theory]
    [InlineData(5, 0, 10, 5)]
    [InlineData(-1, 0, 10, 0)]
    [InlineData(11, 0, 10, 10)]
    [InlineData(5, 10, 0, 10)] // reversed bounds: min wins, no exception
    public void Clamp_limits_and_never_throws(float value, float min, float max, float expected)
        => Assert.Equal(expected, value.Clamp(min, max));

    [Fact]
    public void Small_conveniences()
    {
        // Both bounds count as inside.
        Assert.True(2f.Between(2, 3));
        Assert.True(3f.Between(2, 3));
        Assert.False(3.01f.Between(2, 3));
        // SignedClamp limits the size and keeps the sign, so -5 with limit 2 gives -2.
        Assert.Equal(-2f, (-5f).SignedClamp(2));
        Assert.Equal(2f, 5f.SignedClamp(2));
        Assert.Equal(3f, 5f.LimitMax(3));
        Assert.Equal(5f, 5f.LimitMin(3));
        Assert.Equal(4f, (-4f).Abs());
        Assert.Equal(new Vector3(1, 9, 3), new Vector3(1, 2, 3).SetY(9));
        Assert.Equal(5f, new Vector3(0, 0, 0).DistanceTo(new Vector3(3, 4, 0)));
    }

    [Fact]
    public void Transforms_measure_world_distance()
    {
        using var scene = new TestScene().Start();
        var parent = scene.Entity("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var child = scene.Entity("child");
        child.Transform.SetParent(parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 4);
        var other = scene.Entity("other");
        other.Transform.Position = new Vector3(13, 0, 0);
        // The child's world position is (10, 0, 4), so the offset to (13, 0, 0) is 3 and 4 and the
        // distance 5. Using its local position would give about 13.6.
        Assert.Equal(5f, child.Transform.DistanceTo(other.Transform), 4);
    }
}
