using System.Runtime.CompilerServices;
using Plinth.Gameplay;
using Plinth.Platform;
using Plinth.Utilities;

namespace Plinth.Core;

/// <summary>The game's own start-up operations, handed to the engine when this assembly loads.</summary>
internal static class GameStartup
{
    // The engine runs these after the first scene of any host (the window, the headless host, a test's runtime),
    // so they are added as the assembly loads rather than by each host.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        StartupOperations.Add("PlayerSettings.LoadOnStart", PlayerSettings.LoadOnStart);
        StartupOperations.Add("SceneLoadFailures.Install", SceneLoadFailures.Install);
        StartupOperations.Add("Level.ResetLevelsPerSession", Level.ResetLevelsPerSession);
        StartupOperations.Add("MazeChunk.FollowTheSetting", MazeChunk.FollowTheSetting);
        StartupOperations.Add("PMath.Init", PMath.Init);
    }
}
