using System.Numerics;
using Plinth.Core;
using Plinth.Levels;
using Plinth.Platform;
using Plinth.Utilities;

namespace Plinth.Gameplay;

/// <summary>
/// The puzzle player's way out: U or Backspace undoes the last move exactly (position, paint, buttons, gates,
/// platforms; as many steps back as moves were made), H shows the next move of a best plan as an arrow on the maze,
/// and a move that leaves the level unwinnable is told at once: "No way to finish from here: undo or restart".
/// </summary>
/// <remarks>
/// A state is taken each time the player comes to rest somewhere new or with new paint, so a refused move leaves
/// no step to undo. The dead-end check runs on arrival, searching at most <see cref="DeadEndStateLimit"/> states
/// (far inside a frame on every shipped level); a search that can't tell says nothing. Players who prefer to find
/// out switch the warning off with the save key <see cref="DeadEndWarningsKey"/> (0 off, 1 on, default on).
/// </remarks>
public sealed class LevelAssist : GameStateMachineUser
{
    public const string DeadEndText = "No way to finish from here: undo or restart";
    public const string DeadEndWarningsKey = "DeadEndWarnings";
    public const int DeadEndStateLimit = 50_000;

    [Configured] private TextLabel? _keysLabel = null;
    [Configured] private TextLabel? _deadEndLabel = null;
    [Configured] private Entity? _hintArrow = null;

    /// <summary>The keys are shown on screen on levels up to this one.</summary>
    [Configured] private int _showKeysUpToLevel = 3;

    // Snapshot i's painted cells are words [i * _cellWords, (i + 1) * _cellWords) of _painted: one flat buffer that
    // grows by doubling, so a move allocates nothing once a level's first few dozen moves have sized it.
    private readonly List<int> _history = new(64);
    private ulong[] _painted = Array.Empty<ulong>();
    private ulong[] _now = Array.Empty<ulong>();
    private int _cellWords;
    // One scratch per thread rather than per level: its state table's pages outlive the scene, so the checks of a
    // level loaded later allocate nothing either.
    [ThreadStatic] private static MazeSearchScratch? _sharedScratch;
    private MazeLayout? _layout;
    private PlayerMovement? _movement;
    private MazeSearchGraph? _graph;
    private ulong[] _key = Array.Empty<ulong>();
    private bool _wasIdle;
    private bool _running;

    /// <summary>Moves that can be undone.</summary>
    public int UndoSteps => Math.Max(0, _history.Count - 1);

    /// <summary>The last dead-end check's answer (Winnable before the first move).</summary>
    public MazeOutlook Outlook { get; private set; }

    public bool IsDeadEndShown => _deadEndLabel.IsPresent() && _deadEndLabel.Enabled;

    /// <summary>Whether the level runs, so undo and hint are offered (not while paused, after a win or a loss).</summary>
    public bool IsRunning => _running;

    /// <summary>The move the hint arrow shows, or null when it is hidden.</summary>
    public MazeMove? HintShown { get; private set; }

    protected override void OnGameRun() => _running = true;

    protected override void OnGameWin() => _running = false;

    protected override void OnGamePause() => _running = false;

    protected override void OnGameLose() => _running = false;

    protected internal override void OnFirstFrame()
    {
        base.OnFirstFrame();
        if (_deadEndLabel.IsPresent()) { _deadEndLabel.text = DeadEndText; _deadEndLabel.Enabled = false; }
        if (_hintArrow.IsPresent()) _hintArrow.SetActive(false);
        if (_keysLabel.IsPresent())
        {
            var level = CommonGameplayFacade._level;
            _keysLabel.Enabled = level is null || level.SceneNumber <= _showKeysUpToLevel;
        }
        if (Engine.FindFirst<GameStateMachine>() is { } machine && machine.Last is RunningState) _running = true;
    }

    protected internal override void OnFrame()
    {
        if (_layout.IsAbsent()) _layout = Engine.FindFirst<MazeLayout>();
        if (_movement.IsAbsent()) _movement = Engine.FindFirst<PlayerMovement>();
        if (_layout?.Model is not { } model || _movement is null) return;
        if (_graph is null)
        {
            _graph = MazeSearchGraph.Build(model);
            _cellWords = _layout.CellWords;
            _now = new ulong[_cellWords];
            _painted = new ulong[_cellWords * 64];
            _key = new ulong[_graph.KeyWords]; // sized with the graph, so the first dead-end check allocates nothing
        }

        bool idle = _movement.IsIdle;
        if (!idle)
        {
            HideHint();
            _wasIdle = false;
            return;
        }
        if (!_wasIdle)
        {
            _wasIdle = true;
            Arrived();
        }
        if (!_running) return;
        var input = Engine.Input;
        if (input.KeyWentDown(Key.U) || input.KeyWentDown(Key.Backspace)) Undo();
        else if (input.KeyWentDown(Key.H)) ShowHint();
    }

