using Plinth.Platform;

namespace Plinth.Cameras;

/// <summary>A camera shake: the noise stage's gains, how long the amplitude takes to fall to 0, and a delay.</summary>
public sealed class ShakeProfile : SettingsAsset
{
    public float frequency;
    public float intensity;
    public float time;
    public float delay;
}
