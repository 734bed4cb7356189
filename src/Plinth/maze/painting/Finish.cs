using Plinth.Core;
using Plinth.Platform;
using Plinth.Utilities;

namespace Plinth.Gameplay;

/// <summary>A finish trigger: reaching it wins the level, painted or not.</summary>
public sealed class Finish : OnceObjectInteractor<Player>
{
    [Configured] private Entity? _activateOnWin = null;

    protected override void OnInteract(Player player)
    {
        EntitySugar.FindLazy<GameStateMachine>()?.Push(new WinState());
        if (_activateOnWin.IsPresent()) _activateOnWin.SetActive(true);
    }
}
