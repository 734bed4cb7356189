using System.Numerics;

namespace Plinth.Platform.Tweening;

/// <summary>Which local property of a transform a punch or a shake moves.</summary>
internal enum TransformChannel : byte { Position, Rotation, Scale }

internal static class TransformChannels
{
    /// <summary>Local position, local Euler angles or local scale.</summary>
    public static Vector3 Read(Transform t, TransformChannel channel) => channel switch
    {
        TransformChannel.Position => t.LocalPosition,
        TransformChannel.Scale => t.LocalScale,
        _ => Vector3.Zero,
    };

    /// <summary>Writes start + offset; a rotation offset is Euler degrees about the starting rotation's own axes.</summary>
    public static void Write(Transform t, TransformChannel channel, Vector3 start, Quaternion startRotation, Vector3 offset)
    {
        switch (channel)
        {
            case TransformChannel.Position: t.LocalPosition = start + offset; break;
            case TransformChannel.Scale: t.LocalScale = start + offset; break;
            default: t.LocalRotation = startRotation * Euler.ToQuaternion(offset); break;
        }
    }
}

/// <summary>
/// A punch: the property swings out by the punch vector and back, oscillating and dying away, and ends exactly
/// where it started.
/// </summary>
/// <remarks>
/// Offset at fraction t: punch × sin(2π·n·t) × (1 − t), with n = vibrato full oscillations over the duration
/// (a vibrato of 0 makes one swing out and back). Swings to the far side of the start are scaled by elasticity,
/// so 0 never passes the start and 1 swings as far back as out.
/// </remarks>
internal sealed class PunchTween : TweenCore
{
    internal Transform Transform = null!;
    internal TransformChannel Channel;
    internal Vector3 Punch;
    internal int Vibrato;
    internal float Elasticity;
    private Vector3 _from;
    private Quaternion _fromRotation;

    internal static float Curve(float t, int vibrato, float elasticity)
    {
        if (t <= 0f || t >= 1f) return 0f;
        float cycles = vibrato > 0 ? vibrato : 0.5f;
        float s = MathF.Sin(2f * MathF.PI * cycles * t);
        if (s < 0f) s *= elasticity;
        return s * (1f - t);
    }

    protected internal override bool Startup()
    {
        _from = TransformChannels.Read(Transform, Channel);
        _fromRotation = Transform.LocalRotation;
        return true;
    }

    protected internal override void Apply(float eased, long loop) =>
        TransformChannels.Write(Transform, Channel, _from, _fromRotation, Punch * Curve(eased, Vibrato, Math.Clamp(Elasticity, 0f, 1f)));

    protected internal override void OnReset() => Transform = null!;
}

/// <summary>
/// A shake: the property visits a series of random offsets, each roughly opposite the last, and returns to the start.
/// </summary>
/// <remarks>
/// There are vibrato × duration offsets (at least two), drawn when the tween starts. Each direction is the
/// previous one reversed, then turned by up to <see cref="Randomness"/> degrees; its size is the strength per
/// axis, fading linearly to nothing over the shake when <see cref="FadeOut"/> is set. Draws come from the tween
/// system's own generator, so shakes never disturb the game's random sequence.
/// </remarks>
internal sealed class ShakeTween : TweenCore
{
    internal Transform Transform = null!;
    internal TransformChannel Channel;
    internal Vector3 Strength;
    internal int Vibrato;
    internal float Randomness;
    internal bool FadeOut;
    private Vector3 _from;
    private Quaternion _fromRotation;
    private Vector3[] _points = new Vector3[16];
    private int _count;

    internal int PointCount => _count;

    protected internal override bool Startup()
    {
        _from = TransformChannels.Read(Transform, Channel);
        _fromRotation = Transform.LocalRotation;
        var random = Host.Random;
        int n = Math.Max(2, (int)MathF.Round(Math.Max(0, Vibrato) * Slot.Duration));
        if (_points.Length < n) _points = new Vector3[Math.Max(n, _points.Length * 2)];
        _count = n;
        var dir = RandomUnit(random);
        for (int i = 0; i < n; i++)
        {
            if (i > 0) dir = Turn(-dir, Randomness, random);
            float fade = FadeOut ? (float)(n - i) / n : 1f;
            _points[i] = dir * Strength * fade;
        }
        return true;
    }

    protected internal override void Apply(float eased, long loop)
    {
        // Segments: start, point 0, ..., point n-1, start.
        float u = Math.Clamp(eased, 0f, 1f) * (_count + 1);
        int seg = Math.Min((int)u, _count);
        float f = u - seg;
        var a = seg == 0 ? Vector3.Zero : _points[seg - 1];
        var b = seg == _count ? Vector3.Zero : _points[seg];
        TransformChannels.Write(Transform, Channel, _from, _fromRotation, Vector3.Lerp(a, b, f));
    }

    private static Vector3 RandomUnit(RandomSource random)
    {
        for (int i = 0; i < 16; i++)
        {
            var v = new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f));
            float l = v.LengthSquared();
            if (l > 1e-4f && l <= 1f) return v / MathF.Sqrt(l);
        }
        return Vector3.UnitX;
    }

    private static Vector3 Turn(Vector3 dir, float maxDegrees, RandomSource random)
    {
        if (maxDegrees <= 0f) return dir;
        var axis = Vector3.Cross(dir, RandomUnit(random));
        if (axis.LengthSquared() < 1e-8f) return dir;
        float angle = random.Range(-maxDegrees, maxDegrees) * Euler.Deg2Rad;
        return Vector3.Normalize(Vector3.Transform(dir, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle)));
    }

    protected internal override void OnReset() => Transform = null!;
}

/// <summary>A jump: the position moves to the end point while the height makes the given number of hops.</summary>
/// <remarks>Each hop is a parabola of height <see cref="Power"/> above the straight path; hops land on the path.</remarks>
internal sealed class JumpTween : TweenCore
{
    internal Transform Transform = null!;
    internal bool Local;
    internal Vector3 EndValue;
    internal float Power;
    internal int Jumps;
    private Vector3 _from;
    private Vector3 _change;

    internal static float Height(float t, float power, int jumps)
    {
        if (jumps <= 0 || t <= 0f || t >= 1f) return 0f;
        float u = t * jumps;
        float f = u - MathF.Floor(u);
        return 4f * power * f * (1f - f);
    }

    protected internal override bool Startup()
    {
        _from = Local ? Transform.LocalPosition : Transform.Position;
        _change = Relative ? EndValue : EndValue - _from;
        return true;
    }

    protected internal override void Apply(float eased, long loop)
    {
        var p = _from + _change * (loop + eased);
        p.Y += Height(eased, Power, Jumps);
        if (Local) Transform.LocalPosition = p;
        else Transform.Position = p;
    }

    protected internal override void OnReset() => Transform = null!;
}
