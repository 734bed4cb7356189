using Plinth.Core;
using Plinth.Platform;

namespace Plinth.Gameplay;

/// <summary>
/// The highest level won, under the save key "BestLevel" (int, 0 on a fresh save): the level-select grid offers
/// every level up to it and the one after.
/// </summary>
/// <remarks>"PassedLevels" counts wins, replays included, so it can run ahead of the levels actually reached.</remarks>
public static class LevelUnlocks
{
    public const string SaveKey = "BestLevel";

    public static int BestLevel => Math.Max(0, Engine.Saves.LoadInt(SaveKey));

    /// <summary>The levels the grid offers: 1 to <see cref="BestLevel"/> + 1, never past the build's last level.</summary>
    public static int UnlockedCount => Math.Clamp(BestLevel + 1, 1, Math.Max(1, SceneLoader.CountOfLevelsInGame));

    public static void RecordWin(int level)
    {
        if (level > BestLevel) Engine.Saves.SaveInt(SaveKey, level);
    }
}

/// <summary>Records the level's win for the level-select grid.</summary>
public sealed class BestLevelRecorder : GameStateMachineUser
{
    protected override void OnGameWin()
    {
        var level = Engine.FindFirst<Level>();
        if (level is not null && level.SceneNumber > 0) LevelUnlocks.RecordWin(level.SceneNumber);
    }
}
