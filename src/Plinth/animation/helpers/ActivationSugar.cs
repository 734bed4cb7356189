using Plinth.Platform;
using Plinth.Platform.Tweening;

namespace Plinth.Utilities;

/// <summary>Switches entities on and off, now or after a delay of real time, with a policy for absent targets.</summary>
/// <remarks>
/// An absent (null or destroyed) target is skipped silently when <c>canBeNull</c> is true (the default) and
/// raises <see cref="ArgumentNullException"/> otherwise. Delayed forms check the target when called and again when
/// the delay has passed, by the same rule. Delays count real time, unaffected by the time scale, through the tween
/// library's delayed calls, so a scene load's kill-all drops the pending ones.
/// </remarks>
public static class ActivationSugar
{
    private static readonly Action<object> OnTolerant = static e => On((Entity)e, true);
    private static readonly Action<object> OnStrict = static e => On((Entity)e, false);
    private static readonly Action<object> OffTolerant = static e => Off((Entity)e, true);
    private static readonly Action<object> OffStrict = static e => Off((Entity)e, false);

    public static void On(Entity? target, bool canBeNull = true)
    {
        if (IsObjectValid(target, canBeNull, "entity to activate")) target.SetActive(true);
    }

    public static void On(Entity? target, float after, bool canBeNull = true)
    {
        if (IsObjectValid(target, canBeNull, "entity to activate"))
            Tweens.DelayedCall(after, canBeNull ? OnTolerant : OnStrict, target, realTime: true);
    }

    public static void Off(Entity? target, bool canBeNull = true)
    {
        if (IsObjectValid(target, canBeNull, "entity to deactivate")) target.SetActive(false);
    }

    public static void Off(Entity? target, float after, bool canBeNull = true)
    {
        if (IsObjectValid(target, canBeNull, "entity to deactivate"))
            Tweens.DelayedCall(after, canBeNull ? OffTolerant : OffStrict, target, realTime: true);
    }

    /// <summary>Deactivates and at once activates again, so the target's disable and enable reactions run.</summary>
    public static void Reactivate(Entity? target, bool canBeNull = true)
    {
        if (!IsObjectValid(target, canBeNull, "entity to reactivate")) return;
        target.SetActive(false);
        target.SetActive(true);
    }

    /// <summary>Deactivates now and activates again after <paramref name="delay"/> seconds of real time.</summary>
    /// <remarks>A target destroyed meanwhile is treated as at the start: skipped when <paramref name="canBeNull"/>, an error otherwise.</remarks>
    public static void Reactivate(Entity? target, float delay, bool canBeNull = true)
    {
        if (!IsObjectValid(target, canBeNull, "entity to reactivate")) return;
        target.SetActive(false);
        Tweens.DelayedCall(delay, canBeNull ? OnTolerant : OnStrict, target, realTime: true);
    }

    /// <summary>Flips the target's own active flag.</summary>
    public static void SwitchActivity(Entity? target, bool canBeNull = true)
    {
        if (IsObjectValid(target, canBeNull, "entity whose activity to switch")) target.SetActive(!target.ActiveSelf);
    }

    private static bool IsObjectValid([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] Entity? target, bool canBeNull, string argumentName)
    {
        if (target.IsPresent()) return true;
        if (canBeNull) return false;
        throw new ArgumentNullException(argumentName);
    }
}
