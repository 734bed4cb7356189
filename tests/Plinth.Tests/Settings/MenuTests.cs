/*
 * Covers the pause screen, the settings screen and the key hint inside real scenes. The tests open
 * the screens with Escape, a button or the Find helper, call the menu methods directly, and then
 * check the result where it matters: in the player's movement, the hint, the audio volume, the
 * saved values or the scene loaded. Input is queued first and takes effect when the host steps, so
 * a step stands between each tap and its check.
 */
using Plinth.Core;
using Plinth.Gameplay;
using Plinth.Levels;
using Plinth.Menus;
using Plinth.Platform;
using Plinth.Tests.Levels;
using Plinth.Utilities;

namespace Plinth.Tests.Settings;

public sealed class MenuTests
{
    /// <summary>
    /// Looked up on each use, so after a scene load it gives the controller of the new scene.
    /// </summary>
    private static PauseController Pause => Engine.FindFirst<PauseController>()!;

    /// <summary>
    /// Reading Pause.Screens first brings the screens into being, since they are made on demand.
    /// The search then includes inactive entities, because a closed screen is one, and Single fails
    /// unless exactly one match has the name. The cast goes through object because T is not
    /// constrained to Component.
    /// </summary>
    private static T Find<T>(string entity) where T : class =>
        Pause.Screens is null ? throw new InvalidOperationException("no screens") : Engine.Current.Roots.SelectMany(r => r.GetComponentsInChildren<T>(includeInactive: true)).Single(c => ((Component)(object)c).Entity.Name == entity);

    [Fact]
    public void A_key_rebound_in_the_settings_moves_the_player_and_shows_in_the_hint_while_the_old_key_does_nothing()
    {
        using var run = LevelRun.Start("Level_1");
        var hint = Find<MoveKeysHint>("KeysHint");
        Assert.StartsWith("W A S D", hint.Text);

        run.Input.Tap(Key.Escape);
        run.Host.Step();
        Find<PauseMenu>("PauseScreen").Settings();
        var settings = Find<SettingsMenu>("Settings");
        Assert.True(settings.IsOpen);
        Assert.False(Find<PauseMenu>("PauseScreen").Entity.ActiveSelf);

        // The first move of the level's solution, rebound from its letter to L.
        var first = MazeSolver.Solve(run.Model).Moves[0];
        // The cast relies on MazeMove and MoveAction listing their directions in the same order;
        // the index into the shown letters below relies on it too.
        var action = (MoveAction)(int)first;
        settings.BeginRebind(action);
        run.Input.Tap(Key.F5); // refused: stays waiting
        run.Host.Step();
        Assert.Equal(action, settings.Rebinding);
        Assert.Contains("can't move", settings.Status);
        run.Input.Tap(Key.L);
        run.Host.Step();
        Assert.Null(settings.Rebinding);
        Assert.Equal($"{action} L", SettingsMenu.Describe(action.ToString()));
        // The binding is in force already; this extra step lets the hint redraw its text.
        run.Host.Step();
        var shown = new[] { "W", "A", "S", "D" };
        shown[(int)action] = "L";
        Assert.StartsWith(string.Join(" ", shown), hint.Text);

        // Esc goes back to the pause screen, not out of the pause; Esc there resumes.
        run.Input.Tap(Key.Escape);
        run.Host.Step();
        Assert.False(settings.IsOpen);
        Assert.True(Pause.IsPaused);
        run.Input.Tap(Key.Escape);
        run.Host.Step();
        Assert.False(Pause.IsPaused);

        // The move opens the level's solution, so no wall blocks it from here: if the old key
        // leaves the player in place, the binding is the reason.
        var start = run.Movement.CurrentPoint;
        Assert.True(run.Movement.IsIdle);
        run.Input.Tap(AutoplayBot.KeyOf(first));
        // Sixty frames give a wrongly accepted key time to move the player.
        run.Host.Run(60);
        Assert.Same(start, run.Movement.CurrentPoint);
        run.Input.Tap(Key.L);
        run.Host.Step();
        run.WaitIdle();
        Assert.NotSame(start, run.Movement.CurrentPoint);
        Assert.Equal(Key.L, KeyBindings.Current.Primary(action));
    }

