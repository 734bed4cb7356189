/*
 * Tests a soft cube made of eight bone entities joined by springs, and the MoveBlob component that
 * pushes, steadies, scales and slides it. BlobRig builds the entities and wires SoftbodyCube and
 * MoveBlob to the same bone array; colliders, bodies and springs exist only after the first scene
 * step, so tests step once before reading them. Pushes and stabilisations are called by
 * reflection, while scaling and sliding are driven through simulated input. A long run at the end
 * measures spring lengths and bone speeds to show that the cube holds together.
 */
using System.Numerics;
using System.Reflection;
using Plinth.Platform;
using Plinth.Tests.Support;

namespace Plinth.Tests.Maze;

/// <summary>A template that makes an entity with a line renderer, as a line template asset would.</summary>
public sealed class LineTemplate : Template
{
    /// <summary>
    /// Counts builds, so a test can match the number of lines made with the number of springs.
    /// </summary>
    public int Made;
    public override string Name => "Line";

    protected internal override Entity Build(EngineRuntime runtime, Transform? parent)
    {
        Made++;
        var e = runtime.CreateEntity("Line");
        if (parent is not null) e.Transform.SetParent(parent, false);
        e.AddComponent<LineRenderer>();
        return e;
    }
}

/// <summary>A unit cube of eight bones under a blob root standing on a floor, wired by <see cref="SoftbodyCube"/>.</summary>
public sealed class BlobRig
{
    /// <summary>
    /// Indices 0 to 3 are the bottom ring and 4 to 7 the top, with corner i + 4 straight above
    /// corner i. The spring pairs and the push and drag checks rely on this order.
    /// </summary>
    public static readonly Vector3[] Corners =
    {
        new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), new(-0.5f, 0, 0.5f),
        new(-0.5f, 1, -0.5f), new(0.5f, 1, -0.5f), new(0.5f, 1, 0.5f), new(-0.5f, 1, 0.5f),
    };

    /// <summary>
    /// Only creates and wires the objects. A test can still alter the components after this
    /// returns, for example by clearing template_line, because they act on their settings at the
    /// first step.
    /// </summary>
    public BlobRig(TestScene scene, bool lines = true, int boneCount = 8, bool floor = true)
    {
        if (floor)
        {
            var f = scene.Entity("floor");
            // The box is 1 thick, so this centre puts the floor's top surface at y = 0.
            f.Transform.Position = new Vector3(0, -0.5f, 0);
            f.AddComponent<BoxCollider>().size = new Vector3(20, 1, 20);
        }
        Root = scene.Entity("blob");
        // Half of the 0.002 bone collider size, so the bottom bones start touching the floor and
        // not sunk into it.
        Root.Transform.Position = new Vector3(0, 0.001f, 0);
        Bones = new Entity[boneCount];
        for (int i = 0; i < boneCount; i++)
        {
            Bones[i] = scene.Entity($"bone{i}");
            Bones[i].Transform.SetParent(Root.Transform, false);
            // The modulo keeps the index inside Corners if more than eight bones are asked for;
            // extra bones would share a corner.
            Bones[i].Transform.LocalPosition = Corners[i % 8];
        }
        Cube = Root.AddComponent<SoftbodyCube>();
        Cube.bones = Bones;
        Cube.template_line = lines ? Lines : null;
        Cube.view_lines = lines;
        Blob = Root.AddComponent<MoveBlob>();
        Blob.bones = Bones;
    }

    public Entity Root { get; }
    public Entity[] Bones { get; }
    public SoftbodyCube Cube { get; }
    public MoveBlob Blob { get; }
    /// <summary>
    /// Set by an initializer, which runs before the constructor body, so the constructor can
    /// already hand it to the cube.
    /// </summary>
    public LineTemplate Lines { get; } = new();

    /// <summary>
    /// Twelve edges of rest length 1 and the four body diagonals (0-6, 1-7, 2-4, 3-5) of about
    /// 1.732. The order is significant: entry i is compared with Springs[i], where A carries the
    /// joint and B is the connected body.
    /// </summary>
    public static readonly (int A, int B)[] SpringPairs =
    {
        (0, 4), (0, 1), (0, 6), (0, 3), (1, 2), (1, 5), (2, 3), (1, 7), (4, 7), (5, 6), (2, 6), (4, 5), (2, 4), (3, 7), (6, 7), (3, 5),
    };

    public float Distance(int a, int b) => Vector3.Distance(Bones[a].Transform.Position, Bones[b].Transform.Position);

    /// <summary>
    /// Measured on the unscaled corners, so ratios against it mean spring strain only while the
    /// root keeps a scale of 1.
    /// </summary>
    public static float RestDistance(int a, int b) => Vector3.Distance(Corners[a], Corners[b]);

    /// <summary>The largest ratio of a spring's length to its rest length.</summary>
    public float WorstStretch() => SpringPairs.Max(p => Distance(p.A, p.B) / RestDistance(p.A, p.B));

    /// <summary>
    /// The smallest ratio of a spring's length to its rest length: 1 is relaxed, 0.5 is squeezed to
    /// half.
    /// </summary>
    public float WorstSquash() => SpringPairs.Min(p => Distance(p.A, p.B) / RestDistance(p.A, p.B));

    /// <summary>
    /// Needs a body on each bone, so it throws if called before the first step has built them.
    /// </summary>
    public float FastestBone() => Bones.Max(b => b.GetComponent<Rigidbody>()!.Velocity.Length());

    /// <summary>
    /// Looks the method up by name among MoveBlob's non-public instance methods. Renaming one of
    /// them still compiles but leaves the lookup null, so the call throws; an exception inside the
    /// method arrives wrapped in a TargetInvocationException.
    /// </summary>
    public void Call(string method, object argument)
        => typeof(MoveBlob).GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(Blob, new[] { argument });
}

