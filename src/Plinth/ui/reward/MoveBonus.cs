using System.Collections.Concurrent;
using Plinth.Core;
using Plinth.Levels;
using Plinth.Platform;

namespace Plinth.Gameplay;

/// <summary>
/// Earns the level's bonus multiplier: when the level is won in the least moves its maze allows the reward is
/// multiplied by <c>_perfect</c>, within <c>_spareMoves</c> more by <c>_good</c>, otherwise it stays ×1.
/// </summary>
/// <remarks>A move is a slide that ended somewhere else; a refused move does not count. The least moves come from
/// the maze solver, asked at the win, once per maze: a level played again reuses its figure, so its win allocates
/// nothing.</remarks>
public sealed class MoveBonus : GameStateMachineUser
{
    [Configured] private float _perfect = 3f;
    [Configured] private float _good = 2f;
    [Configured] private int _spareMoves = 2;

    // Least moves by maze layout text and whether its points connect by themselves (the two make the model), shared
    // by every engine of the process (hence concurrent). Levels are few, but endless mazes are not: the table starts
    // again when full.
    private static readonly ConcurrentDictionary<(string Layout, bool AutoConnect), int> LeastByLayout = new();
    private const int RememberedLayouts = 128;

    private PlayerMovement? _movement;
    private TravelPoint? _at;

    /// <summary>Slides made in this level.</summary>
    public int Moves { get; private set; }

    /// <summary>The least moves that win the maze, once the level is won (-1 before, or when it can't be told).</summary>
    public int LeastMoves { get; private set; } = -1;

    protected internal override void OnFrame()
    {
        if (_movement.IsAbsent())
        {
            _movement = Engine.FindFirst<PlayerMovement>();
            if (_movement is null) return;
            _at = _movement.CurrentPoint;
        }
        var point = _movement.CurrentPoint;
        if (ReferenceEquals(point, _at)) return;
        if (_at is not null) Moves++;
        _at = point;
    }

    protected override void OnGameWin()
    {
        OnFrame(); // the winning slide may have ended in this frame
        var reward = Engine.FindFirst<LevelReward>();
        var maze = Engine.FindFirst<MazeLayout>();
        if (reward is null || maze?.Model is not { } model) return;
        var key = (maze.layout, model.AutoConnect);
        if (!LeastByLayout.TryGetValue(key, out int leastMoves))
        {
            var least = MazeSolver.Solve(model);
            if (!least.IsSolved) return;
            if (LeastByLayout.Count >= RememberedLayouts) LeastByLayout.Clear();
            LeastByLayout[key] = leastMoves = least.MoveCount;
        }
        LeastMoves = leastMoves;
        reward.multiplier.Value = Moves <= LeastMoves ? _perfect : Moves <= LeastMoves + _spareMoves ? _good : 1f;
    }
}
