using System.Numerics;
using Plinth.Platform;
using Plinth.Platform.Tweening;
using Plinth.Utilities;

namespace Plinth.Common;

/// <summary>Kills its entity after a lifetime drawn from a range each time it is enabled; (0, 0) means never.</summary>
/// <remarks>An entity enabled again before it died gets a second kill scheduled beside the first.</remarks>
public class Lifetimer : Behaviour
{
    [Configured] private Vector2 lifetime = new(1f, 1f);

    /// <summary>The lifetime drawn when last enabled.</summary>
    protected float CalculatedLifetime { get; private set; }

    protected internal override void OnEnabled()
    {
        if (lifetime.LengthSquared() < 1e-10f) return;
        CalculatedLifetime = PMath.RandomFloat(lifetime);
        HealthSugar.KillSelf(Entity, CalculatedLifetime, checkHierarchy: false);
    }
}

/// <summary>A <see cref="Lifetimer"/> whose UI graphic fades out towards the end, fully transparent when the entity dies.</summary>
public sealed class FadeoutLifetimer : Lifetimer
{
    [Configured] private float startFadeoutTime = 0.5f;

    protected internal override void OnFirstFrame() => StartRoutine(FadeOut());

    private IEnumerator<Wait> FadeOut()
    {
        var graphic = GetComponent<Graphic>()
            ?? throw new InvalidOperationException($"FadeoutLifetimer on '{Name}' needs a UI graphic to fade.");
        yield return Wait.ForSeconds(startFadeoutTime);
        if (graphic.IsPresent()) Tweens.Fade(graphic, 0f, MathF.Max(0f, CalculatedLifetime - startFadeoutTime));
    }
}
