/*
 * Exercises the static ray functions (aliased Rays) and the ray component (aliased Probe) against
 * box colliders in a scene that advances 0.1 s per step. The static functions cast when called, so
 * those tests place boxes and ask directly. The component casts only while the scene steps and
 * keeps its last result in Hit, so those tests move the floor, step, and read Hit again to see
 * whether a new cast took place.
 */
using System.Numerics;
using Plinth.Platform;
using Plinth.Tests.Support;
using Probe = Plinth.PRay;
using Rays = Plinth.Utilities.PRay;

namespace Plinth.Tests.Maze;

public sealed class RayProbeTests : IDisposable
{
    private readonly TestScene _scene = new TestScene(frameDelta: 0.1f).Start();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// No size is set, and the expected distances count on a box one unit wide: centred at x = 3,
    /// its near face is at 2.5.
    /// </summary>
    private BoxCollider Box(Vector3 at, int layer = 0)
    {
        var e = _scene.Entity("box");
        e.Layer = layer;
        e.Transform.Position = at;
        return e.AddComponent<BoxCollider>();
    }

    private Transform Origin() => _scene.Entity("origin").Transform;

    [Fact]
    public void A_fan_casts_around_world_up_and_averages_the_angles_of_its_hits()
    {
        Box(new Vector3(3, 0, 0));  // 90 degrees from +z
        Box(new Vector3(0, 0, -3)); // 180
        var origin = Origin();
        // Four rays split the circle into 90 degree steps, so the fan looks at 0, 90, 180 and 270
        // degrees and two of them meet a box.
        var hits = Rays.GetHitAngular(origin, Vector3.UnitZ, 5f, ~0, raysCount: 4);
        Assert.Equal(2, hits.Length);
        Assert.Equal(new Vector3(2.5f, 0, 0), hits[0].Point, new Physics.Vec3Comparer(1e-3f)); // fan order: 90 first
        Assert.Equal(135f, Rays.GetAverageHitAngle(origin, Vector3.UnitZ, 5f, ~0, raysCount: 4));
        Assert.True(Rays.IsHitAngular(origin, Vector3.UnitZ, 5f, ~0, raysCount: 4));
        Assert.Equal(new[] { 0f, 36f, 72f, 108f, 144f, 180f, 216f, 252f, 288f, 324f }, Enumerable.Range(0, 10).Select(i => Rays.FanAngle(i, 10)));
    }

    [Fact]
    public void A_fan_without_hits_gives_nothing_and_casts_respect_length_and_mask()
    {
        Box(new Vector3(3, 0, 0), layer: 5);
        var origin = Origin();
        Assert.Empty(Rays.GetHitAngular(origin, Vector3.UnitZ, 2f, ~0, 4)); // too short
        Assert.Null(Rays.GetAverageHitAngle(origin, Vector3.UnitZ, 5f, 1 << 4, 4)); // wrong layer
        Assert.False(Rays.IsHitAngular(origin, Vector3.UnitZ, 5f, 1 << 4, 4));
        Assert.True(Rays.IsHit(origin, Vector3.UnitX, 5f, 1 << 5));
        // A yaw of 90 degrees turns local forward from +z to +x, where the box is.
        origin.EulerAngles = new Vector3(0, 90, 0);
        Assert.True(Rays.IsForwardHit(origin, 5f, ~0));
        Assert.Equal(2.5f, Rays.GetForwardHit(origin, 5f, ~0)!.Value.Distance, 3);
    }

    private Probe AddProbe(float checkDelay, Vector3 at)
    {
        var e = _scene.Entity("probe");
        e.Transform.Position = at;
        e.Transform.Forward = -Vector3.UnitY;
        var probe = e.AddComponent<Probe>();
        // The settings go in after AddComponent but before the caller's first step, which is when
        // the first cast happens.
        TestScene.Configure(probe, "_layer", ~0);
        TestScene.Configure(probe, "_distance", 3f);
        TestScene.Configure(probe, "_checkDelay", checkDelay);
        return probe;
    }

    [Fact]
    public void A_per_frame_probe_follows_the_ground_every_frame_and_reports_no_hit_over_empty_space()
    {
        // The floor's top is at y = 0, one unit below the probe; lowering the box by one makes the
        // distance 2.
        var floor = Box(new Vector3(0, -0.5f, 0));
        var probe = AddProbe(-1f, new Vector3(0, 1, 0));
        Assert.Null(probe.Hit); // nothing before its first probe
        _scene.Step();
        Assert.True(probe.IsHit);
        Assert.Equal(1f, probe.Hit!.Value.Distance, 3);
        floor.Transform.Position = new Vector3(0, -1.5f, 0);
        _scene.Step();
        Assert.Equal(2f, probe.Hit!.Value.Distance, 3);
        floor.Transform.Position = new Vector3(10, 0, 0);
        _scene.Step();
        Assert.False(probe.IsHit);
        Assert.Null(probe.Hit);
    }

    [Fact]
    public void A_periodic_probe_refreshes_every_check_delay_from_its_first_frame_and_stops_for_good_once_found_disabled()
    {
        var floor = Box(new Vector3(0, -0.5f, 0));
        var probe = AddProbe(0.5f, new Vector3(0, 1, 0));
        _scene.Step(); // first frame: probes at once
        Assert.Equal(1f, probe.Hit!.Value.Distance, 3);
        floor.Transform.Position = new Vector3(0, -1.5f, 0);
        _scene.Step(3); // 0.4 s in: still the old result
        Assert.Equal(1f, probe.Hit!.Value.Distance, 3);
        // Two steps rather than one carry the clock clearly past 0.5 s, whatever the rounding of
        // 0.1 s frames.
        _scene.Step(2); // the half-second tick
        Assert.Equal(2f, probe.Hit!.Value.Distance, 3);

        probe.Enabled = false;
        // Five steps span a whole check delay, so one tick is sure to fall while the probe is
        // disabled.
        _scene.Step(5); // a tick finds it disabled: the routine ends
        probe.Enabled = true;
        floor.Transform.Position = new Vector3(10, 0, 0);
        _scene.Step(10);
        // The floor is now out of the ray's way, so a fresh cast would clear the hit; a remaining
        // hit is the old result.
        Assert.True(probe.IsHit); // never probed again
    }
}
