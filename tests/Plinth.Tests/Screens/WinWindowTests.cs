/*
 * Plays Level_4 to its win window and checks what leaving that window pays. Win feeds the solver's
 * moves to the run, OpenWindow waits for the window and lays it out, and Centre then gives the
 * point to click. One test follows a claim frame by frame, from the saved sum through the flying
 * coins to the next level; the other leaves the window in different ways and checks that the
 * payment happens once. LevelFlowTests uses the same helpers.
 */
using System.Numerics;
using Plinth.Databases;
using Plinth.Gameplay;
using Plinth.Levels;
using Plinth.Platform;
using Plinth.Tests.Levels;
using Plinth.UI;

namespace Plinth.Tests.Screens;

/// <summary>The shipped win window, played headless through the pointer as a player would.</summary>
public sealed class WinWindowTests
{
    /// <summary>
    /// Taken from the switcher's field, so the window can be reached while it is still hidden.
    /// Looked up on each use, it follows the scene now loaded.
    /// </summary>
    internal static Entity Window => (Entity)Plinth.Tests.Support.TestScene.Read(Engine.FindFirst<GameFinishWindowsSwitcher>()!, "_winWindow")!;

    /// <summary>
    /// Takes the first active element of that name and fails with the name if there is none, so the
    /// window must be open and laid out before this is called.
    /// </summary>
    internal static Vector2 Centre(string entity)
    {
        var e = Engine.FindAll<RectTransform>().FirstOrDefault(r => r.Entity.Name == entity && r.Entity.ActiveInScene)
            ?? throw new Xunit.Sdk.XunitException($"No element '{entity}' on screen.");
        return e.ScreenRect.Center;
    }

    /// <summary>
    /// Plays the solver's moves, which earn the bonus of 3 that the sums of 150 rest on.
    /// </summary>
    internal static void Win(LevelRun run)
    {
        run.Play(MazeSolver.Solve(run.Model).Moves);
        Assert.True(run.RunUntilWon());
    }

    internal static float StoredMoney(LevelRun run) => run.Saves.LoadFloat(MoneyContainer.SaveKey);

    /// <summary>
    /// Waits up to 120 frames, twice the window's delay of about 60. The extra step matters because
    /// ScreenRect is read right after this returns.
    /// </summary>
    internal static void OpenWindow(LevelRun run)
    {
        Win(run);
        Assert.True(run.Host.RunUntil(() => Window.ActiveSelf, 120), "the win window never opened");
        run.Host.Step(); // laid out
    }

    [Fact]
    public void A_claim_pays_the_reward_times_its_bonus_in_the_click_frame_counts_it_up_as_the_coins_land_and_goes_on()
    {
        using var run = LevelRun.Start("Level_4");
        Win(run);
        // The checks at 55 and 65 frames bracket the 60 frames of one second with five to spare on
        // each side.
        run.Host.Run(55);
        Assert.False(Window.ActiveSelf); // 1 s after the win
        run.Host.Run(10);
        Assert.True(Window.ActiveSelf);
        Assert.Equal(3f, Engine.FindFirst<LevelReward>()!.multiplier.Value); // won in the least moves
        var db = Engine.FindFirst<GameProgressionDatabase>()!;
        var spawner = Engine.FindAll<FlyingUISpawner>().Single(s => s.Entity.Name == "Claim");

        var counter = (Text)Plinth.Tests.Support.TestScene.Read(Engine.FindFirst<MoneyLabel>()!, "_label")!;
        Assert.Equal("0", counter.Shown);

        run.Input.ClickPointer(Centre("Claim"));
        run.Host.Step();
        // The whole 50 x 3 is saved in the click frame, while the database the counter follows is
        // still at 0; the coins only bring the shown figure up to the saved one.
        Assert.Equal(150f, StoredMoney(run));
        Assert.Equal(0f, db.Money.Value);
        Assert.InRange(spawner.InFlight, 12, 14);
        // The counter counts up while the coins land: it starts at the first arrival, never steps back, and ends
        // on the exact amount saved.
        var shown = new List<(int Number, int Flying)>();
        for (int frame = 0; frame < 50; frame++)
        {
            run.Host.Step();
            shown.Add((int.Parse(counter.Shown), spawner.InFlight));
        }
        for (int i = 1; i < shown.Count; i++) Assert.True(shown[i].Number >= shown[i - 1].Number, $"the counter went back from {shown[i - 1].Number} to {shown[i].Number}");
        // Some frame must show a partial sum with coins still in the air, which rules out a
        // counter that jumps straight to 150.
        Assert.Contains(shown, s => s.Number is > 0 and < 150 && s.Flying > 0);
        Assert.Equal((150, 0), shown[^1]);
        Assert.Equal(150f, db.Money.Value);
        // No further input is sent: the claim alone has to lead on to Level_5.
        Assert.True(run.Host.RunUntil(() => run.Scene == "Level_5", 90));
        Assert.Equal(150f, StoredMoney(run));
        Assert.Empty(run.Host.Console.Errors);
    }

