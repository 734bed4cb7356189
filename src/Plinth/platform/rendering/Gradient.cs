namespace Plinth.Platform;

/// <summary>One stop of a <see cref="Gradient"/>: a colour at a time in [0, 1].</summary>
public sealed class GradientKey
{
    public float time;
    public Color color = Color.White;
}

/// <summary>A colour ramp over [0, 1], linear between its keys.</summary>
/// <remarks>Keys may come in any order; before the first key and after the last the end colours hold. No keys: white.</remarks>
public sealed class Gradient
{
    public List<GradientKey> keys = new();

    public Color Evaluate(float t)
    {
        int n = keys.Count;
        if (n == 0) return Color.White;
        t = Math.Clamp(float.IsNaN(t) ? 0f : t, 0f, 1f);
        GradientKey? below = null, above = null;
        for (int i = 0; i < n; i++)
        {
            var k = keys[i];
            if (k.time <= t && (below is null || k.time >= below.time)) below = k;
            if (k.time >= t && (above is null || k.time < above.time)) above = k;
        }
        if (below is null) return above!.color;
        if (above is null || above.time <= below.time) return below.color;
        return Color.LerpUnclamped(below.color, above.color, (t - below.time) / (above.time - below.time));
    }
}
