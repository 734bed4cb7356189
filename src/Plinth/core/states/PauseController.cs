using Plinth.Platform;

namespace Plinth.Core;

/// <summary>
/// Pauses a running level on Esc (a gamepad's Start and B arrive as Esc) or when the window loses the focus, and
/// resumes it on Esc again or <see cref="Resume"/>: the state machine goes to <see cref="PauseState"/> and back to
/// <see cref="RunningState"/>, and game time stands still in between, so tweens, routines, delayed calls and
/// physics all wait.
/// </summary>
/// <remarks>
/// Only a level whose machine's last state is running pauses; the menu, a won level or one being left is not
/// touched. A lost focus pauses and the game stays paused when the focus comes back: the player resumes. The time
/// scale in force before the pause (slow motion, say) comes back with the resume, and also if the scene is left
/// while paused. <c>_pauseScreen</c> (optional) shows while paused.
/// </remarks>
public sealed class PauseController : Behaviour
{
    [Configured] private Entity? _pauseScreen = null;

    private GameStateMachine? _machine;
    private float _scaleBefore = 1f;
    private bool _hadFocus = true;

    public bool IsPaused { get; private set; }

    /// <summary>Raised after a pause and after a resume.</summary>
    public event Action<bool>? PausedChanged;

    protected internal override void OnEnabled()
    {
        _hadFocus = Engine.Input.HasFocus;
        if (_pauseScreen.IsPresent()) _pauseScreen.SetActive(IsPaused);
    }

    protected internal override void OnFrame()
    {
        var input = Engine.Input;
        bool focus = input.HasFocus;
        if (_hadFocus && !focus) Pause();
        _hadFocus = focus;
        if (!input.KeyWentDown(Key.Escape)) return;
        if (IsPaused) Resume();
        else Pause();
    }

    /// <summary>Pauses the level if it is running; true when it is paused after the call.</summary>
    public bool Pause()
    {
        if (IsPaused) return true;
        var machine = Machine();
        if (machine is null || machine.Last is not RunningState) return false;
        machine.PushSafely(new PauseState());
        if (machine.Last is not PauseState) return false;
        var time = Engine.Time;
        _scaleBefore = time.TimeScale;
        time.TimeScale = 0f;
        IsPaused = true;
        if (_pauseScreen.IsPresent()) _pauseScreen.SetActive(true);
        PausedChanged?.Invoke(true);
        return true;
    }

    /// <summary>Resumes a paused level where it stood.</summary>
    public void Resume()
    {
        if (!IsPaused) return;
        RestoreTime();
        if (_pauseScreen.IsPresent()) _pauseScreen.SetActive(false);
        var machine = Machine();
        if (machine is not null && machine.Last is PauseState) machine.PushSafely(new RunningState());
        PausedChanged?.Invoke(false);
    }

    protected internal override void OnDestroyed() => RestoreTime();

    private void RestoreTime()
    {
        if (!IsPaused) return;
        IsPaused = false;
        if (Engine.IsRunning) Engine.Time.TimeScale = _scaleBefore;
    }

    private GameStateMachine? Machine()
    {
        if (_machine.IsAbsent()) _machine = Engine.FindFirst<GameStateMachine>();
        return _machine;
    }
}
