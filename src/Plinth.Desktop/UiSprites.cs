/*
 * Turns a sprite value into a picture by asking the painter for simple shapes, with positions and
 * thicknesses given as fractions of the square's side so that a picture scales with its size. Draw
 * picks the recipe, and the longer ones sit in helpers of their own. The painter works in pairs of
 * calls: a shape call sets the outline and the Fill after it paints it, so two shapes need two
 * Fills, while Arc takes its colour directly. Later shapes cover earlier ones, which makes the
 * order of calls part of each picture. The only state kept is the point tables, built once and
 * then only read.
 */
using System.Numerics;
using Plinth.Platform;
using Color = Plinth.Platform.Color;

namespace Plinth.Desktop;

/// <summary>The code-drawn pictures of <see cref="UiSprite"/>, built from the painter's shapes inside a square.</summary>
internal static class UiSprites
{
    /// <summary>
    /// Points are fractions of the square, y down, listed counter-clockwise on screen like the
    /// other polygons here; at size 40 the first lands 8.8 right of and 4.8 below the square's
    /// corner.
    /// </summary>
    private static readonly Vector2[] PlayShape = [new(0.22f, 0.12f), new(0.22f, 0.88f), new(0.9f, 0.5f)];
    private static readonly Vector2[] StarShape = BuildStar();
    private static readonly Vector2[] ArrowHead = [new(0.55f, 0.18f), new(0.55f, 0.82f), new(0.95f, 0.5f)];

