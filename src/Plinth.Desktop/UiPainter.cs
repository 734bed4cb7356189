using System.Numerics;
using Color = Plinth.Platform.Color;

namespace Plinth.Desktop;

/// <summary>
/// Filled shapes for the UI, in window units with y growing downward: convex or star-shaped outlines drawn as a
/// fan from their centre with a one-pixel feathered rim, so edges stay smooth at any size without a texture.
/// </summary>
/// <remarks>
/// The painter only builds triangles, into <see cref="Target"/>; <see cref="UiBatch"/> sends them to raylib. Buffers
/// are reused: painting allocates nothing once a mesh has grown to its shape's size.
/// </remarks>
internal sealed class UiPainter
{
    private const int MaxPoints = 512;
    private readonly Vector2[] _points = new Vector2[MaxPoints];
    private readonly Vector2[] _clip = new Vector2[MaxPoints];
    private int _count;
    private bool _convex;
    private byte _r, _g, _b, _a;

    /// <summary>Where the shapes' triangles go.</summary>
    public UiMesh Target { get; set; } = new();

    /// <summary>The pixel size of one window unit (more than 1 on a high-DPI screen); the rim is one real pixel wide.</summary>
    public float PixelsPerUnit { get; set; } = 1f;

    private float Feather => 1f / MathF.Max(0.25f, PixelsPerUnit);

    // ---- Outlines ----

    /// <summary>Starts an outline of a rectangle with four corner radii (top-left, top-right, bottom-right, bottom-left).</summary>
    public void RoundedRect(float x, float y, float w, float h, Vector4 radii, float scale)
    {
        _count = 0;
        _convex = true;
        float limit = MathF.Max(0f, MathF.Min(w, h) * 0.5f);
        float tl = Clamp(radii.X * scale, limit), tr = Clamp(radii.Y * scale, limit), br = Clamp(radii.Z * scale, limit), bl = Clamp(radii.W * scale, limit);
        // Counter-clockwise on screen (y down): top-left, bottom-left, bottom-right, top-right.
        Corner(x + tl, y + tl, tl, 90f, 180f);
        Corner(x + bl, y + h - bl, bl, 180f, 270f);
        Corner(x + w - br, y + h - br, br, 270f, 360f);
        Corner(x + w - tr, y + tr, tr, 0f, 90f);
    }

    private static float Clamp(float r, float limit) => float.IsFinite(r) ? Math.Clamp(r, 0f, limit) : 0f;

