/*
 * Runs the real MainMenu scene from a prepared in-memory save and clicks at the centre of the
 * elements on screen. One test follows a level button into its level; the other buys and wears
 * looks, checking the card buttons, the chosen look and the saved money together. The save must be
 * filled before LevelRun starts.
 */
using Plinth.Databases;
using Plinth.Gameplay;
using Plinth.Platform;
using Plinth.Tests.Levels;
using Plinth.UI;

namespace Plinth.Tests.Screens;

/// <summary>The shipped menu, clicked headless as a player would.</summary>
public sealed class MenuTests
{
    [Fact]
    public void The_level_grid_offers_the_levels_won_and_the_next_and_a_click_plays_one()
    {
        var saves = new MemorySaveStore();
        // A stored 4 means four levels won, so the grid offers those and the next one, 1 to 5.
        saves.SaveInt(LevelUnlocks.SaveKey, 4);
        using var run = LevelRun.Start("MainMenu", saves: saves);
        run.Host.Step();
        var grid = Engine.FindFirst<LevelSelectGrid>()!;
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, grid.Buttons.Select(b => b.levelNumber));
        // The index counts from zero, so Buttons[2] is level 3.
        run.Input.ClickPointer(grid.Buttons[2].Entity.GetComponent<RectTransform>()!.ScreenRect.Center);
        run.Host.Run(2);
        Assert.Equal("Level_3", run.Scene);
    }

    [Fact]
    public void The_shop_sells_a_look_for_its_price_greys_what_is_too_dear_and_wears_what_is_owned()
    {
        var saves = new MemorySaveStore();
        saves.SaveFloat(MoneyContainer.SaveKey, 100f);
        using var run = LevelRun.Start("MainMenu", saves: saves);
        run.Host.Step();
        // These button references are reused after each purchase, so the shop has to update its
        // cards in place.
        var cards = Engine.FindFirst<SkinShopView>()!.Cards.ToDictionary(c => c.Look.Name, c => c.Button);
        Assert.True(cards["Mint"].IsInteractive); // 60
        Assert.False(cards["Ember"].IsInteractive); // 150

        Click(run, cards["Ember"]);
        Assert.Equal(100f, saves.LoadFloat(MoneyContainer.SaveKey));
        Click(run, cards["Mint"]);
        Assert.Equal(40f, saves.LoadFloat(MoneyContainer.SaveKey));
        Assert.Equal("Mint", Wardrobe.Chosen.Name);
        Assert.Equal("Worn", cards["Mint"].priceLabel!.text);
        Assert.False(cards["Ocean"].IsInteractive); // 90 > 40 now
        // Berry is put on without a sale: the money stays at 40 and the owned list still holds
        // just Mint.
        Click(run, cards["Berry"]);
        Assert.Equal("Berry", Wardrobe.Chosen.Name);
        Assert.Equal("Wear", cards["Mint"].priceLabel!.text);
        Assert.Equal(40f, saves.LoadFloat(MoneyContainer.SaveKey));
        Assert.Equal("Mint", saves.LoadString(Wardrobe.OwnedKey));
    }

    private static void Click(LevelRun run, PButton button)
    {
        run.Input.ClickPointer(button.Entity.GetComponent<RectTransform>()!.ScreenRect.Center);
        run.Host.Run(2);
    }
}
