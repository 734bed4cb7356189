using System.Numerics;
using Plinth.Common;
using Plinth.Platform;
using Plinth.Platform.Tweening;

namespace Plinth.Animations;

/// <summary>Moves <see cref="PAnimation.Target"/> (world or local position) to a destination, without snapping.</summary>
/// <remarks>
/// The destination is computed once and kept: the end value along <see cref="_axis"/>, or the configured end point
/// in end-point mode; only <see cref="SetEndPoint"/> replaces it. With relative mode it is an offset from the
/// position at the start of each tween. Half mode moves the target back by the destination before each first play
/// and doubles the destination, so a relative looped move swings between start − distance and start + distance.
/// </remarks>
public class MovementAnimation : PAnimation
{
    [Configured] protected Axis _axis = Axis.X;
    [Configured] private bool _isLocal = false;
    [Configured] private Vector3 _endPoint = Vector3.Zero;
    [Configured] private bool _isHalf = false;
    /// <summary>The destination is an end point rather than a distance along the axis; set by <see cref="SetEndPoint"/>.</summary>
    public bool isEndPointMode;

    private Vector3? _calculatedDestination;

    private Vector3 CalculatedDestination
    {
        get
        {
            if (_calculatedDestination is { } known) return known;
            var v = isEndPointMode ? _endPoint : AxisVector(_axis, CalculatedTo);
            _calculatedDestination = v;
            return v;
        }
    }

    internal static Vector3 AxisVector(Axis axis, float a) => axis switch
    {
        Axis.X => new Vector3(a, 0f, 0f),
        Axis.Y => new Vector3(0f, a, 0f),
        _ => new Vector3(0f, 0f, a),
    };

    /// <summary>Sets the destination (and end-point mode); follow with <see cref="PAnimation.ReInit"/> and <see cref="PAnimation.Play"/>.</summary>
    public override PAnimation SetEndPoint(Vector3 endPoint)
    {
        _calculatedDestination = endPoint;
        isEndPointMode = true;
        return this;
    }

    protected override Tween CreateTween()
    {
        var target = Target;
        var destination = CalculatedDestination;
        float d = CalculatedDuration;
        return _isLocal ? Tweens.MoveLocal(target, destination, d) : Tweens.Move(target, destination, d);
    }

    protected override void OnBeforeFirstPlayAndInit()
    {
        if (!_isHalf) return;
        var t = Target;
        var destination = CalculatedDestination;
        if (_isLocal) t.LocalPosition -= destination;
        else t.Position -= destination;
        _calculatedDestination = 2f * destination;
        CalculatedDuration = 2f * CalculatedDuration;
    }
}
