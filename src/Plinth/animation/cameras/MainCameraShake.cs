/*
 * Hands a profile to the base class's Shake, either from state machine callbacks hooked up on
 * enabling or from a direct ShakeButton call; a null profile starts no shake.
 */
using Plinth.Core;
using Plinth.Platform;
using Plinth.Utilities;

namespace Plinth.Cameras;

/// <summary>The level camera's shakes: on a win, on a loss, and when a maze button is pressed.</summary>
public sealed class MainCameraShake : CameraShake
{
    [Configured] private ShakeProfile? _winShake = null;
    [Configured] private ShakeProfile? _loseShake = null;
    [Configured] private ShakeProfile? _button = null;

    private GameStateMachine? _gameStateMachine;
    private readonly Action _onWin;
    private readonly Action _onLose;

    public MainCameraShake()
    {
        // The field is read when the callback runs, so a profile set after construction still
        // counts.
        _onWin = () => Shake(_winShake);
        _onLose = () => Shake(_loseShake);
    }

    protected internal override void OnEnabled()
    {
        _gameStateMachine = EntitySugar.FindLazy<GameStateMachine>();
        // ShakeButton does not use the state machine, so it still works after this early return.
        if (_gameStateMachine is null) return;
        _gameStateMachine.On<WinState>(_onWin);
        _gameStateMachine.On<LoseState>(_onLose);
    }

    public void ShakeButton() => Shake(_button);
}
