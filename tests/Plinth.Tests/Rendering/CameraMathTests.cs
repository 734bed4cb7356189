/*
 * Checks the camera's projection, picking and culling math, and the winding of the library's
 * meshes, against geometry that can be worked out by hand. ViewProjection builds one combined
 * matrix for a 540 × 960 portrait screen, and the tests pass it to world-to-screen, to the frustum
 * and to the winding check. The camera functions get their pose, lens and screen size as
 * arguments, so no host is started. The inverse calls take the pose and lens again instead of the
 * matrix, so those values must match the ones ViewProjection used.
 */
using System.Numerics;
using Plinth.Platform;

namespace Plinth.Tests.Rendering;

public sealed class CameraMathTests
{
    private const float W = 540, H = 960;

    /// <summary>
    /// View comes first and perspective second, because System.Numerics multiplies row vectors from
    /// the left. The near plane of 0.1 and the default angle of 60 are repeated by hand in the
    /// round-trip test, so change them together.
    /// </summary>
    private static Matrix4x4 ViewProjection(Vector3 pos, Quaternion rot, float fov = 60f) =>
        CameraMath.View(pos, rot) * CameraMath.Perspective(fov, W / H, 0.1f, 100f);

    [Fact]
    public void Engine_axes_appear_right_and_up_on_screen_for_a_camera_looking_along_plus_z()
    {
        var vp = ViewProjection(Vector3.Zero, Quaternion.Identity);
        var centre = CameraMath.WorldToScreen(vp, new Vector3(0, 0, 5), W, H);
        var right = CameraMath.WorldToScreen(vp, new Vector3(1, 0, 5), W, H);
        var up = CameraMath.WorldToScreen(vp, new Vector3(0, 1, 5), W, H);
        Assert.Equal(W / 2, centre.X, 3);
        Assert.Equal(H / 2, centre.Y, 3);
        Assert.True(right.X > centre.X, "+x must be right of the centre");
        Assert.Equal(centre.Y, right.Y, 3);
        Assert.True(up.Y > centre.Y, "+y must be above the centre (screen y grows upward)");
        // The Z of a screen point is the distance along the view direction in world units, not
        // clip depth: a point 5 ahead gives 5. Its sign is what tells a point behind the camera
        // from one in front.
        Assert.Equal(5f, centre.Z, 4);
        Assert.True(CameraMath.WorldToScreen(vp, new Vector3(0, 0, -5), W, H).Z < 0, "a point behind has negative depth");
    }

    [Fact]
    public void Near_and_far_planes_map_to_the_ends_of_clip_depth()
    {
        var p = CameraMath.Perspective(60f, 1f, 0.5f, 50f);
        // The points go straight into the projection, so they are already in view space, where
        // positive z lies ahead. Dividing by w must give -1 at the near plane and 1 at the far
        // one, not a range from 0 to 1.
        var near = Vector4.Transform(new Vector4(0, 0, 0.5f, 1), p);
        var far = Vector4.Transform(new Vector4(0, 0, 50f, 1), p);
        Assert.Equal(-1f, near.Z / near.W, 4);
        Assert.Equal(1f, far.Z / far.W, 4);
    }

