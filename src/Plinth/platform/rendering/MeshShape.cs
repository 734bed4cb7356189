using System.Numerics;

namespace Plinth.Platform;

/// <summary>The procedural meshes the engine can build.</summary>
public enum MeshKind
{
    Box,
    RoundedBox,
    Cylinder,
    Sphere,
    Plane,
    /// <summary>A soft rounded cube with the blend shapes of <see cref="SoftCubeShapes"/>, for squashy bodies.</summary>
    SoftCube,
}

/// <summary>Blend-shape indices of the <see cref="MeshKind.SoftCube"/> mesh.</summary>
public static class SoftCubeShapes
{
    /// <summary>The running squash: longer along forward (+z), lower and narrower, anchored at the bottom.</summary>
    public const int Run = 0;
    /// <summary>The stop wobble: the top leans forward (negative weights lean it back) and the body settles a little.</summary>
    public const int Wobble = 1;
}

/// <summary>
/// Which procedural mesh a renderer shows, as data: a kind and its parameters. Equal shapes share one mesh.
/// </summary>
/// <remarks>
/// <para><c>size</c> is the full extent along each axis, centred on the entity (box kinds, cylinder: diameters in x and z
/// and height in y; sphere: diameters; plane: x by z, facing +y).</para>
/// <para><c>radius</c> rounds the edges of the box kinds; <c>segments</c> is the detail: steps per rounded edge for the box
/// kinds (default 3), slices around for the cylinder (default 24), rings for the sphere (default 12), cells per side for the plane (default 1).</para>
/// Treat a shape handed to a renderer as frozen: assign a new one to change the mesh.
/// </remarks>
public sealed class MeshShape : IEquatable<MeshShape>
{
    public MeshKind kind = MeshKind.Box;
    [ValueRange(0, 1e6)] public Vector3 size = Vector3.One;
    [ValueRange(0, 1e6)] public float radius;
    [ValueRange(0, 64)] public int segments;

    public MeshShape() { }

    public MeshShape(MeshKind kind, Vector3 size, float radius = 0f, int segments = 0)
    {
        this.kind = kind;
        this.size = size;
        this.radius = radius;
        this.segments = segments;
    }

    public static MeshShape Box(Vector3 size) => new(MeshKind.Box, size);
    public static MeshShape Box(float x, float y, float z) => new(MeshKind.Box, new Vector3(x, y, z));
    public static MeshShape RoundedBox(Vector3 size, float radius, int segments = 3) => new(MeshKind.RoundedBox, size, radius, segments);
    public static MeshShape Cylinder(float diameter, float height, int slices = 24) => new(MeshKind.Cylinder, new Vector3(diameter, height, diameter), 0f, slices);
    public static MeshShape Sphere(float diameter, int rings = 12) => new(MeshKind.Sphere, new Vector3(diameter), 0f, rings);
    public static MeshShape Plane(float width, float depth, int cells = 1) => new(MeshKind.Plane, new Vector3(width, 0f, depth), 0f, cells);
    public static MeshShape SoftCube(float edge = 1f, float radius = 0.25f, int segments = 3) => new(MeshKind.SoftCube, new Vector3(edge), radius, segments);

    public MeshShape Clone() => new(kind, size, radius, segments);

    public bool Equals(MeshShape? other) =>
        other is not null && kind == other.kind && size == other.size && radius == other.radius && segments == other.segments;

    public override bool Equals(object? obj) => obj is MeshShape s && Equals(s);
    public override int GetHashCode() => HashCode.Combine(kind, size, radius, segments);
    public override string ToString() => FormattableString.Invariant($"{kind} {size.X}x{size.Y}x{size.Z} r{radius} s{segments}");
}
