using System.Numerics;
using Plinth.Platform;

namespace Plinth.Utilities;

/// <summary>Physics ray casts from a transform's world position, returning an optional hit.</summary>
/// <remarks>Lengths are world units; the direction need not be normalised. The editor's debug drawing and pause
/// do not exist outside an editor, so <c>raycastDebugPauseEnabled</c> has no effect here.</remarks>
public static class PRay
{
    public static RaycastHit? GetHit(Transform transform, Vector3 direction, float length, int layerMask)
        => Physics.Raycast(transform.Position, direction, out var hit, length, layerMask) ? hit : null;

    public static RaycastHit? GetForwardHit(Transform transform, float length, int layerMask)
        => GetHit(transform, transform.Forward, length, layerMask);

    public static bool IsHit(Transform transform, Vector3 direction, float length, int layerMask)
        => GetHit(transform, direction, length, layerMask).HasValue;

    public static bool IsForwardHit(Transform transform, float length, int layerMask)
        => GetForwardHit(transform, length, layerMask).HasValue;

    /// <summary>A fan of <paramref name="raysCount"/> casts around the world up axis starting at <paramref name="normal"/>; the hits in fan order.</summary>
    public static RaycastHit[] GetHitAngular(Transform transform, Vector3 normal, float length, int layerMask, int raysCount = 10)
    {
        var hits = new List<RaycastHit>();
        for (int i = 0; i < raysCount; i++)
            if (GetHit(transform, FanDirection(normal, i, raysCount), length, layerMask) is { } hit) hits.Add(hit);
        return hits.ToArray();
    }

    /// <summary>The plain mean of the fan angles (degrees) whose casts hit, or none.</summary>
    public static float? GetAverageHitAngle(Transform transform, Vector3 normal, float length, int layerMask, int raysCount = 10)
    {
        float sum = 0f;
        int count = 0;
        for (int i = 0; i < raysCount; i++)
        {
            if (GetHit(transform, FanDirection(normal, i, raysCount), length, layerMask) is null) continue;
            sum += FanAngle(i, raysCount);
            count++;
        }
        return count > 0 ? sum / count : null;
    }

    public static bool IsHitAngular(Transform transform, Vector3 normal, float length, int layerMask, int raysCount = 10)
    {
        for (int i = 0; i < raysCount; i++)
            if (GetHit(transform, FanDirection(normal, i, raysCount), length, layerMask) is not null) return true;
        return false;
    }

    internal static float FanAngle(int i, int raysCount) => 360f / raysCount * i;

    internal static Vector3 FanDirection(Vector3 normal, int i, int raysCount)
        => Vector3.Transform(normal, Quaternion.CreateFromAxisAngle(Vector3.UnitY, FanAngle(i, raysCount) * Euler.Deg2Rad));
}
