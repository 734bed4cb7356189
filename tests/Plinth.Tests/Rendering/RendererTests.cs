/*
 * Checks how renderers, cameras and lines behave inside a running headless host. Scene starts a
 * host with one camera, and Box adds a mesh renderer with a counter on the same entity that
 * records visibility callbacks. Visibility is worked out during a frame, so those tests move or
 * switch something, step the host and then read the counter. Material, weight, line and main
 * camera changes are read back straight away, without a step.
 */
using System.Numerics;
using Plinth.Platform;

namespace Plinth.Tests.Rendering;

public sealed class RendererTests
{
    /// <summary>
    /// Counts the callback on the renderer's own entity, so a test can tell a fresh entry into view
    /// from merely staying there.
    /// </summary>
    private sealed class SeenCounter : Behaviour
    {
        public int Seen;
        protected internal override void OnBecameVisible() => Seen++;
    }

    /// <summary>A started host with a main camera at the origin looking along +z.</summary>
    private static (HeadlessHost Host, Camera Camera) Scene()
    {
        var host = new HeadlessHost();
        host.Start();
        var camera = Engine.CreateEntity("Camera").AddComponent<Camera>();
        return (host, camera);
    }

    private static (MeshRenderer Renderer, SeenCounter Counter) Box(Vector3 position)
    {
        var e = Engine.CreateEntity("Box");
        e.Transform.Position = position;
        var r = e.AddComponent<MeshRenderer>();
        return (r, e.AddComponent<SeenCounter>());
    }

    [Fact]
    public void Became_visible_is_raised_when_bounds_enter_the_view_and_again_only_after_leaving_it()
    {
        var (host, _) = Scene();
        // A deconstructed tuple element can't be declared with using, so the host gets a second
        // name that disposes it when the test ends.
        using var _h = host;
        var (renderer, seen) = Box(new Vector3(0, 0, -10));
        host.Run(3);
        Assert.Equal(0, seen.Seen);
        Assert.False(renderer.IsVisible);

        renderer.Transform.Position = new Vector3(0, 0, 10);
        host.Step();
        Assert.Equal(1, seen.Seen);
        // Five more frames in view must add nothing: the callback marks the change from hidden to
        // visible, not each visible frame.
        host.Run(5);
        Assert.Equal(1, seen.Seen);

        renderer.Transform.Position = new Vector3(100, 0, 10);
        // The step out of view is needed before moving back. Without it no frame would see the box
        // outside, and the second entry wouldn't count.
        host.Step();
        Assert.False(renderer.IsVisible);
        renderer.Transform.Position = new Vector3(0, 0, 10);
        host.Step();
        Assert.Equal(2, seen.Seen);
    }

    [Fact]
    public void Renderers_born_in_view_are_seen_on_their_first_frame_and_disabled_ones_never()
    {
        var (host, _) = Scene();
        using var _h = host;
        var (_, seen) = Box(new Vector3(1, 0, 8));
        var (hidden, hiddenSeen) = Box(new Vector3(-1, 0, 8));
        // Switched off before the first step, so no frame ever sees it enabled, though it stands
        // in view like its neighbour.
        hidden.Enabled = false;
        host.Step();
        Assert.Equal(1, seen.Seen);
        Assert.Equal(0, hiddenSeen.Seen);
    }

    [Fact]
    public void Nothing_is_visible_while_the_screen_has_no_size_or_there_is_no_camera()
    {
        var (host, camera) = Scene();
        using var _h = host;
        var (_, seen) = Box(new Vector3(0, 0, 10));
        Engine.Input.SetScreenSize(0, 0); // minimised
        host.Run(2);
        Assert.Equal(0, seen.Seen);
        Engine.Input.SetScreenSize(540, 960);
        camera.Enabled = false;
        host.Step();
        Assert.Equal(0, seen.Seen);
        // Bringing the camera back must raise the callback once. This shows that the zeros above
        // came from the missing screen and camera, not from a box placed out of view.
        camera.Enabled = true;
        host.Step();
        Assert.Equal(1, seen.Seen);
    }

    [Fact]
    public void Visibility_follows_the_screen_the_input_state_reports()
    {
        var (host, _) = Scene();
        using var _h = host;
        // Just right of the view of a tall portrait screen, inside that of a wide one.
        var (_, seen) = Box(new Vector3(5, 0, 10));
        host.Step();
        Assert.Equal(0, seen.Seen);
        // The width to height ratio goes from 0.5625 to about 3.56, which widens the view enough
        // to take in x = 5 with neither box nor camera moved.
        Engine.Input.SetScreenSize(1920, 540);
        host.Step();
        Assert.Equal(1, seen.Seen);
    }

    [Fact]
    public void Main_camera_is_the_first_enabled_camera_marked_main()
    {
        var (host, first) = Scene();
        using var _h = host;
        var second = Engine.CreateEntity("Second").AddComponent<Camera>();
        var overlay = Engine.CreateEntity("Overlay").AddComponent<Camera>();
        overlay.IsMain = false;
        // The second camera is marked main as well, but the first one wins while it is enabled.
        Assert.Same(first, Camera.Main);
        first.Enabled = false;
        Assert.Same(second, Camera.Main);
        // Deactivating the entity counts like disabling the camera. The overlay is still enabled,
        // but it isn't marked main and is no fallback, so the result is null.
        second.Entity.SetActive(false);
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void Camera_screen_points_use_the_reported_screen_size()
    {
        var (host, camera) = Scene();
        using var _h = host;
        camera.Transform.Position = new Vector3(2, 5, -3);
        camera.Transform.LookAt(new Vector3(0, 0, 4));
        var world = new Vector3(0.5f, 0.2f, 3f);
        var screen = camera.WorldToScreenPoint(world);
        Assert.InRange(screen.X, 0, 540);
        Assert.InRange(screen.Y, 0, 960);
        // The screen point carries its depth in Z, which is what lets it be turned back into one
        // world point.
        var back = camera.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(world, back) < 1e-3f);
        var ray = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // Going along the ray by the distance from its origin to the point lands on the point only
        // if the ray aims at it and its direction has unit length.
        Assert.True(Vector3.Distance(ray.GetPoint(Vector3.Distance(ray.Origin, world)), world) < 1e-3f);
    }

