using Plinth.Desktop.Rendering;
using R = Plinth.Desktop.Rendering.FrameCache.PixelRect;

namespace Plinth.Tests.Rendering;

/// <summary>What a frame shows of itself: only what changed over the last frame, and all of it whenever that is not known.</summary>
public sealed class ScreenDamageTests
{
    private static readonly R A = new(10, 10, 30, 30), B = new(100, 200, 140, 260), C = new(300, 10, 320, 40);

    /// <summary>One frame of a window that keeps its back buffer, with the things drawn over the picture; returns the damage after it.</summary>
    private static ScreenDamage Frame(ScreenDamage damage, DrawnItems items, params (R Box, ulong Hash)[] drawn)
    {
        damage.Begin(540, 960);
        items.Begin();
        foreach (var (box, hash) in drawn) items.Add(box, hash);
        items.AddChanges(damage);
        damage.End();
        return damage;
    }

    [Fact]
    public void Things_drawn_over_the_picture_change_the_window_only_where_they_came_went_moved_or_changed()
    {
        var damage = new ScreenDamage { KeepsBackBuffer = true };
        var items = new DrawnItems();
        Assert.True(Frame(damage, items, (A, 1), (B, 2)).IsFull); // the first frame: nothing to draw over
        damage.Take(540, 960, out _);

        var steady = Frame(damage, items, (A, 1), (B, 2));
        Assert.False(steady.IsFull);
        Assert.True(steady.Rects.IsEmpty);
        Assert.True(damage.Take(540, 960, out bool whole).IsEmpty);
        Assert.False(whole);

        // B drawn otherwise (a new colour): its box alone.
        Assert.Equal([B], Frame(damage, items, (A, 1), (B, 3)).Rects.ToArray());
        damage.Take(540, 960, out _);
        // A moved to C: where it was and where it is.
        Assert.Equal(new HashSet<R> { A, C }, Frame(damage, items, (C, 1), (B, 3)).Rects.ToArray().ToHashSet());
        damage.Take(540, 960, out _);
        // B gone: its old box, so the picture under it is shown again.
        Assert.Equal([B], Frame(damage, items, (C, 1)).Rects.ToArray());
        damage.Take(540, 960, out _);

        // A frame that drew over the picture without listing it leaves the next one nothing to compare against.
        damage.Begin(540, 960);
        items.Begin();
        items.Forget();
        damage.End();
        damage.Take(540, 960, out _);
        Assert.True(Frame(damage, items, (C, 1)).IsFull);
    }

    public static TheoryData<string, bool> Whole => new()
    {
        { "a window that swaps", true },
        { "a frame after one not accounted for", true },
        { "a frame after a resize", true },
        { "every sixtieth frame", true },
        { "a frame after an accounted one", false },
    };

    [Theory]
    [MemberData(nameof(Whole))]
    public void A_frame_is_drawn_whole_unless_the_back_buffer_holds_the_last_one_whole(string when, bool full)
    {
        var damage = new ScreenDamage { KeepsBackBuffer = when != "a window that swaps" };
        // A few accounted frames first, so only the case's own condition decides.
        for (int i = 0; i < 3; i++)
        {
            damage.Begin(540, 960);
            damage.End();
            damage.Take(540, 960, out _);
        }
        if (when == "a frame after one not accounted for")
        {
            damage.Begin(540, 960);
            damage.Take(540, 960, out bool shownWhole);
            Assert.True(shownWhole);
        }
        if (when == "every sixtieth frame")
            for (int i = 3; i < ScreenDamage.WholeEvery; i++)
            {
                damage.Begin(540, 960);
                damage.End();
                damage.Take(540, 960, out _);
            }
        damage.Begin(when == "a frame after a resize" ? 600 : 540, 960);
        Assert.Equal(full, damage.IsFull);
    }
}
