/*
 * Builds a small game of a menu and nine levels in a temporary content fixture and plays it
 * through a HeadlessHost. The Game helper writes the scenes, starts the host and exposes the
 * loader, the captured errors and the save store. The tests ask for levels, tap keys or push a
 * WinState, step the host so that the requested load takes place, and then compare the active
 * scene, the load count and the saved values. Static lookups through CommonLazyFacade reach the
 * objects of the current scene, so framework caches are reset around each game.
 */
using Plinth.Core;
using Plinth.Databases;
using Plinth.Gameplay;
using Plinth.Platform;
using Plinth.Platform.Tweening;
using Plinth.Tests.Content;
using Plinth.Tests.Support;
using Plinth.Utilities;

namespace Plinth.Tests.Core;

/// <summary>Scene loading, the level flow and progress over a build of a menu and nine level scenes.</summary>
public sealed class SceneLoaderTests
{
    /// <summary>
    /// Both texts are compared whole with the logged lines, so their spelling has to match the
    /// loader's, oddities included.
    /// </summary>
    private const string BelowOne = "You tried to load level with number less than 1! I wll load level 1";
    private const string AboveCount = "You tried to load level more than count of levels in game! I will load 1 level";

    /// <summary>
    /// Owns the content fixture and the host for one test. A caller may pass a store filled
    /// beforehand to play a returning player, or an edit that overwrites a scene before the content
    /// is read.
    /// </summary>
    private sealed class Game : IDisposable
    {
        private readonly ContentFixture _content;

        public Game(string first = "MainMenu", MemorySaveStore? saves = null, Action<ContentFixture>? edit = null)
        {
            // Caches are static and outlive a test, so they are cleared before the first scene is
            // built as well as on disposal.
            TestScene.ResetFrameworkCaches();
            var scenes = new[] { "MainMenu" }.Concat(Enumerable.Range(1, 9).Select(i => $"Level_{i}")).ToArray();
            _content = new ContentFixture(scenes);
            // The Start entity is inactive and loads the last level once it is switched on.
            // StartInput does that when a key is pressed, so the menu waits for the player.
            _content.Scene("MainMenu", """
                entities:
                  - name: Game
                    components:
                      - type: SceneLoader
                      - type: GameProgressionDatabase
                  - name: Start
                    active: false
                    components:
                      - type: LastLevelSceneLoader
                  - name: StartInput
                    components:
                      - type: ActivateOnAnyInput
                        _target: Start
                  - name: LoadError
                    components:
                      - type: TextLabel
                      - type: SceneLoadErrorLabel
                """);
            // The levels differ in their _sceneNumber alone. Each starts in the Running state and
            // brings its own machine, loader and database.
            for (int i = 1; i <= 9; i++)
                _content.Scene($"Level_{i}", $"""
                    entities:
                      - name: Game
                        components:
                          - type: GameStateMachine
                            _startState: Running
                          - type: Level
                            _sceneNumber: {i}
                          - type: SceneLoader
                          - type: GameProgressionDatabase
                    """);
            // The edit has to come after the default scenes, which it overwrites, and before the
            // library is made from them.
            edit?.Invoke(_content);
            Saves = saves ?? new MemorySaveStore();
            var library = _content.Library();
            Host = new HeadlessHost(1f / 50f, library, library, Saves);
            Host.Start(first);
            // One frame runs before the test body, so objects of the first scene have been through
            // a step.
            Host.Step();
        }

        public HeadlessHost Host { get; }
        public MemorySaveStore Saves { get; }
        public string Scene => Engine.Scenes.ActiveSceneName;
        public List<string> Errors => Host.Console.Errors.ToList();
        /// <summary>
        /// Read through the facade each time, because every scene has its own loader.
        /// </summary>
        public SceneLoader Loader => CommonLazyFacade._sceneLoader!;

        public void Dispose()
        {
            // The host goes first, since it still works on the content, and the caches last, after
            // nothing uses them.
            Host.Dispose();
            _content.Dispose();
            TestScene.ResetFrameworkCaches();
        }
    }

    /// <summary>
    /// With nine levels, 9 is the highest number accepted. 10 goes back to level 1 with the upper
    /// message, and 0 or -5 go to level 1 with the lower one.
    /// </summary>
    [Theory]
    [InlineData(9, "Level_9", false, false)]
    [InlineData(10, "Level_1", false, true)]
    [InlineData(0, "Level_1", true, false)]
    [InlineData(-5, "Level_1", true, false)]
    public void Level_numbers_are_corrected_to_one_with_their_error_lines(int number, string loaded, bool below, bool above)
    {
        using var game = new Game();
        Assert.Equal(9, SceneLoader.CountOfLevelsInGame);
        game.Loader.LoadLevel(number);
        // LoadLevel is a request; the scene is replaced during the next step.
        game.Host.Step();
        Assert.Equal(loaded, game.Scene);
        Assert.Equal(below, game.Errors.Contains(BelowOne));
        Assert.Equal(above, game.Errors.Contains(AboveCount));
    }

