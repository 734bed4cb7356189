using System.Globalization;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Plinth.Tests.Desktop;

/// <summary>The game played in the real host's window on a virtual screen, keys pressed through the host's own input path.</summary>
public sealed class GameWindowTests(ITestOutputHelper output)
{
    private const string BelowOne = "You tried to load level with number less than 1! I wll load level 1";
    private const string AboveCount = "You tried to load level more than count of levels in game! I will load 1 level";

    [SkippableTheory]
    [InlineData(null, 540, 960)]
    [InlineData("720x1280@20", 720, 1280)] // resized between the two slides
    public void Level_1_played_with_keys_gets_painted_and_won(string? resize, int width, int height)
    {
        var xvfbRun = HostProcess.XvfbRun(output);
        using var scratch = new HostProcess.Scratch();
        var first = scratch.File("first.png");
        var last = scratch.File("last.png");

        var start = HostProcess.RunOnScreen(xvfbRun, 540, 960, "--level", "1", "--frames", "1", "--save", scratch.File("a.db"), "--screenshot", first);
        // W and D paint every chunk of level 1. The win comes some ten frames after the second key's slide, the
        // next level 1.5 s after that. Played as a replay of 1/60 s frames, so frame 60 shows level 1 however slowly
        // a loaded machine draws: with the window's own clock a slow frame rate reaches level 2 by then.
        var replay = Plinth.Tests.Input.ReplayTests.RecordHeadless(1, 60, input =>
        {
            input.Tap(Plinth.Platform.Key.W, 9);
            input.Tap(Plinth.Platform.Key.D, 29);
        });
        var replayFile = scratch.File("keys.replay");
        replay.Save(replayFile);
        string[] resizing = resize is null ? [] : ["--resize", resize];
        var played = HostProcess.RunOnScreen(xvfbRun, 1000, 1400, ["--replay", replayFile, "--frames", "60",
            "--save", scratch.File("b.db"), "--screenshot", last, .. resizing]);

        Assert.True(start.ExitCode == 0 && start.Stderr.Trim().Length == 0, start.ToString());
        Assert.True(played.ExitCode == 0 && played.Stderr.Trim().Length == 0, played.ToString());
        Assert.Equal(["Level_1 won."], WinLines(played.Stdout));

        var paint = PaintColour();
        int before = PaintedPixels(HostProcess.ReadPng(first), paint);
        var shown = HostProcess.ReadPng(last);
        Assert.Equal((width, height), (shown.Width, shown.Height));
        int after = PaintedPixels(shown, paint);
        output.WriteLine($"paint {paint}: {before} pixels on the first frame, {after} on frame 60");
        Assert.True(after > 4000 && after > 5 * before, $"painted pixels went from {before} to {after}");
    }

    [SkippableFact]
    public void Autoplay_starts_the_last_level_from_the_menu_and_wins_it()
    {
        var xvfbRun = HostProcess.XvfbRun(output);
        using var scratch = new HostProcess.Scratch();

        var run = HostProcess.RunOnScreen(xvfbRun, 540, 960, "--autoplay", "--frames", "100", "--save", scratch.File("fresh.db"));

        Assert.True(run.ExitCode == 0, run.ToString());
        // A fresh save's last level is 0: the launcher's load is corrected to level 1, as the game always does.
        Assert.Equal([BelowOne], ErrorLines(run.Stderr));
        // On a slow machine the frames take longer and the bot may go on into level 2.
        Assert.Equal("Level_1 won.", WinLines(run.Stdout).FirstOrDefault());
    }

    [SkippableFact]
    public void An_out_of_range_level_is_corrected_by_the_game_and_played()
    {
        var xvfbRun = HostProcess.XvfbRun(output);
        using var scratch = new HostProcess.Scratch();

        var run = HostProcess.RunOnScreen(xvfbRun, 540, 960, "--level", "99", "--autoplay", "--frames", "60", "--save", scratch.File("save.db"));

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal([AboveCount], ErrorLines(run.Stderr));
        Assert.Equal("Level_1 won.", WinLines(run.Stdout).FirstOrDefault());
    }

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void Space_wins_the_level_only_with_the_developer_option(bool developer)
    {
        var xvfbRun = HostProcess.XvfbRun(output);
        using var scratch = new HostProcess.Scratch();
        string[] dev = developer ? ["--dev"] : [];
        // Level 3: the first two wait for their tutorial, which the first key only starts.
        var run = HostProcess.RunOnScreen(xvfbRun, 540, 960, ["--level", "3", "--keys", "Space@10", "--frames", "30", "--save", scratch.File("save.db"), .. dev]);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(developer ? ["Level_3 won."] : [], WinLines(run.Stdout));
    }

