using Xunit.Abstractions;

namespace Plinth.Tests.Desktop;

/// <summary>The HUD drawn in the real window, and a real mouse click on it through the host's input path.</summary>
public sealed class UiWindowTests(ITestOutputHelper output)
{
    // At 540 × 960 a canvas unit is half a pixel: the restart button spans 20..95 from the top-left corner.
    private const int RestartX = 57, RestartY = 57;

    [Fact]
    public void The_hud_shows_restart_level_progress_and_money()
    {
        if (HostProcess.XvfbRun(output) is not { } xvfbRun) return;
        using var scratch = new HostProcess.Scratch();
        var shot = scratch.File("hud.png");

        var run = HostProcess.RunOnScreen(xvfbRun, 540, 960, "--level", "1", "--frames", "20", "--save", scratch.File("save.db"), "--screenshot", shot);

        Assert.True(run.ExitCode == 0 && run.Stderr.Trim().Length == 0, run.ToString());
        var image = HostProcess.ReadPng(shot);
        const int ink = 0x3b3552; // the HUD's dark text and icon colour
        int restartWhite = Count(image, 24, 24, 90, 90, static (r, g, b) => r > 250 && g > 250 && b > 250);
        int restartIcon = Count(image, 24, 24, 90, 90, (r, g, b) => Near(r, g, b, ink, 24));
        int levelText = Count(image, 108, 22, 318, 64, (r, g, b) => Near(r, g, b, ink, 24));
        int track = Count(image, 112, 72, 296, 84, static (r, g, b) => r is > 190 and < 230 && g is > 190 and < 230);
        int coin = Count(image, 356, 26, 410, 76, static (r, g, b) => r > 200 && g > 120 && b < 90);
        int moneyText = Count(image, 415, 26, 515, 76, (r, g, b) => Near(r, g, b, ink, 24));
        // The restart button's top-left corner, clear of its icon: a rounded edge with a soft rim shows shades between
        // the cream background (blue 233) and the button's white (252); a hard or missing edge shows none.
        int rim = Count(image, 16, 16, 34, 34, static (r, g, b) => b is > 235 and < 250);
        output.WriteLine($"restart {restartWhite} white, {restartIcon} icon, {rim} rim; level text {levelText}; track {track}; coin {coin}; money text {moneyText}");
        Assert.True(restartWhite > 2500 && restartIcon > 300, "the restart button is not drawn");
        Assert.True(rim >= 8, $"the restart button's corner has {rim} soft pixels: its rim is not drawn smooth");
        Assert.True(levelText > 300, "the level number is not drawn");
        Assert.True(track > 1000, "the paint-progress bar is not drawn");
        Assert.True(coin > 800, "the money's coin is not drawn");
        Assert.True(moneyText > 60, "the money amount is not drawn");
    }

    [Fact]
    public void A_real_click_on_restart_reloads_the_level()
    {
        if (HostProcess.XvfbRun(output) is not { } xvfbRun) return;
        using var scratch = new HostProcess.Scratch();
        var slid = scratch.File("slid.png");
        var restarted = scratch.File("restarted.png");

        // W paints level 1's top row; then a click on restart (or, for the control run, nothing).
        var control = HostProcess.RunOnScreen(xvfbRun, 540, 960, "--level", "1", "--frames", "60", "--keys", "W@10",
            "--save", scratch.File("a.db"), "--screenshot", slid);
        var clicked = HostProcess.RunOnScreen(xvfbRun, 540, 960, "--level", "1", "--frames", "60", "--keys", $"W@10,Click@{RestartX},{RestartY}@40",
            "--save", scratch.File("b.db"), "--screenshot", restarted);

        Assert.True(control.ExitCode == 0 && control.Stderr.Trim().Length == 0, control.ToString());
        // Loading while the level runs is refused by the state machine with its line, as the R key's reload is; the load goes on.
        Assert.True(clicked.ExitCode == 0 && clicked.Stderr.Trim() == "PostgameState can't go after RunningState", clicked.ToString());
        var paint = GameWindowTests.PaintColour();
        int before = GameWindowTests.PaintedPixels(HostProcess.ReadPng(slid), paint);
        int after = GameWindowTests.PaintedPixels(HostProcess.ReadPng(restarted), paint);
        output.WriteLine($"painted pixels: {before} without the click, {after} after it");
        Assert.True(before > 4000, $"the slide painted only {before} pixels");
        Assert.True(after < before / 4, $"after the restart click {after} pixels are still painted (before: {before})");
    }

    private static bool Near(byte r, byte g, byte b, int rgb, int tolerance) =>
        Math.Abs(r - ((rgb >> 16) & 0xff)) <= tolerance && Math.Abs(g - ((rgb >> 8) & 0xff)) <= tolerance && Math.Abs(b - (rgb & 0xff)) <= tolerance;

    /// <summary>Pixels in the box (window pixels from the top-left, inclusive) that pass <paramref name="test"/>.</summary>
    private static int Count(HostProcess.Image image, int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> test)
    {
        int count = 0;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                int i = (y * image.Width + x) * 3;
                if (test(image.Rgb[i], image.Rgb[i + 1], image.Rgb[i + 2])) count++;
            }
        return count;
    }
}
