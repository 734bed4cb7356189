using Plinth.Core;
using Plinth.Utilities;

namespace Plinth.Gameplay;

/// <summary>Where "next" leads from the level being played: the following level, or after the last one a level of the loop range.</summary>
public static class LevelRoad
{
    private static readonly CoreSettings Defaults = new();

    /// <summary>The number of the level after this scene's: <c>SceneNumber</c> + 1, or when levels loop and this is the last one, a level drawn from <c>loopRangeLevel</c>.</summary>
    /// <remarks>Past the last level without looping the number is out of range, and the scene loader corrects it to level 1 with its error line.</remarks>
    public static int NextLevelNumber()
    {
        var level = Platform.Engine.FindFirst<Level>()
            ?? throw new InvalidOperationException("There is no Level in the scene to go on from.");
        var settings = SettingsFacade._coreData ?? Defaults;
        return settings.scenesLooped && level.IsLast ? PMath.RandomInt(settings.loopRangeLevel) : level.SceneNumber + 1;
    }

    /// <summary>
    /// Asks the scene loader for <see cref="NextLevelNumber"/>; a level that names its own way on (a
    /// <see cref="NextLevelOnWin"/>, which after the last level opens the endless mode) takes that way instead.
    /// </summary>
    public static void LoadNext()
    {
        if (Platform.Engine.FindFirst<NextLevelOnWin>() is { } next) next.GoOn();
        else EntitySugar.FindLazy<SceneLoader>()?.LoadLevel(NextLevelNumber());
    }
}