    /// <summary>
    /// Pairs each way out with the money it must leave in the save: 50 is the plain reward, 150 the
    /// reward with its bonus of 3. Reloading counts as taking the bonus; the menu key does not.
    /// </summary>
    public static TheoryData<string, float> Endings => new()
    {
        { "claim", 150f },
        { "claim twice", 150f },
        { "claim then tap", 150f },
        { "no thanks and claim in one frame", 50f },
        { "no thanks", 50f },
        { "tap outside the buttons", 50f },
        { "reload", 150f },
        { "menu key", 50f },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void However_the_window_is_left_the_level_pays_once(string how, float paid)
    {
        using var run = LevelRun.Start("Level_4");
        OpenWindow(run);
        int loads = Engine.Scenes.LoadCount;
        var claim = Centre("Claim");
        var noThanks = Centre("NoThanks");
        switch (how)
        {
            case "claim":
                run.Input.ClickPointer(claim);
                break;
            case "claim twice":
                run.Input.ClickPointer(claim);
                // Scheduled one frame after the first click, when the claim has been taken but the
                // window may not yet have gone.
                run.Input.ClickPointer(claim, framesFromNow: 1);
                break;
            case "claim then tap":
                run.Input.ClickPointer(claim);
                run.Input.ClickPointer(new Vector2(20f, 20f), framesFromNow: 2);
                run.Input.ClickPointer(new Vector2(20f, 20f), framesFromNow: 4);
                break;
            case "no thanks and claim in one frame":
                // Both buttons' clicks arrive in one frame, as two fingers would bring them.
                Engine.FindAll<ClaimRewardOnClick>().Single(c => c.Entity.Name == "NoThanks").Entity.GetComponent<PButton>()!.Clicked.Invoke();
                // NoThanks was raised first and settles the payment at 50; the claim after it must
                // neither replace that with 150 nor add to it.
                Engine.FindAll<ClaimRewardOnClick>().Single(c => c.Entity.Name == "Claim").Entity.GetComponent<PButton>()!.Clicked.Invoke();
                break;
            case "no thanks":
                run.Input.ClickPointer(noThanks);
                break;
            case "tap outside the buttons":
                run.Input.ClickPointer(new Vector2(20f, 20f));
                break;
            case "reload":
                run.Input.Tap(Key.R);
                break;
            case "menu key":
                Plinth.Utilities.CommonLazyFacade._sceneLoader!.LoadMainMenu();
                break;
        }
        // Counting loads suits each ending, including the reload, which comes back to a scene of
        // the same name.
        Assert.True(run.Host.RunUntil(() => Engine.Scenes.LoadCount > loads, 240), $"{how}: still on the window");
        run.Host.Run(5);
        Assert.Equal(paid, StoredMoney(run));
        // Another 200 frames give a late second payment time to show, such as one made by the next
        // scene.
        run.Host.Run(200);
        Assert.Equal(paid, StoredMoney(run));
        Assert.Empty(run.Host.Console.Errors);
    }
}
