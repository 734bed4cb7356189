/*
 * Checks that a level's effect entities are switched on by the matching outcome, first on a small
 * hand-built scene and then in a shipped level played to its win. The small tests add a state
 * machine, call Build, and push RunningState before the outcome.
 */
using Plinth.Core;
using Plinth.Levels;
using Plinth.Platform;
using Plinth.Tests.Levels;
using Plinth.Tests.Support;

namespace Plinth.Tests.Animation;

public sealed class LevelEffectsTests
{
    private static (LevelEffects Effects, Entity Win, Entity Lose) Build(TestScene scene, bool withLose = true)
    {
        var host = scene.Entity("Effects");
        // Kept inactive until its fields are set, so its enable hook can't run with the effects
        // still unassigned.
        host.SetActive(false);
        var effects = host.AddComponent<LevelEffects>();
        var win = scene.Entity("Win");
        win.SetActive(false);
        var lose = scene.Entity("Lose");
        lose.SetActive(false);
        TestScene.Configure(effects, "_winEffect", win);
        // When left out, the field stays unset but the Lose entity still exists, so a test can see
        // that nothing switched it on.
        if (withLose) TestScene.Configure(effects, "_loseEffect", lose);
        host.SetActive(true);
        return (effects, win, lose);
    }

    [Fact]
    public void A_win_switches_on_the_win_effect_only_and_a_loss_the_lose_effect_only()
    {
        // Each outcome gets its own scene, so the win can't leave anything behind for the loss.
        using (var scene = new TestScene().Start())
        {
            var machine = scene.Add<GameStateMachine>();
            var (_, win, lose) = Build(scene);
            machine.Push(new RunningState());
            Assert.False(win.ActiveSelf);
            machine.Push(new WinState());
            Assert.True(win.ActiveSelf);
            Assert.False(lose.ActiveSelf);
        }

        using (var scene = new TestScene().Start())
        {
            var machine = scene.Add<GameStateMachine>();
            var (_, win, lose) = Build(scene);
            machine.Push(new RunningState());
            machine.Push(new LoseState());
            Assert.True(lose.ActiveSelf);
            Assert.False(win.ActiveSelf);
        }
    }

    [Fact]
    public void An_absent_effect_is_skipped_without_an_error()
    {
        using var scene = new TestScene().Start();
        var machine = scene.Add<GameStateMachine>();
        var (_, _, lose) = Build(scene, withLose: false);
        machine.Push(new RunningState());
        machine.Push(new LoseState());
        Assert.False(lose.ActiveSelf);
        Assert.Empty(scene.Host.Console.Errors);
    }

    [Fact]
    public void A_shipped_level_splashes_as_it_is_painted_and_throws_confetti_on_the_win()
    {
        using var run = LevelRun.Start(LevelRun.LevelName(1));
        var player = Engine.FindFirst<Player>()!.Transform;
        var splash = player.Find("PaintSplash")!.Entity.GetComponent<ParticleEmitter>()!;
        var confetti = player.Find("Confetti")!.Entity;
        Assert.False(confetti.ActiveSelf);
        // The start chunk is painted on the first probe.
        Assert.True(splash.ParticleCount > 0);

        var solution = MazeSolver.Solve(run.Model);
        run.Press(solution.Moves[0]);
        int most = 0;
        // The condition also samples the drop count at each check, and the wait gives up after
        // 600. A peak above one burst means that drops from several bursts were in the air
        // together.
        run.Host.RunUntil(() => { most = Math.Max(most, splash.ParticleCount); return run.Movement.IsIdle; }, 600);
        Assert.True(most > splash.Burst, $"at most {most} drops in the air during the first slide");

        // The first move was already pressed above, to watch its slide alone.
        run.Play(solution.Moves.Skip(1));
        Assert.True(run.RunUntilWon());
        run.Host.Step();
        // Unlike ActiveSelf, this also requires the parents to be active.
        Assert.True(confetti.ActiveInScene);
        Assert.True(confetti.GetComponent<ParticleEmitter>()!.ParticleCount > 0);
    }
}
