using Plinth.Core;
using Plinth.Databases;
using Plinth.Platform;
using Plinth.Utilities;

namespace Plinth.Gameplay;

/// <summary>A level scene's number; records the level as the last played and counts its wins.</summary>
public sealed class Level : GameStateMachineUser
{
    /// <summary>Use -1 for non-level scene like menu, etc</summary>
    [Configured] private int _sceneNumber = -1;

    private GameProgressionDatabase? _db;

    public int SceneNumber => _sceneNumber;

    public bool IsLast => _sceneNumber == SceneLoader.CountOfLevelsInGame;

    /// <summary>Starts the per-session count from 0 at every application start.</summary>
    [RunAfterFirstSceneLoad]
    public static void ResetLevelsPerSession()
    {
        var db = Engine.FindFirst<GameProgressionDatabase>();
        if (db is not null) db.CompletedLevelsPerSession.Value = 0;
    }

    protected internal override void OnFirstFrame()
    {
        _db = EntitySugar.FindLazy<GameProgressionDatabase>();
        if (_db is not null) _db.LastSceneNumber.Value = _sceneNumber;
    }

    protected override void OnGameWin()
    {
        // A win before the first frame (pushed by another creation hook) still counts.
        if (_db.IsAbsent()) _db = EntitySugar.FindLazy<GameProgressionDatabase>();
        if (_db is null) return;
        _db.CompletedLevelsPerSession.Value += 1;
        _db.PassedLevels.Value += 1;
    }
}
