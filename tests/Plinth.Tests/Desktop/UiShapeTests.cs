/*
 * Checks painted outlines against geometry, and kept shapes against newly built ones. For the
 * outlines, Draw paints a named shape into a mesh and returns its ideal signed distance and area,
 * and Coverage then sums the mesh's alpha at sample points. The other tests hold one
 * UiElementShapes over frames and scene changes, and watch its cache's build count and mostly the
 * thread's allocated bytes too. They create elements before reading the byte counter, because
 * creating them allocates. At a scene change the old elements go first, then Prune runs, and only
 * then are the new ones drawn.
 */
using System.Numerics;
using Plinth.Desktop;
using Plinth.Platform;
using Plinth.Tests.Levels;
using Plinth.Tests.UI;
using Color = Plinth.Platform.Color;

namespace Plinth.Tests.Desktop;

/// <summary>
/// The UI's shapes as the painter builds them and the renderer keeps them: each is sampled in software, the way the
/// graphics card blends its quads, and an element's kept shapes are checked against a fresh build.
/// </summary>
public sealed class UiShapeTests
{
    /// <summary>
    /// The number is the painter's pixels per unit. Each name must match a case in Draw, which
    /// gives any other name the 20x10 rectangle, and only a name starting with "rect" is expected
    /// to have no soft edge.
    /// </summary>
    public static TheoryData<string, float> Outlines => new()
    {
        { "rounded 45x28 r8", 1f },
        { "rounded 45x28 r8", 2f },
        { "pill 115x42", 1f },
        { "square corners 40x30", 1f },
        { "four radii 56x50", 1.5f },
        { "circle 120", 1f },
        { "triangle", 1f },
        { "rect 20x10", 1f },
    };

    /// <summary>A shape drawn into a mesh, and its signed distance in window units (negative inside).</summary>
    private static (UiMesh Mesh, Func<Vector2, float> Distance, float Area) Draw(string name, float pixelsPerUnit)
    {
        var mesh = new UiMesh();
        var p = new UiPainter { Target = mesh, PixelsPerUnit = pixelsPerUnit };
        var white = new Color(1f, 1f, 1f);
        switch (name)
        {
            case "rounded 45x28 r8": return Rounded(p, mesh, 45f, 28f, new Vector4(8f));
            // The radius of 21 is half the height of 42, so each end is a full half circle.
            case "pill 115x42": return Rounded(p, mesh, 115f, 42f, new Vector4(21f));
            // Zero radii still go through RoundedRect, and the test expects a soft rim here,
            // unlike the plain Rect of the default case.
            case "square corners 40x30": return Rounded(p, mesh, 40f, 30f, Vector4.Zero);
            case "four radii 56x50": return Rounded(p, mesh, 56f, 50f, new Vector4(10f, 12f, 22f, 20f));
            case "circle 120":
                p.Ellipse(0f, 0f, 120f, 120f);
                p.Fill(white);
                return (mesh, q => Vector2.Distance(q, new Vector2(60f)) - 60f, MathF.PI * 3600f);
            case "triangle":
            {
                // Drawn as a free outline (the fan from its centre, an odd number of triangles).
                Vector2[] corners = [new(5f, 4f), new(5f, 36f), new(40f, 20f)];
                p.Shape(corners, 0f, 0f, 1f, 1f);
                p.Fill(white);
                return (mesh, q => Polygon(corners, q), 0.5f * 32f * 35f);
            }
            default:
                p.Rect(0f, 0f, 20f, 10f, white);
                return (mesh, q => MathF.Max(MathF.Abs(q.X - 10f) - 10f, MathF.Abs(q.Y - 5f) - 5f), 200f);
        }
    }

