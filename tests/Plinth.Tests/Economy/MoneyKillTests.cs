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
        const float Start = 100_000f;
        var path = _temp.File("save.db");
        using (var store = SqliteSaveStore.Open(path)) store.SaveFloat(MoneyContainer.SaveKey, Start);
        int before = 0;
        for (int round = 0; round < 3; round++)
        {
            using (var child = GameChildProcess.Start("purchases", path))
            {
                await GameChildProcess.WaitForLine(child, "ready", TimeSpan.FromSeconds(30));
                await Task.Delay(150 + 120 * round);
                Assert.False(child.HasExited, "the child stopped on its own");
                child.Kill();
                await child.WaitForExitAsync();
            }
            Assert.Equal(["ok"], SaveDb.IntegrityCheck(path));
            using var reopened = SqliteSaveStore.Open(path);
            int purchases = reopened.LoadInt("Purchases");
            float money = reopened.LoadFloat(MoneyContainer.SaveKey);
            Assert.True(purchases > before, $"round {round}: no purchase went through ({purchases})");
            Assert.Equal(Start, money + purchases);
            before = purchases;
        }
    }
}
