using Plinth.Platform;

namespace Plinth;

/// <summary>A maximum of hit points shared by several entities (see <see cref="Gameplay.Health.isHealthDataMode"/>).</summary>
public sealed class HealthData : SettingsAsset
{
    public int maxPoints;
}
