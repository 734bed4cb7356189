using Plinth.Core;
using Plinth.Platform;
using Plinth.Utilities;

namespace Plinth.Databases;

/// <summary>
/// The game's progress in the save store: levels passed in all and since the application started, money, the last
/// level played, and a reload counter.
/// </summary>
/// <remarks>
/// Save keys: "PassedLevels", "CompletedLevelsPerSession", "LastSceneNumber", "ReloadsCount" (int, autosaved) and
/// "MoneyContainer" (float, kept in memory and saved on a reload of the same scene, on quit, and by the reward
/// claim), plus "_seed" held by <c>PMath</c>. Each scene's database has its own containers, so the money is read
/// afresh in every scene.
/// </remarks>
public sealed class GameProgressionDatabase : GameStateMachineUser, ILazy
{
    public readonly DataContainer<int> Reloads = new("ReloadsCount", 0);
    public readonly DataContainer<int> CompletedLevelsPerSession = new("CompletedLevelsPerSession", 0);
    public readonly DataContainer<int> PassedLevels = new("PassedLevels", 0);
    public readonly DataContainer<float> Money = new("MoneyContainer", 0f, autosave: false);
    public readonly DataContainer<int> LastSceneNumber = new("LastSceneNumber", 0);

    protected internal override void OnEnabled()
    {
        var loader = EntitySugar.FindLazy<SceneLoader>();
        if (loader is not null) loader.SceneReloading += Money.Save;
    }

    protected internal override void OnQuit() => Money.Save();
}
