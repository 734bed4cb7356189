using Plinth.Core;
using Plinth.Databases;
using Plinth.Platform;
using Plinth.Utilities;

namespace Plinth.Gameplay;

/// <summary>On its first frame, loads the last level played (level 1 on a fresh installation, after an error line).</summary>
/// <remarks>A menu keeps it on an inactive entity and activates that entity when the player asks to start.</remarks>
public sealed class LastLevelSceneLoader : Component
{
    protected internal override void OnFirstFrame()
    {
        var loader = EntitySugar.FindLazy<SceneLoader>();
        var db = EntitySugar.FindLazy<GameProgressionDatabase>();
        if (loader is null || db is null) return;
        loader.LoadLevel(db.LastSceneNumber.Value);
    }
}
