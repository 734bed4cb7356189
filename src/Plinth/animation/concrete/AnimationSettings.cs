using System.Numerics;
using Plinth.Platform;
using Plinth.Platform.Tweening;

namespace Utilities;

/// <summary>Tween settings a component can embed as configured values and play on any transform.</summary>
public abstract class AnimationSettingsBase
{
    /// <summary>Starts the tween on <paramref name="target"/> with the library's other defaults (auto-kill, auto-play).</summary>
    public abstract Tween Play(Transform target);
}

/// <summary>A move of the world position.</summary>
public sealed class Move : AnimationSettingsBase
{
    public Vector3 to = Vector3.Zero;
    public float duration = 1f;
    public Ease ease = Ease.Linear;
    public bool isRelative = true;

    public override Tween Play(Transform target) =>
        Tweens.Move(target, to, duration).SetEase(ease).SetRelative(isRelative);
}

/// <summary>A shortest-way rotation to Euler angles in degrees, of the local or the world rotation.</summary>
public sealed class Rotation : AnimationSettingsBase
{
    public Vector3 to = Vector3.Zero;
    public float duration = 1f;
    public Ease ease = Ease.Linear;
    public bool isRelative;
    public bool isLocal;

    public override Tween Play(Transform target) =>
        (isLocal ? Tweens.RotateLocal(target, to, duration) : Tweens.Rotate(target, to, duration)).SetEase(ease).SetRelative(isRelative);
}

/// <summary>A uniform scale.</summary>
public sealed class Scale : AnimationSettingsBase
{
    public float to = 1f;
    public float duration = 1f;
    public Ease ease = Ease.Linear;
    public bool isRelative;

    public override Tween Play(Transform target) =>
        Tweens.Scale(target, new Vector3(to), duration).SetEase(ease).SetRelative(isRelative);
}
