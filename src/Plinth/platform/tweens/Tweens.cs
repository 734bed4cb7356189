using System.Numerics;

namespace Plinth.Platform.Tweening;

/// <summary>
/// Starts tweens on the running engine's <see cref="TweenSystem"/>, and kills or restarts them wholesale.
/// </summary>
/// <remarks>
/// A new tween plays by itself from the next update, with the default ease and auto-kill, on game time; chain
/// settings onto the returned handle. Start values are read when the tween starts (after its delay). A tween
/// whose target's entity is destroyed is dropped quietly at its next update. Position and scale punches and
/// shakes work on the local values; jumps, moves and rotations come in world and local forms.
/// <para>
/// Safe inside tween callbacks (update and completion, delayed calls): starting tweens (first stepped at the next
/// update), killing, completing, restarting or pausing any tween, the calling one and <see cref="KillAll"/>
/// included (a killed tween leaves its slot only after the update, so no object is recycled under a running
/// callback); creating and destroying entities; <see cref="SceneManager.Load"/>, done at the end of the frame.
/// A callback that throws is reported as one error line and its tween is killed; the other tweens go on.
/// </para>
/// </remarks>
public static class Tweens
{
    private static TweenSystem S => TweenSystem.Current;

    // ---- Floats ----

    /// <summary>A float read and written through static delegates on <paramref name="target"/>: no allocation.</summary>
    public static Tween Float(object target, Func<object, float> getter, Action<object, float> setter, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = S.Create<FloatTween>();
        ref var s = ref t.Slot;
        t.Bind(ref s, target, getter, setter);
        t.EndValue = to;
        return Finish(t, ref s, target, LifeOf(target), duration);
    }

    /// <summary>A float through closures (they allocate where they are made); ends with the closures' component if they capture one.</summary>
    public static Tween Float(Func<float> getter, Action<float> setter, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = S.Create<FloatTween>();
        ref var s = ref t.Slot;
        t.Bind(ref s, getter, setter);
        t.EndValue = to;
        return Finish(t, ref s, setter.Target, LifeOf(setter.Target), duration);
    }

