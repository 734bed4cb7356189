/*
 * Records input, frame lengths and a state trace for each frame as text, then feeds that text to a
 * fresh engine and compares the traces. RecordHeadless and PlayHeadless must set up the engine in
 * the same order, with the input source first, then Start, then the level, or the two runs would
 * part ways before any input. The remaining tests cover the text format itself: the saved values a
 * run depends on, files cut short or malformed, and the command-line options that may go with a
 * replay.
 */
using System.Numerics;
using Plinth.Desktop;
using Plinth.Platform;
using Plinth.Tests.Support;
using Plinth.Utilities;

namespace Plinth.Tests.Input;

/// <summary>Recording a run's input and playing it back headless: the same moves, paint and wins, frame for frame.</summary>
public sealed class ReplayTests
{
    /// <summary>Plays a replay on a fresh headless engine over the shipped content, as the desktop host starts a run.</summary>
    internal static ReplayPlayer PlayHeadless(ReplayFile replay, Func<EngineRuntime, bool>? stopWhen = null)
    {
        // Both helpers reset the static caches before building a host, so that nothing from an
        // earlier run in the same process affects this one.
        TestScene.ResetFrameworkCaches();
        var library = new ContentLibrary(ContentLibrary.FindDefaultRoot()!);
        // The seed and the starting save both come from the replay, since either could change how
        // the run goes.
        using var host = new HeadlessHost(scenes: library, settings: library, saves: replay.CreateSaveStore(), seed: replay.Seed);
        var player = new ReplayPlayer(replay);
        host.Runtime.InputSource = player;
        host.DeveloperShortcuts = replay.Developer;
        Assert.True(host.Runtime.Start(null, replay.StartDelta));
        if (replay.Level is { } level) Assert.True(LevelStart.Load(host.Runtime, level));
        // The player supplies each frame's length from the recording, and after the tick EndFrame
        // compares the engine's state with the recorded trace. The loop ends when the recorded
        // frames run out.
        while (!player.Finished)
        {
            host.Runtime.Tick(player.NextDelta(0f));
            player.EndFrame(host.Runtime);
        }
        return player;
    }

    /// <summary>Records a headless run of the shipped game from the menu or a level, with scripted input.</summary>
    internal static ReplayFile RecordHeadless(int? level, int frames, Action<ScriptedInput> script, Func<int, float>? delta = null, int seed = 5)
    {
        TestScene.ResetFrameworkCaches();
        var library = new ContentLibrary(ContentLibrary.FindDefaultRoot()!);
        var text = new StringWriter();
        // The writer is created outside this block, so the recorded text is still there to parse
        // after the host is disposed.
        using (var host = new HeadlessHost(scenes: library, settings: library, saves: new MemorySaveStore(), seed: seed))
        {
            var header = new ReplayFile { Seed = seed, Level = level, StartDelta = 0.5f };
            var recorder = new ReplayRecorder(host.Input, text, header);
            // The recorder sits between the scripted input and the engine, so what the game
            // receives is also what gets written down.
            host.Runtime.InputSource = recorder;
            Assert.True(host.Runtime.Start(null, header.StartDelta));
            if (level is { } n) Assert.True(LevelStart.Load(host.Runtime, n));
            // Runs after the start and the level load, so the script's frame offsets count from
            // the loop below.
            script(host.Input);
            for (int frame = 0; frame < frames; frame++)
            {
                float d = delta?.Invoke(frame) ?? 1f / 60f;
                host.Runtime.Tick(d);
                recorder.EndFrame(host.Runtime, d);
            }
        }
        return ReplayFile.Parse(text.ToString(), "recorded");
    }

    /// <summary>
    /// Frames 3, 10, 17 and so on last 50 ms. The others last about 16.7 ms plus 0, 1 or 2 ms, so a
    /// replay that assumed a fixed frame length would drift from the recording.
    /// </summary>
    [Fact]
    public void A_recorded_run_with_keys_a_drag_and_uneven_frames_replays_frame_for_frame()
    {
        // Keys, an arrow, a drag and a tap-sized jitter, at frame lengths that vary as a window's do.
        var replay = RecordHeadless(2, 320, input =>
        {
            input.Tap(Key.W, 5);
            input.Tap(Key.Down, 60);
            input.DragPointer(new Vector2(300, 300), new Vector2(250, 250), 4, framesFromNow: 120);
            input.DragPointer(new Vector2(300, 300), new Vector2(303, 302), 2, framesFromNow: 180);
            input.Tap(Key.A, 200);
            input.Tap(Key.S, 260);
        }, frame => frame % 7 == 3 ? 1f / 20f : 1f / 60f + frame % 3 * 0.001f, seed: 77);

        Assert.Equal(320, replay.Frames.Count);
        // Guards against an empty success: if the input had moved nothing, the traces would hardly
        // vary and a match would prove little.
        var states = replay.Frames.Select(f => f.Trace).Distinct().Count();
        Assert.True(states > 3, $"the recording shows {states} distinct states: the keys did not play");

        var player = PlayHeadless(replay);
        Assert.Null(player.FirstDifference);
        Assert.Equal(320, player.FramesMatched);
        Assert.Equal("Replay matched the recording for all 320 frames.", player.Summary());
    }

