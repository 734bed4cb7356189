using Xunit.Abstractions;

namespace Plinth.Tests.Desktop;

/// <summary>
/// The engine and its first scene are built on another thread while the window opens: a start that fails there is
/// reported and closed on the window's thread like any other.
/// </summary>
public sealed class StartupWindowTests(ITestOutputHelper output)
{
    [Fact]
    public void Without_a_display_the_start_stops_with_its_reason_before_the_save_is_opened()
    {
        using var scratch = new HostProcess.Scratch();
        var save = scratch.File("save.db");

        var run = HostProcess.Run(new Dictionary<string, string> { ["DISPLAY"] = "" }, "--frames", "1", "--save", save);

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("Could not open a window: no X display is set", run.Stderr);
        Assert.Empty(Directory.GetFiles(scratch.Root));
    }

    [SkippableTheory]
    [InlineData("entities:\n  - name: Broken\n    components:\n      - { type: NoSuchComponent }\n", "NoSuchComponent")]
    [InlineData("entities:\n  - name: [unclosed\n", "Probe.yaml")]
    public void A_first_scene_that_fails_while_the_window_opens_stops_the_start_with_its_reason(string scene, string named)
    {
        var xvfbRun = HostProcess.XvfbRun(output);
        var folder = Directory.CreateTempSubdirectory("plinth-startup-").FullName;
        try
        {
            var host = RendererWindowTests.HostWithScene(folder, scene);
            var save = Path.Combine(folder, "save.db");
            var run = HostProcess.RunHostOnScreen(xvfbRun, 540, 960, host, "--frames", "3", "--save", save);
            Assert.True(run.ExitCode == 1, run.ToString());
            Assert.Contains("Plinth could not start:", run.Stderr);
            Assert.Contains(named, run.Stderr);
            Assert.DoesNotContain("Unhandled exception", run.Stderr);

            // The save store was closed whole: a good start on it afterwards reads it without complaint.
            var fine = HostProcess.RunHostOnScreen(xvfbRun, 540, 960, RendererWindowTests.HostWithScene(Path.Combine(folder, "fine"), "entities:\n  - name: Label\n    components:\n      - { type: TextLabel, text: Hi }\n"),
                "--frames", "2", "--save", save);
            Assert.True(fine.ExitCode == 0, fine.ToString());
            Assert.DoesNotContain("save", fine.Stderr, StringComparison.OrdinalIgnoreCase);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }
}