    /// <summary>
    /// Cell <paramref name="index"/> of <paramref name="values"/> towards <paramref name="to"/>, written without a
    /// setter; many such tweens are stepped eight at a time (see <see cref="TweenValues"/>). Kill them by the block.
    /// </summary>
    public static Tween Float(TweenValues values, int index, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(values);
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, values.Length);
        var t = S.Create<ValueTween>();
        t.Bind(values, index);
        t.EndValue = to;
        return Finish(t, values, null, duration);
    }

    // ---- Transforms ----

    public static Tween Move(Transform target, Vector3 to, float duration) => Vector(target, TransformVector.Position, to, duration);

    public static Tween MoveLocal(Transform target, Vector3 to, float duration) => Vector(target, TransformVector.LocalPosition, to, duration);

    /// <summary>The local scale.</summary>
    public static Tween Scale(Transform target, Vector3 to, float duration) => Vector(target, TransformVector.Scale, to, duration);

    public static Tween Scale(Transform target, float to, float duration) => Vector(target, TransformVector.Scale, new Vector3(to), duration);

    private static Tween Vector(Transform target, TransformVector which, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var t = S.Create<VectorTween>();
        t.Bind(target, which);
        t.EndValue = to;
        return Finish(t, target, target.Entity, duration);
    }

    /// <summary>The world rotation towards Euler angles in degrees.</summary>
    public static Tween Rotate(Transform target, Vector3 eulerDegrees, float duration, RotateMode mode = RotateMode.Shortest) =>
        Rotation(target, false, eulerDegrees, duration, mode);

    /// <summary>The local rotation towards Euler angles in degrees.</summary>
    public static Tween RotateLocal(Transform target, Vector3 eulerDegrees, float duration, RotateMode mode = RotateMode.Shortest) =>
        Rotation(target, true, eulerDegrees, duration, mode);

    private static Tween Rotation(Transform target, bool local, Vector3 euler, float duration, RotateMode mode)
    {
        ArgumentNullException.ThrowIfNull(target);
        var t = S.Create<RotationTween>();
        t.Transform = target;
        t.Local = local;
        t.Mode = mode;
        t.EndValue = euler;
        return Finish(t, target, target.Entity, duration);
    }

    // ---- Colours ----

    public static Tween Fade(SpriteRenderer target, float alpha, float duration) => Colour(target, null, true, new Color(0f, 0f, 0f, alpha), duration);

    public static Tween Fade(Graphic target, float alpha, float duration) => Colour(null, target, true, new Color(0f, 0f, 0f, alpha), duration);

    public static Tween Tint(SpriteRenderer target, Color to, float duration) => Colour(target, null, false, to, duration);

    public static Tween Tint(Graphic target, Color to, float duration) => Colour(null, target, false, to, duration);

    private static Tween Colour(SpriteRenderer? sprite, Graphic? graphic, bool alphaOnly, Color to, float duration)
    {
        if (sprite is null && graphic is null) throw new ArgumentNullException(nameof(sprite), "A colour tween needs a sprite renderer or a UI graphic.");
        var t = S.Create<ColorTween>();
        t.Sprite = sprite;
        t.Graphic = graphic;
        t.AlphaOnly = alphaOnly;
        t.EndValue = to;
        Component owner = sprite is not null ? sprite : graphic!;
        return Finish(t, owner, owner, duration);
    }

    // ---- Presets ----

    /// <summary>Jumps in world space to <paramref name="endPosition"/>, making <paramref name="jumps"/> hops of <paramref name="power"/> height.</summary>
    public static Tween Jump(Transform target, Vector3 endPosition, float power, int jumps, float duration, bool local = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var t = S.Create<JumpTween>();
        t.Transform = target;
        t.Local = local;
        t.EndValue = endPosition;
        t.Power = power;
        t.Jumps = Math.Max(0, jumps);
        return Finish(t, target, target.Entity, duration);
    }

    public static Tween PunchPosition(Transform target, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(target, TransformChannel.Position, punch, duration, vibrato, elasticity);

    public static Tween PunchScale(Transform target, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(target, TransformChannel.Scale, punch, duration, vibrato, elasticity);

    /// <summary>A punch of the local rotation by Euler degrees about its own axes.</summary>
    public static Tween PunchRotation(Transform target, Vector3 punchDegrees, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(target, TransformChannel.Rotation, punchDegrees, duration, vibrato, elasticity);

    private static Tween Punch(Transform target, TransformChannel channel, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        ArgumentNullException.ThrowIfNull(target);
        var t = S.Create<PunchTween>();
        t.Transform = target;
        t.Channel = channel;
        t.Punch = punch;
        t.Vibrato = vibrato;
        t.Elasticity = elasticity;
        return Finish(t, target, target.Entity, duration);
    }

    /// <param name="strength">Largest offset per axis.</param>
    /// <param name="vibrato">Shakes per second.</param>
    /// <param name="randomness">Degrees by which each shake's direction may stray from the reverse of the last.</param>
    /// <param name="fadeOut">Shrink the shakes to nothing towards the end.</param>
    public static Tween ShakePosition(Transform target, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Shake(target, TransformChannel.Position, duration, strength, vibrato, randomness, fadeOut);

    public static Tween ShakePosition(Transform target, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Shake(target, TransformChannel.Position, duration, new Vector3(strength), vibrato, randomness, fadeOut);

    /// <summary>A shake of the local rotation; the strength is in Euler degrees per axis.</summary>
    public static Tween ShakeRotation(Transform target, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Shake(target, TransformChannel.Rotation, duration, strength, vibrato, randomness, fadeOut);

    public static Tween ShakeScale(Transform target, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Shake(target, TransformChannel.Scale, duration, strength, vibrato, randomness, fadeOut);

    private static Tween Shake(Transform target, TransformChannel channel, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut)
    {
        ArgumentNullException.ThrowIfNull(target);
        var t = S.Create<ShakeTween>();
        t.Transform = target;
        t.Channel = channel;
        t.Strength = strength;
        t.Vibrato = vibrato;
        t.Randomness = randomness;
        t.FadeOut = fadeOut;
        return Finish(t, target, target.Entity, duration);
    }

    // ---- Sequences and delayed calls ----

    /// <summary>An empty sequence, linear, to fill with <see cref="Sequence.Append"/> and friends in the same frame.</summary>
    public static Sequence Sequence()
    {
        var s = S.Create<SequenceCore>();
        s.Slot.Ease = Ease.Linear;
        s.RefreshSlot();
        return new Sequence(s);
    }

    /// <summary>Calls <paramref name="callback"/> once after <paramref name="delay"/> seconds, of real time when <paramref name="realTime"/>.</summary>
    public static Tween DelayedCall(float delay, Action callback, bool realTime = false)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return Delayed(delay, realTime, callback.Target).OnComplete(callback);
    }

    /// <summary>Calls <paramref name="callback"/> with <paramref name="target"/> after the delay: pass a static lambda and nothing allocates.</summary>
    public static Tween DelayedCall(float delay, Action<object> callback, object target, bool realTime = false)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ArgumentNullException.ThrowIfNull(target);
        return Delayed(delay, realTime, target).OnComplete(callback, target);
    }

    private static Tween Delayed(float delay, bool realTime, object? target)
    {
        var t = S.Create<WaitTween>();
        ref var s = ref t.Slot;
        s.Ease = Ease.Linear;
        s.Set(TweenSlot.RealTime, realTime);
        s.Duration = Clean(delay);
        // A delayed call outlives its target on purpose: the callback decides what a vanished target means.
        t.Target = target;
        t.RefreshSlot();
        return new Tween(t);
    }

    // ---- Wholesale ----

    public static int KillAll(bool complete = false) => S.KillAll(complete);

    /// <summary>Kills every tween and delayed call so that none survives; used before a scene loads.</summary>
    public static void KillAllAndReset() => S.KillAllAndReset();

    /// <summary>Kills the tweens with this id or on this target.</summary>
    public static int Kill(object idOrTarget, bool complete = false) => S.Kill(idOrTarget, complete);

    /// <summary>Restarts, each including its delay, the tweens with this id or on this target.</summary>
    public static int Restart(object idOrTarget, bool includeDelay = true) => S.Restart(idOrTarget, includeDelay);

    public static int Pause(object idOrTarget) => S.Pause(idOrTarget);

    public static bool IsTweening(object idOrTarget, bool playingOnly = false) => S.IsTweening(idOrTarget, playingOnly);

    public static int ActiveCount => S.ActiveCount;

    public static Ease DefaultEase
    {
        get => S.DefaultEase;
        set => S.DefaultEase = value;
    }

    // ---- Helpers ----

    private static Tween Finish(TweenCore t, object? target, EngineObject? life, float duration) =>
        Finish(t, ref t.Slot, target, life, duration);

    private static Tween Finish(TweenCore t, ref TweenSlot s, object? target, EngineObject? life, float duration)
    {
        t.Target = target;
        t.Life = life;
        s.Duration = Clean(duration);
        t.RefreshSlot(ref s);
        return new Tween(t);
    }

    private static float Clean(float seconds) => float.IsFinite(seconds) ? MathF.Max(0f, seconds) : 0f;

    /// <summary>The engine object whose destruction ends a tween on <paramref name="target"/>.</summary>
    internal static EngineObject? LifeOf(object? target) => target switch
    {
        EngineObject o => o,
        Transform tr => tr.Entity,
        _ => null,
    };
}
