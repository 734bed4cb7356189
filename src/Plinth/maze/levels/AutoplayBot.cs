using Plinth.Core;
using Plinth.Levels;
using Plinth.Platform;

namespace Plinth.Gameplay;

/// <summary>
/// Plays the game through the input path: it clicks what a player would on the screens (<see cref="ScreenPilot"/>:
/// the menu's Play, a tutorial's first tap, the win window's claim), in a menu without one it presses Space, and in
/// a level it presses the solver's moves one by one, each once the player is idle. A host puts it between its input device and the engine (it is the
/// engine's input source, passing the device through) and adds it as a system.
/// </summary>
/// <remarks>
/// The keys it presses arrive in the next frame's input, as a player's would. When the player ends up elsewhere than
/// planned (someone else pressed keys), it plans again from the point reached and the chunks painted.
/// </remarks>
public sealed class AutoplayBot : EngineSystem, IInputSource
{
    private readonly IInputSource _device;
    private Key _pending = Key.None;
    private System.Numerics.Vector2? _pendingClick;
    private int _screenFrames;
    private readonly ScreenPilot _screens = new();
    private MazeLayout? _layout;
    private PlayerMovement? _movement;
    private GameStateMachine? _machine;
    private ActivateOnAnyInput? _menuStart;
    private List<MazeMove>? _plan;
    private int _next;
    private int _expectedPoint = -1;
    private int _sceneFrames;
    private int _replans;

    public AutoplayBot(IInputSource? device = null) => _device = device ?? NoInput.Instance;

    /// <summary>States the exact solver may visit before the bot plays a greedy plan instead.</summary>
    public int StateLimit { get; set; } = 200_000;

    /// <summary>Memory each search may take; on mazes with long keys it cuts the states below <see cref="StateLimit"/>.</summary>
    public long PlanningBytes { get; set; } = 32L << 20;

    /// <summary>Time each search may take before the bot falls back.</summary>
    public TimeSpan PlanningTime { get; set; } = TimeSpan.FromMilliseconds(250);

    /// <summary>Frames to wait in a menu before pressing start, so it can be seen.</summary>
    public int MenuDelayFrames { get; set; } = 30;

    /// <summary>Moves pressed in the current level.</summary>
    public int MovesPlayed { get; private set; }

    /// <summary>Moves pressed in all levels since start.</summary>
    public int TotalMoves { get; private set; }

    /// <summary>Gave up on the current level: its maze could not be solved from where the player stands.</summary>
    public bool IsStuck { get; private set; }

    public void Poll(InputState state)
    {
        _device.Poll(state);
        if (_pendingClick is { } click)
        {
            state.SetPointerPosition(click);
            state.ClickMouseButton(0);
            _pendingClick = null;
        }
        if (_pending == Key.None) return;
        state.PressKey(_pending);
        _pending = Key.None;
    }

    protected internal override void SceneLoaded(string sceneName)
    {
        _layout = null;
        _movement = null;
        _machine = null;
        _menuStart = null;
        _plan = null;
        _next = 0;
        _expectedPoint = -1;
        _sceneFrames = 0;
        _screenFrames = 0;
        _pendingClick = null;
        _screens.SceneLoaded();
        _replans = 0;
        MovesPlayed = 0;
        IsStuck = false;
    }

    protected internal override void Frame()
    {
        _sceneFrames++;
        if (_pending != Key.None || _pendingClick is not null || IsStuck) return;

        if (_layout.IsAbsent()) _layout = Runtime.FindFirst<MazeLayout>();

        // A screen waiting for a press comes first; it is pressed once it has been up a moment, so it can be seen.
        if (_screens.NextClick(inLevel: _layout is not null) is { } click)
        {
            if (++_screenFrames >= MenuDelayFrames)
            {
                _pendingClick = click;
                _screenFrames = 0;
            }
            return;
        }
        _screenFrames = 0;
        if (_layout is null)
        {
            if (_menuStart.IsAbsent()) _menuStart = Runtime.FindFirst<ActivateOnAnyInput>();
            if (_menuStart is not null && !_menuStart.HasFired && _sceneFrames >= MenuDelayFrames) _pending = Key.Space;
            return;
        }

        if (_movement.IsAbsent()) _movement = Runtime.FindFirst<PlayerMovement>();
        if (_machine.IsAbsent()) _machine = Runtime.FindFirst<GameStateMachine>();
        var model = _layout.Model;
        if (_movement is null || model is null || !_movement.IsIdle) return;
        if (_machine is not null && _machine.Last is not RunningState) return;

        int at = _layout.IndexOf(_movement.CurrentPoint);
        if (at < 0) return;
        // A plan played to its end without a win was a prefix (the greedy plan's, cut at its time budget): plan on.
        if (_plan is null || at != _expectedPoint || _next >= _plan.Count)
        {
            if (_plan is not null && at != _expectedPoint && ++_replans > 8)
            {
                IsStuck = true;
                Runtime.Console.Error($"Autoplay: the player keeps ending up off the plan in '{Runtime.Scenes.ActiveSceneName}'; stopping.");
                return;
            }
            var moves = Plan(model, at, _layout.PaintedCells());
            if (moves is null)
            {
                IsStuck = true;
                return;
            }
            _plan = moves;
            _next = 0;
        }
        if (_next >= _plan.Count) return;

        var move = _plan[_next++];
        _expectedPoint = model.Points[at].SlideFor(move)?.To ?? at;
        _pending = KeyOf(move);
        MovesPlayed++;
        TotalMoves++;
    }

