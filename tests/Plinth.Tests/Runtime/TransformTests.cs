/*
 * Checks transforms, Euler angles and entity lookups against a running headless host. Each test
 * builds a small hierarchy, changes poses, parents or active states, and compares the results;
 * vectors go through Near, since rotations leave small float errors. The expected values fix the
 * conventions: +z is forward, +x is right, and a positive yaw turns forward towards right.
 */
using System.Numerics;
using Plinth.Platform;

namespace Plinth.Tests.Runtime;

public sealed class TransformTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public TransformTests() => _host.Start();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Compares by distance, not component by component, so the tolerance bounds the total error;
    /// the message shows both vectors.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Child_world_values_follow_the_parent_and_set_parent_keeps_the_world_pose()
    {
        var parent = Engine.CreateEntity("p").Transform;
        var child = Engine.CreateEntity("c").Transform;
        parent.Position = new Vector3(1, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        child.Position = new Vector3(1, 0, 2);
        child.SetParent(parent);
        Near(new Vector3(1, 0, 2), child.Position);
        Near(new Vector3(-1, 0, 0), child.LocalPosition); // world +z is parent-local -x after a 90° yaw, halved by the scale
        parent.Position = new Vector3(3, 0, 0);
        // The child's world offset from the parent, (0, 0, 2), is kept while the parent moves from
        // x = 1 to x = 3.
        Near(new Vector3(3, 0, 2), child.Position);
        child.SetParent(null);
        // With no parent, local and world values are the same, so this also shows that detaching
        // kept the world position.
        Near(new Vector3(3, 0, 2), child.LocalPosition);
    }

    [Fact]
    public void Yaw_turns_forward_towards_right()
    {
        var t = Engine.CreateEntity("t").Transform;
        t.EulerAngles = new Vector3(0, 90, 0);
        Near(Vector3.UnitX, t.Forward);
        Near(-Vector3.UnitZ, t.Right);
        // The target is relative to the current position, so only the direction, -z, matters and
        // not the distance of 5.
        t.LookAt(t.Position + new Vector3(0, 0, -5));
        Near(-Vector3.UnitZ, t.Forward);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(350, 10, 200)]
    [InlineData(0, 270, 0)]
    [InlineData(80, 0, 0)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Euler.ToQuaternion(x, y, z);
        var back = Euler.FromQuaternion(q);
        // Two sets of angles can describe one rotation, so the rotations are compared first. The
        // next check is stricter: the same angles must come back, 350 as 350 and not as -10.
        Assert.True(Euler.Angle(q, Euler.ToQuaternion(back)) < 0.01f, $"{back}");
        Near(new Vector3(x, y, z), back, 0.01f);
    }

    [Fact]
    public void Parenting_under_a_descendant_is_refused()
    {
        var a = Engine.CreateEntity("a").Transform;
        var b = Engine.CreateEntity("b").Transform;
        b.SetParent(a);
        // b is already below a, so accepting this would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    [Fact]
    public void Lookups_search_depth_first_and_skip_inactive_entities()
    {
        var root = Engine.CreateEntity("root");
        var first = Engine.CreateEntity("first");
        var deep = Engine.CreateEntity("deep");
        var second = Engine.CreateEntity("second");
        first.Transform.SetParent(root.Transform);
        deep.Transform.SetParent(first.Transform);
        second.Transform.SetParent(root.Transform);
        var inDeep = deep.AddComponent<Marker>();
        var inSecond = second.AddComponent<Marker>();
        // The search goes root, first, deep and only then second, so the deeper marker wins over
        // the one nearer to the root.
        Assert.Same(inDeep, root.GetComponentInChildren<Marker>());
        Assert.Equal(new[] { inDeep, inSecond }, root.GetComponentsInChildren<Marker>());
        first.SetActive(false);
        // deep itself was not switched off; its inactive parent is enough to hide it.
        Assert.Same(inSecond, root.GetComponentInChildren<Marker>());
        Assert.Same(inDeep, root.GetComponentInChildren<Marker>(includeInactive: true));
        // deep carries a Marker of its own, but it is inactive through its parent and is skipped
        // as well.
        Assert.Null(deep.GetComponentInParent<Marker>());
        Assert.Same(inSecond, Engine.FindFirst<Marker>());
        Assert.Single(Engine.FindAll<Marker>());
        Assert.Null(Engine.FindEntity("deep"));
        Assert.Same(second, Engine.FindEntity("second"));
        Assert.Throws<ArgumentOutOfRangeException>(() => root.Layer = 32);
    }

    private sealed class Marker : Behaviour
    {
    }
}
