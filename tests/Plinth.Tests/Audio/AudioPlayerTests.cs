/*
 * Checks the clip player, from single clips to whole levels, by the cues that reach the recording
 * sink. The Player helper builds a configured player for the small tests, while the level tests
 * start a LevelRun and compare the sounds with what happened in the maze. Start times are judged
 * with a tolerance of about one frame, because sounds begin on frames. Sounds are told apart by
 * their SynthSound value, so a test can count each kind separately.
 */
using Plinth.Audio;
using Plinth.Core;
using Plinth.Gameplay;
using Plinth.Levels;
using Plinth.Platform;
using Plinth.Tests.Levels;
using Plinth.Tests.Support;

namespace Plinth.Tests.Audio;

public sealed class AudioPlayerTests
{
    private static AudioPlayer Player(TestScene scene, AudioData data, bool looped = false, bool different = false, bool onStart = false)
    {
        var e = scene.Entity("Jukebox");
        // Kept inactive until the fields are set, so that the enable and start hooks see the final
        // settings. playOnEnable is turned on deliberately, to show that the player switches it
        // off.
        e.SetActive(false);
        e.AddComponent<AudioSource>().playOnEnable = true;
        var player = e.AddComponent<AudioPlayer>();
        TestScene.Configure(player, "audioResource", data);
        TestScene.Configure(player, "isLooped", looped);
        TestScene.Configure(player, "clipsAlwaysDifferent", different);
        TestScene.Configure(player, "playOnStart", onStart);
        e.SetActive(true);
        return player;
    }

    private static AudioData Data(params AudioClip[] clips) => new() { clips = clips.ToList() };

    [Fact]
    public void A_looped_single_clip_plays_back_to_back_and_two_always_different_clips_alternate_strictly()
    {
        using (var scene = new TestScene(frameDelta: 0.01f).Start())
        {
            Player(scene, Data(new AudioClip(SynthSound.Thump)), looped: true, onStart: true);
            // 101 frames of 0.01 s cover 1.01 s. Starts at 0, 0.2, 0.4, 0.6, 0.8 and 1.0 s make
            // six, or five if the last one slips past the end.
            scene.Step(101); // one second of 0.2 s clips
            var starts = scene.Host.Audio.Starts.Select(c => c.RealTime).ToList();
            Assert.InRange(starts.Count, 5, 6);
            // The gap may miss the clip length by just over one frame; a longer pause between
            // repeats would fail.
            for (int i = 1; i < starts.Count; i++) Assert.Equal(0.2f, starts[i] - starts[i - 1], 0.011f);
        }

        using (var scene = new TestScene(frameDelta: 0.02f, seed: 3).Start())
        {
            var a = new AudioClip(SynthSound.Tick);
            var b = new AudioClip(SynthSound.Click);
            // The repeated entries matter: a player that compared list positions instead of clips
            // could play b twice in a row. With two distinct clips, never repeating means strict
            // alternation.
            Player(scene, Data(a, b, a, b, b), looped: true, different: true, onStart: true);
            scene.Step(200);
            var sounds = scene.Host.Audio.Starts.Select(c => c.Sound).ToList();
            Assert.True(sounds.Count > 20);
            for (int i = 1; i < sounds.Count; i++) Assert.NotEqual(sounds[i - 1], sounds[i]);
        }
    }

    [Fact]
    public void Play_with_a_delay_starts_the_sound_that_many_game_seconds_later_and_the_source_never_starts_itself()
    {
        using var scene = new TestScene(frameDelta: 0.1f).Start();
        var player = Player(scene, Data(new AudioClip(SynthSound.Coin)));
        scene.Step();
        Assert.Empty(scene.Host.Audio.Cues); // playOnEnable was switched off on the first frame
        // At half speed a 0.1 s frame adds 0.05 s of game time, so the 2 s delay takes about 40
        // frames. A delay counted in real time would end near 1 game second and fail.
        scene.Runtime.Time.TimeScale = 0.5f;
        float playAt = scene.Runtime.Time.Time;
        player.Play(2f);
        scene.Host.RunUntil(() => scene.Host.Audio.Cues.Count > 0, 100);
        var start = Assert.Single(scene.Host.Audio.Starts);
        Assert.Equal(playAt + 2f, start.GameTime, 0.051f);
    }

    /// <summary>
    /// Each row gives the list, whether neighbours must differ, and the words expected in the
    /// error. One clip is a valid list on its own, but not when the next clip has to be different.
    /// </summary>
    public static TheoryData<AudioData?, bool, string> Unplayable => new()
    {
        { null, false, "missing or empty" },
        { new AudioData(), false, "missing or empty" },
        { new AudioData { clips = [new AudioClip(SynthSound.Tick)] }, true, "fewer than two different clips" },
    };

