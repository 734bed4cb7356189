using System.Numerics;
using Color = Plinth.Platform.Color;

namespace Plinth.Desktop;

/// <summary>
/// Filled shapes for the UI, in window units with y growing downward: convex or star-shaped outlines drawn as a
/// fan from their centre with a one-pixel feathered rim, so edges stay smooth at any size without a texture.
/// </summary>
/// <remarks>
/// The painter only builds quads, into <see cref="Target"/>; <see cref="UiBatch"/> sends them to raylib. Buffers
/// are reused: painting allocates nothing once a mesh has grown to its shape's size.
/// </remarks>
internal sealed class UiPainter
{
    private const int MaxPoints = 512;
    private readonly Vector2[] _points = new Vector2[MaxPoints];
    private readonly Vector2[] _clip = new Vector2[MaxPoints];
    private readonly Vector2[] _inner = new Vector2[MaxPoints];
    private readonly Vector2[] _outer = new Vector2[MaxPoints];
    private int _count;
    private bool _convex;
    private byte _r, _g, _b, _a;

    /// <summary>Where the shapes' quads go.</summary>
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

    /// <summary>An axis-aligned rectangle in one quad (no rim: its edges lie along the pixel grid).</summary>
    public void Rect(float x, float y, float w, float h, Color colour)
    {
        Colour(colour);
        Reserve(4);
        Quad(new Vector2(x, y), new Vector2(x, y + h), new Vector2(x + w, y + h), new Vector2(x + w, y), _a, _a, _a, _a);
    }

    /// <summary>Fills the current outline from its centre, with a feathered rim.</summary>
    public void Fill(Color colour)
    {
        int n = _count;
        if (n < 3) return;
        Colour(colour);
        var centre = Vector2.Zero;
        for (int i = 0; i < n; i++) centre += _points[i];
        centre /= n;
        float half = Feather * 0.5f;
        // The fan is pulled in by half a rim and the rim's outer side pushed out by as much, so the rim straddles the true edge.
        for (int i = 0; i < n; i++)
        {
            _inner[i] = Inset(_points[i], centre, half);
            _outer[i] = Inset(_points[i], centre, -half);
        }
        Reserve(n * 6 + 8);
        byte a = _a;
        // Fan triangles go two to a quad (a pair sharing the fan's hub and an edge). A convex outline fans from its
        // first rim point (n − 2 triangles); a star-shaped one from its centre (n).
        if (_convex)
        {
            var first = _inner[0];
            for (int i = 1; i < n - 1; i += 2) Quad(first, _inner[i], _inner[i + 1], _inner[Math.Min(i + 2, n - 1)], a, a, a, a);
        }
        else
        {
            for (int i = 0; i < n; i += 2)
                Quad(centre, _inner[i], _inner[(i + 1) % n], _inner[i + 1 < n ? (i + 2) % n : 0], a, a, a, a);
        }
        // One quad per edge from the opaque inner side to the clear outer side. Every piece has one colour, so the
        // order the pieces blend in does not change the picture.
        for (int i = 0; i < n; i++)
        {
            int j = i + 1 == n ? 0 : i + 1;
            Quad(_inner[i], _inner[j], _outer[j], _outer[i], a, a, 0, 0);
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
        Reserve(_count * 8 + 16);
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
        Quad(c, x1, x0, x0, _a, _a, _a, _a); // a triangle: its last corner twice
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
        Reserve(steps * 12);
        for (int i = 0; i < steps; i++)
        {
            float a = fromAngle + (toAngle - fromAngle) * i / steps, b = fromAngle + (toAngle - fromAngle) * (i + 1) / steps;
            var da = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var db = new Vector2(MathF.Cos(b), MathF.Sin(b));
            Band(centre + da * (inner + f), centre + da * (outer - f), centre + db * (outer - f), centre + db * (inner + f), _a, _a);
            Band(centre + da * (outer - f), centre + da * (outer + f), centre + db * (outer + f), centre + db * (outer - f), _a, 0);
            Band(centre + da * (inner + f), centre + da * (inner - f), centre + db * (inner - f), centre + db * (inner + f), _a, 0);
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
        Reserve(_count * 4);
        for (int i = 0; i < _count; i++)
        {
            var p = _points[i];
            var q = _points[(i + 1) % _count];
            Band(p, Inset(p, centre, -width), Inset(q, centre, -width), q, _a, _a);
        }
    }

    /// <summary>A piece of a band: a and d on the inner side, b and c on the outer side.</summary>
    private void Band(Vector2 a, Vector2 b, Vector2 c, Vector2 d, byte alphaIn, byte alphaOut) => Quad(d, a, b, c, alphaIn, alphaIn, alphaOut, alphaOut);

    /// <summary>The triangles (a, b, c) and (a, c, d), as raylib splits a quad.</summary>
    private void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, byte alphaA, byte alphaB, byte alphaC, byte alphaD)
    {
        Vertex(a, alphaA); Vertex(b, alphaB); Vertex(c, alphaC); Vertex(d, alphaD);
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