    /// <summary>Draws <paramref name="sprite"/> in the square (x, y, size) in window units, y down.</summary>
    public static void Draw(UiPainter p, UiSprite sprite, float x, float y, float size, Color colour)
    {
        var c = new Vector2(x + size * 0.5f, y + size * 0.5f);
        // There is no default case, so a value without a case here draws nothing and raises no
        // error.
        switch (sprite)
        {
            case UiSprite.Ellipse:
                p.Ellipse(x, y, size, size);
                p.Fill(colour);
                break;
            case UiSprite.Coin:
                Coin(p, x, y, size, colour);
                break;
            case UiSprite.Hand:
                Hand(p, x, y, size, colour);
                break;
            case UiSprite.Restart:
                // A ring open at the top right, with the arrow head at its end.
                p.Arc(c, size * 0.24f, size * 0.38f, -MathF.PI * 0.32f, MathF.PI * 1.38f, colour);
                // The head sits where the arc starts, at -0.32π (up and to the right, as y points
                // down), on the band's middle radius: (0.24 + 0.38) / 2 = 0.31. Changing the arc's
                // start or radii means changing this too.
                var tip = c + new Vector2(MathF.Cos(-MathF.PI * 0.32f), MathF.Sin(-MathF.PI * 0.32f)) * (size * 0.31f);
                ReadOnlySpan<Vector2> head = [tip + new Vector2(-size * 0.2f, -size * 0.08f), tip + new Vector2(size * 0.1f, size * 0.2f), tip + new Vector2(size * 0.14f, -size * 0.2f)];
                Polygon(p, head, colour);
                break;
            case UiSprite.Play:
                p.Shape(PlayShape, x, y, size, size);
                p.Fill(colour);
                break;
            case UiSprite.Pause:
                // The bars span 0.22 to 0.42 and 0.58 to 0.78, mirrored about the middle.
                p.RoundedRect(x + size * 0.22f, y + size * 0.15f, size * 0.2f, size * 0.7f, new Vector4(size * 0.05f), 1f);
                p.Fill(colour);
                p.RoundedRect(x + size * 0.58f, y + size * 0.15f, size * 0.2f, size * 0.7f, new Vector4(size * 0.05f), 1f);
                p.Fill(colour);
                break;
            case UiSprite.Star:
                p.Shape(StarShape, x, y, size, size);
                p.Fill(colour);
                break;
            case UiSprite.Check:
                p.Stroke(new Vector2(x + size * 0.18f, y + size * 0.52f), new Vector2(x + size * 0.42f, y + size * 0.76f), size * 0.14f);
                p.Fill(colour);
                // Starts at 0.4, slightly left of the first stroke's end at 0.42, so the two
                // overlap at the corner.
                p.Stroke(new Vector2(x + size * 0.4f, y + size * 0.76f), new Vector2(x + size * 0.84f, y + size * 0.26f), size * 0.14f);
                p.Fill(colour);
                break;
            case UiSprite.Cross:
                p.Stroke(new Vector2(x + size * 0.2f, y + size * 0.2f), new Vector2(x + size * 0.8f, y + size * 0.8f), size * 0.14f);
                p.Fill(colour);
                p.Stroke(new Vector2(x + size * 0.8f, y + size * 0.2f), new Vector2(x + size * 0.2f, y + size * 0.8f), size * 0.14f);
                p.Fill(colour);
                break;
            case UiSprite.Arrow:
                // The shaft ends at 0.58, past the head's back edge at 0.55, so no gap shows
                // between them.
                p.RoundedRect(x + size * 0.08f, y + size * 0.42f, size * 0.5f, size * 0.16f, new Vector4(size * 0.05f), 1f);
                p.Fill(colour);
                p.Shape(ArrowHead, x, y, size, size);
                p.Fill(colour);
                break;
            case UiSprite.Undo:
            {
                // Over the top from right to left, the head at the left end pointing down, a short tail on the right.
                float r = size * 0.3f;
                var mid = c + new Vector2(0f, size * 0.06f);
                // The band is 0.14 of the size thick, the same as the tail's stroke, so the two
                // join without a step.
                p.Arc(mid, r - size * 0.07f, r + size * 0.07f, -MathF.PI, 0f, colour);
                p.Stroke(mid + new Vector2(r, 0f), mid + new Vector2(r, size * 0.14f), size * 0.14f);
                p.Fill(colour);
                var end = mid + new Vector2(-r, 0f);
                ReadOnlySpan<Vector2> undoHead = [end + new Vector2(-size * 0.18f, -size * 0.02f), end + new Vector2(0f, size * 0.22f), end + new Vector2(size * 0.18f, -size * 0.02f)];
                Polygon(p, undoHead, colour);
                break;
            }
            case UiSprite.Hint:
                p.Ellipse(x + size * 0.24f, y + size * 0.08f, size * 0.52f, size * 0.52f);
                p.Fill(colour);
                // The neck starts at 0.52, inside the bulb that ends at 0.6; the base below starts
                // at 0.76, leaving a gap of 0.04 under the neck.
                p.RoundedRect(x + size * 0.37f, y + size * 0.52f, size * 0.26f, size * 0.2f, new Vector4(size * 0.03f), 1f);
                p.Fill(colour);
                p.RoundedRect(x + size * 0.39f, y + size * 0.76f, size * 0.22f, size * 0.1f, new Vector4(size * 0.05f), 1f);
                p.Fill(colour);
                break;
            case UiSprite.Menu:
                for (int i = 0; i < 3; i++)
                {
                    // Tops fall at 0.2, 0.45 and 0.7, so the last bar ends at 0.82.
                    p.RoundedRect(x + size * 0.15f, y + size * (0.2f + i * 0.25f), size * 0.7f, size * 0.12f, new Vector4(size * 0.06f), 1f);
                    p.Fill(colour);
                }
                break;
        }
    }

    /// <summary>
    /// Fills points already in window units: the zero origin and unit size make Shape's scaling
    /// leave them as they are.
    /// </summary>
    private static void Polygon(UiPainter p, ReadOnlySpan<Vector2> points, Color colour)
    {
        p.Shape(points, 0f, 0f, 1f, 1f);
        p.Fill(colour);
    }

