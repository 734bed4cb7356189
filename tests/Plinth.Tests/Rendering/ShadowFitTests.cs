using System.Numerics;
using Plinth.Desktop.Rendering;
using Plinth.Platform;

namespace Plinth.Tests.Rendering;

/// <summary>The directional light's map fitted to the scene as the light sees it: all of it inside, little else.</summary>
public sealed class ShadowFitTests
{
    /// <summary>The forward (+z) of a light entity turned by these Euler angles, as a scene sets it.</summary>
    private static Vector3 Light(float x, float y) => Vector3.Transform(Vector3.UnitZ, Euler.ToQuaternion(x, y, 0f));

    public static TheoryData<Vector3, Vector3, Vector3> Scenes => new()
    {
        // Level-sized and stress-sized mazes under the game's light, a tall thin scene, and light from straight above.
        { Light(50, 160), new Vector3(5, 0.2f, 5), new Vector3(11, 1.2f, 11) },
        { Light(50, 160), new Vector3(31.5f, 0, 31.5f), new Vector3(66, 1.4f, 66) },
        { Light(35, 20), new Vector3(-3, 2, 8), new Vector3(1, 6, 2) },
        { -Vector3.UnitY, Vector3.Zero, new Vector3(8, 1, 4) },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void The_scene_fills_the_map_without_leaving_it(Vector3 direction, Vector3 centre, Vector3 size)
    {
        direction = Vector3.Normalize(direction);
        var scene = new Bounds(centre, size);
        var fit = ShadowMap.Fit(2048, direction, scene);
        var clip = scene.Transformed(fit.ViewProjection);

        // Inside the map with a few texels to spare for the filter, and in front of the light's near and far planes.
        Assert.True(clip.Min.X > -1f && clip.Max.X < 1f && clip.Min.Y > -1f && clip.Max.Y < 1f, $"the scene reaches {clip} in the light's clip space");
        Assert.True(clip.Min.Z > -1f && clip.Max.Z < 1f, $"the scene's depth in the light is {clip.Min.Z}..{clip.Max.Z}");
        // Fitted: the scene's wider side as the light sees it spans most of the map, not a sphere around it.
        float span = MathF.Max(clip.Size.X, clip.Size.Y) / 2f;
        Assert.True(span > 0.9f, $"the scene covers only {span:P0} of the map's side");
    }

    [Fact]
    public void A_small_change_of_the_scene_keeps_the_fit_so_the_kept_map_stays_valid()
    {
        var direction = Vector3.Normalize(Light(50, 160));
        var scene = new Bounds(new Vector3(5, 0.2f, 5), new Vector3(11, 1.2f, 11));
        var fit = ShadowMap.Fit(2048, direction, scene);
        var nudged = scene;
        nudged.Extents *= 1.0005f;
        Assert.Equal(fit, ShadowMap.Fit(2048, direction, nudged));
        var grown = scene;
        grown.Extents *= 1.3f;
        Assert.NotEqual(fit, ShadowMap.Fit(2048, direction, grown));
    }

    // Boxes of moving casters as the light's map sees them, under a light from straight above over a 64-unit square.
    public static TheoryData<string, Vector3[], float, int> Casters => new()
    {
        { "one body", [new(0, 0, 0)], 0.5f, 1 },
        { "two far apart stay apart", [new(-20, 0, -20), new(20, 0, 20)], 0.5f, 2 },
        // The third joins the union of the first two only once they are joined.
        { "a chain joins into one", [new(0, 0, 0), new(2, 0, 0), new(1, 0, 1.2f)], 0.8f, 1 },
        { "more than eight become one", [.. Enumerable.Range(0, 9).Select(i => new Vector3(i * 6 - 24, 0, 0))], 0.5f, 1 },
    };

    [Theory]
    [MemberData(nameof(Casters))]
    public void Moving_casters_get_disjoint_rectangles_that_hold_their_boxes(string what, Vector3[] centres, float half, int expected)
    {
        var fit = ShadowMap.Fit(ShadowCache.Size, -Vector3.UnitY, new Bounds(Vector3.Zero, new Vector3(64, 2, 64)));
        var boxes = Array.ConvertAll(centres, c => new Bounds(c, new Vector3(half * 2)));
        var rects = new ShadowCache.TexelRect[8];
        int count = ShadowCache.PlaceRects(boxes, fit.ViewProjection, rects);

        Assert.True(count == expected, $"{what}: {count} rectangles");
        for (int i = 0; i < count; i++)
            for (int j = i + 1; j < count; j++) Assert.False(rects[i].Overlaps(rects[j]), $"{what}: {rects[i]} and {rects[j]} overlap");
        foreach (var box in boxes)
        {
            var clip = box.Transformed(fit.ViewProjection);
            float x = (clip.Center.X + 1f) * 0.5f * ShadowCache.Size, y = (clip.Center.Y + 1f) * 0.5f * ShadowCache.Size;
            float rx = clip.Extents.X * 0.5f * ShadowCache.Size, ry = clip.Extents.Y * 0.5f * ShadowCache.Size;
            Assert.Contains(rects.Take(count), r => r.X0 <= x - rx && r.X1 >= x + rx && r.Y0 <= y - ry && r.Y1 >= y + ry);
        }
    }

    [Fact]
    public void Moving_casters_over_much_of_the_map_take_the_whole_map()
    {
        var fit = ShadowMap.Fit(ShadowCache.Size, -Vector3.UnitY, new Bounds(Vector3.Zero, new Vector3(64, 2, 64)));
        var rects = new ShadowCache.TexelRect[8];
        Assert.Equal(1, ShadowCache.PlaceRects([new Bounds(Vector3.Zero, new Vector3(40, 1, 40))], fit.ViewProjection, rects));
        Assert.Equal(new ShadowCache.TexelRect(0, 0, ShadowCache.Size, ShadowCache.Size), rects[0]);
    }

    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(1212, 346, 300, 0)]
    [InlineData(591, 1322, 17, 260)]
    [InlineData(2000, 1990, 400, 451)]
    public void The_working_map_gets_the_depths_of_the_maps_own_texels(int x0, int y0, int x, int y)
    {
        // A caster drawn into the working map lands on the texels the map's rectangle is copied back from, with its depth as it is.
        var rect = new ShadowCache.TexelRect(x0, y0, x0 + 48, y0 + 48);
        var toWork = ShadowCache.ToWork(rect, x, y);
        foreach (var (u, v) in new[] { (0.5f, 0.5f), (47.5f, 0.5f), (13.25f, 40.75f) })
        {
            var clip = new Vector4(((x0 + u) / ShadowCache.Size) * 2f - 1f, ((y0 + v) / ShadowCache.Size) * 2f - 1f, 0.37f, 1f) * 2.5f;
            var moved = Vector4.Transform(clip, toWork);
            float wu = (moved.X / moved.W + 1f) * 0.5f * ShadowCache.AsideSize, wv = (moved.Y / moved.W + 1f) * 0.5f * ShadowCache.AsideSize;
            Assert.Equal(x + u, wu, 0.01f);
            Assert.Equal(y + v, wv, 0.01f);
            Assert.Equal(clip.Z / clip.W, moved.Z / moved.W, 6);
        }
    }
}