    [Fact]
    public void R_reloads_the_running_level_saving_the_money_and_killing_every_tween()
    {
        using var game = new Game("Level_3");
        var db = CommonLazyFacade._db!;
        db.Money.Value = 42f;
        int reloads = 0;
        game.Loader.SceneReloading += () => reloads++;
        float x = 0f;
        // The tween lasts 5 s while two frames take 0.04 s, so it cannot have ended by itself when
        // it is found inactive.
        var tween = Tweens.Float(() => x, v => x = v, 10f, 5f);
        int loads = Engine.Scenes.LoadCount;

        game.Host.Input.Tap(Key.R);
        game.Host.Run(2);

        // The reload asks for PostgameState, which the machine refuses straight after RunningState
        // and logs. The reload goes ahead all the same.
        Assert.Contains("PostgameState can't go after RunningState", game.Errors);
        Assert.Equal(1, reloads);
        Assert.Equal(42f, game.Saves.LoadFloat("MoneyContainer", 0f));
        Assert.False(tween.IsActive);
        Assert.Equal(loads + 1, Engine.Scenes.LoadCount);
        Assert.Equal("Level_3", game.Scene);
    }

    [Fact]
    public void Loading_another_scene_raises_no_reload_and_keeps_the_money_not_yet_saved()
    {
        using var game = new Game("Level_3");
        // Changed in memory alone; the test makes no save of its own, so the value found in the
        // store later was written by leaving the scene.
        CommonLazyFacade._db!.Money.Value = 42f;
        int reloads = 0;
        game.Loader.SceneReloading += () => reloads++;
        game.Loader.LoadLevel(4);
        game.Host.Step();
        Assert.Equal("Level_4", game.Scene);
        Assert.Equal(0, reloads);
        // Coin units picked up since the last save go with the scene's end, not lost with it.
        Assert.Equal(42f, game.Saves.LoadFloat("MoneyContainer", 0f));
    }

    [Fact]
    public void A_transition_holds_the_load_until_it_completes_and_then_it_loads_once()
    {
        using var game = new Game("Level_1");
        var transition = Engine.CreateEntity("Transition").AddComponent<SceneTransition>();
        game.Loader.LoadLevel(2);
        // The second request arrives while the first is still held, and must not lead to a second
        // load once the transition ends.
        game.Loader.LoadLevel(2);
        game.Host.Run(5);
        // Five frames pass without a load, so it is the transition that holds it and not a delay
        // of a few frames.
        Assert.Equal("Level_1", game.Scene);
        int loads = Engine.Scenes.LoadCount;
        transition.CompleteTransition();
        game.Host.Run(3);
        Assert.Equal("Level_2", game.Scene);
        Assert.Equal(loads + 1, Engine.Scenes.LoadCount);
    }

    [Fact]
    public void A_fresh_installation_starts_at_level_one_and_counts_a_win_in_the_store()
    {
        using var game = new Game();
        Assert.Equal(0, CommonLazyFacade._db!.PassedLevels.Value);
        // Without a key press the menu stays, however many of these frames go by.
        game.Host.Run(3);
        Assert.Equal("MainMenu", game.Scene);
        game.Host.Input.Tap(Key.Space);
        game.Host.Run(3);
        Assert.Equal("Level_1", game.Scene);
        // A new store holds no last level, so the number asked for is below 1 and gets corrected
        // to level 1. The message is therefore expected on a first start.
        Assert.Equal(new[] { BelowOne }, game.Errors);
        Assert.Equal(1, game.Saves.LoadInt("LastSceneNumber", 0));

        CommonLazyFacade._stateMachine!.Push(new WinState());
        // The store is read right after the push, with no frame in between, so the win is saved at
        // once.
        Assert.Equal(1, game.Saves.LoadInt("PassedLevels", 0));
        Assert.Equal(1, game.Saves.LoadInt("CompletedLevelsPerSession", 0));
        Assert.Equal(1, CommonLazyFacade._db!.PassedLevels.Value);
        // The level to continue from is saved with the win, before the celebration and the next load.
        Assert.Equal(2, game.Saves.LoadInt("LastSceneNumber", 0));
        Assert.Equal("Level_1", game.Scene);
    }

