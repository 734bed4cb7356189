/*
 * Keeps an empty handler on the scene loader's reload event from enable to disable.
 */
using Plinth.Core;
using Plinth.Databases;
using Plinth.Platform;
using Plinth.Utilities;

namespace Plinth;

/// <summary>The analytics listener: bound to reloads, wins and losses, reporting nowhere yet.</summary>
public sealed class Analytics : GameStateMachineUser
{
    private SceneLoader? _sceneLoader;
    private readonly Action _onGameReload;

    public Analytics() => _onGameReload = OnGameReload;

    /// <summary>
    /// Searches the scene on each read and gives 0 when no database is found.
    /// </summary>
    private static int LevelNumber => Engine.FindFirst<GameProgressionDatabase>()?.PassedLevels.Value ?? 0;

    protected internal override void OnEnabled()
    {
        _sceneLoader = EntitySugar.FindLazy<SceneLoader>();
        if (_sceneLoader is not null) _sceneLoader.SceneReloading += _onGameReload;
    }

    protected internal override void OnDisabled()
    {
        // Uses the loader stored on enable, since another FindLazy here could create a new one.
        if (_sceneLoader is not null) _sceneLoader.SceneReloading -= _onGameReload;
    }

    private void OnGameReload() { }
}