    [Fact]
    public void A_replay_that_takes_another_way_names_the_first_frame_that_differs()
    {
        // Frames count from 1. The first trace is the true start of the level, the second claims
        // that nothing changed although W was pressed, and the third is wrong as well. Only frame
        // 2 is reported, because the first difference is the one kept.
        var text = $"""
            {ReplayFile.Magic}
            seed 1
            level 1
            dev 0
            start 0.1
            0.016666668 |  | Level_1 1.0000 0.0000 1.0000 1
            0.016666668 | !W | Level_1 1.0000 0.0000 1.0000 1
            0.016666668 |  | Level_1 9.0000 0.0000 9.0000 9
            """;
        var player = PlayHeadless(ReplayFile.Parse(text, "edited"));
        Assert.StartsWith("frame 2: recorded 'Level_1 1.0000 0.0000 1.0000 1', replayed 'Level_1 ", player.FirstDifference);
        Assert.StartsWith("Replay differs from the recording at frame 2", player.Summary());
    }

    [Fact]
    public void The_save_keys_a_run_reads_before_writing_them_are_kept_as_found_and_replayed_on_their_own_store()
    {
        var real = new MemorySaveStore();
        real.SaveInt("LastSceneNumber", 3);
        real.SaveFloat("MoneyContainer", 12.5f);
        real.SaveString("Skin", "a \"quoted\" | piped\nname");
        real.SaveInt("WrittenFirst", 9);
        var seen = new List<ReplaySaveEntry>();
        // Wraps the real store and reports a key the first time it is read, unless the run has
        // already written it. Such a key's old value cannot affect the run.
        var store = new RecordingSaveStore(real, seen.Add);

        store.SaveInt("WrittenFirst", 1); // its old value never mattered to the run
        Assert.Equal(3, store.LoadInt("LastSceneNumber"));
        Assert.Equal(3, store.LoadInt("LastSceneNumber"));
        Assert.Equal(0, store.LoadInt("MoneyContainer")); // read with the wrong type: still kept as the float it is
        Assert.Equal("a \"quoted\" | piped\nname", store.LoadString("Skin"));
        // Asking whether a key exists counts as reading it, so its absence is recorded with the
        // kind "none".
        Assert.False(store.HasKey("Missing"));
        Assert.Equal(1, store.LoadInt("WrittenFirst"));

        // Entries come in order of first read. The second read of LastSceneNumber adds none, and
        // WrittenFirst is missing because it was written first.
        Assert.Equal([("LastSceneNumber", "int"), ("MoneyContainer", "float"), ("Skin", "string"), ("Missing", "none")], seen.Select(e => (e.Key, e.Kind)));
        var header = new ReplayFile { Seed = 1, StartDelta = 0f };
        var text = new StringWriter();
        header.WriteHeader(text);
        // Each entry must fit on one line, so the quotes, the bar and the line break in the Skin
        // value have to survive being written and parsed.
        foreach (var entry in seen) text.WriteLine(entry.ToLine());
        var replayed = ReplayFile.Parse(text.ToString(), "saves").CreateSaveStore();
        Assert.Equal(3, replayed.LoadInt("LastSceneNumber"));
        Assert.Equal(12.5f, replayed.LoadFloat("MoneyContainer"));
        Assert.Equal("a \"quoted\" | piped\nname", replayed.LoadString("Skin"));
        Assert.False(replayed.HasKey("Missing") || replayed.HasKey("WrittenFirst"));
    }

