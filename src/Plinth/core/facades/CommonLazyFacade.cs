using Plinth.Core;
using Plinth.Databases;
using Plinth.Platform;

namespace Plinth.Utilities;

/// <summary>Cached find-or-create access to the scene loader, the progress database and the game state machine.</summary>
/// <remarks>A cached handle destroyed by a scene load tests absent, so the next read finds the new scene's one.</remarks>
public static class CommonLazyFacade
{
    /// <summary>Absent, or left over from an engine that has been replaced (a new host in the same process).</summary>
    internal static bool IsStale(Component? cached) =>
        cached.IsAbsent() || !ReferenceEquals(cached.Entity.Runtime, Engine.Current);

    private static SceneLoader? __sceneLoader;
    private static GameProgressionDatabase? __db;
    private static GameStateMachine? __stateMachine;

    public static SceneLoader? _sceneLoader
    {
        get
        {
            if (IsStale(__sceneLoader)) __sceneLoader = EntitySugar.FindLazy<SceneLoader>();
            return __sceneLoader;
        }
    }

    public static GameProgressionDatabase? _db
    {
        get
        {
            if (IsStale(__db)) __db = EntitySugar.FindLazy<GameProgressionDatabase>();
            return __db;
        }
    }

    public static GameStateMachine? _stateMachine
    {
        get
        {
            if (IsStale(__stateMachine)) __stateMachine = EntitySugar.FindLazy<GameStateMachine>();
            return __stateMachine;
        }
    }
}
