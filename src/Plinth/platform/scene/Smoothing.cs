using System.Numerics;

namespace Plinth.Platform;

/// <summary>Critically damped smoothing towards a moving goal, frame-rate independent.</summary>
/// <remarks>
/// The caller keeps the velocity between calls. A smoothing time of 0 (or less) reaches the goal at once; the
/// approximation is the usual one for a critically damped spring and never overshoots the goal.
/// </remarks>
public static class Smoothing
{
    public static Vector3 SmoothDamp(Vector3 current, Vector3 goal, ref Vector3 velocity, float smoothTime, float deltaTime, float maxSpeed = float.PositiveInfinity)
    {
        if (!(deltaTime > 0f)) return current;
        if (!(smoothTime > 1e-4f)) { velocity = Vector3.Zero; return goal; }
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - goal;
        var originalGoal = goal;
        float maxChange = maxSpeed * smoothTime;
        float length = change.Length();
        if (length > maxChange && length > 0f) change *= maxChange / length;
        goal = current - change;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        var result = goal + (change + temp) * exp;
        // Do not pass the goal.
        if (Vector3.Dot(originalGoal - current, result - originalGoal) > 0f)
        {
            result = originalGoal;
            velocity = (result - originalGoal) / deltaTime;
        }
        return result;
    }

    public static float SmoothDamp(float current, float goal, ref float velocity, float smoothTime, float deltaTime, float maxSpeed = float.PositiveInfinity)
    {
        var v = new Vector3(velocity, 0, 0);
        var r = SmoothDamp(new Vector3(current, 0, 0), new Vector3(goal, 0, 0), ref v, smoothTime, deltaTime, maxSpeed);
        velocity = v.X;
        return r.X;
    }
}
