/*
 * Checks how play moves from one scene to the next, and how a price button follows the player's
 * money. The flow tests start a scene with LevelRun, hang a listener on a throwaway button, raise
 * its click, then step the host and read which scene is loaded. Two of them begin from the win
 * window that WinWindowTests opens, and also compare the load count and the saved money. The price
 * test needs no level: it steps a bare TestScene around one button and its labels.
 */
using System.Numerics;
using Plinth.Core;
using Plinth.Databases;
using Plinth.Gameplay;
using Plinth.Platform;
using Plinth.Tests.Levels;
using Plinth.UI;
using Plinth.Utilities;

namespace Plinth.Tests.Screens;

public sealed class LevelFlowTests
{
    /// <summary>
    /// Assembles the button while its entity is inactive, so the RectTransform, PButton and
    /// listener are all in place when activation comes last.
    /// </summary>
    private static T Button<T>(string name = "button") where T : ButtonListener, new()
    {
        var e = Engine.CreateEntity(name);
        e.SetActive(false);
        e.AddComponent<RectTransform>();
        e.AddComponent<PButton>();
        var listener = e.AddComponent<T>();
        e.SetActive(true);
        return listener;
    }

    /// <summary>
    /// Raises the event directly, so no layout, hit test or pointer frame is involved.
    /// </summary>
    private static void Click(ButtonListener listener) => listener.Entity.GetComponent<PButton>()!.Clicked.Invoke();

    [Theory]
    [InlineData("Endless", true, new[] { "Endless" })]
    [InlineData("", true, new[] { "Level_1", "Level_2", "Level_3" })]
    [InlineData("", false, new[] { "MainMenu" })]
    public void Going_on_from_the_last_level_opens_the_endless_mode_or_else_the_loop_range_or_the_menu(string endless, bool looped, string[] expected)
    {
        // One entry of BuildScenes is not a level, so Count - 1 is the last level's number: 11
        // scenes would give level 10. The next assertion confirms it.
        using var run = LevelRun.Start(LevelRun.LevelName(new ContentLibrary(ContentLibrary.FindDefaultRoot()!).BuildScenes.Count - 1));
        Assert.True(Engine.FindFirst<Level>()!.IsLast);
        Plinth.Tests.Support.TestScene.Configure(Engine.FindFirst<NextLevelOnWin>()!, "_endlessScene", endless);
        // This flag sits behind a static facade and outlives the run, so the finally block sets it
        // to true even when an assertion throws.
        SettingsFacade._coreData!.scenesLooped = looped;
        try
        {
            Click(Button<GoNextLevelOnClick>());
            run.Host.Run(4 * 60);
            // The looped case may land on one of three levels, hence a membership check; the other
            // rows list a single name and are exact.
            Assert.Contains(run.Scene, expected);
        }
        finally { SettingsFacade._coreData!.scenesLooped = true; }
    }

    [Fact]
    public void The_menu_buttons_load_the_menu_the_last_level_played_or_a_fixed_level()
    {
        using var run = LevelRun.Start("MainMenu");
        Click(Button<GoRecentLevelOnClick>()); // a fresh save: level 0, corrected with the loader's line
        run.Host.Run(2);
        Assert.Equal("Level_1", run.Scene);
        Assert.Contains(SceneLoader.LevelBelowOneMessage, run.Host.Console.Errors);

        var load = Button<LoadLevelOnClick>();
        load.levelNumber = 7;
        Click(load);
        run.Host.Run(2);
        Assert.Equal("Level_7", run.Scene);
        Click(Button<GoRecentLevelOnClick>());
        run.Host.Run(2);
        Assert.Equal("Level_7", run.Scene);
        Click(Button<GoMenuOnClick>());
        run.Host.Run(2);
        Assert.Equal("MainMenu", run.Scene);
    }

    [Fact]
    public void The_tap_that_claims_does_not_also_go_on_and_the_next_tap_does()
    {
        using var run = LevelRun.Start("Level_4");
        WinWindowTests.OpenWindow(run);
        // The scene name alone can't reveal a reload of Level_4, so the count is kept as a
        // baseline.
        int loads = Engine.Scenes.LoadCount;
        run.Input.ClickPointer(WinWindowTests.Centre("Claim"));
        run.Host.Run(5);
        Assert.Equal(loads, Engine.Scenes.LoadCount);
        Assert.Equal("Level_4", run.Scene);
        run.Input.ClickPointer(new Vector2(30f, 500f));
        run.Host.Step();
        Assert.Equal("Level_5", run.Scene);
        Assert.Equal(loads + 1, Engine.Scenes.LoadCount);
        // The level's 50 times the bonus of 3, with nothing added by the second tap.
        Assert.Equal(150f, run.Saves.LoadFloat(MoneyContainer.SaveKey));
    }

    [Fact]
    public void Reloading_from_the_window_plays_the_level_again_having_paid_the_full_reward_once()
    {
        using var run = LevelRun.Start("Level_4");
        WinWindowTests.OpenWindow(run);
        Click(Button<ReloadCurrentLevelOnClick>());
        run.Host.Run(3);
        Assert.Equal("Level_4", run.Scene);
        // Start made the first load and the reload the second; the unchanged name would not show
        // it.
        Assert.Equal(2, Engine.Scenes.LoadCount);
        Assert.Equal(150f, run.Saves.LoadFloat(MoneyContainer.SaveKey));
    }
}

public sealed class PurchaseButtonTests
{
    /// <summary>
    /// The rows sit on the boundary: money equal to the cost pays, and a cent less does not, so the
    /// comparison uses the exact amount.
    /// </summary>
    [Theory]
    [InlineData(100f, 100f, true)]
    [InlineData(99.99f, 100f, false)]
    public void A_price_is_payable_only_while_the_money_covers_it_and_the_labels_dim_with_it(float money, float cost, bool interactive)
    {
        using var scene = new Plinth.Tests.Support.TestScene().Start();
        scene.Saves.SaveFloat(MoneyContainer.SaveKey, money);
        var e = Engine.CreateEntity("buy");
        e.SetActive(false);
        var price = Engine.CreateEntity("price").AddComponent<Text>();
        var other = Engine.CreateEntity("other").AddComponent<Text>();
        var button = e.AddComponent<PurchaseButton>();
        button.priceLabel = price;
        button.otherActivityAssociatedLabels = [other];
        button.Cost = cost;
        e.SetActive(true);
        scene.Step();
        Assert.Equal(interactive, button.IsInteractive);
        Assert.Equal("100$", price.text);
        Assert.Equal(interactive ? 1f : 0.7f, other.Alpha, 3);

        // Only the live money changes here, so the button has to notice it by itself within one
        // step.
        EntitySugar.FindLazy<GameProgressionDatabase>()!.Money.Value = 1000f;
        scene.Step();
        Assert.True(button.IsInteractive);
        // The label is read with no step in between, so setting Cost must rewrite it at once.
        button.Cost = 12.5f;
        Assert.Equal("12$", price.text); // halves round to the even neighbour
    }
}
