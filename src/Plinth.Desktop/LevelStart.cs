using Plinth.Core;
using Plinth.Platform;
using Plinth.Utilities;

namespace Plinth.Desktop;

/// <summary>Starts the game on a level given on the command line, the way the game's own buttons load one.</summary>
internal static class LevelStart
{
    /// <summary>
    /// Asks the scene's loader for level <paramref name="number"/> (out-of-range numbers get its corrections and
    /// error lines) and loads it before the first frame, so the menu never shows.
    /// </summary>
    /// <returns>False when the level could not be loaded; the error line is written and the game stays on (or
    /// goes back to) the menu.</returns>
    public static bool Load(EngineRuntime runtime, int number)
    {
        var loader = EntitySugar.FindLazy<SceneLoader>()
            ?? runtime.CreateEntity(nameof(SceneLoader) + EntitySugar.RuntimeSuffix, typeof(SceneLoader)).GetComponent<SceneLoader>()!;
        loader.LoadLevel(number);
        return runtime.Scenes.LoadPendingNow();
    }
}
