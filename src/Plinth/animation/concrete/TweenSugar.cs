using System.Numerics;
using Plinth.Animations;
using Plinth.Platform;
using Plinth.Platform.Tweening;

namespace Plinth.Utilities;

/// <summary>Starts the framework's preset punch and shake tweens from <see cref="TweenSettings"/>.</summary>
/// <remarks>Without a settings asset the construction defaults apply; those have no shake presets, so the shakes then do nothing and return a default handle.</remarks>
public static class TweenSugar
{
    public static Tween PunchUI(Transform target) => Punch(target, TweenSettings.InstanceOrDefaults.UIPunch);

    public static Tween PunchGameplay(Transform target) => Punch(target, TweenSettings.InstanceOrDefaults.GameplayPunch);

    public static Tween ShakeUI(Transform target) => Shake(target, TweenSettings.InstanceOrDefaults.UIShake);

    public static Tween ShakeGameplay(Transform target) => Shake(target, TweenSettings.InstanceOrDefaults.GameplayShake);

    /// <summary>
    /// Restarts, each with its delay, every tween of the library that carries <paramref name="id"/> (not only the
    /// target's), through the <see cref="TweenAnimation"/> the target must carry.
    /// </summary>
    /// <exception cref="InvalidOperationException">The target has no <see cref="TweenAnimation"/>.</exception>
    public static void RestartTween(Entity target, string id)
    {
        ArgumentNullException.ThrowIfNull(target);
        var animation = target.GetComponent<TweenAnimation>()
            ?? throw new InvalidOperationException($"RestartTween: '{target.Name}' carries no TweenAnimation to restart the tweens with id '{id}' through.");
        animation.RestartAllWithId(id);
    }

    private static Tween Punch(Transform target, PunchData? data)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (data is null) return default;
        return Tweens.PunchScale(target, new Vector3(data.amplitude), data.duration, data.vibrato, data.elasticity).SetEase(data.ease);
    }

    private static Tween Shake(Transform target, ShakeData? data)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (data is null) return default;
        return Tweens.ShakePosition(target, data.duration, new Vector3(data.amplitude), data.vibrato, data.randomness, fadeOut: true).SetEase(data.ease);
    }
}
