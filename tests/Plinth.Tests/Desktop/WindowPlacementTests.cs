using Plinth.Desktop;
using Xunit.Abstractions;

namespace Plinth.Tests.Desktop;

/// <summary>Where the portrait window opens: its own size where it fits, else the largest portrait size fully on screen.</summary>
public sealed class WindowPlacementTests(ITestOutputHelper output)
{
    [Theory]
    // A laptop screen less a 28-row top panel: 720 rows of drawing area at the portrait shape, centred.
    [InlineData(0, 28, 1366, 740, 389, 692)]
    // The bare 768-row screen without panels.
    [InlineData(0, 0, 1366, 768, 405, 720)]
    // A narrow but tall work area: the width limits instead.
    [InlineData(0, 0, 400, 2000, 384, 682)]
    // A second monitor to the right, shorter than the window.
    [InlineData(1920, 0, 1280, 800, 423, 752)]
    public void A_window_too_tall_for_the_work_area_keeps_its_shape_and_stays_on_screen(int x, int y, int w, int h, int width, int height)
    {
        var work = new ScreenArea(x, y, w, h);
        Assert.False(WindowPlacement.Fits(540, 960, work));
        var place = WindowPlacement.Fit(540, 960, work);

        Assert.Equal((width, height), (place.Width, place.Height));
        Assert.InRange(place.Width / (double)place.Height, 540 / 960.0 - 0.004, 540 / 960.0 + 0.004);
        // The title bar above the drawing area and the frame around it are inside the work area too.
        Assert.True(place.Y - WindowPlacement.TitleBar >= y && place.Y + place.Height + WindowPlacement.Frame <= y + h, $"rows {place.Y}..{place.Y + place.Height}");
        Assert.True(place.X - WindowPlacement.Frame >= x && place.X + place.Width + WindowPlacement.Frame <= x + w, $"columns {place.X}..{place.X + place.Width}");
    }

    [Fact]
    public void A_window_that_fits_keeps_its_size_and_a_bare_screen_needs_no_room_for_a_frame()
    {
        var work = new ScreenArea(0, 0, 1920, 1080);
        Assert.True(WindowPlacement.Fits(540, 960, work));
        Assert.Equal((540, 960), (WindowPlacement.Fit(540, 960, work).Width, WindowPlacement.Fit(540, 960, work).Height));
        // A virtual screen of exactly the window's size, as the window tests and benchmarks use.
        var bare = new ScreenArea(0, 0, 540, 960);
        Assert.False(WindowPlacement.Fits(540, 960, bare));
        Assert.True(WindowPlacement.Fits(540, 960, bare, framed: false));
        Assert.Equal(new ScreenArea(0, 0, 432, 768), WindowPlacement.Fit(540, 960, new ScreenArea(0, 0, 1366, 768), framed: false) with { X = 0 });
    }

    [SkippableFact]
    public void The_game_opens_inside_a_screen_shorter_than_its_window()
    {
        var xvfbRun = HostProcess.XvfbRun(output);
        using var scratch = new HostProcess.Scratch();
        var shot = scratch.File("short.png");
        var run = HostProcess.RunOnScreen(xvfbRun, 1366, 768, "--frames", "3", "--save", scratch.File("save.db"), "--screenshot", shot);
        Assert.True(run.ExitCode == 0, run.ToString());

        var image = HostProcess.ReadPng(shot);
        Assert.True(image.Height <= 768, $"the window is {image.Width} × {image.Height} on a 1366 × 768 screen");
        Assert.InRange(image.Width / (double)image.Height, 0.55, 0.575);
    }
}