    [SkippableFact]
    public void A_win_is_saved_before_the_celebration_so_a_game_killed_during_it_continues_from_the_next_level()
    {
        var xvfbRun = HostProcess.XvfbRun(output);
        using var scratch = new HostProcess.Scratch();
        var save = scratch.File("save.db");

        // The win line is written in the frame of the win; the next level loads 1.5 s later. Killed 0.3 s in.
        var run = HostProcess.RunOnScreenAndKill(xvfbRun, static line => line == "Level_1 won.", TimeSpan.FromMilliseconds(300),
            "--level", "1", "--keys", "W@10,D@30", "--frames", "100000", "--save", save, "--record", scratch.File("run.replay"));

        Assert.Equal(["Level_1 won."], WinLines(run.Stdout));
        // Killed during the celebration, before level 2 could record itself as the last level played.
        var lastFrame = Plinth.Utilities.ReplayFile.Load(scratch.File("run.replay")).Frames[^1];
        Assert.StartsWith("Level_1 ", lastFrame.Trace);
        using var store = Plinth.Platform.SqliteSaveStore.Open(save);
        Assert.Equal(1, store.LoadInt("PassedLevels", 0));
        Assert.Equal(2, store.LoadInt("LastSceneNumber", 0));
    }

    private static List<string> WinLines(string stdout) => Lines(stdout).Where(static l => l.EndsWith(" won.", StringComparison.Ordinal)).ToList();

    private static List<string> ErrorLines(string stderr) => Lines(stderr);

    private static List<string> Lines(string text) =>
        text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();

    /// <summary>The colour of the player's paint, as the shipped content sets it.</summary>
    internal static (byte R, byte G, byte B) PaintColour()
    {
        var content = Path.Combine(Path.GetDirectoryName(HostProcess.HostDll.Value)!, "content");
        var player = File.ReadAllText(Path.Combine(content, "templates", "Player.yaml"));
        var material = Regex.Match(player, @"_painMaterial:\s*(\w+)");
        Assert.True(material.Success, "the player template names no paint material");
        var asset = File.ReadAllText(Path.Combine(content, "settings", material.Groups[1].Value + ".yaml"));
        var colour = Regex.Match(asset, "color:\\s*\"#([0-9a-fA-F]{6})");
        Assert.True(colour.Success, $"the paint material {material.Groups[1].Value} has no #rrggbb colour");
        int rgb = int.Parse(colour.Groups[1].Value, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return ((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
    }

    /// <summary>Pixels that are the paint colour under some amount of light: a multiple of it, channel by channel.</summary>
    internal static int PaintedPixels(HostProcess.Image image, (byte R, byte G, byte B) paint)
    {
        const int tolerance = 10;
        float pr = paint.R, pg = paint.G, pb = paint.B, norm = pr * pr + pg * pg + pb * pb;
        int count = 0;
        var rgb = image.Rgb;
        for (int i = 0; i + 2 < rgb.Length; i += 3)
        {
            float r = rgb[i], g = rgb[i + 1], b = rgb[i + 2];
            float light = (r * pr + g * pg + b * pb) / norm;
            if (light is < 0.45f or > 1.15f) continue;
            if (MathF.Abs(r - light * pr) <= tolerance && MathF.Abs(g - light * pg) <= tolerance && MathF.Abs(b - light * pb) <= tolerance) count++;
        }
        return count;
    }

    [SkippableTheory]
    [InlineData("F11@3", 800, 1000)]
    [InlineData("Alt+Enter@3", 800, 1000)]
    [InlineData("F11@3,Alt+Enter@8", 540, 960)]
    [InlineData("Enter@3,Alt@5", 540, 960)]
    public void F11_and_Alt_Enter_toggle_fullscreen(string keys, int width, int height)
    {
        var xvfbRun = HostProcess.XvfbRun(output);
        using var scratch = new HostProcess.Scratch();
        var shot = scratch.File("shot.png");

        var run = HostProcess.RunOnScreen(xvfbRun, 800, 1000, "--frames", "15", "--keys", keys, "--save", scratch.File("save.db"), "--screenshot", shot);

        Assert.True(run.ExitCode == 0, run.ToString());
        var image = HostProcess.ReadPng(shot);
        Assert.Equal((width, height), (image.Width, image.Height));
    }
}
