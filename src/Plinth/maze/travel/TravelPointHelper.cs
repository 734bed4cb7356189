using System.Numerics;
using Plinth.Utilities;

namespace Plinth.Gameplay;

/// <summary>Keeps its entity on the half-unit grid: snapped when the level is built and again on its first frame.</summary>
public sealed class TravelPointHelper : Script
{
    protected internal override void OnFirstFrame() => Transform.Position = Snap(Transform.Position);

    /// <summary>Each coordinate to the nearest multiple of 0.5, ties to even.</summary>
    public static Vector3 Snap(Vector3 p) =>
        new(PMath.Round(p.X * 2f) * 0.5f, PMath.Round(p.Y * 2f) * 0.5f, PMath.Round(p.Z * 2f) * 0.5f);
}
