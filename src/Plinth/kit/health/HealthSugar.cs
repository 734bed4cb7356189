using Plinth.Gameplay;
using Plinth.Platform;
using Plinth.Platform.Tweening;

namespace Plinth.Utilities;

/// <summary>"Kill" operations for any entity: one with a <see cref="Health"/> dies through damage, one without is destroyed.</summary>
public static class HealthSugar
{
    /// <summary>
    /// Kills <paramref name="target"/> after <paramref name="delay"/> seconds: through lethal damage by
    /// <paramref name="killer"/> (real time) when it has a <see cref="Health"/>, otherwise by destruction (game time).
    /// </summary>
    /// <param name="checkHierarchy">Without a health on the target itself, look on its active descendants, then on its ancestors.</param>
    /// <remarks>A health destroyed before the delay has passed is left alone; its maximum is read when the damage lands.</remarks>
    public static void Kill(Entity? target, Entity? killer, float delay, bool checkHierarchy)
    {
        if (target.IsAbsent()) return;
        var health = target.GetComponent<Health>();
        if (health is null && checkHierarchy)
            health = target.GetComponentInChildren<Health>() ?? target.GetComponentInParent<Health>();
        if (health is null) Engine.Destroy(target, delay);
        else DamageLater(health, killer, delay);
    }

    // Apart from Kill, so its closure is made only for a health: captured there, it would be made on every call,
    // and a picked coin destroyed on its animation's finish has none.
    private static void DamageLater(Health health, Entity? killer, float delay) =>
        Tweens.DelayedCall(delay, () =>
        {
            if (health.IsPresent()) health.ApplyDamage(killer, health.MaxPoints);
        }, realTime: true);

    /// <summary><see cref="Kill"/> with the target as its own killer.</summary>
    public static void KillSelf(Entity? target, float delay, bool checkHierarchy) => Kill(target, target, delay, checkHierarchy);
}
