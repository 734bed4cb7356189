using System.Globalization;
using System.Numerics;
using Plinth.Platform;
using Plinth.Tests.Input;
using Plinth.Utilities;
using Xunit.Abstractions;

namespace Plinth.Tests.Desktop;

/// <summary>
/// The controls in the real host's window: each scenario is scripted and checked on the headless engine, then its
/// replay is played in the window, which must go the same way frame for frame and win where it won.
/// </summary>
public sealed class ControlsWindowTests(ITestOutputHelper output)
{
    private const string Matched = "Replay matched the recording for all";

    [SkippableTheory]
    [InlineData(Key.Up, Key.Right)]
    [InlineData(Key.Keypad8, Key.Keypad6)]
    public void Arrow_and_keypad_keys_play_level_1_as_W_and_D_do(Key first, Key second)
    {
        var xvfbRun = HostProcess.XvfbRun(output);
        var replay = ReplayTests.RecordHeadless(1, 90, input =>
        {
            input.Tap(first, 10);
            input.Tap(second, 45);
        });
        Assert.True(Painted(replay.Frames[^1]) > Painted(replay.Frames[0]) + 3, "the keys painted nothing");

        var run = PlayInWindow(xvfbRun, replay);
        Assert.Contains("Level_1 won.", run.Stdout);
    }

    [SkippableFact]
    public void The_click_that_starts_the_game_from_the_menu_does_not_move_the_body()
    {
        var xvfbRun = HostProcess.XvfbRun(output);
        // Pressed on the menu's Play button and dragged up and to the right along it: released there, it clicks Play
        // and starts level 1, and as a swipe it would be a W.
        var replay = ReplayTests.RecordHeadless(null, 90, input =>
        {
            input.PressPointer(new Vector2(170, 665), 20);
            input.MovePointer(new Vector2(270, 680), 23);
            input.ReleasePointer(new Vector2(370, 690), 26);
        });
        var inLevel = replay.Frames.Where(f => f.Trace.StartsWith("Level_1 ", StringComparison.Ordinal)).Select(f => Position(f)).ToList();
        Assert.True(inLevel.Count > 30, "level 1 did not load from the menu");
        Assert.All(inLevel, p => Assert.Equal(inLevel[0], p));

        PlayInWindow(xvfbRun, replay);
    }

    [SkippableFact]
    public void A_jitter_of_a_click_is_a_tap_and_a_real_drag_is_a_swipe()
    {
        var xvfbRun = HostProcess.XvfbRun(output);
        var replay = ReplayTests.RecordHeadless(1, 70, input =>
        {
            input.DragPointer(new Vector2(270, 480), new Vector2(274, 483), 2, framesFromNow: 10); // 5 px
            input.DragPointer(new Vector2(270, 480), new Vector2(330, 540), 3, framesFromNow: 30); // 85 px up-right: W
        });
        var before = Position(replay.Frames[28]);
        Assert.Equal(Position(replay.Frames[5]), before);
        Assert.NotEqual(before, Position(replay.Frames[^1]));

        PlayInWindow(xvfbRun, replay);
    }

    [SkippableFact]
    public void A_key_pressed_just_before_a_slide_ends_is_played_on_arrival()
    {
        var xvfbRun = HostProcess.XvfbRun(output);
        // Where W's slide ends: the last frame that moves the body.
        var probe = ReplayTests.RecordHeadless(1, 80, input => input.Tap(Key.W, 10));
        int arrival = 0;
        for (int f = 1; f < probe.Frames.Count; f++)
            if (Position(probe.Frames[f]) != Position(probe.Frames[f - 1])) arrival = f;
        Assert.True(arrival > 12, "W did not slide");

        // D three frames (50 ms) before the arrival: too early for a player to wait for, kept by the queue.
        int dFrame = arrival - 3;
        var replay = ReplayTests.RecordHeadless(1, 100, input =>
        {
            input.Tap(Key.W, 10);
            input.Tap(Key.D, dFrame);
        });
        Assert.NotEqual(Position(replay.Frames[dFrame]), Position(probe.Frames[arrival]));
        Assert.NotEqual(Position(probe.Frames[^1]), Position(replay.Frames[^1]));

        var run = PlayInWindow(xvfbRun, replay);
        Assert.Contains("Level_1 won.", run.Stdout);
    }

