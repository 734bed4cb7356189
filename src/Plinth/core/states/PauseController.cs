using Plinth.Gameplay;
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
/// touched. The player takes no moves while paused. A lost focus pauses and the game stays paused when the focus comes back: the player resumes. The time
/// scale in force before the pause (slow motion, say) comes back with the resume, and also if the scene is left
/// while paused. The pause screen (<c>_pauseScreen</c>, or the one of the <c>_screens</c> template) shows while paused; while a screen opened from it hides it, Esc is
/// that screen's.
/// </remarks>
public sealed class PauseController : Behaviour
{
    [Configured] private Entity? _pauseScreen = null;
    [Configured] private Template? _screens = null;

    private Entity? _screensMade;

    private GameStateMachine? _machine;
    private float _scaleBefore = 1f;
    private bool _hadFocus = true;
    private int _swallowedFrame = -1;
    private readonly List<PlayerMovement> _held = new();

    public bool IsPaused { get; private set; }

    /// <summary>
    /// The screens made from <c>_screens</c> (the pause screen, the settings), under this entity, the first time they
    /// are asked for; a configured <c>_pauseScreen</c> takes precedence over theirs. Null without a template.
    /// </summary>
    public Entity? Screens
    {
        get
        {
            if (_screensMade.IsPresent() || _screens is null) return _screensMade;
            _screensMade = Engine.Instantiate(_screens, parent: Transform);
            if (_pauseScreen.IsAbsent())
                foreach (var child in _screensMade.Transform.Children)
                    if (child.Entity.Name == "PauseScreen") _pauseScreen = child.Entity;
            return _screensMade;
        }
    }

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
        if (!input.KeyWentDown(Key.Escape) || _swallowedFrame == Engine.Time.FrameCount) return;
        // A gamepad's B means "back": it leaves a pause but does not start one (Start does).
        bool backOnly = input.GamepadButtonWentDown(GamepadButton.East) && !input.GamepadButtonWentDown(GamepadButton.Start);
        if (!IsPaused)
        {
            if (!backOnly) Pause();
        }
        // A screen opened over the pause screen (the settings) takes Esc as its own "back".
        else if (!_pauseScreen.IsPresent() || _pauseScreen.ActiveSelf) Resume();
    }

    /// <summary>This frame's Esc was taken by a screen that went back on it; it neither pauses nor resumes.</summary>
    public void SwallowEscape() => _swallowedFrame = Engine.Time.FrameCount;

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
        HoldPlayers();
        _ = Screens;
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
        foreach (var movement in _held)
            if (movement.IsPresent()) movement.Enabled = true;
        _held.Clear();
    }

    // A frozen clock alone would still let a key start a move, which would then run on the resume.
    private void HoldPlayers()
    {
        Engine.Current.FindAll(_held);
        for (int i = _held.Count - 1; i >= 0; i--)
        {
            if (_held[i].Enabled) _held[i].Enabled = false;
            else _held.RemoveAt(i); // already held by something else (a won level): not ours to let go
        }
    }

    private GameStateMachine? Machine()
    {
        if (_machine.IsAbsent()) _machine = Engine.FindFirst<GameStateMachine>();
        return _machine;
    }
}
