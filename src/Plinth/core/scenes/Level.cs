using Plinth.Core;
using Plinth.Databases;
using Plinth.Platform;
using Plinth.Utilities;

namespace Plinth.Gameplay;

/// <summary>
/// A level scene's number; records the level as the last played and counts its wins. A win saves, durably and at
/// once, the pass and the next level as the one to continue from.
/// </summary>
public sealed class Level : GameStateMachineUser
{
    /// <summary>Use -1 for non-level scene like menu, etc</summary>
    [Configured] private int _sceneNumber = -1;

    private GameProgressionDatabase? _db;

    public int SceneNumber => _sceneNumber;

    public bool IsLast => _sceneNumber == SceneLoader.CountOfLevelsInGame;

    /// <summary>Starts the per-session count from 0 at every application start.</summary>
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
        // The level to continue from is saved now, not when the next level starts: a player who quits during the
        // celebration must not be offered the level just won. (After the last level the next one is chosen when
        // it loads, and continuing replays the last.)
        if (_sceneNumber >= 1 && !IsLast) _db.LastSceneNumber.Value = _sceneNumber + 1;
    }
}
