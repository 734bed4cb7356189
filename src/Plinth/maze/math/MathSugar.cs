using System.Numerics;
using Plinth.Platform;

namespace Plinth.Utilities;

/// <summary>Small float and vector conveniences.</summary>
public static class MathSugar
{
    private const float Rad2Deg = 57.29578f;

    /// <summary>Whether a ≤ i ≤ b.</summary>
    public static bool Between(this float i, float a, float b) => a <= i && i <= b;

    /// <summary>The value limited to [min, max]; unlike <see cref="Math.Clamp(float, float, float)"/> it never throws.</summary>
    public static float Clamp(this float value, float min, float max)
    {
        if (value < min) return min;
        if (value > max) return max;
        return value;
    }

    public static float SignedClamp(this float value, float range) => Clamp(value, -range, range);

    public static float LimitMax(this float value, float max) => MathF.Min(value, max);

    public static float LimitMin(this float value, float min) => MathF.Max(value, min);

    public static float Abs(this float value) => MathF.Abs(value);

    public static Vector3 SetY(this Vector3 target, float value) => new(target.X, value, target.Z);

    public static float DistanceTo(this Vector3 from, Vector3 to) => (from - to).Length();

    public static float DistanceTo(this Transform from, Transform to) => (from.Position - to.Position).Length();

    /// <summary>
    /// The counter-clockwise angle in degrees, 0 ≤ result &lt; 360, from direction p1 to direction p2 around
    /// <paramref name="o"/>: (1, 0) to (0, 1) is 90, (0, 1) to (1, 0) is 270; a zero direction gives 0.
    /// </summary>
    public static float Angle360(this Vector2 p1, Vector2 p2, Vector2 o = default)
    {
        Vector2 u, w;
        if (o.LengthSquared() < 1e-10f)
        {
            u = Normalized(p1);
            w = Normalized(p2);
        }
        else
        {
            u = Normalized(p1 - o);
            w = Normalized(p2 - o);
        }

        float a;
        float d = MathF.Sqrt(u.LengthSquared() * w.LengthSquared());
        if (d < 1e-15f) a = 0f;
        else a = MathF.Acos(Clamp(Vector2.Dot(u, w) / d, -1f, 1f)) * Rad2Deg;

        float z = u.X * w.Y - u.Y * w.X;
        return z < 0f ? (360f - a) % 360f : a;
    }

    // Too short to have a direction: (0, 0).
    private static Vector2 Normalized(Vector2 v)
    {
        float length = v.Length();
        return length > 1e-5f ? v / length : Vector2.Zero;
    }
}
