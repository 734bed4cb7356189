/*
 * Checks that player settings are saved, loaded, repaired when bad and carried through to sound,
 * vibration and painted chunks. PlayerSettings.Current is static and is set up when a host starts,
 * so each test prepares its save store first, starts a TestScene or LevelRun on it, and only then
 * reads or changes settings. The persistence test uses a real SQLite file and two hosts in turn;
 * the others keep their saves in memory.
 */
using Plinth.Core;
using Plinth.Gameplay;
using Plinth.Platform;
using Plinth.Tests.Levels;
using Plinth.Tests.Support;

namespace Plinth.Tests.Settings;

public sealed class PlayerSettingsTests
{
    /// <summary>
    /// Stands in for the hardware and counts the impacts that get through to it.
    /// </summary>
    private sealed class CountingDevice : IHapticsDevice
    {
        public int Played;
        public void Play(HapticImpact impact) => Played++;
    }

    [Fact]
    public void Every_setting_persists_across_a_restart_of_the_host_and_is_applied_on_start()
    {
        // The GUID gives each run its own file, so runs at the same time do not share settings.
        var path = Path.Combine(Path.GetTempPath(), $"plinth-settings-{Guid.NewGuid():N}.db");
        try
        {
            // Leaving this block disposes of the first host before the second opens the same file,
            // which is what makes it a restart.
            using (var scene = new TestScene(saves: SqliteSaveStore.Open(path)).Start())
            {
                var settings = PlayerSettings.Current;
                Assert.Equal((PlayerSettings.DefaultMusicVolume, PlayerSettings.DefaultEffectsVolume, true, false, false, true),
                    (settings.MusicVolume, settings.EffectsVolume, settings.Vibration, settings.Fullscreen, settings.ColorBlindPaint, settings.Hints));
                var changed = new List<string>();
                settings.Changed += changed.Add;
                settings.MusicVolume = 0.25f;
                settings.EffectsVolume = 0.5f;
                settings.Vibration = false;
                settings.Fullscreen = true;
                settings.ColorBlindPaint = true;
                settings.Hints = false;
                settings.RememberWindow(800, 600, 40, 30);
                Assert.Equal(0.25f, scene.Runtime.Audio.Music.Volume); // at once
                // Six properties were set and six names arrived, so RememberWindow raises no
                // Changed event.
                Assert.Equal(6, changed.Count);
            }

            using (var scene = new TestScene(saves: SqliteSaveStore.Open(path)).Start())
            {
                var settings = PlayerSettings.Current;
                Assert.Equal((0.25f, 0.5f, false, true, true, false), (settings.MusicVolume, settings.EffectsVolume, settings.Vibration, settings.Fullscreen, settings.ColorBlindPaint, settings.Hints));
                Assert.Equal((800, 600, (40, 30)), (settings.WindowWidth, settings.WindowHeight, settings.WindowPosition!.Value));
                // Reads the audio and haptics themselves, because a setting could load correctly
                // and still not be applied on start.
                Assert.Equal((0.25f, 0.5f, false), (scene.Runtime.Audio.Music.Volume, scene.Runtime.Audio.Effects.Volume, scene.Runtime.Haptics.Enabled));
                Assert.Empty(scene.Errors);
            }
        }
        finally
        {
            // The wildcard also catches files SQLite may leave beside the database, such as a
            // journal.
            foreach (var f in Directory.GetFiles(Path.GetTempPath(), Path.GetFileName(path) + "*")) File.Delete(f);
        }
    }

