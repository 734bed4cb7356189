/*
 * Lets the bot play from the main menu with an empty in-memory save and a fixed seed. A condition
 * polled by the host notes, for each level, the reward paid, the units landed and the coins
 * present. Once level 15 has been left, those notes are added up and must equal the saved money.
 */
using Plinth.Gameplay;
using Plinth.Levels;
using Plinth.Platform;
using Plinth.Tests.Support;

namespace Plinth.Tests.Economy;

public sealed class ExactMoneyTests
{
    [Fact]
    public void The_bot_playing_levels_one_to_fifteen_from_a_fresh_save_ends_with_every_reward_and_every_landed_coin_exactly()
    {
        TestScene.ResetFrameworkCaches();
        var library = new ContentLibrary(ContentLibrary.FindDefaultRoot()!);
        var saves = new MemorySaveStore();
        using var host = new HeadlessHost(1f / 60f, library, library, saves, seed: 7);
        var bot = new AutoplayBot(host.Input);
        host.Runtime.InputSource = bot;
        host.Runtime.AddSystem(bot);
        Assert.True(host.Start("MainMenu"));

        var paid = new Dictionary<int, float>();
        var units = new Dictionary<int, int>();
        var coins = new Dictionary<int, int>();
        int level = 0;
        // Until level 15 is done and a level of the loop range has started.
        bool done = host.RunUntil(() =>
        {
            // With no Level in the scene this reads 0, which also counts as having left level 15.
            var current = Engine.FindFirst<Level>()?.SceneNumber ?? 0;
            if (current != level && level == 15) return true;
            level = current;
            if (level <= 0) return false;
            if (Engine.FindFirst<LevelPayout>() is { IsPaid: true } payout) paid[level] = payout.Paid;
            var bills = Engine.FindFirst<MainCanvasMark>()?.GetComponent<FlyingUISpawner>();
            // Overwritten on each poll, so the last reading before the level changes is the one
            // that stays.
            if (bills is not null) units[level] = bills.UnitsPaid;
            // Counted only on the first poll that sees the level, before picked coins are
            // destroyed.
            if (!coins.ContainsKey(level)) coins[level] = Engine.FindAll<Coin>().Length;
            return false;
        }, 60 * 60 * 15);

        Assert.True(done, $"the bot got to level {level} ({(bot.IsStuck ? "stuck" : "not stuck")})");
        Assert.Equal(Enumerable.Range(1, 15), paid.Keys.Order());
        Assert.All(paid, p => Assert.Equal(150f, p.Value)); // 50, times 3 for the least moves
        int coinCount = coins.Values.Sum();
        Assert.True(coinCount >= 4, $"{coinCount} coins in the shipped levels");
        int landed = units.Values.Sum();
        // Each coin is worth three to five landed units, so four coins would allow 12 to 20.
        Assert.InRange(landed, 3 * coinCount, 5 * coinCount);
        // The rewards make 2250; whole numbers of this size are exact in a float, so plain
        // equality holds.
        Assert.Equal(15 * 150f + landed, saves.LoadFloat("MoneyContainer"));
        Assert.DoesNotContain(host.Console.Errors, e => !e.Contains("less than 1", StringComparison.Ordinal));
    }
}
