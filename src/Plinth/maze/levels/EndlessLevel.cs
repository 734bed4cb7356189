using Plinth.Core;
using Plinth.Databases;
using Plinth.Levels;
using Plinth.Platform;
using Plinth.Utilities;

namespace Plinth.Gameplay;

/// <summary>
/// The endless mode's maze: on creation it generates the level of the saved seed and writes its block into the
/// <see cref="MazeLayout"/> after it on the entity; a win counts as a passed level and saves the next seed, so the
/// sequence goes on across restarts.
/// </summary>
/// <remarks>Save keys: <see cref="SeedKey"/> (int, default 1) and <see cref="CountKey"/> (int, default 0).</remarks>
public sealed class EndlessLevel : GameStateMachineUser
{
    public const string SeedKey = "EndlessSeed";
    public const string CountKey = "EndlessLevelsWon";

    public const float DefaultStartDifficulty = 22f;
    public const float DefaultDifficultyStep = 1.5f;

    /// <summary>The difficulty of the first endless level, and what each one won adds, up to the generator's top.</summary>
    [Configured] private float _startDifficulty = DefaultStartDifficulty;
    [Configured] private float _difficultyStep = DefaultDifficultyStep;

    private bool _counted;

    public int Seed { get; private set; }

    public int LevelsWon { get; private set; }

    public GeneratedMaze? Maze { get; private set; }

    public double Target => TargetAfter(LevelsWon);

    private double TargetAfter(int won) => TargetOf(_startDifficulty, _difficultyStep, won);

    private static double TargetOf(float start, float step, int won) => Math.Min(MazeGenerator.MaxTarget, start + step * won);

    /// <summary>
    /// Starts making the endless level the saves point at on a worker, at the default difficulties: called while
    /// the last hand-made level is played, so the first endless level is ready when that level is won.
    /// </summary>
    public static void MakeSavedLevelAhead() =>
        GeneratedLevelCache.MakeAhead(Engine.Saves.LoadInt(SeedKey, 1), TargetOf(DefaultStartDifficulty, DefaultDifficultyStep, Engine.Saves.LoadInt(CountKey, 0)));

    private static int NextSeed(int seed) => seed == int.MaxValue ? 0 : seed + 1;

    protected internal override void OnCreate()
    {
        base.OnCreate();
        Seed = Engine.Saves.LoadInt(SeedKey, 1);
        LevelsWon = Engine.Saves.LoadInt(CountKey, 0);
        Maze = GeneratedLevelCache.Take(Seed, Target);
        if (Maze.Note is not null) Engine.Console.Info(Maze.Note);
        var layout = GetComponent<MazeLayout>();
        if (layout is not null && layout.Model is null) layout.layout = Maze.Block;
        // The level after this one is made on a worker while this one is played.
        GeneratedLevelCache.MakeAhead(NextSeed(Seed), TargetAfter(LevelsWon + 1));
    }

    protected override void OnGameWin()
    {
        if (_counted) return;
        _counted = true;
        Engine.Saves.SaveInt(SeedKey, NextSeed(Seed));
        Engine.Saves.SaveInt(CountKey, LevelsWon + 1);
        var db = EntitySugar.FindLazy<GameProgressionDatabase>();
        if (db is not null) db.PassedLevels.Value += 1;
    }
}
