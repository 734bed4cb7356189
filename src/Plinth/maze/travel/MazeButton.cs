using System.Numerics;
using Plinth.Animations;
using Plinth.Cameras;
using Plinth.Platform;
using Plinth.Platform.Tweening;

namespace Plinth.Gameplay;

/// <summary>
/// A button on the maze floor. Touching it makes the player stomp; when the stomp is over the button is pressed:
/// the gates that name it let the player through and its event runs (typically moving a platform in).
/// </summary>
/// <remarks>
/// The press waits for one completion of the player's first action animation and then lets go of it, so a later
/// stomp on another button does not press this one again.
/// </remarks>
public sealed class MazeButton : OnceObjectInteractor<Player>
{
    [Configured] private GameEvent _onPress = new();
    [Configured] private Entity? _pressEffect = null;
    [Configured] private TweenAnimation? _shakeAnimation = null;

    /// <summary>The tween that sinks the cap on a press; a release kills it and lifts the cap back to where it rested.</summary>
    [Configured] private TweenAnimation? _capPress = null;
    private Vector3 _capRest;
    private bool _capRestKnown;

    private PAnimation? _pressOn;
    private readonly Action _pressOnce;

    public MazeButton() => _pressOnce = PressOnce;

    public bool IsPressed { get; private set; }

    /// <summary>The event run by a press; the level importer adds the gates and platforms it opens.</summary>
    public GameEvent OnPress => _onPress;

    protected override void OnInteract(Player target)
    {
        var movement = target.Entity.GetComponent<PlayerMovement>();
        if (movement is null) return;
        var action = movement.OnAction();
        if (action is null) return;
        _pressOn = action;
        action.Completed += _pressOnce;
    }

    private void PressOnce()
    {
        if (_pressOn is not null) _pressOn.Completed -= _pressOnce;
        _pressOn = null;
        Press();
    }

    public void Press()
    {
        Engine.Haptics.LightImpact();
        Engine.FindFirst<MainCameraShake>()?.ShakeButton();
        IsPressed = true;
        if (_capPress.IsPresent() && !_capRestKnown)
        {
            _capRest = _capPress.Transform.LocalPosition;
            _capRestKnown = true;
        }
        if (_pressEffect.IsPresent()) _pressEffect.SetActive(true);
        _onPress?.Invoke();
    }

    /// <summary>
    /// Takes the press back (an undone move): the gates that name it close to the player again and the next touch
    /// presses it anew. The maze puts its gates and platforms back itself.
    /// </summary>
    public void Release()
    {
        if (_pressOn is not null) _pressOn.Completed -= _pressOnce;
        _pressOn = null;
        IsPressed = false;
        isObjectInside = false;
        if (_pressEffect.IsPresent()) _pressEffect.SetActive(false);
        if (_capRestKnown && _capPress.IsPresent())
        {
            _capPress.Kill();
            _capPress.Transform.LocalPosition = _capRest;
        }
    }

    /// <summary>Replays the button's own shake from its start (a target for events configured in scene data).</summary>
    public void Shake() => _shakeAnimation?.Restart();
}
