/*
 * Runs a small weight on a SpringJoint through a simulated scene and compares where it ends up
 * with spring theory. Each test builds the weight, adds and sets up the joint, displaces a body,
 * then steps the scene and reads positions. The two swing tests hand the stepping to Peaks, which
 * advances the same shared scene while it samples. The last test reads the scene's error log
 * instead. xUnit makes a new instance per test, so no test sees another's bodies or errors.
 */
using System.Numerics;
using Plinth.Platform;

namespace Plinth.Tests.Physics;

public sealed class SpringJointTests : IDisposable
{
    private readonly PhysicsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// With no gravity and mass 1, ω is the square root of the spring constant: 100 gives 10 rad/s
    /// and a period of 2π/10 ≈ 0.63 s. The tests' expected numbers rest on this, so changing the
    /// mass changes them too.
    /// </summary>
    private Rigidbody Weight(Vector3 at)
    {
        var body = PhysicsScene.Body(_scene.Sphere("weight", at, 0.1f), mass: 1f, gravity: false);
        body.AngularDrag = 0f;
        return body;
    }

    /// <summary>Peak distances from the rest point over successive half periods.</summary>
    private List<float> Peaks(Rigidbody body, Vector3 rest, int steps)
    {
        var peaks = new List<float>();
        float prev = 0, prevPrev = 0;
        for (int i = 0; i < steps; i++)
        {
            _scene.Run(1);
            float d = Vector3.Distance(body.Transform.Position, rest);
            // Both earlier samples start at 0, so without i >= 2 a release from 1 m would count as
            // a peak. Strict on one side only, a flat top such as 0.9, 1, 1, 0.9 is counted once.
            if (i >= 2 && prev > prevPrev && prev >= d) peaks.Add(prev);
            prevPrev = prev; prev = d;
        }
        return peaks;
    }

    [Fact]
    public void An_undamped_spring_pulls_a_displaced_body_back_and_it_swings_with_the_spring_s_period()
    {
        var body = Weight(Vector3.Zero);
        var joint = body.Entity.AddComponent<SpringJoint>();
        joint.Spring = 100f;
        joint.Damper = 0f;
        Assert.Equal(Vector3.Zero, joint.ConnectedAnchor); // the world point where the anchor was
        _scene.Run(1);
        body.Position = new Vector3(1, 0, 0);

        _scene.Run(8); // a quarter of the 0.63 s period: back through the rest point
        Assert.InRange(body.Transform.Position.X, -0.3f, 0.3f);
        Assert.True(body.Velocity.X < -8f, $"velocity {body.Velocity}"); // ω·A = 10 m/s
        var peaks = Peaks(body, Vector3.Zero, 150);
        Assert.True(peaks.Count >= 8);
        Assert.All(peaks, p => Assert.InRange(p, 0.9f, 1.15f)); // energy neither lost nor gained
    }

    [Fact]
    public void A_damper_makes_the_swing_die_down()
    {
        var body = Weight(Vector3.Zero);
        var joint = body.Entity.AddComponent<SpringJoint>();
        joint.Spring = 100f;
        joint.Damper = 2f;
        _scene.Run(1);
        body.Position = new Vector3(1, 0, 0);
        // 150 steps of 0.02 s are 3 s. A linear damper of 2 on mass 1 shrinks the swing as e^-t,
        // to about 0.05, under the 0.1 checked below.
        var peaks = Peaks(body, Vector3.Zero, 150);
        Assert.True(peaks.Count >= 4);
        for (int i = 1; i < peaks.Count; i++) Assert.True(peaks[i] < peaks[i - 1], $"peak {i}: {peaks[i]} after {peaks[i - 1]}");
        Assert.True(Vector3.Distance(body.Transform.Position, Vector3.Zero) < 0.1f);
    }

    [Fact]
    public void Connected_bodies_keep_their_initial_distance_and_the_band_leaves_the_spring_slack()
    {
        var post = PhysicsScene.Body(_scene.Box("post", Vector3.Zero, Vector3.One), kinematic: true);
        var body = Weight(new Vector3(2, 0, 0));
        var joint = body.Entity.AddComponent<SpringJoint>();
        joint.Spring = 50f;
        joint.Damper = 5f;
        joint.ConnectedBody = post;
        Assert.Equal(new Vector3(2, 0, 0), joint.ConnectedAnchor, new Vec3Comparer(1e-5f)); // in the post's frame
        _scene.Run(100);
        Assert.Equal(new Vector3(2, 0, 0), body.Transform.Position, new Vec3Comparer(1e-3f)); // rest: nothing moves

        // Carry the post away: the weight follows at its rest offset.
        post.Transform.Position = new Vector3(0, 3, 0);
        _scene.Run(200);
        Assert.Equal(new Vector3(2, 3, 0), body.Transform.Position, new Vec3Comparer(0.02f));

        // Within [min, max] of the connected anchor the spring does not act.
        joint.MaxDistance = 0.5f;
        body.Position = new Vector3(2.3f, 3, 0);
        _scene.Run(50);
        Assert.Equal(2.3f, body.Transform.Position.X, 3);
        // The spring is idle inside the band, so drag has to use up the speed the body brings in.
        // The anchor is at x = 2, so the band spans 1.5 to 2.5.
        body.Drag = 2f;
        body.Position = new Vector3(3.5f, 3, 0);
        _scene.Run(200);
        Assert.InRange(body.Transform.Position.X, 1.49f, 2.51f); // pulled back into the band, where it comes to rest
    }

    [Fact]
    public void A_joint_without_a_body_or_with_bad_settings_is_refused_naming_the_entity()
    {
        var loose = _scene.Entity("loose", Vector3.Zero).AddComponent<SpringJoint>();
        var body = Weight(new Vector3(5, 0, 0));
        var joint = body.Entity.AddComponent<SpringJoint>();
        joint.Spring = -1f;
        _scene.Run(3);
        // Single also fails on a repeat, so three steps must log each complaint once.
        Assert.Single(_scene.Errors, l => l == "SpringJoint on 'loose' needs a Rigidbody on the same entity.");
        Assert.Single(_scene.Errors, l => l.StartsWith("SpringJoint on 'weight' has an invalid spring -1"));
        Assert.NotNull(loose);
    }
}
