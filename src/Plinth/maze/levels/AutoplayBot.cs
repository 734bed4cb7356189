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
        if (_plan is null || at != _expectedPoint)
        {
            if (_plan is not null && ++_replans > 8)
            {
                IsStuck = true;
                Runtime.Console.Error($"Autoplay: the player keeps ending up off the plan in '{Runtime.Scenes.ActiveSceneName}'; stopping.");
                return;
            }
            var painted = _layout.PaintedCells();
            var solution = MazeSolver.SolveFrom(model, at, painted, stateLimit: StateLimit);
            // A maze too big to solve exactly (a stress maze) still gets played, just not in the least moves.
            var moves = solution.IsSolved ? new List<MazeMove>(solution.Moves)
                : solution.LimitReached ? MazePlans.Greedy(model, at, painted) : null;
            if (moves is null)
            {
                IsStuck = true;
                Runtime.Console.Error($"Autoplay: '{Runtime.Scenes.ActiveSceneName}' can't be won from point {at} ({solution}).");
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

    public static Key KeyOf(MazeMove move) => move switch
    {
        MazeMove.W => Key.W,
        MazeMove.A => Key.A,
        MazeMove.S => Key.S,
        _ => Key.D,
    };
}
