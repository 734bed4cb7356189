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
/// "MoneyContainer" (float, kept in memory and saved on a reload of the same scene, when the scene ends for any
/// other, on quit, and by the reward claim and purchases; see <see cref="MoneyContainer"/>), plus "_seed" held by
/// <c>PMath</c>. Each scene's database has its own containers, so the money is read afresh in every scene.
/// </remarks>
public sealed class GameProgressionDatabase : GameStateMachineUser, ILazy
{
    public readonly DataContainer<int> Reloads = new("ReloadsCount", 0);
    public readonly DataContainer<int> CompletedLevelsPerSession = new("CompletedLevelsPerSession", 0);
    public readonly DataContainer<int> PassedLevels = new("PassedLevels", 0);
    public readonly MoneyContainer Money = new();
    public readonly DataContainer<int> LastSceneNumber = new("LastSceneNumber", 0);

    protected internal override void OnEnabled()
    {
        var loader = EntitySugar.FindLazy<SceneLoader>();
        if (loader is not null) loader.SceneReloading += Money.Save;
    }

    // Coin units picked up since the last save would be lost with the scene otherwise (a load that is not a reload).
    protected internal override void OnDestroyed() => Money.Save();

    protected internal override void OnQuit() => Money.Save();
}
