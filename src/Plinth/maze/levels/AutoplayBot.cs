using Plinth.Core;
using Plinth.Levels;
using Plinth.Platform;

namespace Plinth.Gameplay;

/// <summary>
/// Plays the game through the input path: in a menu it presses Space to start, in a level it presses the solver's
/// moves one by one, each once the player is idle. A host puts it between its input device and the engine (it is the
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
        _replans = 0;
        MovesPlayed = 0;
        IsStuck = false;
    }

    protected internal override void Frame()
    {
        _sceneFrames++;
        if (_pending != Key.None || IsStuck) return;

        if (_layout.IsAbsent()) _layout = Runtime.FindFirst<MazeLayout>();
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
        if (_plan is null || at != _expectedPoint)
        {
            if (_plan is not null && ++_replans > 8)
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

    /// <summary>
    /// A least plan when the exact search decides within <see cref="StateLimit"/> states; else a depth-first plan
    /// within the same budget, else the greedy plan, whose cost grows with the maze alone. So the planning's memory
    /// (about <see cref="MazeSolver.BytesPerState"/> bytes a state) and time stay bounded on any maze.
    /// </summary>
    private List<MazeMove>? Plan(MazeModel model, int at, List<GridPoint> painted)
    {
        var scene = Runtime.Scenes.ActiveSceneName;
        var graph = MazeSearchGraph.Build(model);
        var start = new ulong[graph.KeyWords];
        graph.StartKey(at, painted, start);
        var exact = MazeSolver.Search(graph, start, StateLimit);
        if (exact.IsSolved) return new List<MazeMove>(exact.Moves);
        if (exact.IsUnsolvable)
        {
            Runtime.Console.Error($"Autoplay: '{scene}' can't be won from point {at} ({exact}).");
            return null;
        }
        var deep = MazeDeadEnds.FindPlan(graph, start, StateLimit);
        if (deep.IsSolved)
        {
            Runtime.Console.Info($"Autoplay: no least plan for '{scene}' within {StateLimit} states; playing a depth-first plan of {deep.MoveCount} moves.");
            return new List<MazeMove>(deep.Moves);
        }
        if (deep.IsUnsolvable)
        {
            Runtime.Console.Error($"Autoplay: '{scene}' can't be won from point {at} ({deep}).");
            return null;
        }
        var greedy = MazePlans.Greedy(model, at, painted);
        if (greedy is not null)
        {
            Runtime.Console.Info($"Autoplay: '{scene}' is undecided within {StateLimit} states; playing a greedy plan of {greedy.Count} moves.");
            return greedy;
        }
        Runtime.Console.Error($"Autoplay: '{scene}' is undecided within {StateLimit} states from point {at}, and the greedy plan gets stuck; stopping.");
        return null;
    }

    public static Key KeyOf(MazeMove move) => move switch
    {
        MazeMove.W => Key.W,
        MazeMove.A => Key.A,
        MazeMove.S => Key.S,
        _ => Key.D,
    };
}
