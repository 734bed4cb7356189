using System.Numerics;
using Plinth.Desktop.Rendering;
using Plinth.Platform;

namespace Plinth.Tests.Rendering;

/// <summary>Merged still geometry leaves out the faces that lie against a neighbour, and only those.</summary>
public sealed class TouchingFacesTests
{
    private static readonly MeshShape Cube = MeshShape.Box(1f, 1f, 1f);
    private static readonly MeshShape Chunk = MeshShape.RoundedBox(new Vector3(1f, 0.2f, 1f), 0.04f, 1);

    public static TheoryData<string, MeshShape[], Vector3[], int[]> Layouts => new()
    {
        // Per member, how many of its triangles are hidden.
        { "two cubes side by side: the faces between them", [Cube, Cube], [new(0, 0, 0), new(1, 0, 0)], [2, 2] },
        { "a row of three: the middle one loses both sides", [Cube, Cube, Cube], [new(0, 0, 0), new(1, 0, 0), new(2, 0, 0)], [2, 4, 2] },
        { "a small gap: nothing touches", [Cube, Cube], [new(0, 0, 0), new(1.01f, 0, 0)], [0, 0] },
        { "overlapping, not touching: nothing", [Cube, Cube], [new(0, 0, 0), new(0.5f, 0, 0)], [0, 0] },
        { "shifted half a side: neither face is covered", [Cube, Cube], [new(0, 0, 0), new(1, 0.5f, 0)], [0, 0] },
        // A small block on a big one: its bottom is covered, the big top is not covered by the small bottom.
        { "a small block standing on a big one", [MeshShape.Box(4f, 1f, 4f), MeshShape.Box(1f, 1f, 1f)], [new(0, 0, 0), new(0, 1, 0)], [0, 2] },
        // Rounded floor chunks: the flat sides between them go, the rounded edges (a visible groove) stay.
        { "rounded chunks side by side", [Chunk, Chunk], [new(0, 0, 0), new(0, 0, 1)], [2, 2] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Faces_against_a_neighbour_are_hidden(string what, MeshShape[] shapes, Vector3[] places, int[] expected)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<int>();
        var owners = new List<int>();
        for (int m = 0; m < shapes.Length; m++)
        {
            var data = MeshLibrary.Get(shapes[m]);
            int first = positions.Count;
            foreach (var p in data.Positions) positions.Add(p + places[m]);
            normals.AddRange(data.Normals);
            foreach (var i in data.Indices) indices.Add(first + i);
            for (int t = 0; t < data.TriangleCount; t++) owners.Add(m);
        }
        var hidden = new bool[owners.Count];
        int count = new TouchingFaces().Find(positions.ToArray(), indices.ToArray(), owners.ToArray(), hidden);

        var perMember = new int[shapes.Length];
        for (int t = 0; t < hidden.Length; t++)
            if (hidden[t]) perMember[owners[t]]++;
        Assert.True(expected.SequenceEqual(perMember), $"{what}: hidden per member {string.Join(", ", perMember)}");
        Assert.Equal(expected.Sum(), count);
        // Between two members, every hidden triangle faces the other one.
        if (shapes.Length != 2) return;
        for (int t = 0; t < hidden.Length; t++)
        {
            if (!hidden[t]) continue;
            var normal = normals[indices[t * 3]];
            var towards = Vector3.Normalize(places[1 - owners[t]] - places[owners[t]]);
            Assert.True(Vector3.Dot(normal, towards) > 0.99f, $"{what}: a hidden triangle faces {normal}, away from its neighbour");
        }
    }
}
