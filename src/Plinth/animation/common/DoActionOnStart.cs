using System.Numerics;
using Plinth.Platform;
using Plinth.Utilities;

namespace Plinth.Common;

/// <summary>Invokes a configured event once, a random delay (seconds of game time) after its first frame.</summary>
public sealed class DoActionOnStart : Behaviour
{
    [Configured] private GameEvent? action;

    /// <summary>Delay range (minimum, maximum) in seconds.</summary>
    public Vector2 delay;

    /// <summary>The event, for code that adds listeners.</summary>
    public GameEvent Action => action ??= new GameEvent();

    protected internal override void OnFirstFrame() => StartRoutine(Run());

    private IEnumerator<Wait> Run()
    {
        yield return Wait.ForSeconds(PMath.RandomFloat(delay));
        if (action is not null && (action.Calls.Count > 0 || action.ListenerCount > 0)) action.Invoke();
    }
}
