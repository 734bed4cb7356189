/*
 * Checks that the level camera fits the maze block into the window with an even margin, whatever
 * the window's shape. Shown projects the corners of the block through the main camera, and
 * AssertFramed judges the rectangle they cover. The tests start real levels, change the screen
 * size and step frames so the camera can fit again before they measure.
 */
using System.Numerics;
using Plinth.Cameras;
using Plinth.Platform;
using Plinth.Tests.Levels;

namespace Plinth.Tests.Cameras;

public sealed class MazeCameraFitTests
{
    /// <summary>
    /// Share of the screen left free at each edge, so a tight axis runs from 0.04 to 0.96.
    /// </summary>
    private const float Margin = 0.04f;

    /// <summary>Where the main camera shows the corners of the level's block (walls included), as screen fractions.</summary>
    private static (Vector2 Min, Vector2 Max) Shown(LevelRun run)
    {
        var grid = run.Model.Grid;
        var camera = Camera.Main!;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        // Grid height lies along world X and grid width along Z, with cells one unit wide and the
        // block centred on the origin. Swapping the two would go unnoticed only on square grids.
        foreach (float x in new[] { -grid.Height * 0.5f, grid.Height * 0.5f })
            foreach (float y in new[] { -0.15f, 0.65f })
                foreach (float z in new[] { -grid.Width * 0.5f, grid.Width * 0.5f })
                {
                    var p = camera.WorldToViewportPoint(new Vector3(x, y, z));
                    // A point behind the camera has no meaningful place on the screen, so it must
                    // not enter the bounds.
                    Assert.True(p.Z > 0f, "a corner is behind the camera");
                    min = Vector2.Min(min, new Vector2(p.X, p.Y));
                    max = Vector2.Max(max, new Vector2(p.X, p.Y));
                }
        return (min, max);
    }

    private static void AssertFramed(LevelRun run, string what)
    {
        var (min, max) = Shown(run);
        const float tolerance = 0.002f;
        string seen = $"{what}: the block shows from {min} to {max}";
        Assert.True(min.X >= Margin - tolerance && min.Y >= Margin - tolerance, seen);
        Assert.True(max.X <= 1f - Margin + tolerance && max.Y <= 1f - Margin + tolerance, seen);
        // Tight on one axis, centred on the other.
        bool tightX = MathF.Abs(min.X - Margin) < tolerance && MathF.Abs(max.X - (1f - Margin)) < tolerance;
        // Tight means touching the margin at both ends. One tight axis is enough, as the block and
        // the window rarely share the same proportions.
        bool tightY = MathF.Abs(min.Y - Margin) < tolerance && MathF.Abs(max.Y - (1f - Margin)) < tolerance;
        Assert.True(tightX || tightY, seen);
        Assert.InRange((min.X + max.X) * 0.5f, 0.5f - tolerance, 0.5f + tolerance);
        Assert.InRange((min.Y + max.Y) * 0.5f, 0.5f - tolerance, 0.5f + tolerance);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(10)]
    [InlineData(15)]
    public void The_level_camera_frames_the_whole_block_centred_and_fits_again_when_the_window_changes_shape(int level)
    {
        using var run = LevelRun.Start(LevelRun.LevelName(level));
        run.Host.Step();
        AssertFramed(run, "540 x 960");
        var (portraitMin, portraitMax) = Shown(run);
        // A portrait phone screen is filled across: the width is the tight axis.
        Assert.True(portraitMax.X - portraitMin.X > portraitMax.Y - portraitMin.Y);

        // One landscape shape and two tall ones, so the fit has to work for very different
        // proportions within the same run.
        foreach (var (w, h) in new[] { (1200, 700), (400, 900), (1080, 2400) })
        {
            run.Input.SetScreen(w, h);
            run.Host.Run(2);
            AssertFramed(run, $"{w} x {h}");
        }
    }

    [Fact]
    public void A_minimised_window_keeps_the_camera_where_it_was()
    {
        using var run = LevelRun.Start(LevelRun.LevelName(6));
        run.Host.Step();
        var rig = Engine.FindEntity("LevelCamera")!.Transform;
        var placed = rig.Position;
        // A zero-sized window has no usable aspect ratio, as 0 / 0 is NaN in floating point. The
        // camera must hold its place and not take on such a value.
        run.Input.SetScreen(0, 0);
        run.Host.Run(2);
        Assert.Equal(placed, rig.Position);
        Assert.True(float.IsFinite(Camera.Main!.Transform.Position.X));
        // Restoring the first size must give exactly the first position, so the fit cannot build
        // on the previous one and drift.
        run.Input.SetScreen(540, 960);
        run.Host.Run(2);
        Assert.Equal(placed, rig.Position);
    }
}