    [Fact]
    public void Winning_the_last_level_leaves_it_as_the_one_to_continue_from()
    {
        var saves = new MemorySaveStore();
        saves.SaveInt("LastSceneNumber", 9);
        using var game = new Game(saves: saves);
        game.Host.Input.Tap(Key.Enter);
        game.Host.Run(3);
        Assert.Equal("Level_9", game.Scene);
        CommonLazyFacade._stateMachine!.Push(new WinState());
        // Level 9 has no successor. Saving 10 would send the player to level 1 with an error on
        // the next start.
        Assert.Equal(9, saves.LoadInt("LastSceneNumber", 0));
        Assert.Equal(1, saves.LoadInt("PassedLevels", 0));
    }

    [Fact]
    public void The_menu_starts_the_last_level_played_and_the_session_count_restarts_with_the_application()
    {
        var saves = new MemorySaveStore();
        saves.SaveInt("LastSceneNumber", 7);
        saves.SaveInt("CompletedLevelsPerSession", 5);
        using var game = new Game(saves: saves);
        // The default of -1 tells a stored 0 from a missing entry: the count of 5 was really
        // overwritten with 0.
        Assert.Equal(0, saves.LoadInt("CompletedLevelsPerSession", -1));
        // F11 does not count as any input, so the menu must not start a level on it.
        game.Host.Input.Tap(Key.F11);
        game.Host.Run(3);
        Assert.Equal("MainMenu", game.Scene);
        game.Host.Input.Tap(Key.Enter);
        game.Host.Run(2);
        Assert.Equal("Level_7", game.Scene);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_scene_that_fails_to_load_sends_the_game_back_to_the_menu_which_shows_the_error()
    {
        var saves = new MemorySaveStore();
        saves.SaveInt("LastSceneNumber", 4);
        using var game = new Game(saves: saves, edit: c => c.Scene("Level_4", "entities:\n  - name: Broken\n    components:\n      - type: NoSuchThing\n"));
        int loads = Engine.Scenes.LoadCount;
        game.Host.Input.Tap(Key.Space);
        game.Host.Run(3);

        var error = Assert.Single(game.Errors);
        Assert.StartsWith("scenes/Level_4.yaml(4,15): ", error);
        Assert.Equal("MainMenu", game.Scene);
        // The failed level and the way back to the menu together raise the count by one, so the
        // broken scene is not tried over and over.
        Assert.Equal(loads + 1, Engine.Scenes.LoadCount);
        var label = Engine.FindEntity("LoadError")!.GetComponent<TextLabel>()!;
        Assert.True(label.Enabled);
        Assert.Contains("Level_4", label.text);
        // The failure leaves the saved level at 4, so the player's progress is kept.
        Assert.Equal(4, saves.LoadInt("LastSceneNumber", 0));
    }

    [Fact]
    public void The_lazy_facade_creates_a_missing_machine_once_and_finds_the_next_scenes_after_a_load()
    {
        // The menu has no machine of its own; its loader made one on demand.
        using var game = new Game();
        // The menu content lists no state machine; the runtime suffix marks the one made on
        // demand.
        Assert.Contains(Engine.Current.Roots, r => r.Name == "GameStateMachine" + EntitySugar.RuntimeSuffix);
        var machine = CommonLazyFacade._stateMachine;
        Assert.NotNull(machine);
        Assert.Same(machine, CommonLazyFacade._stateMachine);
        Assert.Single(Engine.FindAll<GameStateMachine>());
        game.Loader.LoadLevel(2);
        game.Host.Step();
        // The cached machine belonged to the menu. After the load the facade has to give the one
        // placed in Level_2.
        Assert.NotSame(machine, CommonLazyFacade._stateMachine);
        Assert.Same(Engine.FindFirst<GameStateMachine>(), CommonLazyFacade._stateMachine);
        Assert.Equal(2, Engine.FindFirst<Level>()!.SceneNumber);
        Assert.False(Engine.FindFirst<Level>()!.IsLast);
    }
}

public sealed class SceneLoadErrorLabelTests
{
    /// <summary>
    /// A break replaces the space where the next word would pass the width. The path of 27
    /// characters is longer than 20 but stays whole on its line, and "one two" with exactly 7 still
    /// fits a width of 7.
    /// </summary>
    [Theory]
    [InlineData("short", 10, "short")]
    [InlineData("levels/Level_2.yaml(12,14): Unknown character '?' here", 20, "levels/Level_2.yaml(12,14):\nUnknown character\n'?' here")]
    [InlineData("one two three", 7, "one two\nthree")]
    public void Errors_are_wrapped_at_spaces_to_fit_the_screen(string text, int width, string wrapped) =>
        Assert.Equal(wrapped, SceneLoadErrorLabel.Wrap(text, width));
}
