/*
 * Checks the scene queries, Raycast and OverlapSphere, against colliders placed through a
 * PhysicsScene. Most tests cast a ray straight down from y = 3 or 5, so the expected distance is
 * the start height minus the height of the surface hit. They cover the choice of the nearest hit,
 * layer masks, triggers, bad input and changes made between queries. Many queries run without a
 * simulated frame in between, because the world must reflect such changes at once.
 */
using System.Numerics;
using Plinth.Platform;
using PhysicsApi = Plinth.Platform.Physics;

namespace Plinth.Tests.Physics;

public sealed class RaycastTests : IDisposable
{
    private readonly PhysicsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void Reports_the_nearest_hit_with_point_normal_distance_and_collider()
    {
        // The far box is added first, so a query that returned the first collider found would fail
        // here.
        _scene.Box("far", new Vector3(0, -5, 0), Vector3.One);
        var near = _scene.Box("near", new Vector3(0, -2, 0), new Vector3(2, 1, 2));
        _scene.Sphere("beside", new Vector3(5, -2, 0), 0.5f);

        Assert.True(PhysicsApi.Raycast(new Vector3(0.3f, 3, 0), -Vector3.UnitY, out var hit, 100f));
        Assert.Same(near, hit.Collider);
        // The near box's top is at -2 + 0.5 = -1.5, which is 4.5 below the start at y = 3.
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Equal(new Vector3(0.3f, -1.5f, 0), hit.Point, new Vec3Comparer(1e-3f));
        Assert.Equal(Vector3.UnitY, hit.Normal, new Vec3Comparer(1e-3f));
    }

