/*
 * Drives the scene loader, the win flow and the gameplay facade over the shipped scenes. A test
 * starts a scene through LevelRun, asks for a level or pushes a WinState directly instead of
 * playing the maze, then runs frames until the new scene is in place. Claim does the player's part
 * between a win and the next level.
 */
using Plinth.Core;
using Plinth.Gameplay;
using Plinth.Platform;
using Plinth.Utilities;

namespace Plinth.Tests.Levels;

/// <summary>The level flow on the shipped build: the menu and forty levels.</summary>
public sealed class SceneFlowTests
{
    /// <summary>
    /// 40 is the last valid number, 41 is one past it and -1 lies below the range; the last two
    /// fall back to level one and log one error each.
    /// </summary>
    [Theory]
    [InlineData(40, "Level_40", 0)]
    [InlineData(41, "Level_1", 1)]
    [InlineData(-1, "Level_1", 1)]
    public void Out_of_range_level_numbers_load_level_one_with_an_error_line(int number, string loaded, int errors)
    {
        using var run = LevelRun.Start("MainMenu");
        Assert.Equal(40, SceneLoader.CountOfLevelsInGame);
        CommonLazyFacade._sceneLoader!.LoadLevel(number);
        run.Host.Run(2);
        Assert.Equal(loaded, run.Scene);
        Assert.Equal(errors, run.Host.Console.Errors.Count());
    }

    [Fact]
    public void After_a_win_and_its_claim_the_next_level_loads_and_after_the_last_one_a_level_of_the_loop_range_when_endless_mode_is_off()
    {
        using var run = LevelRun.Start("Level_4");
        run.Machine.Push(new WinState());
        Claim(run);
        Assert.True(run.Host.RunUntil(() => run.Scene == "Level_5", 200));

        int last = SceneLoader.CountOfLevelsInGame;
        CommonLazyFacade._sceneLoader!.LoadLevel(last);
        run.Host.Run(2);
        Assert.True(CommonGameplayFacade._level!.IsLast);
        Plinth.Tests.Support.TestScene.Configure(Engine.FindFirst<NextLevelOnWin>()!, "_endlessScene", "");
        run.Machine.Push(new WinState());
        Claim(run);
        // Waits just for the last level to be left; the next level may be any of three, so the
        // check accepts each of them.
        Assert.True(run.Host.RunUntil(() => run.Scene != LevelRun.LevelName(last), 200));
        Assert.Contains(run.Scene, new[] { "Level_1", "Level_2", "Level_3" });
    }

    /// <summary>
    /// Waits up to 120 frames for the win window, then clicks the centre of the one claim button
    /// that has a multiplier. It returns without waiting for the scene change, so callers must run
    /// frames themselves.
    /// </summary>
    private static void Claim(LevelRun run)
    {
        Assert.True(run.Host.RunUntil(() => Engine.FindFirst<ClaimRewardOnClick>() is not null, 120), "no win window");
        run.Host.Step();
        var claim = Engine.FindAll<ClaimRewardOnClick>().Single(c => c.WithMultiplier);
        run.Input.ClickPointer(claim.Entity.GetComponent<RectTransform>()!.ScreenRect.Center);
    }

    [Fact]
    public void The_gameplay_facade_finds_the_levels_player_and_never_makes_one_in_the_menu()
    {
        using var run = LevelRun.Start("MainMenu");
        Assert.Null(CommonGameplayFacade._player);
        Assert.Null(CommonGameplayFacade._level);
        // Comes after the two facade reads on purpose: a player created by reading the facade
        // would show up here.
        Assert.Empty(Engine.FindAll<Player>());
        CommonLazyFacade._sceneLoader!.LoadLevel(3);
        run.Host.Run(2);
        Assert.Same(Engine.FindFirst<Player>(), CommonGameplayFacade._player);
        Assert.Equal(3, CommonGameplayFacade._level!.SceneNumber);
    }
}
