using Plinth.Gameplay;
using Plinth.Platform;

namespace Plinth.Utilities;

/// <summary>Cached access to the scene's player and level component; never creates one, and looks again while there is none.</summary>
public static class CommonGameplayFacade
{
    private static Player? __player;
    private static Level? __level;

    public static Player? _player
    {
        get
        {
            if (CommonLazyFacade.IsStale(__player)) __player = Engine.FindFirst<Player>();
            return __player;
        }
    }

    public static Level? _level
    {
        get
        {
            if (CommonLazyFacade.IsStale(__level)) __level = Engine.FindFirst<Level>();
            return __level;
        }
    }
}
