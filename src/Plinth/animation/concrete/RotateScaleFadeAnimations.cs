using System.Numerics;
using Plinth.Common;
using Plinth.Platform;
using Plinth.Platform.Tweening;

namespace Plinth.Animations;

/// <summary>Rotates this component's own transform (world rotation) about one axis by the end value in degrees.</summary>
/// <remarks>
/// Incremental: the angle is added about the current rotation's own axes; otherwise it is a full rotation to the
/// angle, going beyond 360 degrees when the angle says so. <see cref="PAnimation.SetTarget"/> only changes which
/// entity gates the play and is removed on finishing.
/// </remarks>
public class RotateAnimation : PAnimation
{
    [Configured] private Axis _axis = Axis.Z;
    [Configured] private bool _isIncremental = false;

    protected override Tween CreateTween()
    {
        var euler = MovementAnimation.AxisVector(_axis, CalculatedTo);
        return Tweens.Rotate(Transform, euler, CalculatedDuration, _isIncremental ? RotateMode.AddLocal : RotateMode.Full);
    }

    /// <summary>The editor links the rotation mode to endless incremental looping; the running game does not.</summary>
    protected override void OnSelectedInEditor() => isIncremental = _isIncremental;
}

/// <summary>Scales this component's own transform uniformly to the end value.</summary>
public class ScaleAnimation : PAnimation
{
    protected override Tween CreateTween() => Tweens.Scale(Transform, new Vector3(CalculatedTo), CalculatedDuration);
}

/// <summary>Fades the alpha of the sprite renderer and of the UI graphic of <see cref="PAnimation.Target"/>'s entity to the end value.</summary>
/// <remarks>With both present, both fade, and the UI graphic's tween is the one the animation controls.</remarks>
public class FadeAnimation : PAnimation
{
    protected override Tween CreateTween()
    {
        var entity = Target.Entity;
        var sprite = entity.GetComponent<SpriteRenderer>();
        var graphic = entity.GetComponent<Graphic>();
        if (sprite is null && graphic is null)
            throw new InvalidOperationException($"FadeAnimation can't fade '{entity.Name}': the entity has neither a maskable UI graphic nor a sprite renderer.");
        float a = CalculatedTo;
        float d = CalculatedDuration;
        Tween tween = default;
        if (sprite is not null) tween = Tweens.Fade(sprite, a, d);
        if (graphic is not null) tween = Tweens.Fade(graphic, a, d);
        return tween;
    }
}