    [Theory]
    [MemberData(nameof(Unplayable))]
    public void An_unplayable_list_is_one_error_line_naming_the_entity_and_the_scene_plays_on_silently(AudioData? data, bool different, string problem)
    {
        using var scene = new TestScene().Start();
        // The start hook, the loop and this direct Play could each report the problem, yet one
        // line is expected for them all, even after 30 frames.
        Player(scene, data!, looped: true, different: different, onStart: true).Play();
        scene.Step(30);
        var error = Assert.Single(scene.Errors);
        Assert.Contains("'Jukebox'", error);
        Assert.Contains(problem, error);
        Assert.Empty(scene.Host.Audio.Cues);
    }

    [Fact]
    public void The_music_survives_three_scene_loads_with_one_player_alive_and_never_restarts()
    {
        using var run = LevelRun.Start("MainMenu");
        run.Host.Run(10);
        foreach (var level in new[] { "Level_1", "Level_2", "Level_1" })
        {
            run.Host.Runtime.Scenes.Load(level);
            run.Host.Run(10);
            Assert.Equal(level, run.Scene);
            Assert.Single(Engine.FindAll<CrossSceneAudio>());
        }
        // Gain changes are left out, so the single cue left must be the first start. A stop or a
        // restart during a scene load would add another and fail here.
        var music = Assert.Single(run.Host.Audio.Cues, c => c.Sound == SynthSound.Music && c.Kind != AudioCueKind.GainChanged);
        Assert.Equal((AudioCueKind.Started, AudioBus.Music, true), (music.Kind, music.Bus, music.Loop));
        Assert.Empty(run.Host.Console.Errors);
    }

    [Fact]
    public void Playing_a_level_sounds_each_slide_stop_painted_chunk_stomp_and_the_win()
    {
        // The first shipped level with a maze button.
        LevelRun? found = null;
        for (int n = 1; n <= 40 && found is null; n++)
        {
            var candidate = LevelRun.Start(LevelRun.LevelName(n));
            // The search asks the engine's current run, so a candidate is checked right after it
            // starts and disposed before the next one replaces it. The level that is kept is
            // disposed by the using below.
            if (Engine.FindAll<MazeButton>().Length > 0) found = candidate;
            else candidate.Dispose();
        }
        using var run = found ?? throw new Xunit.Sdk.XunitException("no shipped level has a maze button");
        var solution = MazeSolver.Solve(run.Model);
        run.Play(solution.Moves);
        Assert.True(run.RunUntilWon());
        run.Host.Run(5);
        var audio = run.Host.Audio;
        int moves = solution.Moves.Count;
        // The solver's move list gives the expected count: one whoosh for each slide.
        Assert.Equal(moves, audio.CountOf(SynthSound.Whoosh));
        Assert.InRange(audio.CountOf(SynthSound.Thump), moves - 1, moves); // the winning slide may end in the dance
        Assert.Equal(Engine.FindAll<MazeChunk>().Count(c => c.WasPainted), audio.CountOf(SynthSound.Tick));
        var buttons = Engine.FindAll<MazeButton>();
        Assert.NotEmpty(buttons);
        // Compared with the buttons actually pressed, since the solution need not pass over each
        // one.
        Assert.Equal(buttons.Count(b => b.IsPressed), audio.CountOf(SynthSound.Stomp));
        Assert.Equal(1, audio.CountOf(SynthSound.WinJingle));

        // Ticks of one slide climb; the stop thumps vary.
        var ticks = audio.Starts.Where(c => c.Sound == SynthSound.Tick).Select(c => c.Pitch).ToList();
        // Pairs each tick with the next and asks for at least one rise. Not every pair can be
        // expected to climb, because the list runs across several slides.
        Assert.Contains(ticks.Zip(ticks.Skip(1)), p => p.Second > p.First);
        Assert.True(audio.Starts.Where(c => c.Sound == SynthSound.Thump).Select(c => c.Pitch).Distinct().Count() > 1);
    }

    [Fact]
    public void A_win_plays_the_win_sound_and_the_finish_removes_a_speed_wind_effect()
    {
        using var scene = new TestScene().Start();
        var machine = scene.Add<GameStateMachine>();
        var effects = scene.Add<LevelEffects>();
        var jingle = Player(scene, Data(new AudioClip(SynthSound.WinJingle)));
        TestScene.Configure(effects, "_winSound", jingle);
        var wind = scene.Add<SpeedWindEffect>();
        machine.Push(new RunningState());
        scene.Step();
        // The player has no start option set and the running state triggers nothing, so the sound
        // heard after the next push comes from the win.
        Assert.Empty(scene.Host.Audio.Cues);
        machine.Push(new WinState());
        scene.Step();
        Assert.Equal(SynthSound.WinJingle, Assert.Single(scene.Host.Audio.Starts).Sound);
        Assert.True(wind.IsDestroyed);
    }
}
