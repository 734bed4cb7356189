/*
 * Plays level 4 in two separate processes on a virtual 540 × 960 screen: a 3-frame run for the
 * starting picture, then a 420-frame run with the bot on. The second run must report the win on
 * its output. Its save file is then opened for the amount, and the two screenshots are compared
 * over the money counter's box.
 */
using Plinth.Databases;
using Plinth.Platform;
using Xunit.Abstractions;

namespace Plinth.Tests.Desktop;

/// <summary>The win window in a real window on a virtual screen: the bot's clicks, through the host's pointer path, claim the reward.</summary>
public sealed class WinWindowScreenTests(ITestOutputHelper output)
{
    [Fact]
    public void A_claimed_reward_reaches_the_save_and_the_money_counter_shows_it()
    {
        if (HostProcess.XvfbRun(output) is not { } xvfbRun) return;
        using var scratch = new HostProcess.Scratch();

        var before = HostProcess.RunOnScreen(xvfbRun, 540, 960, "--level", "4", "--frames", "3", "--screenshot", scratch.File("before.png"), "--save", scratch.File("before.db"));
        Assert.True(before.ExitCode == 0, before.ToString());
        var after = HostProcess.RunOnScreen(xvfbRun, 540, 960, "--level", "4", "--autoplay", "--frames", "420", "--screenshot", scratch.File("after.png"), "--save", scratch.File("after.db"));
        Assert.True(after.ExitCode == 0, after.ToString());
        Assert.Contains("Level_4 won.", after.Stdout);

        using (var store = SqliteSaveStore.Open(scratch.File("after.db")))
            Assert.True(store.LoadFloat(MoneyContainer.SaveKey) >= 150f, $"money {store.LoadFloat(MoneyContainer.SaveKey)} after the claim");

        // The counter's digits, top right: "0" before, the claimed amount after.
        var a = HostProcess.ReadPng(scratch.File("before.png"));
        var b = HostProcess.ReadPng(scratch.File("after.png"));
        int changed = 0;
        for (int y = 25; y < 75; y++)
            for (int x = 400; x < 515; x++)
            {
                // Pixels are three bytes each, row after row: with a 540-wide image, (400, 25)
                // starts at byte (25 * 540 + 400) * 3 = 41700. The same index serves both images,
                // so they must be equally wide.
                int i = (y * a.Width + x) * 3;
                int diff = Math.Abs(a.Rgb[i] - b.Rgb[i]) + Math.Abs(a.Rgb[i + 1] - b.Rgb[i + 1]) + Math.Abs(a.Rgb[i + 2] - b.Rgb[i + 2]);
                // A shift of 40 in all three channels sums to 120 and is not counted, so faint
                // shading differences are left out.
                if (diff > 120) changed++;
            }
        Assert.True(changed > 60, $"only {changed} pixels of the money counter changed");
    }
}
