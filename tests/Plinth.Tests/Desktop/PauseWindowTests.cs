using Xunit.Abstractions;

namespace Plinth.Tests.Desktop;

/// <summary>Esc's pause screen in the real host's window on a virtual screen, and its Resume button clicked through the host's input path.</summary>
public sealed class PauseWindowTests(ITestOutputHelper output)
{
    // The 540 × 960 window shows the 1080 × 1920 layout at half size: the pause panel's Resume button is centred
    // 170 reference units above the middle.
    private const string ResumeClick = "Click@270,395";

    private static (int R, int G, int B) Pixel(HostProcess.Image image, int x, int y)
    {
        int i = (y * image.Width + x) * 3;
        return (image.Rgb[i], image.Rgb[i + 1], image.Rgb[i + 2]);
    }

    private static bool Near((int R, int G, int B) a, (int R, int G, int B) b, int tolerance = 24) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    [Fact]
    public void Esc_shows_the_pause_screen_over_a_held_level_and_a_click_on_Resume_lets_it_be_won()
    {
        if (HostProcess.XvfbRun(output) is not { } xvfbRun) return;
        using var scratch = new HostProcess.Scratch();
        var running = scratch.File("running.png");
        var paused = scratch.File("paused.png");

        // W (which also ends the tutorial) slides along level 1's top row, D down its column: the whole level, some ten
        // frames after the second key. Esc comes between the two.
        var plain = HostProcess.RunOnScreen(xvfbRun, 540, 960, "--level", "1", "--frames", "50", "--keys", "W@10", "--save", scratch.File("a.db"), "--screenshot", running);
        var held = HostProcess.RunOnScreen(xvfbRun, 540, 960, "--level", "1", "--frames", "100", "--keys", "W@10,Esc@40,D@60",
            "--save", scratch.File("b.db"), "--screenshot", paused);
        var resumed = HostProcess.RunOnScreen(xvfbRun, 540, 960, "--level", "1", "--frames", "140", "--keys", $"W@10,Esc@40,{ResumeClick}@60,D@80",
            "--save", scratch.File("c.db"));

        foreach (var run in new[] { plain, held, resumed }) Assert.True(run.ExitCode == 0 && run.Stderr.Trim().Length == 0, run.ToString());
        var before = HostProcess.ReadPng(running);
        var shown = HostProcess.ReadPng(paused);
        // The panel's face, the green Resume button on it, and the level dimmed around it.
        Assert.True(Near(Pixel(shown, 270, 285), (0xfb, 0xf8, 0xf4)), $"panel pixel {Pixel(shown, 270, 285)}");
        Assert.True(Near(Pixel(shown, 200, 395), (0x5c, 0xb8, 0x74)), $"Resume pixel {Pixel(shown, 200, 395)}");
        var light = Pixel(before, 270, 820);
        var dim = Pixel(shown, 270, 820);
        output.WriteLine($"below the panel: {light} running, {dim} paused");
        Assert.True(dim.R + dim.G + dim.B < (light.R + light.G + light.B) * 2 / 3, $"not dimmed: {light} -> {dim}");

        Assert.DoesNotContain(" won.", held.Stdout); // the key pressed while paused moved nothing
        Assert.Contains("Level_1 won.", resumed.Stdout);
    }
}
