using Plinth.Core;
using Plinth.Platform;

namespace Plinth;

/// <summary>A running effect (wind streaks, its whistle) that ends with the level: the finish of the level removes its entity.</summary>
public sealed class SpeedWindEffect : GameStateMachineUser
{
    protected override void OnGameFinish() => Engine.Destroy(Entity);
}