    private void Corner(float cx, float cy, float r, float fromDeg, float toDeg)
    {
        if (r <= 0.01f)
        {
            Add(new Vector2(cx, cy));
            return;
        }
        // Few segments suffice with the feathered rim: about one per 1.2 pixels of arc at small radii, fewer per pixel as they grow.
        int steps = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(r * PixelsPerUnit) * 0.9f), 2, 16);
        // Walk the quarter from the side coming in to the side going out, in drawing order.
        for (int i = 0; i <= steps; i++)
        {
            float t = i / (float)steps;
            float a = (fromDeg + (toDeg - fromDeg) * t) * MathF.PI / 180f;
            var p = new Vector2(cx + MathF.Cos(a) * r, cy - MathF.Sin(a) * r);
            Add(p);
        }
    }

    /// <summary>Starts an outline of an ellipse inside the rectangle.</summary>
    public void Ellipse(float x, float y, float w, float h)
    {
        _count = 0;
        _convex = true;
        float rx = w * 0.5f, ry = h * 0.5f;
        int steps = Math.Clamp((int)MathF.Ceiling(MathF.Max(rx, ry) * PixelsPerUnit / 1.5f), 12, 160);
        for (int i = 0; i < steps; i++)
        {
            // Counter-clockwise on screen, like every outline here.
            float a = -i / (float)steps * MathF.Tau;
            Add(new Vector2(x + rx + MathF.Cos(a) * rx, y + ry + MathF.Sin(a) * ry));
        }
    }

    /// <summary>Starts an outline from points given in a unit box (0..1, y down), placed into the rectangle.</summary>
    /// <remarks>The outline may be star-shaped around its centre (a star), not only convex.</remarks>
    public void Shape(ReadOnlySpan<Vector2> unit, float x, float y, float w, float h)
    {
        _count = 0;
        _convex = false;
        for (int i = 0; i < unit.Length; i++) Add(new Vector2(x + unit[i].X * w, y + unit[i].Y * h));
    }

    /// <summary>Starts an outline of a straight stroke from <paramref name="a"/> to <paramref name="b"/> with round-ish ends.</summary>
    public void Stroke(Vector2 a, Vector2 b, float width)
    {
        _count = 0;
        _convex = true;
        var d = b - a;
        float len = d.Length();
        if (len < 1e-4f) return;
        d /= len;
        var n = new Vector2(-d.Y, d.X) * (width * 0.5f);
        var e = d * (width * 0.35f);
        Add(a + n - e * 0.3f); Add(a - e); Add(a - n - e * 0.3f);
        Add(b - n + e * 0.3f); Add(b + e); Add(b + n + e * 0.3f);
    }

    private void Add(Vector2 p)
    {
        if (_count < MaxPoints) _points[_count++] = p;
    }

    // ---- Clipping (fills) ----

    /// <summary>Keeps the part of the outline where <c>dot(p, axis) ≤ limit</c> (a horizontal or vertical fill).</summary>
    public void ClipHalfPlane(Vector2 axis, float limit)
    {
        int n = _count, m = 0;
        for (int i = 0; i < n; i++)
        {
            var p = _points[i];
            var q = _points[(i + 1) % n];
            float dp = Vector2.Dot(p, axis) - limit, dq = Vector2.Dot(q, axis) - limit;
            if (dp <= 0f && m < MaxPoints) _clip[m++] = p;
            if ((dp < 0f && dq > 0f) || (dp > 0f && dq < 0f))
                if (m < MaxPoints) _clip[m++] = p + (q - p) * (dp / (dp - dq));
        }
        Array.Copy(_clip, _points, m);
        _count = m;
    }

    // ---- Filling ----

    /// <summary>An axis-aligned rectangle in two triangles (no rim: its edges lie along the pixel grid).</summary>
    public void Rect(float x, float y, float w, float h, Color colour)
    {
        Colour(colour);
        Reserve(6);
        Vertex(new Vector2(x, y), _a); Vertex(new Vector2(x, y + h), _a); Vertex(new Vector2(x + w, y + h), _a);
        Vertex(new Vector2(x + w, y + h), _a); Vertex(new Vector2(x + w, y), _a); Vertex(new Vector2(x, y), _a);
    }

    /// <summary>Fills the current outline from its centre, with a feathered rim.</summary>
    public void Fill(Color colour)
    {
        if (_count < 3) return;
        Colour(colour);
        var centre = Vector2.Zero;
        for (int i = 0; i < _count; i++) centre += _points[i];
        centre /= _count;
        Reserve(_count * 9);
        float f = Feather;
        // A convex outline fans from its first rim point (n − 2 triangles); a star-shaped one from its centre.
        var first = _convex ? Inset(_points[0], centre, f * 0.5f) : centre;
        for (int i = 0; i < _count; i++)
        {
            var p = _points[i];
            var q = _points[(i + 1) % _count];
            // The fan's triangle, pulled in by half a rim so the rim straddles the true edge.
            var pi = Inset(p, centre, f * 0.5f);
            var qi = Inset(q, centre, f * 0.5f);
            var po = Inset(p, centre, -f * 0.5f);
            var qo = Inset(q, centre, -f * 0.5f);
            if (!_convex || (i > 0 && i < _count - 1)) { Vertex(first, _a); Vertex(pi, _a); Vertex(qi, _a); }
            Vertex(pi, _a); Vertex(qi, _a); Vertex(qo, 0);
            Vertex(po, 0); Vertex(qo, 0); Vertex(pi, _a);
        }
    }

    /// <summary>Fills the current outline only between two angles around its centre (a radial fill), clockwise on screen.</summary>
    /// <param name="startAngle">Radians, 0 pointing right, growing clockwise on screen (y down).</param>
    /// <param name="sweep">Radians of the filled part, 0 to 2π.</param>
    public void FillRadial(Color colour, Vector2 centre, float startAngle, float sweep)
    {
        if (_count < 3 || sweep <= 0f) return;
        if (sweep >= MathF.Tau - 1e-4f) { Fill(colour); return; }
        Colour(colour);
        Reserve(_count * 9 + 16);
        for (int i = 0; i < _count; i++)
        {
            var p = _points[i];
            var q = _points[(i + 1) % _count];
            float ap = Rel(Angle(p - centre), startAngle), aq = Rel(Angle(q - centre), startAngle);
            // The outline runs counter-clockwise on screen, so angles fall from p to q.
            float lo = aq, hi = ap;
            if (hi < lo) hi += MathF.Tau; // the edge crosses the start ray
            Wedge(centre, p, q, ap, hi, lo, 0f, sweep);
            Wedge(centre, p, q, ap, hi, lo, MathF.Tau, sweep + MathF.Tau);
        }
    }

    private void Wedge(Vector2 c, Vector2 p, Vector2 q, float ap, float hi, float lo, float from, float to)
    {
        _ = ap;
        float a0 = MathF.Max(lo, from), a1 = MathF.Min(hi, to);
        if (a1 <= a0) return;
        // Points on the edge p→q at the clipped angles, by the angle's fraction along the edge (close enough for short edges).
        float span = hi - lo;
        var x0 = span > 1e-6f ? Vector2.Lerp(q, p, (a0 - lo) / span) : q;
        var x1 = span > 1e-6f ? Vector2.Lerp(q, p, (a1 - lo) / span) : p;
        Vertex(c, _a); Vertex(x1, _a); Vertex(x0, _a);
    }

    private static float Angle(Vector2 v) => MathF.Atan2(v.Y, v.X);

    private static float Rel(float a, float start)
    {
        float r = (a - start) % MathF.Tau;
        return r < 0f ? r + MathF.Tau : r;
    }

    /// <summary>A ring between two radii over an arc (the restart icon), with feathered edges.</summary>
    public void Arc(Vector2 centre, float inner, float outer, float fromAngle, float toAngle, Color colour)
    {
        Colour(colour);
        int steps = Math.Clamp((int)MathF.Ceiling(outer * PixelsPerUnit * MathF.Abs(toAngle - fromAngle) / 3f), 6, 160);
        float f = Feather * 0.5f;
        Reserve(steps * 18);
        for (int i = 0; i < steps; i++)
        {
            float a = fromAngle + (toAngle - fromAngle) * i / steps, b = fromAngle + (toAngle - fromAngle) * (i + 1) / steps;
            var da = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var db = new Vector2(MathF.Cos(b), MathF.Sin(b));
            Quad(centre + da * (inner + f), centre + da * (outer - f), centre + db * (outer - f), centre + db * (inner + f), _a, _a);
            Quad(centre + da * (outer - f), centre + da * (outer + f), centre + db * (outer + f), centre + db * (outer - f), _a, 0);
            Quad(centre + da * (inner + f), centre + da * (inner - f), centre + db * (inner - f), centre + db * (inner + f), _a, 0);
        }
    }

    /// <summary>An outline ring of the current outline (a focus ring), <paramref name="width"/> wide outside it.</summary>
    public void StrokeOutline(Color colour, float width)
    {
        if (_count < 3) return;
        Colour(colour);
        var centre = Vector2.Zero;
        for (int i = 0; i < _count; i++) centre += _points[i];
        centre /= _count;
        Reserve(_count * 6);
        for (int i = 0; i < _count; i++)
        {
            var p = _points[i];
            var q = _points[(i + 1) % _count];
            Quad(p, Inset(p, centre, -width), Inset(q, centre, -width), q, _a, _a);
        }
    }

    private void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, byte alphaIn, byte alphaOut)
    {
        // a and d on the inner side, b and c on the outer side.
        Vertex(d, alphaIn); Vertex(a, alphaIn); Vertex(b, alphaOut);
        Vertex(c, alphaOut); Vertex(b, alphaOut); Vertex(d, alphaIn);
    }

    private static Vector2 Inset(Vector2 p, Vector2 centre, float by)
    {
        var d = p - centre;
        float len = d.Length();
        return len < 1e-5f ? p : p - d / len * by;
    }

    private void Colour(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        _r = r; _g = g; _b = b; _a = a;
    }

    private void Reserve(int vertices) => Target.Reserve(vertices);

    private void Vertex(Vector2 p, byte alpha) => Target.Add(p.X, p.Y, UiVertex.Pack(_r, _g, _b, alpha));
}
