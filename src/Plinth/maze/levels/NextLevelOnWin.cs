using Plinth.Core;
using Plinth.Platform;
using Plinth.Platform.Tweening;
using Plinth.Utilities;

namespace Plinth.Gameplay;

/// <summary>
/// After a win, waits a moment of real time and loads the next level. After the last hand-made level it says so and
/// goes on to the endless mode's scene of generated levels (which comes back to itself); with no endless scene set,
/// a random level of the core settings' loop range (or the menu when levels don't loop).
/// </summary>
/// <remarks>In a scene with a win window the window's claim decides when to go on (<see cref="GoOn"/>); the
/// timed step after the win is only for scenes without one.</remarks>
public sealed class NextLevelOnWin : GameStateMachineUser
{
    public const string FinishedText = "You have finished all the hand-made levels! Endless levels follow.";

    [Configured] private float _delay = 1.5f;

    /// <summary>The scene of generated levels after the last hand-made one; empty turns the generator off.</summary>
    [Configured] private string _endlessScene = "Endless";

    /// <summary>How long the finished line shows before the endless mode starts, in real seconds.</summary>
    [Configured] private float _finishedDelay = 3f;

    protected internal override void OnFirstFrame()
    {
        base.OnFirstFrame();
        // The first endless level is made on a worker while the last hand-made one is played.
        if (_endlessScene.Length > 0 && CommonGameplayFacade._level is { IsLast: true }) EndlessLevel.MakeSavedLevelAhead();
    }

    protected override void OnGameWin()
    {
        if (IsDestroyed || Engine.FindFirst<Plinth.UI.GameFinishWindowsSwitcher>() is not null) return;
        Tweens.DelayedCall(_delay, static o => ((NextLevelOnWin)o).LoadNext(), this, realTime: true);
    }

    /// <summary>Goes on from this scene now: the next level, or after the last one the endless mode (or the loop range).</summary>
    public void GoOn() => LoadNext();

    private void LoadNext()
    {
        if (IsDestroyed) return;
        var loader = CommonLazyFacade._sceneLoader;
        var level = CommonGameplayFacade._level;
        if (loader is null) return;
        var settings = SettingsFacade._coreData ?? new CoreSettings();
        bool endless = _endlessScene.Length > 0;
        if (level is null)
        {
            if (endless && Engine.Scenes.ActiveSceneName == _endlessScene) loader.LoadScene(_endlessScene);
            else loader.LoadMainMenu();
        }
        else if (!level.IsLast) loader.LoadLevel(level.SceneNumber + 1);
        else if (endless) SayFinishedThenGoOn();
        else if (settings.scenesLooped) loader.LoadLevel(PMath.RandomInt(settings.loopRangeLevel));
        else loader.LoadMainMenu();
    }

    private void SayFinishedThenGoOn()
    {
        Engine.Console.Info(FinishedText);
        var line = Engine.CreateEntity("FinishedLevels");
        var label = line.AddComponent<TextLabel>();
        label.text = FinishedText;
        label.fontSize = 26f;
        label.anchor = new System.Numerics.Vector2(0.5f, 0.8f);
        Tweens.DelayedCall(_finishedDelay, static o =>
        {
            var self = (NextLevelOnWin)o;
            if (!self.IsDestroyed) CommonLazyFacade._sceneLoader?.LoadScene(self._endlessScene);
        }, this, realTime: true);
    }
}