    /// <summary>
    /// A last line counts only if it ends in a line break. The third case looks complete but is
    /// dropped for lacking one, since a cut could have shortened its trace unnoticed. A save line
    /// cut short is dropped the same way, without an error.
    /// </summary>
    [Theory]
    [InlineData("0.1 |  | Level_1 1 0 1 1\n0.1 | +W | Lev", 1)]
    [InlineData("0.1 |  | Level_1 1 0 1 1\n0.1 | +W | Level_1 1 0 1 1\n", 2)]
    [InlineData("0.1 |  | Level_1 1 0 1 1\n0.1 | +W | Level_1 1 0 1 1", 1)]
    [InlineData("0.1 |  | Level_1 1 0 1 1\nsave [\"A\",\"in", 1)]
    public void A_replay_cut_off_mid_line_by_a_killed_game_plays_the_frames_before(string frames, int kept)
    {
        var replay = ReplayFile.Parse($"{ReplayFile.Magic}\nseed 1\nlevel menu\ndev 0\nstart 0\n{frames}", "cut.replay");
        Assert.Equal(kept, replay.Frames.Count);
        Assert.Empty(replay.Saves);
    }

    [Theory]
    [InlineData("plinth-replay 1\nseed 1\nlevel menu\ndev 0\nstart 0\nsave [\"A\",\"int\",\"x\"]\n", "line 6: save key 'A' has no int value 'x'")]
    [InlineData("plinth-replay 1\nseed 1\nlevel menu\ndev 0\nstart 0\nsave {}\n", "line 6: a save line is")]
    [InlineData("not a replay\n", "line 1: not a replay")]
    [InlineData("plinth-replay 1\nseed x\nlevel 1\ndev 0\nstart 0\n", "seed 'x' is not a whole number")]
    [InlineData("plinth-replay 1\nseed 1\nlevel one\ndev 0\nstart 0\n", "level 'one' is neither a number nor 'menu'")]
    [InlineData("plinth-replay 1\nseed 1\nlevel menu\ndev 0\n", "the header has no 'start' line")]
    [InlineData("plinth-replay 1\nseed 1\nlevel menu\ndev 0\nstart 0\n0.1 | +Jump | x\n", "line 6: '+Jump' is not an input event")]
    [InlineData("plinth-replay 1\nseed 1\nlevel menu\ndev 0\nstart 0\n0.1 | p 3 | x\n", "line 6: 'p' needs two numbers")]
    [InlineData("plinth-replay 1\nseed 1\nlevel menu\ndev 0\nstart 0\n-1 |  | x\n", "line 6: '-1' is not a frame length")]
    [InlineData("plinth-replay 1\nseed 1\nlevel menu\ndev 0\nstart 0\n0.1 | b+7 | x\n", "line 6: 'b+7' is not an input event")]
    [InlineData("plinth-replay 1\nseed 1\nlevel menu\ndev 0\nstart 0\n0.1 +W\n", "line 6: a frame is 'LENGTH | EVENTS | TRACE'")]
    public void A_broken_replay_is_refused_naming_the_file_and_line(string text, string problem)
    {
        var error = Assert.Throws<FormatException>(() => ReplayFile.Parse(text, "bug.replay"));
        Assert.StartsWith("bug.replay, line ", error.Message);
        Assert.Contains(problem, error.Message);
    }

    /// <summary>
    /// Attribute arguments must be constants, so "{replay}" marks where the temporary file's path
    /// goes at run time.
    /// </summary>
    [Theory]
    [InlineData("--record", "a.replay", "--replay", "{replay}")]
    [InlineData("--replay", "{replay}", "--level", "2")]
    [InlineData("--replay", "{replay}", "--dev")]
    [InlineData("--replay", "{replay}", "--keys", "W@3")]
    [InlineData("--replay", "missing.replay")]
    public void The_command_line_refuses_a_replay_that_cannot_play_as_recorded(params string[] args)
    {
        var file = Path.GetTempFileName();
        try
        {
            // This replay is valid in itself, so the cases that use it are refused for the options
            // beside it. The last case names a file that does not exist.
            File.WriteAllText(file, $"{ReplayFile.Magic}\nseed 1\nlevel menu\ndev 0\nstart 0\n");
            var filled = args.Select(a => a.Replace("{replay}", file, StringComparison.Ordinal)).ToArray();
            Assert.False(DesktopOptions.TryParse(filled, out _, out var error));
            Assert.Contains("--replay", error);
            // The same file is accepted with --frames, which shows that the refusals above were
            // not caused by its content.
            Assert.True(DesktopOptions.TryParse(["--replay", file, "--frames", "3"], out var options, out error), error);
            // "level menu" in the header is read as no level number.
            Assert.Null(options.Replay!.Level);
        }
        finally { File.Delete(file); }
    }
}
