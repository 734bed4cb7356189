/*
 * Checks the meshes built from shape descriptions: caching by value, size and normals, refusal of
 * bad parameters, and the soft cube's blend shapes. Most tests ask MeshLibrary.Get for a shape and
 * inspect the returned arrays directly, without a host. The blend test writes into two flat xyz
 * buffers that it reuses, and Measure reduces the positions to a few extents that can be compared
 * with the rest pose.
 */
using System.Numerics;
using Plinth.Platform;

namespace Plinth.Tests.Rendering;

public sealed class MeshLibraryTests
{
    [Fact]
    public void Equal_shapes_share_one_mesh_and_a_changed_parameter_builds_another()
    {
        var a = MeshLibrary.Get(MeshShape.RoundedBox(new Vector3(1, 0.3f, 1), 0.1f));
        var b = MeshLibrary.Get(MeshShape.RoundedBox(new Vector3(1, 0.3f, 1), 0.1f));
        var c = MeshLibrary.Get(MeshShape.RoundedBox(new Vector3(1, 0.3f, 1), 0.12f));
        Assert.Same(a, b);
        Assert.NotSame(a, c);
    }

    /// <summary>
    /// Each shape with the full extents its bounds must have. Cylinder and sphere take a diameter,
    /// so 0.8 by 3 fills (0.8, 3, 0.8), and a plane has no height.
    /// </summary>
    public static TheoryData<MeshShape, Vector3> SizedShapes => new()
    {
        { MeshShape.Box(2, 0.5f, 1), new Vector3(2, 0.5f, 1) },
        { MeshShape.RoundedBox(new Vector3(1, 2, 3), 0.3f, 4), new Vector3(1, 2, 3) },
        { MeshShape.Cylinder(0.8f, 3), new Vector3(0.8f, 3, 0.8f) },
        { MeshShape.Sphere(2, 16), new Vector3(2, 2, 2) },
        { MeshShape.Plane(4, 3), new Vector3(4, 0, 3) },
    };

    [Theory]
    [MemberData(nameof(SizedShapes))]
    public void Meshes_fill_their_size_centred_with_unit_normals_pointing_out(MeshShape shape, Vector3 size)
    {
        var mesh = MeshLibrary.Get(shape);
        Assert.True(Vector3.Distance(mesh.LocalBounds.Size, size) < 1e-3f, $"{shape}: bounds {mesh.LocalBounds.Size}");
        Assert.True(mesh.LocalBounds.Center.Length() < 1e-4f);
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            Assert.Equal(1f, mesh.Normals[i].Length(), 3);
            // On a convex shape centred on the origin an outward normal never points against its
            // own position; the small negative margin allows for rounding. A flat plane through
            // the origin gives 0 whichever way it faces, so it is left out.
            if (shape.kind != MeshKind.Plane)
                Assert.True(Vector3.Dot(mesh.Normals[i], mesh.Positions[i]) > -1e-4f, $"{shape}: normal {i} points inwards");
        }
        foreach (var index in mesh.Indices) Assert.InRange(index, 0, mesh.VertexCount - 1);
    }

    /// <summary>
    /// Each row breaks one parameter and keeps the others valid: a negative edge, a NaN edge, a
    /// negative radius, then too many segments.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f, 0)]
    [InlineData(float.NaN, 0f, 0)]
    [InlineData(1f, -0.5f, 0)]
    [InlineData(1f, 0.1f, 65)]
    public void Bad_parameters_are_refused_naming_the_shape(float edge, float radius, int segments)
    {
        var e = Assert.Throws<ArgumentException>(() => MeshLibrary.Get(new MeshShape(MeshKind.RoundedBox, new Vector3(edge, 1, 1), radius, segments)));
        Assert.Contains("RoundedBox", e.Message);
    }

    [Fact]
    public void Too_detailed_a_mesh_for_16_bit_indices_is_refused()
    {
        // A 16-bit index can't go past 65,535. The message is checked so that a refusal for
        // another reason doesn't pass for this one.
        var e = Assert.Throws<ArgumentException>(() => MeshLibrary.Get(new MeshShape(MeshKind.SoftCube, Vector3.One, 0.3f, 64)));
        Assert.Contains("16-bit", e.Message);
    }

    [Fact]
    public void Soft_cube_blends_a_running_squash_on_the_ground_and_a_forward_wobble()
    {
        var mesh = MeshLibrary.Get(MeshShape.SoftCube());
        Assert.Equal(2, mesh.BlendShapes.Length);
        Assert.Equal("Run", mesh.BlendShapes[SoftCubeShapes.Run].Name);
        Assert.Equal("Wobble", mesh.BlendShapes[SoftCubeShapes.Wobble].Name);
        int n = mesh.VertexCount;
        var pos = new float[n * 3];
        var nrm = new float[n * 3];

        // One weight per blend shape, where 100 is the full shape. Each Blend overwrites both
        // buffers, so Measure has to run before the next call.
        mesh.Blend(new float[] { 0, 0 }, pos, nrm);
        var rest = Measure(pos);
        Assert.Equal(mesh.Positions[0].X, pos[0]);

        mesh.Blend(new float[] { 100, 0 }, pos, nrm);
        var run = Measure(pos);
        Assert.Equal(rest.MinY, run.MinY, 4); // stays on the ground
        Assert.True(run.MaxY < rest.MaxY * 0.8f, "lower");
        Assert.True(run.DepthZ > rest.DepthZ * 1.3f, "longer along forward");
        Assert.True(run.WidthX < rest.WidthX, "narrower");

        mesh.Blend(new float[] { 0, 100 }, pos, nrm);
        var lean = Measure(pos);
        Assert.True(lean.TopZ > rest.TopZ + 0.2f, "the top leans forward");
        // Weights below zero are not clamped: they push the shape the opposite way.
        mesh.Blend(new float[] { 0, -100 }, pos, nrm);
        Assert.True(Measure(pos).TopZ < rest.TopZ - 0.2f, "a negative weight leans it back");

        // The buffer holds the normals of the last blend only, the one leaning back, and they must
        // still have unit length after blending.
        for (int i = 0; i < n; i++)
            Assert.Equal(1f, new Vector3(nrm[i * 3], nrm[i * 3 + 1], nrm[i * 3 + 2]).Length(), 3);
    }

    private static (float MinY, float MaxY, float DepthZ, float WidthX, float TopZ) Measure(float[] p)
    {
        float minY = float.MaxValue, maxY = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue, minX = float.MaxValue, maxX = float.MinValue;
        for (int i = 0; i < p.Length; i += 3)
        {
            minX = MathF.Min(minX, p[i]); maxX = MathF.Max(maxX, p[i]);
            minY = MathF.Min(minY, p[i + 1]); maxY = MathF.Max(maxY, p[i + 1]);
            minZ = MathF.Min(minZ, p[i + 2]); maxZ = MathF.Max(maxZ, p[i + 2]);
        }
        // Mean z of the top layer of vertices.
        float sum = 0; int count = 0;
        // Needs a second pass because the top height is known only after the first. The highest
        // vertex always matches, so the count isn't zero for a mesh with vertices.
        for (int i = 0; i < p.Length; i += 3)
            if (p[i + 1] > maxY - 1e-3f) { sum += p[i + 2]; count++; }
        return (minY, maxY, maxZ - minZ, maxX - minX, sum / count);
    }
}
