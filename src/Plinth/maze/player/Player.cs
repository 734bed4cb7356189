using Plinth.Animations;
using Plinth.Core;
using Plinth.Platform;
using Plinth.Platform.Tweening;

namespace Plinth;

/// <summary>Marks the player entity and plays its refusal shake and its win dances; others find the player through it.</summary>
public sealed class Player : GameStateMachineUser
{
    [Configured] private TweenAnimation? _shake = null;
    [Configured] private PAnimation[] _dances = Array.Empty<PAnimation>();

    /// <summary>Replays the refusal shake from its start (a gate said no).</summary>
    public void Shake()
    {
        if (_shake.IsPresent()) _shake.Restart();
    }

    /// <summary>Plays every dance, in order.</summary>
    public void Dance()
    {
        if (_dances is null) return;
        foreach (var dance in _dances)
            if (dance.IsPresent()) dance.Play();
    }

    protected override void OnGameWin() => Dance();
}
