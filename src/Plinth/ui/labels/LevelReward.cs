using Plinth.Common;
using Plinth.Platform;

namespace Plinth.Gameplay;

/// <summary>The level's reward in money units and its bonus multiplier (expected once per level scene).</summary>
public sealed class LevelReward : Behaviour
{
    [Configured] private float _reward = 0f;

    public readonly TrackableValue<float> multiplier = new(1f);

    /// <summary>The base reward, before the multiplier.</summary>
    public float RawReward => _reward;

    public float Reward => _reward * multiplier.Value;
}
