using Plinth.Core;
using Plinth.Platform;
using Plinth.Utilities;

namespace Plinth.Gameplay;

/// <summary>A finish trigger: reaching it wins the level, painted or not.</summary>
public sealed class Finish : OnceObjectInteractor<Player>
{
    [Configured] private Entity? _activateOnWin = null;

    // Made with the finish, so the win allocates nothing; it is reached once.
    private readonly WinState _win = new();

    protected override void OnInteract(Player player)
    {
        EntitySugar.FindLazy<GameStateMachine>()?.Push(_win);
        if (_activateOnWin.IsPresent()) _activateOnWin.SetActive(true);
    }
}
