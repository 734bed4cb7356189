using Plinth.Platform;
using Plinth.Utilities;

namespace Plinth.Core;

/// <summary>
/// Base of components that react to the phase of a level: binds its hooks to the scene's
/// <see cref="GameStateMachine"/> on creation, so a subclass overrides only the hooks it needs.
/// </summary>
/// <remarks>
/// A win calls <see cref="OnGameWin"/> then <see cref="OnGameFinish"/>; a loss <see cref="OnGameLose"/> then
/// <see cref="OnGameFinish"/>. A subclass that overrides <see cref="OnCreate"/> must call the base first, or it
/// binds only when <see cref="StateMachine"/> is first read.
/// </remarks>
public abstract class GameStateMachineUser : Behaviour
{
    private GameStateMachine? _gameStateMachine;

    /// <summary>The bound machine; reading it while unbound (or after that machine was destroyed) binds first.</summary>
    /// <returns>Absent only when the scene has no machine and runtime creation is off.</returns>
    protected GameStateMachine? StateMachine
    {
        get
        {
            if (_gameStateMachine.IsAbsent()) Bind();
            return _gameStateMachine;
        }
    }

    protected internal override void OnCreate()
    {
        if (_gameStateMachine.IsAbsent()) Bind();
    }

    protected virtual void OnGameRun() { }
    protected virtual void OnGamePause() { }
    protected virtual void OnGameWin() { }
    protected virtual void OnGameLose() { }
    protected virtual void OnPostgame() { }

    /// <summary>Runs on a win and on a loss, after <see cref="OnGameWin"/> or <see cref="OnGameLose"/>.</summary>
    protected virtual void OnGameFinish() { }

    private void Bind()
    {
        _gameStateMachine = EntitySugar.FindLazy<GameStateMachine>();
        var machine = _gameStateMachine;
        if (machine is null) return;
        machine.On<RunningState>(OnGameRun);
        machine.On<PauseState>(OnGamePause);
        machine.On<WinState>(OnGameWin);
        machine.On<LoseState>(OnGameLose);
        machine.On<PostgameState>(OnPostgame);
        machine.On<WinState>(OnGameFinish);
        machine.On<LoseState>(OnGameFinish);
    }
}