public sealed class SoftbodyTests : IDisposable
{
    private readonly TestScene _scene = new TestScene(frameDelta: 1f / 50f).Start();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void The_cube_gets_a_box_and_a_body_per_bone_and_sixteen_springs_in_the_documented_order_each_with_a_line()
    {
        var rig = new BlobRig(_scene);
        _scene.Step();
        foreach (var bone in rig.Bones)
        {
            var box = bone.GetComponent<BoxCollider>()!;
            Assert.Equal(new Vector3(0.002f), box.size);
            var body = bone.GetComponent<Rigidbody>()!;
            Assert.Equal((4f, 0f, 10f), (body.mass, body.drag, body.angularDrag));
            Assert.Equal(RigidbodyConstraints.FreezeRotation, body.constraints);
        }
        Assert.Equal(16, rig.Cube.Springs.Count);
        for (int i = 0; i < 16; i++)
        {
            var joint = rig.Cube.Springs[i];
            Assert.Same(rig.Bones[BlobRig.SpringPairs[i].A], joint.Entity);
            Assert.Same(rig.Bones[BlobRig.SpringPairs[i].B].GetComponent<Rigidbody>(), joint.ConnectedBody);
            Assert.Equal((100f, 7f), (joint.spring, joint.damper));
        }
        Assert.Equal(16, rig.Lines.Made);
        // The first renderer found is taken to belong to the first spring, which joins bones 0 and
        // 4.
        var line = _scene.Runtime.FindAll<LineRenderer>()[0];
        // Drawn where the bones were when the spring was made.
        Assert.Equal(rig.Root.Transform.Position + BlobRig.Corners[0], line.GetPosition(0), new Physics.Vec3Comparer(1e-5f));
        Assert.Equal(rig.Root.Transform.Position + BlobRig.Corners[4], line.GetPosition(1), new Physics.Vec3Comparer(1e-5f));
    }

    [Fact]
    public void The_six_argument_initialisation_turns_lines_off_and_the_stored_settings_feed_the_short_forms()
    {
        // Turns lines on first, so that the shorter call below has something to switch off. The
        // settings belong to the type, and AddCollider and AddSpring then read the radius, mass,
        // constraints, spring and damper of the latest call.
        Softbody.Initialization(Softbody.ColliderShape.Sphere, 0.3f, 2f, 50f, 1f, RigidbodyConstraints.FreezePositionY, new LineTemplate(), true);
        Assert.True(Softbody.ViewLines);
        Softbody.Initialization(Softbody.ColliderShape.Sphere, 0.3f, 2f, 50f, 1f, RigidbodyConstraints.FreezePositionY);
        Assert.False(Softbody.ViewLines);
        var a = _scene.Entity("a");
        var b = _scene.Entity("b");
        b.Transform.Position = Vector3.UnitX;
        var body = Softbody.AddCollider(a);
        Softbody.AddCollider(b);
        Assert.Equal(0.3f, a.GetComponent<SphereCollider>()!.radius);
        Assert.Equal((2f, RigidbodyConstraints.FreezePositionY), (body.mass, body.constraints));
        var joint = Softbody.AddSpring(a, b);
        Assert.Equal((50f, 1f), (joint.spring, joint.damper));
        Assert.Empty(_scene.Runtime.FindAll<LineRenderer>());
        Assert.Throws<InvalidOperationException>(() => Softbody.AddLine(a, b, null));
    }