    private static (UiMesh, Func<Vector2, float>, float) Rounded(UiPainter p, UiMesh mesh, float w, float h, Vector4 radii)
    {
        p.RoundedRect(0f, 0f, w, h, radii, 1f);
        p.Fill(new Color(1f, 1f, 1f));
        var half = new Vector2(w, h) * 0.5f;
        float Distance(Vector2 q)
        {
            var d = q - half;
            // Top-left, top-right, bottom-right, bottom-left, y down.
            float r = d.Y < 0f ? (d.X < 0f ? radii.X : radii.Y) : (d.X < 0f ? radii.W : radii.Z);
            // Shrinks the box by the corner's radius and measures from there. For 45x28 with
            // radius 8, the point (0, 0) gives k = (8, 8), so the distance is 11.31 - 8 = 3.31
            // outside; the centre gives k = (-14.5, -6), so -6 - 8 = -14, the depth to the nearest
            // side.
            var k = Vector2.Abs(d) - half + new Vector2(r);
            return Vector2.Max(k, Vector2.Zero).Length() + MathF.Min(MathF.Max(k.X, k.Y), 0f) - r;
        }
        float area = w * h;
        // A rounded corner loses its r by r square less a quarter circle. With radius 8 that is
        // about 13.7 units² a corner, so 45x28 comes to 1260 - 54.9 = 1205.1.
        foreach (float r in new[] { radii.X, radii.Y, radii.Z, radii.W }) area -= (4f - MathF.PI) * r * r / 4f;
        return (mesh, Distance, area);
    }