    private void Arrived()
    {
        int point = _layout!.IndexOf(_movement!.CurrentPoint);
        if (point < 0) return;
        _layout.PaintedCells(_now);
        int count = _history.Count;
        if (count > 0 && _history[^1] == point && PaintedAt(count - 1).SequenceEqual(_now)) return;
        if ((count + 1) * _cellWords > _painted.Length) Array.Resize(ref _painted, Math.Max(_painted.Length * 2, (count + 1) * _cellWords));
        _now.CopyTo(_painted.AsSpan(count * _cellWords, _cellWords));
        _history.Add(point);
        if (count > 0) CheckDeadEnd(point);
    }

    private Span<ulong> PaintedAt(int step) => _painted.AsSpan(step * _cellWords, _cellWords);

    private void CheckDeadEnd(int point)
    {
        Outlook = MazeDeadEnds.Check(_graph!, KeyOf(point, PaintedAt(_history.Count - 1)), DeadEndStateLimit, _sharedScratch ??= new MazeSearchScratch());
        if (Outlook == MazeOutlook.Dead && WarningsOn())
        {
            Engine.Console.Info(DeadEndText);
            if (_deadEndLabel.IsPresent()) _deadEndLabel.Enabled = true;
        }
    }

    private static bool WarningsOn() => Engine.Saves.LoadInt(DeadEndWarningsKey, 1) != 0;

    private ulong[] KeyOf(int point, ReadOnlySpan<ulong> paintedCells)
    {
        if (_key.Length != _graph!.KeyWords) _key = new ulong[_graph.KeyWords];
        _graph.StartKeyOfCells(point, paintedCells, _key);
        return _key;
    }

    /// <summary>Takes back the last move; false when there is none or the player is moving.</summary>
    public bool Undo()
    {
        if (_history.Count < 2 || _layout is null || _movement is null || !_movement.IsIdle) return false;
        _history.RemoveAt(_history.Count - 1);
        int back = _history.Count - 1;
        _layout.Restore(PaintedAt(back));
        _movement.PlaceAt(_layout.Points[_history[back]]);
        _movement.GetComponent<PlayerPainting>()?.ForgetPath();
        Outlook = MazeOutlook.Winnable;
        if (_deadEndLabel.IsPresent()) _deadEndLabel.Enabled = false;
        HideHint();
        return true;
    }

    /// <summary>The next move of a least plan from here (a depth-first plan's when the exact search can't decide), or null.</summary>
    public MazeMove? NextBestMove()
    {
        if (_graph is null || _history.Count == 0) return null;
        int now = _history.Count - 1;
        var key = KeyOf(_history[now], PaintedAt(now));
        var plan = MazeSolver.Search(_graph, key, DeadEndStateLimit);
        if (!plan.IsSolved && plan.IsUndecided) plan = MazeDeadEnds.FindPlan(_graph, key, DeadEndStateLimit, _sharedScratch ??= new MazeSearchScratch());
        return plan.IsSolved && plan.Moves.Count > 0 ? plan.Moves[0] : null;
    }

    /// <summary>Shows the next best move as an arrow from the player's point along the slide.</summary>
    public void ShowHint()
    {
        var move = NextBestMove();
        if (move is null || _layout is null) return;
        HintShown = move;
        if (_hintArrow.IsAbsent()) return;
        var slide = _layout.Model!.Points[_history[^1]].SlideFor(move.Value)!;
        var root = _layout.Transform;
        var from = root.TransformPoint(_layout.Model.LocalPosition(slide.From));
        var to = root.TransformPoint(_layout.Model.LocalPosition(slide.To));
        var dir = to - from;
        var ground = Vector3.Normalize(new Vector3(dir.X, 0f, dir.Z));
        _hintArrow.Transform.Position = from + ground * MathF.Min(1.2f, dir.Length() * 0.5f) + new Vector3(0f, 0.6f, 0f);
        _hintArrow.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(ground.X, ground.Z));
        _hintArrow.SetActive(true);
    }

    private void HideHint()
    {
        if (HintShown is null) return;
        HintShown = null;
        if (_hintArrow.IsPresent()) _hintArrow.SetActive(false);
    }
}
