using Plinth.Platform;

namespace Plinth;

/// <summary>Invokes its action when the player enters its trigger: once, or on every entry.</summary>
public sealed class DoActionOnPlayerEnter : Behaviour
{
    [Configured] private GameEvent? _action;
    [Configured] private bool _once = true;
    private int _playerEntersCount;

    /// <summary>The event, for code that adds listeners.</summary>
    public GameEvent Action => _action ??= new GameEvent();

    protected internal override void OnTriggerEntered(TriggerReport trigger)
    {
        if (trigger.OtherEntity.IsAbsent() || trigger.OtherEntity.GetComponent<Player>() is null) return;
        if (_once && _playerEntersCount > 0) return;
        _playerEntersCount++;
        _action?.Invoke();
    }
}

/// <summary>Sets its target's active flag each time the player enters its trigger.</summary>
public sealed class SetActivityOnPlayerEnter : Behaviour
{
    [Configured] private bool _activityStateOnPlayerEnter = false;
    [Configured] private Entity? _target = null;

    protected internal override void OnTriggerEntered(TriggerReport trigger)
    {
        if (trigger.OtherEntity.IsAbsent() || trigger.OtherEntity.GetComponent<Player>() is null) return;
        if (_target.IsPresent()) _target.SetActive(_activityStateOnPlayerEnter);
    }
}
