using System.Globalization;
using Plinth.Core;
using Plinth.Databases;
using Plinth.Platform;
using Plinth.Utilities;

namespace Plinth.UI;

/// <summary>Plays the level again, as the R key does.</summary>
public sealed class RestartLevelOnClick : ButtonListener
{
    protected override void OnClick() => EntitySugar.FindLazy<SceneLoader>()?.ReloadCurrentScene(0f);
}

/// <summary>
/// The menu's Play button: names the level it starts ("Play level 3") and loads it. That is the last level
/// played, or level 1 on a fresh save or when the saved number is no level of this build.
/// </summary>
public sealed class PlayLevelOnClick : ButtonListener
{
    [Configured] private Text? _caption = null;
    [Configured] private string _format = "Play level {0}";

    /// <summary>The level a click starts.</summary>
    public int LevelNumber => RecentLevel;

    /// <summary>The last level played, or level 1 on a fresh save or when the saved number is no level of this build.</summary>
    public static int RecentLevel
    {
        get
        {
            int last = EntitySugar.FindLazy<GameProgressionDatabase>()?.LastSceneNumber.Value ?? 1;
            return last >= 1 && last <= SceneLoader.CountOfLevelsInGame ? last : 1;
        }
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        if (_caption is not null) _caption.text = string.Format(CultureInfo.InvariantCulture, _format, LevelNumber);
    }

    protected override void OnClick()
    {
        // The menu's start keys may have started the same level this frame (Space both submits and starts).
        if (_requested || Engine.FindFirst<ActivateOnAnyInput>()?.HasFired == true) return;
        _requested = true;
        EntitySugar.FindLazy<SceneLoader>()?.LoadLevel(LevelNumber);
    }

    private bool _requested;
}

/// <summary>Names the level a "play the last level" button starts on its caption ("Play level 3").</summary>
public sealed class RecentLevelCaption : Behaviour
{
    [Configured] private Text? _caption = null;
    [Configured] private string _format = "Play level {0}";

    protected internal override void OnEnabled()
    {
        if (_caption.IsPresent()) _caption.text = string.Format(CultureInfo.InvariantCulture, _format, PlayLevelOnClick.RecentLevel);
    }
}

/// <summary>
/// Hands the arrow keys and Space to the game while the level runs (the arrows move the player), and back to the
/// UI's focus otherwise (a window after the win, a paused game).
/// </summary>
public sealed class LevelUiKeys : GameStateMachineUser
{
    protected override void OnGameRun() => Set(true);
    protected override void OnGamePause() => Set(false);
    protected override void OnGameWin() => Set(false);
    protected override void OnGameLose() => Set(false);
    protected override void OnPostgame() => Set(false);
    protected override void OnGameFinish() => Set(false);

    protected internal override void OnFirstFrame() => Set(StateMachine?.Last is RunningState);

    protected internal override void OnDisabled() => Set(false);

    private static void Set(bool value)
    {
        if (Engine.IsRunning) Engine.Ui.GameplayKeysActive = value;
    }
}
