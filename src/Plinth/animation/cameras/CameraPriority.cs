using Plinth.Core;
using Plinth.Platform;

/// <summary>Gives the virtual camera of its entity a priority after a delay of game time, so it can take over.</summary>
public sealed class SetCameraPriorityAfter : Behaviour
{
    [Configured] private int _priority = 0;
    [Configured] private float _after = 0;

    protected internal override void OnFirstFrame() => StartRoutine(SetLater());

    private IEnumerator<Wait> SetLater()
    {
        yield return Wait.ForSeconds(_after);
        var vcam = Entity.GetComponent<VirtualCamera>();
        if (vcam is not null) vcam.Priority = _priority;
    }
}

/// <summary>Gives the virtual camera of its entity a priority when the level starts running.</summary>
public sealed class SetCameraPriorityOnGameRun : GameStateMachineUser
{
    [Configured] private int _priority = 0;

    protected override void OnGameRun()
    {
        if (IsDestroyed) return;
        var vcam = Entity.GetComponent<VirtualCamera>();
        if (vcam is not null) vcam.Priority = _priority;
    }
}

/// <summary>Gives the virtual camera of its entity a priority when the level is won (a win camera takes over).</summary>
public sealed class SetCameraPriorityOnGameWin : GameStateMachineUser
{
    [Configured] private int _priority = 0;

    protected override void OnGameWin()
    {
        if (IsDestroyed) return;
        var vcam = Entity.GetComponent<VirtualCamera>();
        if (vcam is not null) vcam.Priority = _priority;
    }
}
