/*
 * Steps virtual camera rigs through a headless host at a fixed frame length and checks where the
 * real camera ends up. A test builds a Fixture, which starts the host and then creates a camera
 * with its operator, adds rigs with a position and a priority, steps frames, and reads the
 * camera's transform or the operator's LiveRig. Rig changes reach the camera during a step, so
 * assertions follow a Step or Run. Two small behaviours make changes from inside the frame loop: a
 * delayed priority raise and a late move of a target.
 */
using System.Numerics;
using Plinth.Platform;

namespace Plinth.Tests.Cameras;

public sealed class VirtualCameraTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly Camera Camera;
        public readonly CameraOperator Operator;

        /// <summary>
        /// The frame length is in seconds. Tests pass their own when a blend time has to split into
        /// whole frames.
        /// </summary>
        public Fixture(float frame = 0.02f)
        {
            Host = new HeadlessHost(frame);
            Host.Start();
            var e = Engine.CreateEntity("Main Camera");
            Camera = e.AddComponent<Camera>();
            Operator = e.AddComponent<CameraOperator>();
        }

        public VirtualCamera Rig(string name, Vector3 position, int priority)
        {
            var e = Engine.CreateEntity(name);
            e.Transform.Position = position;
            var rig = e.AddComponent<VirtualCamera>();
            rig.Priority = priority;
            return rig;
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void The_highest_priority_wins_and_ties_go_to_the_most_recently_enabled()
    {
        using var f = new Fixture();
        var a = f.Rig("A", new Vector3(1, 0, 0), 10);
        var b = f.Rig("B", new Vector3(2, 0, 0), 10);
        // A blend time of 0 turns a switch into a cut, so one Step puts the camera exactly on the
        // new rig.
        f.Operator.DefaultBlend = 0f;
        f.Host.Step();
        Assert.Same(b, f.Operator.LiveRig);
        Assert.True(b.IsLive && !a.IsLive);
        Assert.Equal(2f, f.Camera.Transform.Position.X, 4);

        a.Priority = 20;
        f.Host.Step();
        Assert.Same(a, f.Operator.LiveRig);
        Assert.Equal(1f, f.Camera.Transform.Position.X, 4);

        // With equal priorities the rig enabled last wins, so the off and on toggle is what moves
        // A ahead; lowering the priority alone would hand the tie back to B.
        a.Priority = 10;
        a.Enabled = false;
        a.Enabled = true; // enabled again: now the most recent of the two equals
        f.Host.Step();
        Assert.Same(a, f.Operator.LiveRig);

        a.Entity.SetActive(false);
        f.Host.Step();
        Assert.Same(b, f.Operator.LiveRig);
    }

    [Fact]
    public void A_priority_raise_after_a_delay_takes_over_once_it_happens()
    {
        using var f = new Fixture();
        f.Rig("Level", new Vector3(0, 0, 0), 10);
        var win = f.Rig("Win", new Vector3(4, 0, 0), 5);
        win.Entity.AddComponent<RaiseAfter>().Configure(win, 2f, 20);
        f.Host.Run(99); // 1.98 s
        Assert.NotSame(win, f.Operator.LiveRig);
        // DefaultBlend keeps its own value here, so this also shows that LiveRig names the
        // incoming rig while the blend is still running: the raise comes about 2 s in, and the run
        // stops at 2.02 s.
        f.Host.Run(2);
        Assert.Same(win, f.Operator.LiveRig);
    }

    private sealed class RaiseAfter : Behaviour
    {
        private VirtualCamera _rig = null!;
        private float _at;
        private int _priority;

        public void Configure(VirtualCamera rig, float at, int priority) { _rig = rig; _at = at; _priority = priority; }

        protected internal override void OnFrame()
        {
            // The tolerance absorbs rounding in the summed frame times, so the raise isn't put off
            // by a frame when the sum lands just under 2 s.
            if (Engine.Time.Time >= _at - 1e-4f) _rig.Priority = _priority;
        }
    }

    /// <summary>
    /// EaseInOut matches 3t² - 2t³: at a quarter of the time that is 0.1875 - 0.03125 = 0.15625, so
    /// the camera stands at x = 1.5625 with a field of view of 60 - 20 * 0.15625 = 56.875. With
    /// frames of 0.005 s, a quarter of the 0.5 s blend is exactly 25 steps.
    /// </summary>
    [Theory]
    [InlineData(BlendCurve.EaseInOut, 0.25f, 0.15625f)]
    [InlineData(BlendCurve.EaseInOut, 0.5f, 0.5f)]
    [InlineData(BlendCurve.Linear, 0.25f, 0.25f)]
    [InlineData(BlendCurve.EaseInOut, 1f, 1f)]
    public void A_switch_blends_over_the_blend_time(BlendCurve curve, float fraction, float expected)
    {
        using var f = new Fixture(0.005f);
        f.Operator.BlendCurve = curve;
        var a = f.Rig("A", new Vector3(0, 0, 0), 10);
        var b = f.Rig("B", new Vector3(10, 0, 0), 5);
        b.FieldOfView = 40f;
        f.Host.Step();
        Assert.Equal(0f, f.Camera.Transform.Position.X, 4);

        b.Priority = 20;
        int frames = (int)MathF.Round(0.5f * fraction / 0.005f); // default blend: 0.5 s
        f.Host.Run(frames);
        Assert.Equal(10f * expected, f.Camera.Transform.Position.X, 2);
        Assert.Equal(60f - 20f * expected, f.Camera.FieldOfView, 2);
        Assert.Equal(fraction < 1f, f.Operator.IsBlending);
    }

    [Fact]
    public void A_switch_in_the_middle_of_a_blend_starts_from_where_the_camera_is()
    {
        using var f = new Fixture(0.01f);
        f.Operator.BlendCurve = BlendCurve.Linear;
        var a = f.Rig("A", new Vector3(0, 0, 0), 10);
        var b = f.Rig("B", new Vector3(10, 0, 0), 5);
        f.Host.Step();
        b.Priority = 20;
        f.Host.Run(25); // halfway: x = 5
        a.Priority = 30;
        f.Host.Run(25); // halfway from 5 back to 0
        // The second blend starts at x = 5 and has covered half the way to 0. Starting from B's
        // own position would give 5 here instead of 2.5.
        Assert.Equal(2.5f, f.Camera.Transform.Position.X, 2);
        f.Host.Run(30);
        Assert.Equal(0f, f.Camera.Transform.Position.X, 3);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.1f)]
    public void Follow_damping_converges_on_the_target_at_any_frame_rate(float frame)
    {
        using var f = new Fixture(frame);
        f.Operator.DefaultBlend = 0f;
        var target = Engine.CreateEntity("Player").Transform;
        var rig = f.Rig("Follow", Vector3.Zero, 10);
        rig.Follow = target;
        rig.FollowOffset = new Vector3(0, 5, -5);
        rig.FollowDamping = new Vector3(1f, 0f, 1f);
        f.Host.Step();
        Assert.Equal(new Vector3(0, 5, -5), f.Camera.Transform.Position); // snaps on the first update

        target.Position = new Vector3(10, 2, 0);
        f.Host.Step();
        var first = f.Camera.Transform.Position;
        Assert.Equal(7f, first.Y, 4); // no damping on y
        Assert.InRange(first.X, 0.01f, 9.9f);
        // The target moved after the first frame, so time 1 + frame is one second after the move,
        // which equals the damping time. About 1 % of the 10 unit gap is left, near x = 9.9, and
        // the same window must hold at 60 and at 10 frames per second.
        f.Host.RunUntil(() => Engine.Time.Time >= 1f + frame - 1e-4f, 1000);
        // About 99 % of the gap closes within the damping time, whatever the frame length.
        Assert.InRange(f.Camera.Transform.Position.X, 9.85f, 9.95f);
        f.Host.RunUntil(() => Engine.Time.Time >= 4f, 1000);
        Assert.Equal(10f, f.Camera.Transform.Position.X, 3);
    }

    [Fact]
    public void Look_at_aims_the_camera_at_the_target_with_its_offset()
    {
        using var f = new Fixture();
        var target = Engine.CreateEntity("Player").Transform;
        target.Position = new Vector3(3, 0, 3);
        var rig = f.Rig("Aim", new Vector3(0, 10, -10), 10);
        rig.LookAt = target;
        rig.LookAtOffset = new Vector3(0, 1, 0);
        f.Host.Step();
        var expected = Vector3.Normalize(new Vector3(3, 1, 3) - new Vector3(0, 10, -10));
        Assert.True(Vector3.Distance(expected, f.Camera.Transform.Forward) < 1e-4f);
        // The aim point, target plus offset, must also project onto the middle of the view, at
        // (270, 480).
        var centre = f.Camera.WorldToScreenPoint(new Vector3(3, 1, 3));
        Assert.Equal(270f, centre.X, 1);
        Assert.Equal(480f, centre.Y, 1);
    }

    [Fact]
    public void The_camera_follows_targets_moved_by_after_frame_hooks_in_the_same_frame()
    {
        using var f = new Fixture();
        f.Operator.DefaultBlend = 0f;
        var mover = Engine.CreateEntity("Player").AddComponent<LateMover>();
        var rig = f.Rig("Follow", Vector3.Zero, 10);
        rig.Follow = mover.Transform;
        rig.FollowOffset = Vector3.Zero;
        rig.FollowDamping = Vector3.Zero;
        // The target moves one unit along x in OnAfterFrame, so a camera placed before those hooks
        // would trail by one unit and fail the exact comparison.
        f.Host.Run(3);
        Assert.Equal(mover.Transform.Position, f.Camera.Transform.Position);
    }

    private sealed class LateMover : Behaviour
    {
        protected internal override void OnAfterFrame() => Transform.Position += Vector3.UnitX;
    }

    [Fact]
    public void Noise_with_amplitude_zero_is_still_and_otherwise_moves_the_same_way_every_run()
    {
        Vector3[] Run(float amplitude)
        {
            using var f = new Fixture();
            var rig = f.Rig("Shaky", new Vector3(0, 5, -5), 10);
            var noise = rig.Entity.AddComponent<CameraNoise>();
            noise.AmplitudeGain = amplitude;
            noise.FrequencyGain = 3f;
            Assert.Same(noise, rig.Noise);
            var path = new Vector3[60];
            // Adding the forward vector to the position gives one point that reacts to both shifts
            // and turns of the camera. At rest it is (0, 5, -5) + (0, 0, 1) = (0, 5, -4).
            for (int i = 0; i < path.Length; i++) { f.Host.Step(); path[i] = f.Camera.Transform.Position + f.Camera.Transform.Forward; }
            return path;
        }

        var still = Run(0f);
        Assert.All(still, p => Assert.Equal(still[0], p));
        Assert.Equal(new Vector3(0, 5, -4), still[0]);

        var shaken = Run(2f);
        Assert.Contains(shaken, p => Vector3.Distance(p, still[0]) > 0.01f);
        Assert.All(shaken, p => Assert.True(Vector3.Distance(p, still[0]) < 1f, "a shake stays near the rig"));
        // A second run in a fresh fixture must give the same 60 points exactly, so the noise can't
        // depend on the wall clock or on an unseeded random source.
        Assert.Equal(shaken, Run(2f));
    }

    [Fact]
    public void Without_rigs_or_operator_the_camera_stays_where_it_is()
    {
        using var f = new Fixture();
        f.Camera.Transform.Position = new Vector3(1, 2, 3);
        f.Host.Run(2);
        Assert.Equal(new Vector3(1, 2, 3), f.Camera.Transform.Position);
        f.Operator.Enabled = false;
        f.Rig("Ignored", new Vector3(9, 9, 9), 10);
        f.Host.Run(2);
        Assert.Equal(new Vector3(1, 2, 3), f.Camera.Transform.Position);
    }

    [Fact]
    public void Destroyed_targets_leave_the_rig_in_place()
    {
        using var f = new Fixture();
        var target = Engine.CreateEntity("Player");
        target.Transform.Position = new Vector3(4, 0, 0);
        var rig = f.Rig("Follow", Vector3.Zero, 10);
        rig.Follow = target.Transform;
        rig.LookAt = target.Transform;
        f.Host.Step();
        var before = f.Camera.Transform.Position;
        // Follow and LookAt now both refer to a destroyed entity's transform. The rig has to hold
        // its last pose without writing an error to the console.
        Engine.Destroy(target);
        f.Host.Run(3);
        Assert.Equal(before, f.Camera.Transform.Position);
        Assert.Empty(f.Host.Console.Errors);
    }
}
