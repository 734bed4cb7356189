using Plinth.Core;
using Plinth.Platform;
using Plinth.Platform.Tweening;
using Plinth.Utilities;

namespace Plinth.Gameplay;

/// <summary>
/// After a win, waits a moment of real time and loads the next level; after the last level, a random level of the
/// core settings' loop range (or the menu when levels don't loop).
/// </summary>
public sealed class NextLevelOnWin : GameStateMachineUser
{
    [Configured] private float _delay = 1.5f;

    protected override void OnGameWin()
    {
        if (IsDestroyed) return;
        Tweens.DelayedCall(_delay, static o => ((NextLevelOnWin)o).LoadNext(), this, realTime: true);
    }

    private void LoadNext()
    {
        if (IsDestroyed) return;
        var loader = CommonLazyFacade._sceneLoader;
        var level = CommonGameplayFacade._level;
        if (loader is null) return;
        var settings = SettingsFacade._coreData ?? new CoreSettings();
        if (level is null) loader.LoadMainMenu();
        else if (!level.IsLast) loader.LoadLevel(level.SceneNumber + 1);
        else if (settings.scenesLooped) loader.LoadLevel(PMath.RandomInt(settings.loopRangeLevel));
        else loader.LoadMainMenu();
    }
}