    [Fact]
    public void A_rig_with_too_few_bones_or_no_line_template_is_refused_before_anything_is_built()
    {
        var few = new BlobRig(_scene, boneCount: 7, floor: false);
        _scene.Step();
        Assert.Contains(_scene.Errors, l => l.Contains("SoftbodyCube on 'blob' needs 8 bones; it has 7."));
        // No bone has a body, which shows the count is checked before the first bone is touched,
        // not on reaching the missing one.
        Assert.All(few.Bones, b => Assert.Null(b.GetComponent<Rigidbody>()));

        // A second scene has its own error list, so the message found there can only come from the
        // rig without a template.
        using var other = new TestScene().Start();
        var noLines = new BlobRig(other, floor: false);
        // Cleared after wiring while view_lines stays true; asking for lines without a template is
        // the combination that is refused.
        noLines.Cube.template_line = null;
        other.Step();
        Assert.Contains(other.Errors, l => l.Contains("has no template_line"));
        Assert.All(noLines.Bones, b => Assert.Null(b.GetComponent<Rigidbody>()));
    }

    [Theory]
    [InlineData(2, 1f, 0f)]   // +x, factor 1
    [InlineData(-1, 0f, -1f)] // -z
    [InlineData(3, 1f, 0f)]   // 3 / 2 = 1 along x
    [InlineData(0, 0f, 0f)]   // +x with factor 0
    public void A_push_drives_all_but_the_last_four_bones(int way, float x, float z)
    {
        var rig = new BlobRig(_scene, lines: false, floor: false);
        _scene.Step();
        // Without gravity and with no floor, the bones hang still at rest length, so the push is
        // the only thing to speed them up.
        foreach (var bone in rig.Bones) bone.GetComponent<Rigidbody>()!.useGravity = false;
        _scene.Step();
        rig.Call("push", way);
        // Just one step is taken, because in later ones the stretched springs would pull the top
        // bones along too.
        _scene.Step();
        // 100 N on 4 kg for one 0.02 s step: 0.5 m/s.
        for (int i = 0; i < 8; i++)
        {
            // Y is zeroed before comparing, so only the horizontal effect of the push is judged.
            var v = rig.Bones[i].GetComponent<Rigidbody>()!.Velocity;
            var expected = i < 4 ? new Vector3(x, 0, z) * 0.5f : Vector3.Zero;
            Assert.Equal(expected, v with { Y = 0 }, new Physics.Vec3Comparer(1e-3f));
        }
    }

    [Fact]
    public void A_flat_blob_gets_no_push_and_stabilisations_stack_and_wear_off()
    {
        var rig = new BlobRig(_scene, lines: false, floor: false);
        _scene.Step();
        rig.Root.Transform.LocalScale = new Vector3(1, 0.4f, 1);
        foreach (var bone in rig.Bones)
        {
            bone.GetComponent<Rigidbody>()!.useGravity = false;
            // Clears any speed gained so far, so that motion seen after the push could only come
            // from the push.
            bone.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
        }
        _scene.Step();
        // The same argument gives the bottom bones 0.5 m/s on an upright blob; here the flattened
        // height must suppress it.
        rig.Call("push", 2);
        _scene.Step();
        Assert.True(rig.FastestBone() < 1e-3f, string.Join(" ", rig.Bones.Select(b => b.GetComponent<Rigidbody>()!.Velocity + "@" + b.Transform.Position)));

        // Each call adds 1 to the drag of the bottom bones and takes its own share back later. The
        // calls come at 0 and 0.5 s: the drag is 2 just after the second, 1 at 1.1 s when the
        // first has ended, and 0 at 1.7 s. The top bones, such as bone 4, keep 0.
        rig.Call("stabilization", 1);
        _scene.Step(25);
        rig.Call("stabilization", 1);
        Assert.Equal(2f, rig.Bones[0].GetComponent<Rigidbody>()!.drag);
        Assert.Equal(0f, rig.Bones[4].GetComponent<Rigidbody>()!.drag);
        _scene.Step(30);
        Assert.Equal(1f, rig.Bones[0].GetComponent<Rigidbody>()!.drag);
        _scene.Step(30);
        Assert.Equal(0f, rig.Bones[0].GetComponent<Rigidbody>()!.drag);
    }