    /// <summary>
    /// The largest signed distance to the edges' lines, which works for convex outlines only. The
    /// triangle's first edge runs down from (5, 4) to (5, 36), so its normal is (-1, 0) and the
    /// point (3, 20) is 2 outside. Past a corner the result is less than the true distance, which
    /// can only make the spill check milder.
    /// </summary>
    private static float Polygon(Vector2[] corners, Vector2 q)
    {
        float outside = float.MinValue;
        for (int i = 0; i < corners.Length; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % corners.Length];
            var edge = Vector2.Normalize(b - a);
            // Counter-clockwise on screen (y down): the outward normal turns the edge a quarter clockwise on the page.
            var normal = new Vector2(-edge.Y, edge.X);
            outside = MathF.Max(outside, Vector2.Dot(q - a, normal));
        }
        return outside;
    }

    /// <summary>The summed alpha at <paramref name="q"/> of every triangle of the mesh's quads (a, b, c) and (a, c, d).</summary>
    private static float Coverage(ReadOnlySpan<UiVertex> v, Vector2 q)
    {
        // Alphas are added, not blended, so a spot covered by two opaque triangles gives 2 and
        // shows up as doubled instead of hiding at 1.
        float sum = 0f;
        for (int i = 0; i + 3 < v.Length; i += 4)
        {
            sum += Triangle(v[i], v[i + 1], v[i + 2], q);
            sum += Triangle(v[i], v[i + 2], v[i + 3], q);
        }
        return sum;
    }

    /// <summary>
    /// Interpolates the corners' alpha at the point, from 0 to 1, or gives 0 when the point is
    /// outside. Alpha is the top byte of Rgba.
    /// </summary>
    private static float Triangle(UiVertex a, UiVertex b, UiVertex c, Vector2 q)
    {
        // Each corner's weight from the edge opposite it, computed so that two triangles sharing an edge get exactly
        // opposite values: a point is in one of them, never both or neither.
        float ea = Edge(b, c, q), eb = Edge(c, a, q), ec = Edge(a, b, q);
        float area = ea + eb + ec;
        // A quad with two corners in one place has a triangle without area; it covers nothing and
        // would divide by zero below.
        if (area == 0f) return 0f;
        // The sign of the area tells the winding, and either winding is accepted: the point is
        // inside when no weight has the opposite sign.
        if (area > 0f ? ea < 0f || eb < 0f || ec < 0f : ea > 0f || eb > 0f || ec > 0f) return 0f;
        return (ea * (a.Rgba >> 24) + eb * (b.Rgba >> 24) + ec * (c.Rgba >> 24)) / area / 255f;
    }

    /// <summary>
    /// Twice the signed area of the triangle p, r, q. For p = (0, 0), r = (10, 0) and q = (5, 3) it
    /// is 15 + 15 = 30; with p and r swapped it is -30.
    /// </summary>
    private static float Edge(UiVertex p, UiVertex r, Vector2 q) => (p.X - q.X) * (r.Y - q.Y) - (r.X - q.X) * (p.Y - q.Y);

    [Theory]
    [MemberData(nameof(Outlines))]
    public void A_shape_covers_its_inside_once_nothing_outside_and_its_area_with_a_rim_across_the_edge(string name, float pixelsPerUnit)
    {
        var (mesh, distance, area) = Draw(name, pixelsPerUnit);
        var v = mesh.Vertices;
        Assert.True(v.Length > 0 && v.Length % 4 == 0, $"{name}: {v.Length} vertices are not whole quads");
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in v) { minX = MathF.Min(minX, p.X); minY = MathF.Min(minY, p.Y); maxX = MathF.Max(maxX, p.X); maxY = MathF.Max(maxY, p.Y); }

        // Samples off the pixel grid, so none falls on a shared edge of two triangles.
        const float step = 0.25f;
        float covered = 0f, rim = 0f;
        int holes = 0, doubled = 0, spilled = 0;
        // The small offsets matter because a weight of exactly zero counts as inside: a sample on
        // a shared edge would be added by both triangles and reported as doubled. The two units of
        // margin let paint outside the outline be found.
        for (float y = minY - 2f + 0.0137f; y < maxY + 2f; y += step)
            for (float x = minX - 2f + 0.0071f; x < maxX + 2f; x += step)
            {
                var q = new Vector2(x, y);
                float c = Coverage(v, q), d = distance(q);
                covered += c * step * step;
                // Samples within one unit of the outline count neither as holes nor as spills,
                // which leaves room for the soft rim.
                if (d < -1f && c < 0.999f) holes++;
                if (c > 1.001f) doubled++;
                if (d > 1f && c > 0f) spilled++;
                if (c is > 0.02f and < 0.98f) rim++;
            }
        Assert.True(holes == 0 && doubled == 0 && spilled == 0, $"{name}: {holes} samples inside not fully covered, {doubled} covered twice, {spilled} outside covered");
        // Each sample stands for 0.25 x 0.25 = 0.0625 units². The allowance is 1.5 percent, so 3
        // units² for the 20x10 rectangle.
        Assert.True(MathF.Abs(covered - area) < area * 0.015f, $"{name}: covers {covered:0.0} units², the shape has {area:0.0}");
        // The one-pixel rim: soft samples along the edge, none for a rectangle on the pixel grid.
        if (name.StartsWith("rect", StringComparison.Ordinal)) Assert.Equal(0f, rim);
        else Assert.True(rim > 0f, $"{name}: no soft edge");
    }

    public static TheoryData<string> Changes => new()
    {
        "colour", "alpha", "radii", "fill amount", "fill method", "fill origin", "fill direction", "sprite",
        "aspect", "slider value", "slider colour", "size", "scale", "pixel density",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void An_elements_kept_shapes_are_built_again_after_each_change_and_match_a_fresh_build(string change)
    {
        using var ui = new UiFixture();
        var rt = ui.Element(ui.Canvas().Entity, "Bar", new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(300f, 80f));
        var image = rt.Entity.AddComponent<RoundedImage>();
        image.CornerRadii = new Vector4(20f);
        // A part fill gives the fill cases something to move, since every change must alter the
        // vertices.
        image.FillAmount = 0.6f;
        var slider = rt.Entity.AddComponent<Slider>();
        slider.Value = 0.4f;
        var kept = new UiElementShapes();
        // The element's 300x80 at a scale of 0.5.
        float w = 150f, h = 40f, scale = 0.5f;
        // Copied out, so that building into the kept mesh later cannot alter what the comparison
        // uses.
        var before = kept.Of(rt, w, h, scale).ToArray();
        int builds = kept.Cache.Builds;
        Assert.Equal(before, kept.Of(rt, w, h, scale).ToArray());
        Assert.Equal(builds, kept.Cache.Builds);

        // There is no default: a name without a case changes nothing and fails at the NotEqual
        // below.
        switch (change)
        {
            case "colour": image.Color = new Color(0.2f, 0.5f, 0.9f); break;
            case "alpha": image.Color = image.Color with { A = 0.5f }; break;
            case "radii": image.CornerRadii = new Vector4(20f, 4f, 20f, 4f); break;
            case "fill amount": image.FillAmount = 0.3f; break;
            case "fill method": image.FillMethod = FillMethod.Vertical; break;
            case "fill origin": image.FillOrigin = 1; break;
            // Two properties are set here, as in the aspect case, and the next Of must still build
            // just once.
            case "fill direction": image.FillMethod = FillMethod.Radial360; image.FillClockwise = !image.FillClockwise; break;
            case "sprite": image.Sprite = UiSprite.Ellipse; break;
            case "aspect": image.Sprite = UiSprite.Star; image.PreserveAspect = !image.PreserveAspect; break;
            case "slider value": slider.Value = 0.9f; break;
            case "slider colour": slider.FillColor = new Color(0.9f, 0.1f, 0.1f); break;
            case "size": w = 120f; break;
            case "scale": scale = 0.75f; break;
            case "pixel density": kept.PixelsPerUnit = 2f; break;
        }
        // The density is carried over because it belongs to the shapes object, not to the element;
        // without it the pixel density case would compare two different densities.
        var fresh = new UiElementShapes { PixelsPerUnit = kept.PixelsPerUnit };
        var expected = fresh.Of(rt, w, h, scale).ToArray();
        Assert.NotEqual(before, expected);
        Assert.Equal(expected, kept.Of(rt, w, h, scale).ToArray());
        Assert.Equal(builds + 1, kept.Cache.Builds);
    }

    [Fact]
    public void A_steady_or_moved_element_is_not_built_again_and_costs_no_allocation_and_hidden_parts_draw_nothing()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas().Entity;
        var rt = ui.Element(canvas, "Button", new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(200f, 80f));
        var image = rt.Entity.AddComponent<RoundedImage>();
        image.CornerRadii = new Vector4(40f);
        var coin = ui.Element(canvas, "Coin", new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(60f, 60f)).Entity.AddComponent<Image>();
        coin.Sprite = UiSprite.Coin;
        var shapes = new UiElementShapes();
        // Both elements are built once before the counters are read, so the loop measures steady
        // frames only.
        shapes.Of(rt, 100f, 40f, 0.5f);
        shapes.Of(coin.RectTransform!, 30f, 30f, 0.5f);
        int builds = shapes.Cache.Builds;

        long allocated = GC.GetAllocatedBytesForCurrentThread();
        int vertices = 0;
        // Where an element stands is not part of its shapes: a flying coin is the same mesh every frame.
        for (int frame = 0; frame < 500; frame++) vertices += shapes.Of(rt, 100f, 40f, 0.5f).Length + shapes.Of(coin.RectTransform!, 30f, 30f, 0.5f).Length;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - allocated);
        Assert.Equal(builds, shapes.Cache.Builds);
        Assert.True(vertices > 0);

        // Each way of hiding the image is undone before the next one is tried, so each must empty
        // the shapes by itself.
        image.Color = image.Color with { A = 0f };
        Assert.True(shapes.Of(rt, 100f, 40f, 0.5f).IsEmpty);
        image.Color = image.Color with { A = 1f };
        image.Enabled = false;
        Assert.True(shapes.Of(rt, 100f, 40f, 0.5f).IsEmpty);
        image.Enabled = true;
        image.FillAmount = 0f;
        Assert.True(shapes.Of(rt, 100f, 40f, 0.5f).IsEmpty);

        ui.Runtime.Destroy(coin.Entity);
        ui.Step();
        shapes.Cache.Prune();
        // The one left is the button's: an entry stays while its element lives, even when it draws
        // nothing.
        Assert.Equal(1, shapes.Cache.Count);

        // The next scene's coin takes the gone one's mesh, already grown to a coin's size.
        var next = ui.Element(canvas, "Coin", new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(60f, 60f)).Entity.AddComponent<Image>();
        next.Sprite = UiSprite.Coin;
        allocated = GC.GetAllocatedBytesForCurrentThread();
        Assert.False(shapes.Of(next.RectTransform!, 30f, 30f, 0.5f).IsEmpty);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - allocated);
    }

    [Fact]
    public void A_later_scenes_burst_of_more_coins_than_before_flies_without_allocating_and_draws_what_a_fresh_build_draws()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas().Entity;
        var shapes = new UiElementShapes();
        RectTransform[] Coins(int count)
        {
            var coins = new RectTransform[count];
            for (int i = 0; i < count; i++)
            {
                var image = ui.Element(canvas, "Coin", new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(60f, 60f)).Entity.AddComponent<Image>();
                image.Sprite = UiSprite.Coin;
                coins[i] = image.RectTransform!;
            }
            return coins;
        }
        int Fly(RectTransform[] coins, int frames)
        {
            int vertices = 0;
            for (int f = 0; f < frames; f++)
            {
                // Each frame has its own size, from 24 up to 31.25 over 30 frames, so flying
                // builds the coins anew while the second ask in a frame repeats the first one's
                // size.
                shapes.Cache.NextFrame();
                // Asked twice a frame, as a window drawn in part measures its UI before drawing it.
                foreach (var coin in coins) shapes.Of(coin, 24f + f * 0.25f, 24f + f * 0.25f, 0.5f);
                foreach (var coin in coins) vertices += shapes.Of(coin, 24f + f * 0.25f, 24f + f * 0.25f, 0.5f).Length; // scaling as it flies
            }
            return vertices;
        }
        Image Button() => ui.Element(canvas, "Button", new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(200f, 80f)).Entity.AddComponent<Image>();
        var first = Coins(12);
        var warm = Button();
        Fly(first, 30);
        for (int f = 0; f < 2; f++)
        {
            shapes.Cache.NextFrame();
            shapes.Of(warm.RectTransform!, 100f, 40f, 0.5f); // drawn last: it takes no coin's mesh in the next scene
        }
        foreach (var coin in first) ui.Runtime.Destroy(coin.Entity);
        ui.Runtime.Destroy(warm.Entity);
        ui.Step();
        shapes.Cache.Prune(); // the next scene

        // Fourteen coins need more meshes than the thirteen elements drawn before, so the cache
        // must have a further one ready and large enough before the counting starts.
        var burst = Coins(14);
        long before = GC.GetAllocatedBytesForCurrentThread();
        int drawn = Fly(burst, 30);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // That is 42,000 vertices, an average of over 100 for each coin in each frame, so the
        // coins were really drawn.
        Assert.True(drawn > 14 * 30 * 100);
        var fresh = new UiElementShapes();
        // A size of 40 was not reached in flight, so the reused mesh is built again and must hold
        // nothing of its earlier contents.
        Assert.Equal(fresh.Of(burst[13], 40f, 40f, 0.5f).ToArray(), shapes.Of(burst[13], 40f, 40f, 0.5f).ToArray());

        // The scene after takes the coins' grown meshes again, not the spares left over.
        foreach (var coin in burst) ui.Runtime.Destroy(coin.Entity);
        ui.Step();
        shapes.Cache.Prune();
        // The button and twelve coins need thirteen meshes, and the burst has left fourteen grown
        // to a coin's size.
        var button = Button();
        var still = Coins(12);
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 3; f++)
        {
            shapes.Cache.NextFrame();
            shapes.Of(button.RectTransform!, 100f, 40f, 0.5f); // drawn first this time: it takes a coin's mesh
            foreach (var coin in still) shapes.Of(coin, 30f, 30f, 0.5f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Loading_a_level_again_or_another_level_builds_its_hud_into_the_gone_huds_meshes_without_allocating()
    {
        using var run = LevelRun.Start("Level_15");
        var shapes = new UiElementShapes();
        (int Vertices, long Bytes) Draw()
        {
            // Whatever is allocated from here to the return counts against the cache, so keep the
            // loops free of allocations of their own.
            long before = GC.GetAllocatedBytesForCurrentThread();
            int vertices = 0;
            var canvases = run.Host.Runtime.Rendering.Ui.Canvases;
            for (int c = 0; c < canvases.Count; c++)
                for (int i = 0; i < canvases[c].Elements.Count; i++)
                {
                    var rt = canvases[c].Elements[i];
                    var r = rt.ScreenRect;
                    if (r.Width > 0f && r.Height > 0f) vertices += shapes.Of(rt, r.Width, r.Height, 0.5f).Length;
                }
            return (vertices, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        run.Host.Run(2);
        // The first drawing may allocate, and only its vertices are checked; it grows the meshes
        // that the loads below must manage with.
        Assert.True(Draw().Vertices > 1000);
        foreach (var level in new[] { "Level_15", "Level_3", "Level_15" })
        {
            run.Host.Runtime.Scenes.LoadNow(level);
            shapes.Cache.Prune();
            run.Host.Run(1);
            int builds = shapes.Cache.Builds;
            var (vertices, bytes) = Draw();
            // The build count must rise during Draw, or zero bytes would only show that nothing
            // was built.
            Assert.True(shapes.Cache.Builds > builds && vertices > 1000, $"{level}: the new HUD was not built ({vertices} vertices)");
            Assert.True(bytes == 0, $"{level}: drawing the new HUD the first time allocated {bytes} B");
        }
    }
}