    /// <summary>
    /// Each row gives the key, an action that spoils it and a piece of the expected error. The
    /// values fail in two ways: out of range, or saved as another type, as with Fullscreen, where 1
    /// would be valid as an integer but is stored as a float.
    /// </summary>
    public static TheoryData<string, Action<ISaveStore>, string> BadValues => new()
    {
        { PlayerSettings.MusicVolumeKey, s => s.SaveFloat(PlayerSettings.MusicVolumeKey, 3.5f), "is 3.5, not a number from 0 to 1" },
        { PlayerSettings.MusicVolumeKey, s => s.SaveString(PlayerSettings.MusicVolumeKey, "loud"), "another type" },
        { PlayerSettings.EffectsVolumeKey, s => s.SaveFloat(PlayerSettings.EffectsVolumeKey, -0.1f), "not a number from 0 to 1" },
        { PlayerSettings.VibrationKey, s => s.SaveInt(PlayerSettings.VibrationKey, 2), "is 2, not 0 (off) or 1 (on)" },
        { PlayerSettings.FullscreenKey, s => s.SaveFloat(PlayerSettings.FullscreenKey, 1f), "another type" },
        { PlayerSettings.HintsKey, s => s.SaveString(PlayerSettings.HintsKey, "yes"), "another type" },
        { PlayerSettings.WindowWidthKey, s => s.SaveInt(PlayerSettings.WindowWidthKey, 99999), "not a whole number of pixels" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_value_takes_its_default_with_one_error_line_and_the_other_settings_keep_theirs(string key, Action<ISaveStore> spoil, string problem)
    {
        var saves = new MemorySaveStore();
        // Every setting holds a good non-default value, then one is spoilt.
        saves.SaveFloat(PlayerSettings.MusicVolumeKey, 0.3f);
        saves.SaveFloat(PlayerSettings.EffectsVolumeKey, 0.4f);
        saves.SaveInt(PlayerSettings.VibrationKey, 0);
        saves.SaveInt(PlayerSettings.FullscreenKey, 1);
        saves.SaveInt(PlayerSettings.HintsKey, 0);
        saves.SaveInt(PlayerSettings.WindowWidthKey, 700);
        // Runs after the good values are saved and before the host starts, so loading meets
        // exactly one bad entry.
        spoil(saves);

        using var scene = new TestScene(saves: saves).Start();
        var s = PlayerSettings.Current;
        var error = Assert.Single(scene.Errors);
        Assert.Contains($"'{key}'", error);
        Assert.Contains(problem, error);
        // Only the spoilt key falls back to its default. With a bad music volume, music takes the
        // default and effects keep 0.4.
        Assert.Equal(key == PlayerSettings.MusicVolumeKey ? PlayerSettings.DefaultMusicVolume : 0.3f, s.MusicVolume);
        Assert.Equal(key == PlayerSettings.EffectsVolumeKey ? PlayerSettings.DefaultEffectsVolume : 0.4f, s.EffectsVolume);
        // Vibration was saved as off and defaults to on, so it is true only when its own key was
        // spoilt; Hints works the same way.
        Assert.Equal(key == PlayerSettings.VibrationKey, s.Vibration);
        // The other way round: saved as on with a default of off, so it is false only when its own
        // key was spoilt.
        Assert.Equal(key != PlayerSettings.FullscreenKey, s.Fullscreen);
        Assert.Equal(key == PlayerSettings.HintsKey, s.Hints);
        // The fallback of 0 means no window width is remembered.
        Assert.Equal(key == PlayerSettings.WindowWidthKey ? 0 : 700, s.WindowWidth);
        Assert.True(saves.HasKey(key)); // nothing is lost until the player sets it again
    }

    [Fact]
    public void Vibration_off_keeps_impacts_from_the_device()
    {
        using var scene = new TestScene().Start();
        var device = new CountingDevice();
        scene.Runtime.Haptics.Device = device;
        scene.Runtime.Haptics.MediumImpact();
        PlayerSettings.Current.Vibration = false;
        scene.Runtime.Haptics.MediumImpact();
        // The impact before the switch proves the device is connected, so a count of 1 means that
        // only the second was held back.
        Assert.Equal(1, device.Played);
    }

    [Fact]
    public void Colour_blind_paint_marks_painted_chunks_and_switching_it_updates_them_at_once()
    {
        using var run = LevelRun.Start("Level_1");
        run.Press(Plinth.Levels.MazeMove.D);
        run.WaitIdle();
        var chunks = Engine.FindAll<MazeChunk>();
        Assert.Contains(chunks, c => c.WasPainted);
        Assert.DoesNotContain(chunks, c => c.ShowsPattern);

        PlayerSettings.Current.ColorBlindPaint = true;
        // No step runs after the switch, so the chunks must update within the setter. Comparing
        // the two flags also checks that unpainted chunks stay unmarked.
        Assert.All(chunks, c => Assert.Equal(c.WasPainted, c.ShowsPattern));
        run.Play(Plinth.Levels.MazeSolver.Solve(run.Model).Moves);
        run.RunUntilWon();
        // Covers chunks painted while the option was already on, not just those marked by the
        // switch.
        Assert.All(Engine.FindAll<MazeChunk>(), c => Assert.Equal(c.WasPainted, c.ShowsPattern));
        PlayerSettings.Current.ColorBlindPaint = false;
        Assert.DoesNotContain(Engine.FindAll<MazeChunk>(), c => c.ShowsPattern);
    }

    [Fact]
    public void With_colour_blind_paint_on_from_the_start_every_painted_chunk_shows_its_mark()
    {
        var saves = new MemorySaveStore();
        // Saved before the start, so no Changed event announces the option and each chunk has to
        // read it when it is painted.
        saves.SaveInt(PlayerSettings.ColorBlindPaintKey, 1);
        using var run = LevelRun.Start("Level_1", saves: saves);
        run.Play(Plinth.Levels.MazeSolver.Solve(run.Model).Moves);
        Assert.True(run.RunUntilWon());
        // A won level has no unpainted chunk left, so here both flags must be true, not merely
        // equal.
        Assert.All(Engine.FindAll<MazeChunk>(), c => Assert.True(c.WasPainted && c.ShowsPattern));
    }
}
