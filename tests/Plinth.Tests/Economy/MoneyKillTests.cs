/*
 * Runs the game in child processes against a real SQLite save file, stops them part-way, then
 * reopens the file to compare the balance with what the child had done. Each test waits for the
 * child's "ready" line before timing anything, and opens the save itself only once the child has
 * exited. The purchase test does this three times on one file, while the two claim tests share
 * ClaimThenStop and differ in how the child is ended.
 */
using Plinth.Databases;
using Plinth.Platform;
using Plinth.Tests.Saves;

namespace Plinth.Tests.Economy;

/// <summary>Killed game processes (SIGKILL: no quit hooks, no checkpoint) never lose or half-write money.</summary>
public sealed class MoneyKillTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public async Task A_purchase_killed_at_any_instant_leaves_both_money_and_ownership_or_neither()
    {
        // Small enough for a float to hold each whole number exactly, so the equality check on
        // money plus purchases needs no tolerance.
        const float Start = 100_000f;
        var path = _temp.File("save.db");
        using (var store = SqliteSaveStore.Open(path)) store.SaveFloat(MoneyContainer.SaveKey, Start);
        int before = 0;
        for (int round = 0; round < 3; round++)
        {
            using (var child = GameChildProcess.Start("purchases", path))
            {
                await GameChildProcess.WaitForLine(child, "ready", TimeSpan.FromSeconds(30));
                // The kill lands 150, 270 and 390 ms after "ready", so the rounds interrupt the
                // child at different points.
                await Task.Delay(150 + 120 * round);
                Assert.False(child.HasExited, "the child stopped on its own");
                child.Kill();
                await child.WaitForExitAsync();
            }
            Assert.Equal(["ok"], SaveDb.IntegrityCheck(path));
            using var reopened = SqliteSaveStore.Open(path);
            int purchases = reopened.LoadInt("Purchases");
            float money = reopened.LoadFloat(MoneyContainer.SaveKey);
            // The save carries over between rounds, so the count has to grow each time. Without
            // this check, a child that bought nothing would still satisfy the sum below.
            Assert.True(purchases > before, $"round {round}: no purchase went through ({purchases})");
            // One unit of money goes with each counted purchase: 40 purchases must leave 99,960.
            Assert.Equal(Start, money + purchases);
            before = purchases;
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(60)]
    [InlineData(150)]
    public async Task A_game_killed_during_the_claims_coin_flight_keeps_the_claim_and_the_coins_before_it(int afterMs)
    {
        var path = _temp.File("save.db");
        int units = await ClaimThenStop(path, afterMs, terminate: false);
        Assert.Equal(["ok"], SaveDb.IntegrityCheck(path));
        using var store = SqliteSaveStore.Open(path);
        // With 8 units reported by the child, the balance must be 158.
        Assert.Equal(150f + units, store.LoadFloat(MoneyContainer.SaveKey));
    }

    [Fact]
    public async Task A_game_told_to_quit_during_the_coin_flight_keeps_the_claim_and_ends_cleanly()
    {
        var path = _temp.File("save.db");
        int units = await ClaimThenStop(path, 40, terminate: true);
        using var store = SqliteSaveStore.Open(path);
        Assert.Equal(150f + units, store.LoadFloat(MoneyContainer.SaveKey));
    }

    /// <summary>Level 13 (two coins) played by the bot in a child; stopped <paramref name="afterMs"/> after the claim.</summary>
    private static async Task<int> ClaimThenStop(string path, int afterMs, bool terminate)
    {
        using var child = GameChildProcess.Start("claim", path, "13");
        await GameChildProcess.WaitForLine(child, "ready", TimeSpan.FromSeconds(30));
        var claimed = await GameChildProcess.WaitForLineStarting(child, "claimed ", TimeSpan.FromSeconds(60));
        int units = int.Parse(claimed["claimed ".Length..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(units, 6, 10); // both coins' bills landed before the window opened
        await Task.Delay(afterMs);
        // A child that had already exited would make the stop below meaningless.
        Assert.False(child.HasExited, "the child stopped on its own");
        if (terminate)
        {
            // SIGTERM is sent through the Unix kill command because Process.Kill would end the
            // child without letting it quit. The child then has 20 seconds to exit with code 0, or
            // WaitAsync throws.
            using var kill = System.Diagnostics.Process.Start("kill", ["-TERM", child.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            await kill.WaitForExitAsync();
            await child.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(20));
            Assert.Equal(0, child.ExitCode);
        }
        else
        {
            child.Kill();
            await child.WaitForExitAsync();
        }
        return units;
    }
}
