/*
 * Starts the game twice on one save file: the first run is resized to 640 × 1000, the second is
 * given no size, so its screenshot matches only if the size was carried over by the save. The 1000
 * × 1400 screen leaves room for it.
 */
using Xunit.Abstractions;

namespace Plinth.Tests.Desktop;

public sealed class WindowMemoryTests(ITestOutputHelper output)
{
    [Fact]
    public void The_window_comes_back_at_the_size_it_was_left_with()
    {
        if (HostProcess.XvfbRun(output) is not { } xvfbRun) return;
        using var scratch = new HostProcess.Scratch();
        var save = scratch.File("save.db");
        var shot = scratch.File("next.png");

        var first = HostProcess.RunOnScreen(xvfbRun, 1000, 1400, "--frames", "20", "--resize", "640x1000@5", "--save", save);
        var next = HostProcess.RunOnScreen(xvfbRun, 1000, 1400, "--frames", "10", "--save", save, "--screenshot", shot);

        Assert.True(first.ExitCode == 0 && first.Stderr.Trim().Length == 0, first.ToString());
        Assert.True(next.ExitCode == 0 && next.Stderr.Trim().Length == 0, next.ToString());
        var image = HostProcess.ReadPng(shot);
        Assert.Equal((640, 1000), (image.Width, image.Height));
    }
}
