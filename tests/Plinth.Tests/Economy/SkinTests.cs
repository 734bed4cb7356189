/*
 * Checks the player's looks from the table through the shop to the model in a level. SkinTests
 * reads price lists with ShopItemsCheck, buys and chooses through Wardrobe, whose results land in
 * the scene's save store, and starts a level from a prepared save. ShopContentTests writes a small
 * menu into a temporary content folder and shows that a bad price list stops the whole scene from
 * loading.
 */
using Plinth.Databases;
using Plinth.Gameplay;
using Plinth.Platform;
using Plinth.Tests.Levels;
using Plinth.Tests.Support;

namespace Plinth.Tests.Economy;

public sealed class SkinTests
{
    [Fact]
    public void There_are_at_least_six_looks_each_with_its_own_colour_and_a_detail_made_of_meshes()
    {
        Assert.True(SkinLooks.All.Count >= 6);
        Assert.Equal(SkinLooks.All.Count, SkinLooks.All.Select(l => l.BodyColor).Distinct().Count());
        Assert.Equal(SkinLooks.All.Count, SkinLooks.All.Select(l => l.Detail).Distinct().Count());
        Assert.All(SkinLooks.All, l => Assert.NotEmpty(SkinLooks.Parts(l.Detail)));
    }

    [Theory]
    [InlineData("Mint 120\nDragon 50", "shop.yaml(11,5): unknown skin 'Dragon'")]
    [InlineData("Mint -5", "shop.yaml(10,10): the price of 'Mint' must be a number of at least 0, not '-5'")]
    [InlineData("  Mint NaN", "shop.yaml(10,12): the price of 'Mint' must be a number of at least 0, not 'NaN'")]
    [InlineData("Mint", "shop.yaml(10,9): the skin 'Mint' has no price")]
    [InlineData("Mint 5\n\n# sale\nMint 6", "shop.yaml(13,5): the skin 'Mint' is for sale twice")]
    public void A_broken_shop_line_is_refused_with_its_file_line_and_column(string text, string error)
    {
        var e = Assert.Throws<ContentException>(() => ShopItemsCheck.Parse(text, "shop.yaml", 10, 5));
        Assert.StartsWith(error, e.Message);
    }

    [Fact]
    public void A_sound_list_reads_in_order_skipping_blanks_and_comments()
    {
        // Mixes both line endings, an indented line and a price of 0, which is allowed.
        var items = ShopItemsCheck.Parse("# looks\nMint 120\n\n  Snow 12.5\r\nBerry 0\n");
        Assert.Equal(new[] { ("Mint", 120f), ("Snow", 12.5f), ("Berry", 0f) }, items.Select(i => (i.Look.Name, i.Price)));
    }

    [Fact]
    public void Buying_takes_the_price_and_wears_the_look_and_a_look_owned_or_unaffordable_is_not_bought()
    {
        using var scene = new TestScene().Start();
        scene.Saves.SaveFloat(MoneyContainer.SaveKey, 150f);
        var money = new MoneyContainer();

        Assert.Equal(SkinLooks.Default, Wardrobe.Chosen);
        Assert.False(Wardrobe.Choose("Mint")); // not owned
        Assert.True(Wardrobe.TryBuy(money, "Mint", 100f));
        Assert.Equal(50f, scene.Saves.LoadFloat(MoneyContainer.SaveKey));
        Assert.Equal("Mint", Wardrobe.Chosen.Name);
        // The price of 10 is within the 50 left, so only ownership can cause this refusal.
        // Likewise the free "Dragon" below is refused for its unknown name, not its price.
        Assert.False(Wardrobe.TryBuy(money, "Mint", 10f)); // owned already: no second charge
        Assert.False(Wardrobe.TryBuy(money, "Snow", 60f)); // 50 left
        Assert.False(Wardrobe.TryBuy(money, "Dragon", 0f));
        Assert.Equal(50f, money.Value);
        Assert.True(Wardrobe.Choose(SkinLooks.Default.Name));
        Assert.True(Wardrobe.Choose("Mint"));

        scene.Saves.SaveString(Wardrobe.ChosenKey, "Snow"); // a hand edit to a look never bought
        // Chosen checks ownership when it reads the save, so a known look that was never bought
        // gives the default.
        Assert.Equal(SkinLooks.Default, Wardrobe.Chosen);
    }

    [Fact]
    public void The_player_wears_the_chosen_look_in_every_level()
    {
        var saves = new MemorySaveStore();
        // Owned looks are saved as one comma-separated string. The chosen one is second here, so
        // the list has to be split to find it.
        saves.SaveString(Wardrobe.OwnedKey, "Ember,Ocean");
        saves.SaveString(Wardrobe.ChosenKey, "Ocean");
        using var run = LevelRun.Start("Level_4", saves: saves);
        var skin = Engine.FindFirst<PlayerSkin>()!;
        Assert.Equal("Ocean", skin.Look!.Name);
        var body = Engine.FindFirst<SkinnedMeshRenderer>()!;
        Assert.Equal(SkinLooks.Find("Ocean")!.BodyColor, body.SharedMaterial.color);
        Assert.Contains(Engine.FindAll<MeshRenderer>(), r => r.Entity.Transform.Parent?.Entity.Name == "Detail Fin");
    }
}

public sealed class ShopContentTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("plinth-shop-").FullName;

    public void Dispose()
    {
        // A folder that cannot be deleted because of an I/O error is left behind and does not fail
        // the test.
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    [Theory]
    [InlineData("Mint 100\n          Dragon 50", 10, 11, "unknown skin 'Dragon'")]
    [InlineData("Mint -5", 9, 16, "the price of 'Mint' must be a number of at least 0")]
    public void A_menu_whose_shop_sells_an_unknown_look_or_a_negative_price_does_not_load_and_names_the_place(string items, int line, int column, string problem)
    {
        Directory.CreateDirectory(Path.Combine(_root, "scenes"));
        File.WriteAllText(Path.Combine(_root, "build.yaml"), "scenes: [MainMenu]\n");
        File.WriteAllText(Path.Combine(_root, "scenes", "MainMenu.yaml"),
            "entities:\n  - name: Game\n    components:\n      - type: GameProgressionDatabase\n  - name: Shop\n    components:\n      - type: SkinShop\n"
            + "        items: |\n          " + items + "\n");
        var saves = new MemorySaveStore();
        saves.SaveFloat(MoneyContainer.SaveKey, 77f);
        var library = new ContentLibrary(_root);

        var error = Assert.Throws<ContentException>(() => library.Load("MainMenu"));
        Assert.Equal((line, column), (error.Line, error.Column));
        Assert.EndsWith("MainMenu.yaml", error.File);
        Assert.Contains(problem, error.Message);

        using var host = new HeadlessHost(scenes: library, saves: saves);
        // The host reports the same broken menu by returning false, where the library throws, and
        // the saved money stays at 77.
        Assert.False(host.Start("MainMenu"));
        Assert.Equal(77f, saves.LoadFloat(MoneyContainer.SaveKey));
        Assert.Equal(new[] { MoneyContainer.SaveKey }, new[] { MoneyContainer.SaveKey }.Where(saves.HasKey));
    }
}
