using Plinth.Platform.Tweening;
using Plinth.Utilities;

namespace Plinth.Animations;

/// <summary>The framework's punch and shake presets and the delay added before an animation removes its entity.</summary>
public sealed class TweenSettings : SingletonData<TweenSettings>
{
    private static TweenSettings? _defaults;

    /// <summary>Seconds added to an animation's duration before its entity is killed.</summary>
    public float killDelay = 0.05f;

    public PunchData UIPunch = new() { duration = 0.3f, amplitude = 0.2f, ease = Ease.InOutSine, vibrato = 8, elasticity = 1f };

    public PunchData GameplayPunch = new() { duration = 0.2f, amplitude = 0.2f, ease = Ease.OutQuad, vibrato = 10, elasticity = 1f };

    /// <summary>No construction default: an asset without it has nothing to shake UI elements with.</summary>
    public ShakeData? UIShake;

    /// <summary>No construction default: an asset without it has nothing to shake world objects with.</summary>
    public ShakeData? GameplayShake;

    /// <summary>The loaded asset, or, when the game ships none, the construction defaults.</summary>
    internal static TweenSettings InstanceOrDefaults => Instance ?? (_defaults ??= new TweenSettings());
}
