using System.Globalization;
using Plinth.Platform;
using Plinth.Platform.Tweening;
using Plinth.Utilities;

namespace Plinth.Core;

/// <summary>
/// Every scene change goes through here: level numbers are checked, the state machine enters the postgame, an
/// optional <see cref="SceneTransition"/> plays, reload listeners hear of a reload, every tween is killed and the
/// next scene loads.
/// </summary>
/// <remarks>
/// The load itself happens at the end of the frame in which <see cref="FinishSceneLoading"/> runs. The R key
/// reloads the current scene. A postgame push refused because the level is still running only writes the
/// machine's error line; the load goes on.
/// </remarks>
public sealed class SceneLoader : Behaviour, ILazy
{
    public const string LevelBelowOneMessage = "You tried to load level with number less than 1! I wll load level 1";
    public const string LevelAboveCountMessage = "You tried to load level more than count of levels in game! I will load 1 level";

    private Action? _sceneReloading;
    private string? _nextSceneName;
    private GameStateMachine? _gameStateMachine;
    private SceneTransition? _transition;
    private readonly Action _finish;

    public SceneLoader() => _finish = FinishSceneLoading;

    /// <summary>Raised just before the current scene is loaded again.</summary>
    public event Action SceneReloading
    {
        add => _sceneReloading += value;
        remove => _sceneReloading -= value;
    }

    public static string CurrentSceneName => Engine.Scenes.ActiveSceneName;

    /// <summary>Scenes in the build less the menu.</summary>
    public static int CountOfLevelsInGame => Engine.Scenes.SceneCount - 1;

    protected internal override void OnCreate() => _gameStateMachine = EntitySugar.FindLazy<GameStateMachine>();

    protected internal override void OnFrame()
    {
        if (Engine.Input.KeyWentDown(Key.R)) ReloadCurrentScene(0f);
    }

    /// <summary>Reloads the active scene after <paramref name="delay"/> real seconds; the name is read when the call fires.</summary>
    public void ReloadCurrentScene(float delay = 0f) =>
        Tweens.DelayedCall(delay, static o => ((SceneLoader)o).StartSceneLoading(CurrentSceneName), this, realTime: true);

    public void LoadMainMenu() => StartSceneLoading(Settings.mainMenuSceneName);

    /// <summary>Loads a scene by name, outside the level numbering (the endless mode's scene).</summary>
    public void LoadScene(string sceneName)
    {
        ArgumentException.ThrowIfNullOrEmpty(sceneName);
        StartSceneLoading(sceneName);
    }

    public void LoadLevel(int levelNumber)
    {
        if (levelNumber <= 0)
        {
            Engine.Console.Error(LevelBelowOneMessage);
            levelNumber = 1;
        }
        if (levelNumber > CountOfLevelsInGame)
        {
            Engine.Console.Error(LevelAboveCountMessage);
            levelNumber = 1;
        }
        StartSceneLoading(Settings.levelScenePrefix + levelNumber.ToString(CultureInfo.InvariantCulture));
    }

    private static CoreSettings Settings => SettingsFacade._coreData ?? DefaultSettings;
    private static readonly CoreSettings DefaultSettings = new();

    private void StartSceneLoading(string desiredSceneName)
    {
        _nextSceneName = desiredSceneName;
        if (_gameStateMachine.IsAbsent()) _gameStateMachine = EntitySugar.FindLazy<GameStateMachine>();
        _gameStateMachine?.Push(new PostgameState());
        var transition = Engine.FindFirst<SceneTransition>();
        if (transition is null)
        {
            FinishSceneLoading();
            return;
        }
        // One subscription however often a load is asked for while the transition plays.
        transition.Completed -= _finish;
        transition.Completed += _finish;
        _transition = transition;
    }

    private void FinishSceneLoading()
    {
        var transition = _transition.OrNull() ?? Engine.FindFirst<SceneTransition>();
        if (transition is not null) transition.Completed -= _finish;
        _transition = null;
        if (_nextSceneName is null) return;
        if (_nextSceneName == CurrentSceneName) _sceneReloading?.Invoke();
        Tweens.KillAllAndReset();
        Engine.Scenes.Load(_nextSceneName);
    }
}