    [SkippableFact]
    public void A_run_recorded_in_the_window_replays_the_same_headless_and_in_the_window()
    {
        var xvfbRun = HostProcess.XvfbRun(output);
        using var scratch = new HostProcess.Scratch();
        var file = scratch.File("run.replay");
        var recorded = HostProcess.RunOnScreen(xvfbRun, 540, 960, "--level", "1", "--keys", "W@10,D@40", "--frames", "80",
            "--save", scratch.File("a.db"), "--record", file);
        Assert.True(recorded.ExitCode == 0, recorded.ToString());
        Assert.Contains("Level_1 won.", recorded.Stdout);

        var replay = ReplayFile.Load(file);
        Assert.Equal(80, replay.Frames.Count);
        var headless = ReplayTests.PlayHeadless(replay);
        Assert.True(headless.FirstDifference is null, headless.Summary());

        var again = HostProcess.RunOnScreen(xvfbRun, 540, 960, "--replay", file, "--frames", "80", "--save", scratch.File("b.db"));
        Assert.True(again.ExitCode == 0, again.ToString());
        Assert.Contains($"{Matched} 80 frames.", again.Stdout);
        Assert.Contains("Level_1 won.", again.Stdout);
    }

    [SkippableFact]
    public void A_run_from_the_menu_replays_on_another_machine_from_the_save_it_was_recorded_with()
    {
        var xvfbRun = HostProcess.XvfbRun(output);
        using var scratch = new HostProcess.Scratch();
        var save = scratch.File("player.db");
        using (var store = Plinth.Platform.SqliteSaveStore.Open(save)) store.SaveInt("LastSceneNumber", 3);
        var file = scratch.File("menu.replay");
        var recorded = HostProcess.RunOnScreen(xvfbRun, 540, 960, "--keys", "Space@10,D@40", "--frames", "70", "--save", save, "--record", file);
        Assert.True(recorded.ExitCode == 0, recorded.ToString());

        // Elsewhere: a fresh save, which would start level 1. The replay brings level 3 with it, and leaves the save alone.
        var fresh = scratch.File("fresh.db");
        var again = HostProcess.RunOnScreen(xvfbRun, 540, 960, "--replay", file, "--frames", "70", "--save", fresh);
        Assert.True(again.ExitCode == 0 && again.Stderr.Trim().Length == 0, again.ToString());
        Assert.Contains($"{Matched} 70 frames.", again.Stdout);
        Assert.Contains("Level_3", ReplayFile.Load(file).Frames[^1].Trace);
        using (var store = Plinth.Platform.SqliteSaveStore.Open(fresh)) Assert.False(store.HasKey("LastSceneNumber"));
        Assert.Null(ReplayTests.PlayHeadless(ReplayFile.Load(file)).FirstDifference);
    }

    /// <summary>Plays the replay in the window on a fresh save; it must match the recording for every frame.</summary>
    private HostProcess.Result PlayInWindow(string xvfbRun, ReplayFile replay)
    {
        using var scratch = new HostProcess.Scratch();
        var file = scratch.File("scenario.replay");
        replay.Save(file);
        var run = HostProcess.RunOnScreen(xvfbRun, 540, 960, "--replay", file, "--frames", replay.Frames.Count.ToString(CultureInfo.InvariantCulture),
            "--save", scratch.File("save.db"));
        output.WriteLine(run.ToString());
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains($"{Matched} {replay.Frames.Count} frames.", run.Stdout);
        return run;
    }

    private static string Position(ReplayFile.Frame frame)
    {
        var parts = frame.Trace.Split(' ');
        return string.Join(' ', parts[1..^1]);
    }

    private static int Painted(ReplayFile.Frame frame) => int.Parse(frame.Trace.Split(' ')[^1], CultureInfo.InvariantCulture);
}