    private List<MazeMove>? Plan(MazeModel model, int at, List<GridPoint> painted)
    {
        _notes.Clear();
        var moves = PlanFrom(model, at, painted, _notes, out bool failed);
        var scene = Runtime.Scenes.ActiveSceneName;
        foreach (var note in _notes)
        {
            if (failed) Runtime.Console.Error($"Autoplay: '{scene}' {note}");
            else Runtime.Console.Info($"Autoplay: '{scene}' {note}");
        }
        return moves;
    }

    private readonly List<string> _notes = new();

    /// <summary>
    /// A least plan when the exact search decides within its budget (<see cref="StateLimit"/> states, at most
    /// <see cref="PlanningBytes"/> of them, <see cref="PlanningTime"/>); else a depth-first plan within the same
    /// budget, else the greedy plan, whose cost grows with the maze alone. So planning stays bounded on any maze.
    /// </summary>
    /// <remarks>The moves, and a note for each fallback taken.</remarks>
    /// <param name="failed">No plan: the maze can't be won from here, or nothing could decide.</param>
    public List<MazeMove>? PlanFrom(MazeModel model, int at, IEnumerable<GridPoint> painted, List<string> notes, out bool failed)
    {
        ArgumentNullException.ThrowIfNull(model);
        ArgumentNullException.ThrowIfNull(notes);
        failed = false;
        var graph = MazeSearchGraph.Build(model);
        var start = new ulong[graph.KeyWords];
        graph.StartKey(at, painted, start);
        int limit = Math.Min(StateLimit, MazeSolver.StatesWithin(graph, PlanningBytes));
        string budget = $"{limit} states or {PlanningTime.TotalMilliseconds:0} ms";
        var exact = MazeSolver.Search(graph, start, limit, PlanningTime);
        if (exact.IsSolved) return new List<MazeMove>(exact.Moves);
        if (!exact.IsUnsolvable)
        {
            var deep = MazeDeadEnds.FindPlan(graph, start, limit, timeLimit: PlanningTime);
            if (deep.IsSolved)
            {
                notes.Add($"has no least plan within {budget}; playing a depth-first plan of {deep.MoveCount} moves.");
                return new List<MazeMove>(deep.Moves);
            }
            if (deep.IsUndecided)
            {
                var greedy = MazePlans.Greedy(model, at, painted, PlanningTime);
                if (greedy is not null)
                {
                    notes.Add($"is undecided within {budget}; playing a greedy plan of {greedy.Count} moves{(PaintsAll(model, at, painted, greedy) ? "" : " (planned on after them)")}.");
                    return greedy;
                }
                failed = true;
                notes.Add($"is undecided within {budget} from point {at}, and the greedy plan gets stuck; stopping.");
                return null;
            }
            exact = deep;
        }
        failed = true;
        notes.Add($"can't be won from point {at} ({exact}).");
        return null;
    }

    private static bool PaintsAll(MazeModel model, int at, IEnumerable<GridPoint> painted, List<MazeMove> moves)
    {
        var done = new HashSet<GridPoint>(painted) { model.Grid.Start, model.Points[at].Cell };
        foreach (var move in moves)
        {
            var slide = model.Points[at].SlideFor(move);
            if (slide is null) return false;
            foreach (var cell in slide.Path) done.Add(cell);
            at = slide.To;
        }
        return done.Count >= model.Grid.FloorCount;
    }

    public static Key KeyOf(MazeMove move) => move switch
    {
        MazeMove.W => Key.W,
        MazeMove.A => Key.A,
        MazeMove.S => Key.S,
        _ => Key.D,
    };
}
