/*
 * Plays a solver's route through a level that holds two coins and checks that the win leaves none
 * behind.
 */
using Plinth.Gameplay;
using Plinth.Levels;
using Plinth.Platform;
using Plinth.Tests.Levels;

namespace Plinth.Tests.Economy;

public sealed class CoinLevelTests
{
    [Fact]
    public void Every_coin_of_a_shipped_level_is_picked_on_the_way_to_the_win()
    {
        using var run = LevelRun.Start("Level_13");
        // Found before the first move: the array keeps its references, so destroyed coins can
        // still be asked for their state.
        var coins = Engine.FindAll<Coin>();
        Assert.Equal(2, coins.Length);
        run.Play(MazeSolver.Solve(run.Model).Moves);
        Assert.True(run.RunUntilWon());
        Assert.All(coins, c => Assert.True(c.IsPicked, $"{c.Name} was not picked"));
        run.Host.Run(30);
        Assert.All(coins, c => Assert.True(c.IsDestroyed, $"{c.Name} is still there after its pick animation"));
    }
}