    [Fact]
    public void The_screens_are_made_only_when_first_needed_and_the_menus_button_opens_the_settings()
    {
        using var run = LevelRun.Start("MainMenu");
        // Searches the scene directly, since Find would itself create the screens and spoil the
        // check.
        Assert.Empty(Engine.Current.Roots.SelectMany(r => r.GetComponentsInChildren<SettingsMenu>(includeInactive: true)));
        var button = Engine.Current.Roots.SelectMany(r => r.GetComponentsInChildren<OpenSettingsOnClick>()).Single().GetComponent<Plinth.UI.PButton>()!;
        button.Clicked.Invoke();
        var settings = Find<SettingsMenu>("Settings");
        Assert.True(settings.IsOpen);
        run.Input.Tap(Key.Escape);
        run.Host.Step();
        Assert.False(settings.IsOpen);
        Assert.Empty(run.Host.Console.Errors);
    }

    [Fact]
    public void The_huds_key_hint_shows_until_the_levels_first_move_and_then_hides()
    {
        using var run = LevelRun.Start("Level_3");
        run.Host.Run(3);
        Assert.True(Find<Text>("KeysHint").Enabled);
        // The solution's first move is sure to be possible, so it counts as a real move and not a
        // push against a wall.
        run.Press(MazeSolver.Solve(run.Model).Moves[0]);
        run.WaitIdle();
        run.Host.Step();
        Assert.False(Find<Text>("KeysHint").Enabled);
    }

    [Fact]
    public void Volume_steps_stay_within_range_and_toggles_change_the_saved_settings()
    {
        using var run = LevelRun.Start("Level_1");
        var settings = Find<SettingsMenu>("Settings");
        // Fifteen steps are more than the range holds, so the volume must stop at 100%.
        for (int i = 0; i < 15; i++) settings.MusicUp();
        Assert.Equal("Music 100%", SettingsMenu.Describe("Music"));
        for (int i = 0; i < 3; i++) settings.EffectsDown();
        Assert.Equal(0.5f, PlayerSettings.Current.EffectsVolume, 4);
        // The setting and the audio channel are checked apart, since a stored value that did not
        // reach the sound would pass the first check.
        Assert.Equal(0.5f, run.Host.Runtime.Audio.Effects.Volume, 4);
        settings.ToggleHints();
        settings.ToggleVibration();
        Assert.Equal(("Hints Off", "Vibration Off"), (SettingsMenu.Describe("Hints"), SettingsMenu.Describe("Vibration")));
        // The default of -1 tells a saved 0 from a key that was not written.
        Assert.Equal(0, run.Saves.LoadInt(PlayerSettings.HintsKey, -1));
        run.Host.Step();
        Assert.False(Find<Text>("KeysHint").Enabled);
    }

    [Theory]
    [InlineData(true, "Level_1")]
    [InlineData(false, "MainMenu")]
    public void Restart_and_Menu_leave_the_paused_level_running_again(bool restart, string scene)
    {
        using var run = LevelRun.Start("Level_1");
        // A first move puts the level in its running state before the pause.
        run.Press(MazeMove.D);
        run.Input.Tap(Key.Escape);
        run.Host.Step();
        var menu = Find<PauseMenu>("PauseScreen");
        Assert.True(menu.Entity.ActiveSelf);
        if (restart) menu.Restart();
        else menu.Menu();
        // Restart ends in the scene it began in, so the name alone would match at once; a second
        // load must have happened as well.
        Assert.True(run.Host.RunUntil(() => run.Host.Runtime.Scenes.LoadCount > 1 && run.Scene == scene, 300));
        run.Host.Run(2);
        // The pause must not leak into the new scene, where a stopped clock would freeze play.
        Assert.Equal(1f, run.Host.Runtime.Time.TimeScale);
        Assert.False(Pause.IsPaused);
        // Leaving a running level is refused by the state table as the R key's reload is: one line, and the load goes on.
        Assert.All(run.Host.Console.Errors, e => Assert.Equal("PostgameState can't go after RunningState", e));
    }
}