    [Fact]
    public void Holding_x_flattens_to_one_step_past_the_minimum_and_z_with_x_leaves_the_height()
    {
        var rig = new BlobRig(_scene, lines: false);
        rig.Blob.scale_factore = 0.05f;
        _scene.Step();
        // One shrink of 0.05 gives 0.27. That is already below the minimum, so the other four
        // steps change nothing: the limit is tested before the subtraction, and the result is not
        // clamped to it.
        rig.Root.Transform.LocalScale = new Vector3(1, 0.32f, 1);
        _scene.Input.Press(Key.X);
        _scene.Step(5);
        Assert.Equal(0.27f, rig.Root.Transform.LocalScale.Y, 4);
        // Growing comes first in a frame: 0.27 becomes 0.32, which is high enough to shrink back
        // to 0.27. In the opposite order the height would end at 0.32.
        _scene.Input.Press(Key.Z);
        _scene.Step(5);
        Assert.Equal(0.27f, rig.Root.Transform.LocalScale.Y, 4); // grow then shrink by the same step
        _scene.Input.Release(Key.X);
        // Fifteen growths of 0.05 lead from 0.27 to 1.02, past the maximum, and the remaining five
        // steps leave it there.
        _scene.Step(20);
        Assert.Equal(1.02f, rig.Root.Transform.LocalScale.Y, 4); // grows until past the maximum
        var joint = rig.Cube.Springs[0];
        // A bone's own position in its own space is its origin, so the spring must still be
        // anchored there after the scaling.
        Assert.Equal(rig.Bones[0].Transform.InverseTransformPoint(rig.Bones[0].Transform.Position), joint.anchor);
    }

    [Fact]
    public void The_axes_slide_the_blob_along_its_local_forward_and_left()
    {
        var rig = new BlobRig(_scene, lines: false);
        rig.Blob.Movespeed = 2f;
        _scene.Step();
        _scene.Input.SetStick(new Vector2(1f, 0f)); // horizontal: forward (+z)
        // Fifty steps of 0.02 s at speed 2 make 2 units; the 25 steps below make 1.
        _scene.Step(50);
        Assert.Equal(2f, rig.Root.Transform.Position.Z, 1);
        _scene.Input.SetStick(new Vector2(0f, 1f)); // vertical: left (-x)
        _scene.Step(25);
        Assert.Equal(-1f, rig.Root.Transform.Position.X, 1);
        // The bones have to travel with the root; any left behind would show up as overstretched
        // springs.
        Assert.True(rig.WorstStretch() < 2f);
    }
}

/// <summary>
/// Kept apart from the other softbody tests because it takes xUnit's output helper, to which it
/// writes its measurements.
/// </summary>
public sealed class SoftbodyStabilityTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [Fact]
    public void With_the_defaults_on_a_floor_the_cube_stays_whole_for_a_minute_and_its_wobble_dies_down_after_a_push()
    {
        using var scene = new TestScene(frameDelta: 1f / 50f).Start();
        var rig = new BlobRig(scene, lines: false);
        // The squash starts at the largest float so that the first reading replaces it; the maxima
        // can start at 0.
        float worstStretch = 0f, worstSquash = float.MaxValue, speedBeforePush = 0f, peakAfterPush = 0f;
        var lateSpeeds = new List<float>();
        // 3000 steps of 0.02 s are one minute, with the push at 20 s, after the cube has had time
        // to settle.
        for (int step = 0; step < 3000; step++)
        {
            if (step == 1000) rig.Call("push", 2);
            scene.Step();
            worstStretch = MathF.Max(worstStretch, rig.WorstStretch());
            worstSquash = MathF.Min(worstSquash, rig.WorstSquash());
            float speed = rig.FastestBone();
            // The windows leave out step 1000 itself, so the pushed step counts neither as calm
            // nor as aftermath.
            if (step is > 900 and < 1000) speedBeforePush = MathF.Max(speedBeforePush, speed);
            if (step is > 1000 and < 1100) peakAfterPush = MathF.Max(peakAfterPush, speed);
            if (step >= 2900) lateSpeeds.Add(speed);
        }
        // Written before the assertions, so the figures are there to read even when one of them
        // fails.
        output.WriteLine($"worst spring length / rest length: {worstStretch:F3} (longest), {worstSquash:F3} (shortest); fastest bone before the push {speedBeforePush:F4} m/s, after it {peakAfterPush:F3} m/s, in the last 2 s {lateSpeeds.Max():F4} m/s");
        Assert.True(worstStretch < 2f, $"a spring stretched to {worstStretch} times its rest length");
        Assert.True(worstSquash > 0.5f, $"a spring squashed to {worstSquash} times its rest length");
        Assert.True(peakAfterPush > 0.3f, "the push moved the bones");
        // The limit scales with the push: a peak of 0.5 m/s allows 0.025 m/s in the last two
        // seconds.
        Assert.True(lateSpeeds.Max() < 0.05f * peakAfterPush, $"still wobbling at {lateSpeeds.Max()} m/s");
        Assert.All(rig.Bones, b => Assert.InRange(b.Transform.Position.Y, -0.05f, 1.1f)); // still on the floor
    }
}
