/*
 * Starts real scenes through LevelRun with an in-memory save store or its default, and operates
 * them with clicks, drags and key taps. Saved values have to be written before the run starts,
 * since they decide the scene's first state. After that a test runs a few frames, finds elements
 * by name through Engine, acts at their screen position and checks the scene, the player's point
 * or the text. Engine is static, so these lookups go to whichever run is current.
 */
using System.Numerics;
using Plinth.Core;
using Plinth.Platform;
using Plinth.Tests.Levels;
using Plinth.UI;
using Plinth.Utilities;

namespace Plinth.Tests.UI;

/// <summary>The shipped menu and HUD, played through the headless host by position and by key.</summary>
public sealed class ShippedScreenTests
{
    /// <summary>
    /// Neither a missing entity nor a missing RectTransform is reported by name here; the test
    /// fails with a null reference instead.
    /// </summary>
    private static RectTransform Element(string name) => Engine.FindEntity(name)!.GetComponent<RectTransform>()!;

    [Fact]
    public void The_menus_play_button_starts_the_last_level()
    {
        var saves = new MemorySaveStore();
        // Makes the menu offer level 4; the caption and the scene that loads must agree on it.
        saves.SaveInt("LastSceneNumber", 4);
        using var run = LevelRun.Start("MainMenu", saves: saves);
        run.Host.Run(2);
        var caption = Engine.FindEntity("Play")!.Transform.GetChild(0).Entity.GetComponent<Text>()!;
        Assert.Equal("Play level 4", caption.text);
        // The button has focus without any pointer input, which lets a key press activate it.
        Assert.Same(Engine.FindEntity("Play")!.GetComponent<PButton>(), Engine.Ui.Focused);

        run.Input.ClickPointer(Element("Play").ScreenRect.Center);
        Assert.True(run.Host.RunUntil(() => run.Scene == "Level_4", 10));
        Assert.Empty(run.Host.Console.Errors);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void Enter_or_Space_on_the_menu_starts_the_level_once(Key key)
    {
        // Nothing is saved beforehand, so the menu leads to Level_1.
        using var run = LevelRun.Start("MainMenu");
        run.Host.Run(2);
        run.Input.Tap(key);
        Assert.True(run.Host.RunUntil(() => run.Scene == "Level_1", 10));
        // Space also counts as the menu's start key; one load is asked for, with no refused second one.
        Assert.DoesNotContain(run.Host.Console.Errors, e => e.Contains("can't go after"));
    }

    [Fact]
    public void The_hud_shows_the_level_and_a_click_on_restart_reloads_without_moving_the_player()
    {
        // Level 3: the first two wait for their tutorial's first touch before the game keys count.
        var saves = new MemorySaveStore();
        // Two passed levels make the third the current one, which is what the HUD's "Level 3" is
        // compared with.
        saves.SaveInt("PassedLevels", 2);
        using var run = LevelRun.Start("Level_3", saves: saves);
        run.Host.Run(12);
        Assert.Equal("Level 3", Engine.FindEntity("Level")!.GetComponent<Text>()!.text);
        Assert.Equal("0", Engine.FindEntity("Amount")!.GetComponent<Text>()!.Shown);
        // Without this the checks that the player stayed put would prove little, as the game would
        // be ignoring input anyway.
        Assert.True(Engine.Ui.GameplayKeysActive);
        var point = run.Movement.CurrentPoint;
        var restart = Element("Restart").ScreenRect.Center;

        // A drag that starts on the button and ends far away is no swipe.
        run.Input.DragPointer(restart, restart + new Vector2(300f, -300f), 6);
        run.Host.Run(8);
        Assert.Same(point, run.Movement.CurrentPoint);

        // Kept from before the click because the scene is called Level_3 both before and after;
        // only the destruction of an old object shows that a reload took place.
        var chunk = Engine.FindFirst<Plinth.Gameplay.MazeChunk>()!;
        run.Input.ClickPointer(restart);
        run.Host.Run(3);
        Assert.True(chunk.IsDestroyed); // the level was loaded again
        Assert.Equal("Level_3", run.Scene);
    }

    [Fact]
    public void The_huds_hint_shows_the_best_move_and_its_undo_takes_a_move_back_but_neither_acts_while_paused()
    {
        var saves = new MemorySaveStore();
        saves.SaveInt("PassedLevels", 2);
        using var run = LevelRun.Start("Level_3", saves: saves);
        run.Host.Run(12);
        var assist = Engine.FindFirst<Plinth.Gameplay.LevelAssist>()!;
        var start = run.Movement.CurrentPoint;

        run.Input.ClickPointer(Element("Hint").ScreenRect.Center);
        run.Host.Run(2);
        // The expected hint is computed independently by solving the run's own model from the
        // current position; the first move of that solution must be the one shown.
        Assert.Equal(Plinth.Levels.MazeSolver.Solve(run.Model).Moves[0], assist.HintShown);
        Assert.Same(start, run.Movement.CurrentPoint); // the click is no swipe

        // Plays the hinted direction, which must be a legal move, so there is exactly one move to
        // undo later.
        run.Press(assist.HintShown!.Value);
        run.WaitIdle();
        var moved = run.Movement.CurrentPoint;
        Assert.NotSame(start, moved);

        // Opens the pause screen; the second Escape further down closes it. The same click on Undo
        // is made in both states, so only the pause can account for the different outcome.
        run.Input.Tap(Key.Escape);
        run.Host.Step();
        run.Input.ClickPointer(Element("Undo").ScreenRect.Center);
        run.Host.Run(3);
        Assert.Same(moved, run.Movement.CurrentPoint); // the pause screen lies over the HUD, and undo waits for the game
        run.Input.Tap(Key.Escape);
        run.Host.Run(3);

        run.Input.ClickPointer(Element("Undo").ScreenRect.Center);
        run.Host.Run(3);
        Assert.Same(start, run.Movement.CurrentPoint);
        // The single move has been taken back, so no step is left and the history is empty.
        Assert.Equal(0, assist.UndoSteps);
        Assert.Empty(run.Host.Console.Errors);
    }

    /// <summary>
    /// Normal saving shows nothing at all; the three other states each have their own fixed text.
    /// </summary>
    [Theory]
    [InlineData(SaveState.Saved, "")]
    [InlineData(SaveState.Failing, SaveStatusLabel.FailingText)]
    [InlineData(SaveState.ReadOnly, SaveStatusLabel.ReadOnlyText)]
    [InlineData(SaveState.InMemory, SaveStatusLabel.InMemoryText)]
    public void The_hud_says_on_screen_when_progress_is_not_reaching_the_disk(SaveState state, string shown)
    {
        // The reason "why" is given only for states other than Saved, and the label shows its text
        // for the state, not this reason.
        var saves = new MemorySaveStore(new SaveStatus(state, state == SaveState.Saved ? null : "why"));
        saves.SaveInt("PassedLevels", 2);
        using var run = LevelRun.Start("Level_3", saves: saves);
        run.Host.Run(3);
        var text = Engine.FindEntity("SaveStatus")!.GetComponent<Text>()!;
        // The text component is switched off when saving works, in addition to holding an empty
        // string.
        Assert.Equal(state != SaveState.Saved, text.Enabled);
        Assert.Equal(shown, text.text);
    }
}
