using System.Numerics;
using Plinth.Utilities;

namespace Plinth.Gameplay;

/// <summary>Gameplay tuning shared by the whole game.</summary>
public sealed class GameplaySettings : SingletonData<GameplaySettings>
{
    /// <summary>Layer mask (bit n = layer n) of the ground that the player's probes hit.</summary>
    public int groundLayer = 0;

    /// <summary>Vertical offset of UI elements kept clear of the screen's unsafe area.</summary>
    public float safeAreaOffsetY = -100f;

    /// <summary>How many flying money icons (min, max) a picked coin spawns.</summary>
    public Vector2 flyingBillsOnCoinPick = new(3, 5);

    /// <summary>Seconds between claiming the level reward and loading the next scene.</summary>
    public float loadNextSceneDelayForClaimButton = 0f;
}