    [Fact]
    public void Layer_mask_skips_colliders_on_other_layers()
    {
        _scene.Box("ground", new Vector3(0, -5, 0), Vector3.One, layer: 3);
        _scene.Box("roof", new Vector3(0, -2, 0), Vector3.One, layer: 4);

        // A mask has one bit per layer. With just bit 3 set, the ray goes through the nearer roof
        // on layer 4 and reaches the ground.
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 3, 0), -Vector3.UnitY, out var hit, 100f, 1 << 3));
        Assert.Equal("ground", hit.Collider.Name);
        Assert.False(PhysicsApi.Raycast(new Vector3(0, 3, 0), -Vector3.UnitY, 100f, 1 << 5));
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 3, 0), -Vector3.UnitY, out hit, 100f, (1 << 3) | (1 << 4)));
        Assert.Equal("roof", hit.Collider.Name);

        hit.Entity.Layer = 3; // a layer change shows at once
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 3, 0), -Vector3.UnitY, out hit, 100f, 1 << 3));
        Assert.Equal("roof", hit.Collider.Name);
        Assert.False(PhysicsApi.Raycast(new Vector3(0, 3, 0), -Vector3.UnitY, 100f, 1 << 4));
    }

    [Theory]
    [InlineData(4.4f, false)] // the surface is 4.5 away
    [InlineData(4.6f, true)]
    public void Length_limits_the_ray(float length, bool hits)
    {
        _scene.Box("near", new Vector3(0, -2, 0), Vector3.One);
        Assert.Equal(hits, PhysicsApi.Raycast(new Vector3(0, 3, 0), -Vector3.UnitY, length));
    }

    /// <summary>
    /// Each row spoils one part of an otherwise good ray. Infinity is refused as a length, although
    /// leaving the length out gives an unbounded ray.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float> BadRays => new()
    {
        { new Vector3(0, 3, 0), Vector3.Zero, 10f },
        { new Vector3(0, 3, 0), new Vector3(0, float.NaN, 0), 10f },
        { new Vector3(0, 3, 0), new Vector3(0, float.NegativeInfinity, 0), 10f },
        { new Vector3(0, float.NaN, 0), -Vector3.UnitY, 10f },
        { new Vector3(0, 3, 0), -Vector3.UnitY, 0f },
        { new Vector3(0, 3, 0), -Vector3.UnitY, -1f },
        { new Vector3(0, 3, 0), -Vector3.UnitY, float.NaN },
        { new Vector3(0, 3, 0), -Vector3.UnitY, float.PositiveInfinity },
    };

    [Theory]
    [MemberData(nameof(BadRays))]
    public void Zero_or_non_finite_direction_origin_or_length_hits_nothing(Vector3 origin, Vector3 direction, float length)
    {
        // The floor lies right below the rays' usual start, so a miss comes from the bad input and
        // not from an empty scene.
        _scene.Box("floor", new Vector3(0, 0, 0), new Vector3(10, 1, 10));
        Assert.False(PhysicsApi.Raycast(origin, direction, out var hit, length));
        // After a miss the out value must be empty, with no collider left in it.
        Assert.Null(hit.Collider);
    }

    [Fact]
    public void Unnormalised_direction_measures_distance_in_world_units_and_max_value_means_unbounded()
    {
        _scene.Box("floor", new Vector3(0, -100, 0), new Vector3(10, 1, 10));
        // The floor's top is at -99.5, so the distance from 0.5 is 100. Measured in lengths of the
        // direction vector it would be 100 / 7, about 14.3.
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 0.5f, 0), new Vector3(0, -7, 0), out var hit));
        Assert.Equal(100f, hit.Distance, 2);
    }

    [Fact]
    public void A_ray_starting_inside_a_collider_passes_through_it_to_the_next()
    {
        _scene.Box("around", Vector3.Zero, new Vector3(2, 2, 2));
        _scene.Box("below", new Vector3(0, -5, 0), Vector3.One);
        // The start is at the centre of the surrounding box, whose sides are not reported from
        // within, so the box below is the first hit.
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, -Vector3.UnitY, out var hit, 100f));
        Assert.Equal("below", hit.Collider.Name);
    }

    [Fact]
    public void Triggers_are_hit_unless_the_query_or_the_setting_says_otherwise()
    {
        _scene.Box("trigger", new Vector3(0, -2, 0), Vector3.One, trigger: true);
        _scene.Box("floor", new Vector3(0, -5, 0), Vector3.One);
        var origin = new Vector3(0, 3, 0);
        Assert.True(PhysicsApi.Raycast(origin, -Vector3.UnitY, out var hit, 100f));
        Assert.Equal("trigger", hit.Collider.Name);
        Assert.True(PhysicsApi.Raycast(origin, -Vector3.UnitY, out hit, 100f, PhysicsApi.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Equal("floor", hit.Collider.Name);
        // Without an explicit trigger argument a query follows this setting, so the same call that
        // hit the trigger above now reaches the floor.
        PhysicsApi.QueriesHitTriggers = false;
        Assert.True(PhysicsApi.Raycast(origin, -Vector3.UnitY, out hit, 100f));
        Assert.Equal("floor", hit.Collider.Name);
    }

    [Fact]
    public void Queries_see_new_moved_rotated_scaled_and_removed_colliders_at_once()
    {
        var box = _scene.Box("box", new Vector3(0, -2, 0), Vector3.One);
        var origin = new Vector3(3, 3, 0);
        // The box is still at x = 0 and reaches to 0.5, so a ray at x = 3 misses it.
        Assert.False(PhysicsApi.Raycast(origin, -Vector3.UnitY, 100f));

        box.Transform.Position = new Vector3(3, -2, 0);
        Assert.True(PhysicsApi.Raycast(origin, -Vector3.UnitY, out var hit, 100f));
        Assert.Equal(4.5f, hit.Distance, 3);

        // A parent that moves carries its static child collider along.
        var parent = _scene.Entity("parent", Vector3.Zero);
        box.Transform.SetParent(parent.Transform);
        // Moves the box from x = 3 back to 0 through its parent alone. The parent returns to the
        // origin afterwards, so the later checks find the box under the ray again.
        parent.Transform.Position = new Vector3(-3, 0, 0);
        Assert.False(PhysicsApi.Raycast(origin, -Vector3.UnitY, 100f));
        parent.Transform.Position = Vector3.Zero;

        // Three times the height puts the top at -2 + 1.5 = -0.5, so the distance is 3.5.
        box.Transform.LocalScale = new Vector3(1, 3, 1);
        Assert.True(PhysicsApi.Raycast(origin, -Vector3.UnitY, out hit, 100f));
        Assert.Equal(3.5f, hit.Distance, 3);

        box.Transform.EulerAngles = new Vector3(0, 0, 90); // the tall box now lies along x
        Assert.True(PhysicsApi.Raycast(origin, -Vector3.UnitY, out hit, 100f));
        Assert.Equal(4.5f, hit.Distance, 3);

        box.Size = new Vector3(1, 1, 1) * 2; // settings changes are picked up by the next step
        _scene.Run(1);
        Assert.True(PhysicsApi.Raycast(origin, -Vector3.UnitY, out hit, 100f));
        // Size 2 with scale (1, 3, 1) makes a box of 2 × 6 × 2. Lying on its side it is 2 high, so
        // its top is at -1 and the distance is 4.
        Assert.Equal(4f, hit.Distance, 3);

        // Switching the component off and on acts on the very next query, while the destroyed
        // entity below is checked after a frame has run.
        box.Enabled = false;
        Assert.False(PhysicsApi.Raycast(origin, -Vector3.UnitY, 100f));
        box.Enabled = true;
        Assert.True(PhysicsApi.Raycast(origin, -Vector3.UnitY, 100f));
        Engine.Destroy(box.Entity);
        _scene.Run(1);
        Assert.False(PhysicsApi.Raycast(origin, -Vector3.UnitY, 100f));
    }

    [Fact]
    public void Sphere_and_convex_mesh_colliders_are_hit_on_their_surface()
    {
        _scene.Sphere("ball", new Vector3(0, 0, 0), 1.5f);
        var mesh = _scene.Entity("wedge", new Vector3(10, 0, 0)).AddComponent<MeshCollider>();
        // Five points form a pyramid with a 2 × 2 base at y = 0 and its tip at (0, 2, 0), so the
        // ray through the middle travels 5 - 2 = 3.
        mesh.Points = new List<Vector3> { new(-1, 0, -1), new(1, 0, -1), new(-1, 0, 1), new(1, 0, 1), new(0, 2, 0) };

        Assert.True(PhysicsApi.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 100f));
        Assert.Equal(3.5f, hit.Distance, 3);
        Assert.True(PhysicsApi.Raycast(new Vector3(10, 5, 0), -Vector3.UnitY, out hit, 100f));
        Assert.Equal("wedge", hit.Collider.Name);
        Assert.Equal(3f, hit.Distance, 2);
        // Off the middle, the ray must meet the sloping side. A bounding box around the points
        // would give 3 here too.
        Assert.True(PhysicsApi.Raycast(new Vector3(10.75f, 5, 0), -Vector3.UnitY, out hit, 100f));
        Assert.Equal(4.5f, hit.Distance, 2); // the slope at x = 0.75 is 0.5 high
    }

    [Fact]
    public void Overlap_sphere_lists_touching_colliders_on_the_mask()
    {
        // Along x, a ends at 0.5 and b begins at 1.1. The sphere at 0.8 with radius 0.4 covers 0.4
        // to 1.2, so it overlaps both by 0.1 and stays far from c.
        _scene.Box("a", new Vector3(0, 0, 0), Vector3.One, layer: 1);
        _scene.Box("b", new Vector3(1.6f, 0, 0), Vector3.One, layer: 2);
        _scene.Box("c", new Vector3(5, 0, 0), Vector3.One, layer: 1);
        var found = new List<Collider>();
        Assert.Equal(2, PhysicsApi.OverlapSphere(new Vector3(0.8f, 0, 0), 0.4f, found));
        // The same list is passed again. With the mask for layer 2 just b is counted, and it must
        // be the first entry, not a leftover a.
        Assert.Equal(1, PhysicsApi.OverlapSphere(new Vector3(0.8f, 0, 0), 0.4f, found, 1 << 2));
        Assert.Equal("b", found[0].Name);
        Assert.Equal(0, PhysicsApi.OverlapSphere(new Vector3(0.8f, 3, 0), 0.4f, found));
    }
}

/// <summary>
/// Treats two vectors as equal when they lie no further apart than the tolerance, so that tests can
/// compare simulated positions. A distance of NaN compares as false, so a NaN component never
/// passes as equal.
/// </summary>
public sealed class Vec3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Equal items must have equal hash codes, and any two vectors may be linked by a chain of near
    /// neighbours, so a constant is the one hash that keeps the rule.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
