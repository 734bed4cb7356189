using Plinth.Desktop.Rendering;
using R = Plinth.Desktop.Rendering.FrameCache.PixelRect;

namespace Plinth.Tests.Rendering;

/// <summary>The rectangles a partial frame is drawn in: far apart ones stay apart, nothing is drawn twice or left out.</summary>
public sealed class FrameRectsTests
{
    public static TheoryData<int[], int> Cases => new()
    {
        // The body at one end of the maze and a pulsing marker at the other: two rectangles.
        { [220, 330, 270, 380, 240, 500, 320, 570], 2 },
        // Overlapping ones are joined, also when a join comes to meet a third.
        { [0, 0, 100, 100, 50, 50, 150, 150], 1 },
        { [0, 0, 40, 40, 200, 0, 240, 40, 30, 0, 210, 40], 1 },
        // Side by side with little between: one rectangle around both wastes less than drawing everything twice.
        { [0, 0, 60, 60, 70, 0, 130, 60], 1 },
        // More far-apart ones than the list holds: the closest are joined.
        { [0, 0, 10, 10, 500, 0, 510, 10, 0, 900, 10, 910, 500, 900, 510, 910, 20, 0, 30, 10], 4 },
        { [0, 0, 10, 10, 100, 100, 110, 110, 200, 200, 210, 210, 300, 300, 310, 310, 400, 400, 410, 410, 500, 500, 510, 510], FrameCache.MaxRects },
        // Nothing to draw adds nothing.
        { [0, 0, 0, 0, 5, 5, 5, 9], 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Rectangles_cover_what_changed_without_overlapping(int[] corners, int expected)
    {
        var added = Enumerable.Range(0, corners.Length / 4).Select(i => new R(corners[4 * i], corners[4 * i + 1], corners[4 * i + 2], corners[4 * i + 3])).ToArray();
        var rects = new R[FrameCache.MaxRects];
        int count = 0;
        foreach (var r in added) count = FrameCache.AddRect(rects, count, r);

        Assert.Equal(expected, count);
        for (int i = 0; i < count; i++)
            for (int j = i + 1; j < count; j++)
                Assert.False(rects[i].Overlaps(rects[j]), $"{rects[i]} and {rects[j]} overlap");
        // Every pixel of what was added lies in one of them.
        foreach (var r in added)
        {
            if (r.IsEmpty) continue;
            foreach (var (x, y) in new[] { (r.X0, r.Y0), (r.X1 - 1, r.Y0), (r.X0, r.Y1 - 1), (r.X1 - 1, r.Y1 - 1), ((r.X0 + r.X1) / 2, (r.Y0 + r.Y1) / 2) })
                Assert.True(rects.AsSpan(0, count).ToArray().Any(c => x >= c.X0 && x < c.X1 && y >= c.Y0 && y < c.Y1), $"pixel ({x}, {y}) of {r} is in no rectangle");
        }
    }
}