    /// <summary>
    /// Camera position, camera angles in degrees, and a world point that must lie in front of that
    /// camera. In the second row the offset is (0, -8, 8), straight along a view pitched down by 45
    /// degrees, so its depth is about 11.3.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Poses => new()
    {
        { Vector3.Zero, Vector3.Zero, new Vector3(1, 2, 10) },
        { new Vector3(3, 8, -8), new Vector3(45, 0, 0), new Vector3(3, 0, 0) },
        { new Vector3(-5, 12, 4), new Vector3(50, 135, 0), new Vector3(-9, 0.5f, -3) },
        { new Vector3(0, 1, 0), new Vector3(-20, 270, 10), new Vector3(-6, 3, 1) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void World_to_screen_and_back_round_trips_and_rays_pass_through_the_point(Vector3 camPos, Vector3 camEuler, Vector3 world)
    {
        var rot = Euler.ToQuaternion(camEuler);
        var vp = ViewProjection(camPos, rot);
        var screen = CameraMath.WorldToScreen(vp, world, W, H);
        Assert.True(screen.Z > 0, "the test point is in front of the camera");
        // The way back needs the depth from the first conversion as well as the pixel, since a
        // pixel alone only fixes a ray.
        var back = CameraMath.ScreenToWorld(camPos, rot, 60f, new Vector2(screen.X, screen.Y), screen.Z, W, H);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} came back as {back}");

        var ray = CameraMath.ScreenToRay(camPos, rot, 60f, 0.1f, new Vector2(screen.X, screen.Y), W, H);
        var toPoint = world - ray.Origin;
        // Projects the point onto the ray to find the nearest spot on it. The dot product is a
        // distance along the ray only while Direction has unit length, so this checks that too.
        var closest = ray.Origin + ray.Direction * Vector3.Dot(toPoint, ray.Direction);
        Assert.True(Vector3.Distance(closest, world) < 1e-3f, "the ray through the pixel passes through the point");
    }

    [Fact]
    public void Frustum_keeps_boxes_in_view_and_drops_those_behind_or_aside()
    {
        // At depth 10 the view reaches 10 × tan 30° × 0.5625 ≈ 3.25 to each side. The box at x =
        // 50 is far outside that, while the wide one centred at x = 4 reaches back over the edge.
        var f = Frustum.FromViewProjection(ViewProjection(Vector3.Zero, Quaternion.Identity));
        Assert.True(f.Intersects(new Bounds(new Vector3(0, 0, 10), Vector3.One)));
        Assert.False(f.Intersects(new Bounds(new Vector3(0, 0, -10), Vector3.One)));
        Assert.False(f.Intersects(new Bounds(new Vector3(50, 0, 10), Vector3.One)));
        Assert.False(f.Intersects(new Bounds(new Vector3(0, 0, 200), Vector3.One)), "beyond the far plane");
        // A box straddling the edge of the view counts as visible.
        Assert.True(f.Intersects(new Bounds(new Vector3(4, 0, 10), new Vector3(4, 1, 1))));
    }

    public static TheoryData<MeshShape> Shapes => new()
    {
        MeshShape.Box(1, 0.2f, 1),
        MeshShape.RoundedBox(new Vector3(1, 1, 2), 0.2f),
        MeshShape.Cylinder(1, 2),
        MeshShape.Sphere(1),
        MeshShape.Plane(2, 2, 2),
        MeshShape.SoftCube(),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Faces_turned_to_the_camera_wind_counter_clockwise_on_screen(MeshShape shape)
    {
        // The graphics library culls clockwise triangles, so front faces must come out counter-clockwise (y up).
        var mesh = MeshLibrary.Get(shape);
        // Eyes above, below and to the sides show each mesh from several directions. The last one
        // keeps z at 0.01 because looking exactly straight down would be parallel to the up vector
        // and leave the roll undefined.
        foreach (var eye in new[] { new Vector3(0, 3, -6), new Vector3(5, 4, 5), new Vector3(-6, -3, 1), new Vector3(0, 8, 0.01f) })
        {
            var rot = Euler.LookRotation(-eye, Vector3.UnitY);
            var vp = ViewProjection(eye, rot);
            int front = 0;
            for (int t = 0; t < mesh.Indices.Length; t += 3)
            {
                Vector3 a = mesh.Positions[mesh.Indices[t]], b = mesh.Positions[mesh.Indices[t + 1]], c = mesh.Positions[mesh.Indices[t + 2]];
                // The vertex normals tell which side is outside without relying on index order,
                // which is the thing under test. The sum needs no division, as it is normalised
                // below.
                var normal = mesh.Normals[mesh.Indices[t]] + mesh.Normals[mesh.Indices[t + 1]] + mesh.Normals[mesh.Indices[t + 2]];
                var centroid = (a + b + c) / 3f;
                float facing = Vector3.Dot(Vector3.Normalize(normal), Vector3.Normalize(eye - centroid));
                if (MathF.Abs(facing) < 0.2f) continue; // edge-on: the sign is not meaningful
                var sa = CameraMath.WorldToScreen(vp, a, W, H);
                var sb = CameraMath.WorldToScreen(vp, b, W, H);
                var sc = CameraMath.WorldToScreen(vp, c, W, H);
                // Twice the signed area of the projected triangle, positive when counter-clockwise
                // with y up: (0,0), (1,0), (0,1) gives 1.
                float area = (sb.X - sa.X) * (sc.Y - sa.Y) - (sb.Y - sa.Y) * (sc.X - sa.X);
                if (MathF.Abs(area) < 1e-4f) continue; // degenerate on screen
                // Triangles facing away are held to the rule as well and must come out clockwise,
                // so a mesh with mixed winding fails from either side.
                Assert.True(facing > 0 ? area > 0 : area < 0, $"{shape}: triangle {t / 3} seen from {eye} has the wrong winding");
                // Counted so that a mesh whose triangles were all skipped above can't pass
                // unnoticed.
                if (facing > 0) front++;
            }
            // A plane is one-sided: from below nothing faces the camera.
            Assert.True(front > 0 || (shape.kind == MeshKind.Plane && eye.Y < 0), $"{shape}: something faces the camera at {eye}");
        }
    }
}
