using Xunit.Abstractions;

namespace Plinth.Tests.Desktop;

/// <summary>The game played in the real host's window on a virtual screen, keys pressed through the host's own input path.</summary>
public sealed class GameWindowTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData("F11@3", 800, 1000)]
    [InlineData("Alt+Enter@3", 800, 1000)]
    [InlineData("F11@3,Alt+Enter@8", 540, 960)]
    [InlineData("Enter@3,Alt@5", 540, 960)]
    public void F11_and_Alt_Enter_toggle_fullscreen(string keys, int width, int height)
    {
        if (HostProcess.XvfbRun(output) is not { } xvfbRun) return;
        using var scratch = new HostProcess.Scratch();
        var shot = scratch.File("shot.png");

        var run = HostProcess.RunOnScreen(xvfbRun, 800, 1000, "--frames", "15", "--keys", keys, "--save", scratch.File("save.db"), "--screenshot", shot);

        Assert.True(run.ExitCode == 0, run.ToString());
        var image = HostProcess.ReadPng(shot);
        Assert.Equal((width, height), (image.Width, image.Height));
    }
}
