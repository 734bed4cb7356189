/*
 * Slides the player to and fro on a loop and checks that the tween system's slot count levels off
 * instead of growing with each move.
 */
using Plinth.Levels;
using Plinth.Platform.Tweening;

namespace Plinth.Tests.Levels;

public sealed class LongPlayTests
{
    private static readonly MazeMove[] Moves = { MazeMove.W, MazeMove.A, MazeMove.S, MazeMove.D };

    private static MazeMove Opposite(MazeMove m) => m switch
    {
        MazeMove.W => MazeMove.S,
        MazeMove.S => MazeMove.W,
        MazeMove.A => MazeMove.D,
        _ => MazeMove.A,
    };

    [Fact]
    public void Moving_back_and_forth_for_long_keeps_the_live_tweens_bounded()
    {
        using var run = LevelRun.Start("Level_6"); // the loop: a slide from the start and straight back
        int at = run.PointIndex;
        // Array.Find returns the enum's zero value when no direction fits, hence the check that
        // the slide exists.
        var there = Array.Find(Moves, m => run.Model.Points[at].SlideFor(m) is { } s && run.Model.Points[s.To].SlideFor(Opposite(m))?.To == at);
        Assert.NotNull(run.Model.Points[at].SlideFor(there));

        void Pairs(int n)
        {
            for (int i = 0; i < n; i++)
            {
                run.Press(there);
                run.Press(Opposite(there));
            }
            run.WaitIdle();
            // A second of idle frames lets finished tweens end before slots are counted.
            run.Host.Run(60);
        }

        Pairs(3);
        int warm = TweenSystem.Current.SlotCount;
        Pairs(30);

        Assert.Equal(at, run.PointIndex);
        // Sixty further moves may add at most two slots.
        Assert.InRange(TweenSystem.Current.SlotCount, 0, warm + 2);
    }
}