    private static void Coin(UiPainter p, float x, float y, float size, Color tint)
    {
        // Gold by default; a tint other than white colours the coin (a grey coin, a faded one).
        var rim = Mul(new Color(0.80f, 0.55f, 0.10f), tint);
        var face = Mul(new Color(1.00f, 0.80f, 0.22f), tint);
        var mark = Mul(new Color(0.88f, 0.62f, 0.12f), tint);
        // Alpha is multiplied as well, so a tint at half alpha takes the shine from 0.85 to 0.425.
        var shine = Mul(new Color(1f, 0.95f, 0.70f, 0.85f), tint);
        p.Ellipse(x, y, size, size);
        p.Fill(rim);
        // Set slightly high in the rim, which leaves 0.07 of rim above and 0.11 below.
        p.Ellipse(x + size * 0.09f, y + size * 0.07f, size * 0.82f, size * 0.82f);
        p.Fill(face);
        p.Ellipse(x + size * 0.22f, y + size * 0.2f, size * 0.56f, size * 0.56f);
        p.Fill(mark);
        // Covers the middle of the mark disc with the face colour, leaving a ring about 0.06 wide.
        p.Ellipse(x + size * 0.28f, y + size * 0.25f, size * 0.44f, size * 0.44f);
        p.Fill(face);
        p.RoundedRect(x + size * 0.44f, y + size * 0.33f, size * 0.12f, size * 0.3f, new Vector4(size * 0.06f), 1f);
        p.Fill(mark);
        p.Ellipse(x + size * 0.22f, y + size * 0.16f, size * 0.16f, size * 0.1f);
        p.Fill(shine);
    }

    private static void Hand(UiPainter p, float x, float y, float size, Color colour)
    {
        // Derived from the given colour, so the outline darkens and fades along with the hand.
        var edge = Mul(new Color(0.55f, 0.5f, 0.6f), colour);
        // The index finger points up; the palm and folded fingers sit below it, the thumb to the left.
        p.RoundedRect(x + size * 0.40f, y + size * 0.02f, size * 0.2f, size * 0.6f, new Vector4(size * 0.1f), 1f);
        p.Fill(edge);
        // Inset by 0.02 on each side, so the larger shape beneath shows as an outline.
        p.RoundedRect(x + size * 0.42f, y + size * 0.04f, size * 0.16f, size * 0.56f, new Vector4(size * 0.08f), 1f);
        p.Fill(colour);
        p.RoundedRect(x + size * 0.26f, y + size * 0.42f, size * 0.56f, size * 0.5f, new Vector4(size * 0.1f, size * 0.12f, size * 0.22f, size * 0.2f), 1f);
        p.Fill(edge);
        p.RoundedRect(x + size * 0.28f, y + size * 0.44f, size * 0.52f, size * 0.46f, new Vector4(size * 0.09f, size * 0.1f, size * 0.2f, size * 0.18f), 1f);
        p.Fill(colour);
        // Painted last and without an edge: it starts inside the palm and crosses the palm's
        // outline, joining the two.
        p.Stroke(new Vector2(x + size * 0.3f, y + size * 0.62f), new Vector2(x + size * 0.14f, y + size * 0.46f), size * 0.14f);
        p.Fill(colour);
    }

    /// <summary>
    /// Multiplies channel by channel, so white changes nothing and a grey of 0.5 turns 0.80 into
    /// 0.40.
    /// </summary>
    private static Color Mul(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    private static Vector2[] BuildStar()
    {
        // Counter-clockwise on screen from the top point.
        var points = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Ten steps of 36 degrees alternate outer and inner points; subtracting turns
            // counter-clockwise because y points down.
            float a = -MathF.PI / 2f - i * MathF.PI / 5f;
            float r = i % 2 == 0 ? 0.5f : 0.22f;
            // The centre is at 0.54 rather than 0.5 because the lower points reach down only about
            // 0.40: the star spans 0.04 to 0.94, nearly even margins.
            points[i] = new Vector2(0.5f + MathF.Cos(a) * r, 0.54f + MathF.Sin(a) * r);
        }
        return points;
    }
}
