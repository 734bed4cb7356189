using System.Numerics;
using Plinth.Animations;
using Plinth.Platform;
using Plinth.Platform.Tweening;
using Plinth.Utilities;

namespace Plinth;

/// <summary>Jumps this component's own transform to <c>_endPoint</c> with a number of hops of a given height.</summary>
public class JumpAnimation : PAnimation
{
    [Configured] private bool _isLocal = false;
    [Configured] private float power = 0f;
    [Configured] private Vector2 _power = Vector2.Zero;
    [Configured] private int steps = 0;
    [Configured] private Vector2 _steps = Vector2.Zero;
    [Configured] private Vector3 _endPoint = Vector3.Zero;

    /// <summary>Sets where the jump lands and builds a new tween at once.</summary>
    public override PAnimation SetEndPoint(Vector3 endPoint)
    {
        _endPoint = endPoint;
        ReInit(false);
        return this;
    }

    protected override Tween CreateTween()
    {
        float height = PMath.RandomFloat(isRandomnessSupported ? _power : new Vector2(power, power));
        int hops = PMath.RandomInt(isRandomnessSupported ? _steps : new Vector2(steps, steps));
        float d = CalculatedDuration;
        return Tweens.Jump(Transform, _endPoint, height, hops, d, _isLocal);
    }
}

/// <summary>Punches the scale of <see cref="PAnimation.Target"/>: by the end value on every axis, or with the UI preset.</summary>
/// <remarks>With the UI preset its duration, amplitude, vibrato and elasticity apply, but the component's own ease replaces the preset's.</remarks>
public class PunchAnimation : PAnimation
{
    [Configured] private bool _isPunchUI = false;
    [Configured] private int _vibratio = 0;
    [Configured] private float _elasity = 0f;

    protected override Tween CreateTween()
    {
        if (_isPunchUI) return TweenSugar.PunchUI(Target);
        float a = CalculatedTo;
        return Tweens.PunchScale(Target, new Vector3(a), CalculatedDuration, _vibratio, _elasity);
    }
}
