using System.Numerics;

namespace Plinth.Platform;

/// <summary>
/// The view and projection maths of the engine's cameras, kept free of any graphics library so it can be tested headless.
/// </summary>
/// <remarks>
/// <para>Matrices follow <see cref="System.Numerics"/>: row vectors, <c>clip = world * View * Projection</c>.</para>
/// <para>Handedness: the engine is left-handed (right +x, up +y, forward +z). A graphics library with right-handed
/// conventions looks down −z in view space; instead of mirroring every model matrix, the view here keeps +z forward and
/// the projection puts the view depth into w (<c>w = +z</c>). That maps engine space straight to the usual clip space
/// (x right, y up, depth −1 at the near plane to +1 at the far plane), so a host only transposes the matrices into its
/// library's column layout. Screen points are in pixels with (0, 0) at the bottom left and y growing upward.</para>
/// </remarks>
public static class CameraMath
{
    /// <summary>World to view space: view x right, y up, z forward (depth).</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Quaternion.Normalize(rotation)));

    /// <summary>A perspective projection into clip space; <paramref name="fieldOfView"/> is the vertical angle in degrees.</summary>
    public static Matrix4x4 Perspective(float fieldOfView, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fieldOfView * Euler.Deg2Rad * 0.5f);
        float range = far - near;
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / range, 1,
            0, 0, -2f * far * near / range, 0);
    }

    /// <summary>An orthographic projection into clip space; <paramref name="halfHeight"/> is half the view's height in world units.</summary>
    public static Matrix4x4 Orthographic(float halfHeight, float aspect, float near, float far)
    {
        float halfWidth = halfHeight * aspect;
        float range = far - near;
        return new Matrix4x4(
            1f / halfWidth, 0, 0, 0,
            0, 1f / halfHeight, 0, 0,
            0, 0, 2f / range, 0,
            0, 0, -(far + near) / range, 1);
    }

    /// <summary>A world point to screen pixels (y up); z is the depth in front of the camera (negative behind it).</summary>
    public static Vector3 WorldToScreen(in Matrix4x4 viewProjection, Vector3 world, float width, float height)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), viewProjection);
        float w = clip.W;
        if (MathF.Abs(w) < 1e-12f) w = 1e-12f;
        float x = clip.X / w, y = clip.Y / w;
        return new Vector3((x + 1f) * 0.5f * width, (y + 1f) * 0.5f * height, clip.W);
    }

    /// <summary>The ray from the near plane through a screen pixel (y up) of a perspective camera.</summary>
    public static Ray ScreenToRay(Vector3 position, Quaternion rotation, float fieldOfView, float near, Vector2 screen, float width, float height)
    {
        var local = ScreenToViewDirection(fieldOfView, screen, width, height);
        var dir = Vector3.Transform(local, rotation);
        return new Ray(position + dir * near, dir);
    }

    /// <summary>The world point at <paramref name="depth"/> in front of the camera, under a screen pixel.</summary>
    public static Vector3 ScreenToWorld(Vector3 position, Quaternion rotation, float fieldOfView, Vector2 screen, float depth, float width, float height)
    {
        var local = ScreenToViewDirection(fieldOfView, screen, width, height);
        return position + Vector3.Transform(local * depth, rotation);
    }

    /// <summary>The view-space direction through a pixel, scaled so its z is 1.</summary>
    private static Vector3 ScreenToViewDirection(float fieldOfView, Vector2 screen, float width, float height)
    {
        float tan = MathF.Tan(fieldOfView * Euler.Deg2Rad * 0.5f);
        float aspect = height > 0 ? width / height : 1f;
        float nx = width > 0 ? screen.X / width * 2f - 1f : 0f;
        float ny = height > 0 ? screen.Y / height * 2f - 1f : 0f;
        return new Vector3(nx * tan * aspect, ny * tan, 1f);
    }
}

/// <summary>The six planes of a view volume, for visibility tests.</summary>
public struct Frustum
{
    // Planes as (normal, distance) with the inside where dot(n, p) + d >= 0.
    private Vector4 _left, _right, _bottom, _top, _near, _far;

    public static Frustum FromViewProjection(in Matrix4x4 m)
    {
        // Rows of the column-vector form are the columns of the row-vector matrix.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum
        {
            _left = Normalize(c4 + c1),
            _right = Normalize(c4 - c1),
            _bottom = Normalize(c4 + c2),
            _top = Normalize(c4 - c2),
            _near = Normalize(c4 + c3),
            _far = Normalize(c4 - c3),
        };
    }

    private static Vector4 Normalize(Vector4 p)
    {
        float l = new Vector3(p.X, p.Y, p.Z).Length();
        return l > 0 ? p / l : p;
    }

    /// <summary>True when the box is at least partly inside (conservative near the corners).</summary>
    public readonly bool Intersects(in Bounds b) =>
        Inside(_left, b) && Inside(_right, b) && Inside(_bottom, b) && Inside(_top, b) && Inside(_near, b) && Inside(_far, b);

    public readonly bool Contains(Vector3 p) =>
        Dist(_left, p) >= 0 && Dist(_right, p) >= 0 && Dist(_bottom, p) >= 0 && Dist(_top, p) >= 0 && Dist(_near, p) >= 0 && Dist(_far, p) >= 0;

    private static float Dist(Vector4 plane, Vector3 p) => plane.X * p.X + plane.Y * p.Y + plane.Z * p.Z + plane.W;

    private static bool Inside(Vector4 plane, in Bounds b)
    {
        float r = MathF.Abs(plane.X) * b.Extents.X + MathF.Abs(plane.Y) * b.Extents.Y + MathF.Abs(plane.Z) * b.Extents.Z;
        return Dist(plane, b.Center) + r >= 0f;
    }
}
