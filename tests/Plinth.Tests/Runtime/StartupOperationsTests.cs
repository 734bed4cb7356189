/*
 * Checks that start-up operations run in the order given, that one which throws produces a single
 * report line and does not stop the rest, and that the global list is filled without a host being
 * started.
 */
using Plinth.Platform;

namespace Plinth.Tests.Runtime;

public class StartupOperationsTests
{
    [Fact]
    public void One_that_throws_is_reported_by_name_and_the_rest_still_run_in_order()
    {
        var ran = new List<string>();
        var reports = new List<string>();
        StartupOperations.RunAll(
            [("First", () => ran.Add("first")), ("Broken", () => throw new InvalidOperationException("no save")), ("Last", () => ran.Add("last"))],
            reports.Add);
        Assert.Equal(["first", "last"], ran);
        Assert.Equal(["Start-up operation Broken failed: no save"], reports);
    }

    [Fact]
    public void The_games_own_are_in_place_before_any_engine_starts_and_a_name_is_taken_once()
    {
        Assert.Contains(StartupOperations.All, op => op.Name == "Level.ResetLevelsPerSession");
        // Throws because PMath.Init is already registered.
        Assert.Throws<ArgumentException>(() => StartupOperations.Add("PMath.Init", () => { }));
    }
}