    [Fact]
    public void Shared_material_swaps_are_seen_at_once_and_the_own_material_is_a_copy()
    {
        var (host, _) = Scene();
        using var _h = host;
        var floor = new Material("Floor", Color.White);
        var painted = new Material("Painted", Color.Red);
        var (a, _) = Box(new Vector3(0, 0, 5));
        var (b, _) = Box(new Vector3(1, 0, 5));
        a.SharedMaterial = floor;
        b.SharedMaterial = floor;
        // Read after the floor material is set, so that only the swap below can account for the
        // change. The test asks for a different number, not for a step of one.
        int version = a.StateVersion;

        a.SharedMaterial = painted;
        Assert.Same(painted, a.SharedMaterial);
        Assert.NotEqual(version, a.StateVersion);

        // The first read makes a copy for this renderer and the later read returns the same one.
        // Colouring it must leave the shared floor material white.
        var own = b.Material;
        Assert.NotSame(floor, own);
        own.color = Color.Blue;
        Assert.Equal(Color.White, floor.color);
        Assert.Same(own, b.Material);
        Assert.Same(MaterialLibrary.Default, Engine.CreateEntity("x").AddComponent<MeshRenderer>().SharedMaterial);
    }

    [Fact]
    public void Blend_shape_weights_are_checked_and_versioned()
    {
        var (host, _) = Scene();
        using var _h = host;
        var body = Engine.CreateEntity("Body").AddComponent<SkinnedMeshRenderer>();
        Assert.Equal(2, body.BlendShapeCount);
        int v = body.WeightsVersion;
        body.SetBlendShapeWeight(SoftCubeShapes.Run, 60f);
        Assert.Equal(60f, body.GetBlendShapeWeight(0));
        // The version goes up by exactly one for a real change, and the repeated 60 below leaves
        // it alone.
        Assert.Equal(v + 1, body.WeightsVersion);
        body.SetBlendShapeWeight(0, 60f);
        Assert.Equal(v + 1, body.WeightsVersion); // same value: nothing to upload

        // With two shapes the valid indices are 0 and 1. The message must name the entity and its
        // count, and NaN is refused even at a valid index.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => body.SetBlendShapeWeight(2, 1f));
        Assert.Contains("'Body' has 2 blend shape(s)", e.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => body.GetBlendShapeWeight(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => body.SetBlendShapeWeight(1, float.NaN));

        body.Mesh = MeshShape.Box(Vector3.One); // no shapes: the weights go with them
        Assert.Equal(0, body.BlendShapeCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => body.SetBlendShapeWeight(0, 1f));
    }

    [Fact]
    public void Line_points_grow_keep_and_bound_the_line()
    {
        var (host, _) = Scene();
        using var _h = host;
        var line = Engine.CreateEntity("Line").AddComponent<LineRenderer>();
        line.SetPositions(new[] { new Vector3(0, 0, 5), new Vector3(2, 1, 5) });
        // Growing from two points to three keeps the existing ones and puts the new one at zero
        // until it is set.
        line.PositionCount = 3;
        Assert.Equal(new Vector3(2, 1, 5), line.GetPosition(1));
        Assert.Equal(Vector3.Zero, line.GetPosition(2));
        line.SetPosition(2, new Vector3(-1, 0, 6));
        // Read after the third point has moved, so the bounds must include (-1, 0, 6) as well as
        // the earlier points.
        var b = line.Bounds;
        Assert.True(b.Contains(new Vector3(2, 1, 5)) && b.Contains(new Vector3(-1, 0, 6)));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.GetPosition(3));

        line.UseWorldSpace = false;
        line.Transform.Position = new Vector3(10, 0, 0);
        // With world space off, points are relative to the transform: (2, 1, 5) moved by (10, 0,
        // 0) gives (12, 1, 5).
        Assert.Equal(new Vector3(12, 1, 5), line.GetWorldPosition(1));
    }

    [Fact]
    public void Renderers_leave_the_world_when_disabled_or_destroyed()
    {
        var (host, _) = Scene();
        using var _h = host;
        var world = host.Runtime.Rendering;
        var (a, _) = Box(Vector3.Zero);
        var (b, _) = Box(Vector3.One);
        Assert.Equal(2, world.MeshRenderers.Count);
        a.Entity.SetActive(false);
        // Deactivation takes the renderer off the list at once and leaves no gap, so b is now at
        // index 0. The destroyed entity is checked only after a step.
        Assert.Equal(1, world.MeshRenderers.Count);
        Assert.Same(b, world.MeshRenderers[0]);
        Engine.Destroy(b.Entity);
        host.Step();
        Assert.Equal(0, world.MeshRenderers.Count);
        // Activating the entity again puts the same renderer back on the list without a step.
        a.Entity.SetActive(true);
        Assert.Same(a, world.MeshRenderers[0]);
    }
}
