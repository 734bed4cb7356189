/*
 * Starts the desktop host and judges it from outside, by its exit code, its two output streams and
 * the files it leaves. One test lets it draw frames on a virtual screen; the others give it a bad
 * save path or a command line that must end the run early, and start it without that screen. Files
 * go into a scratch folder that is disposed with the test.
 */
using Xunit.Abstractions;

namespace Plinth.Tests.Desktop;

/// <summary>Runs the built desktop host as a player would: a real window on a virtual screen.</summary>
public sealed class DesktopHostTests(ITestOutputHelper output)
{
    [SkippableFact]
    public void Runs_frames_in_a_window_then_quits_with_its_save_file_and_screenshot()
    {
        var xvfbRun = HostProcess.XvfbRun(output);
        using var scratch = new HostProcess.Scratch();
        var save = scratch.File("progress.db");
        // The test does not create the shots folder, so the host has to do so before it can write
        // the picture.
        var shot = Path.Combine(scratch.Root, "shots", "last.png");

        var run = HostProcess.RunOnScreen(xvfbRun, 1280, 1024, "--frames", "30", "--save", save, "--screenshot", shot);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(run.Stderr.Trim().Length == 0, $"the menu ran with error lines:\n{run.Stderr}");
        Assert.True(File.Exists(save), "the save store was not opened at the --save path");
        var image = HostProcess.ReadPng(shot);
        // The size is that of the host's window, not of the 1280 by 1024 screen around it.
        Assert.Equal((540, 960), (image.Width, image.Height));
    }

    [Fact]
    public void A_save_path_that_is_no_save_is_refused_with_one_line_and_exit_2_before_any_window_opens()
    {
        using var scratch = new HostProcess.Scratch();
        var notes = scratch.File("notes.txt");
        File.WriteAllText(notes, "my notes\n");

        var run = HostProcess.Run("--frames", "1", "--save", notes);

        Assert.True(run.ExitCode == 2, run.ToString());
        // Exactly one line is allowed, so a stack trace would fail here; dropping empty entries
        // keeps the final line break from counting as a second line.
        var line = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(notes, line);
        Assert.Equal("my notes\n", File.ReadAllText(notes));
        // The refused file keeps its text, and nothing else, such as a database side file, may
        // appear next to it.
        Assert.Equal(["notes.txt"], Directory.GetFiles(scratch.Root).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData(0, "--help")]
    [InlineData(2, "--bogus")]
    [InlineData(2, "--frames", "abc")]
    [InlineData(2, "--frames", "0")]
    [InlineData(2, "--frames")]
    [InlineData(2, "--screenshot", "shot.jpg")]
    [InlineData(2, "--level", "two")]
    [InlineData(2, "--level", "1.5")]
    [InlineData(2, "--level")]
    [InlineData(2, "--autoplay=on")]
    [InlineData(2, "--keys", "W@soon")]
    [InlineData(2, "--replay", "no-such.replay")]
    [InlineData(2, "--levle", "3")]
    public void Command_line_is_checked_before_any_window_opens(int expectedExit, params string[] args)
    {
        var run = HostProcess.Run(args);

        Assert.True(run.ExitCode == expectedExit, $"'{string.Join(' ', args)}': {run}");
        // Help goes to standard output; a refused command line explains itself and shows the usage on standard error.
        var usageStream = expectedExit == 0 ? run.Stdout : run.Stderr;
        foreach (var option in new[] { "--level <N>", "--autoplay", "--frames <N>", "--screenshot <FILE>", "--save <FILE>", "--keys <LIST>" })
            Assert.Contains(option, usageStream);
        // The first error line must name the option at fault. Cutting at the equals sign turns
        // "--autoplay=on" into "--autoplay", so the message need not repeat the value.
        if (expectedExit == 2) Assert.Contains(args[0].Split('=')[0], run.Stderr.Split('\n')[0]);
    }
}
