using System.Numerics;
using Plinth.Animations;
using Plinth.Core;
using Plinth.Platform;
using Plinth.Platform.Tweening;
using Plinth.Utilities;

namespace Plinth.Gameplay;

/// <summary>The running squash: the weight of blend shape 0 drawn per move, reached over a tween.</summary>
public sealed class RunBlendShapeAnimation
{
    public Vector2 to;
    public float duration;
    public Ease ease;
}

/// <summary>One key of a stop-shake sequence: a blend-shape weight reached over a duration.</summary>
public sealed class BlendChunk
{
    public float to;
    public float duration;
}

/// <summary>
/// Turns swipes and the move keys (W, A, S, D or the player's own, the arrows, the keypad) into moves along the travel points: the body slides to the next point,
/// squashes as it runs and wobbles as it stops; a maze button makes it play its action first.
/// </summary>
/// <remarks>
/// <para>Each input moves one edge: the current point answers the direction (a closed gate shakes the player).
/// Input is read only while idle: not travelling and not acting. Keys and a release in the same frame combine
/// component by component, so W with A gives (1, −1), which a point answers along x.</para>
/// <para>The arrival, the action start on arrival and the end of the action each react once per occasion: the
/// handlers are subscribed once, or let go after they ran, so arrivals never stack up haptics and stop shakes.</para>
/// <para>A maze button passed mid-slide stomps once, on arrival. A move asked in the last
/// <see cref="QueueWindow"/> seconds of a slide is played on arrival; a drag shorter than <see cref="DragDeadZone"/>
/// is a tap, and a release whose press this level never saw (the click that loaded it) is no swipe.</para>
/// <para>The stop shake plays twice per move: from a call timed at the travel duration × (1 + offset), in real time,
/// and on arrival. The timed shake and the action delay use real time, so slow motion does not stretch them.</para>
/// </remarks>
public sealed class PlayerMovement : Script
{
    [Configured] private float _durationPerUnit = 0;
    [Configured] private Ease _ease = default;
    [Configured] private bool _faceToGround = false;
    [Configured] private SkinnedMeshRenderer[] _meshes = Array.Empty<SkinnedMeshRenderer>();
    [Configured] private Transform? _bodyFolder = null;
    [Configured] private float _actionAnimationDelay = 0;
    [Configured] private RunBlendShapeAnimation _runBlendShapeAnimation = new();
    [Configured] private BlendChunk[] _stop1BlendShapeAnimation = Array.Empty<BlendChunk>();
    [Configured] private BlendChunk[] _stop2BlendShapeAnimation = Array.Empty<BlendChunk>();
    [Configured] private Ease _stopBlendEase = default;
    [Configured] private float _stopAnimationOffset = 0;
    [Configured] private PAnimation[] _actionAnimations = Array.Empty<PAnimation>();
    [Configured] private MovementAnimation? _travelAnimation = null;
    [Configured] private Transform? _middleRay = null;
    [Configured] private float _checkRaysLength = 0;

    /// <summary>Seconds before the end of a slide from which a move asked for is kept and played on arrival.</summary>
    public const float QueueWindow = 0.15f;

    /// <summary>Shortest drag that is a swipe, as a share of the window's shorter side; a shorter one is a tap.</summary>
    public const float DeadZoneShare = 0.02f;

    /// <summary>The dead zone never falls below this many pixels, however small the window.</summary>
    public const float MinimumDeadZone = 8f;

    private TravelPoint? _currentPoint;
    private KeyBindings? _keys;
    private bool _pressSeen;
    private Vector3 _lastPress;
    private Vector2? _queued;
    private RefusedMoveFeedback? _refused;

    /// <summary>The gate bar or platform tile that flashed for the last refused move, or null.</summary>
    public MeshRenderer? LastRefusalFlashed => _refused?.LastFlashed;
    private bool _canFace = true;
    private bool _isActing;
    private Vector3 _touchPosition;
    private Tween _walkTween;
    private Tween _stopTween1;
    private Tween _stopTween2;

    private bool _actionStartPending;
    private PAnimation? _actionEndWatched;
    private readonly Action _onArrival;
    private readonly Action _startActionOnArrival;
    private readonly Action _onActionEnd;
    private readonly Action _onWin;

    public PlayerMovement()
    {
        _onArrival = OnPointMovementFinish;
        _startActionOnArrival = StartActionOnArrival;
        _onActionEnd = OnActionEnd;
        _onWin = () => Enabled = false;
    }

    public float CheckRaysLength => _checkRaysLength;

    /// <summary>The point the player stands on, or travels to.</summary>
    public TravelPoint? CurrentPoint => _currentPoint;

    /// <summary>Ready for the next input: enabled, not travelling and not acting.</summary>
    public bool IsIdle => IsActiveAndEnabled && !_isActing && !IsTravelling;

    public bool IsTravelling => _travelAnimation is not null && _travelAnimation.IsPlaying;

    public bool IsActing => _isActing;

    protected internal override void OnFirstFrame()
    {
        var points = Finds<TravelPoint>();
        var here = Transform.Position;
        float best = float.PositiveInfinity;
        for (int i = 0; i < points.Length; i++)
        {
            float d = Vector3.DistanceSquared(points[i].Transform.Position, here);
            if (d < best)
            {
                best = d;
                _currentPoint = points[i];
            }
        }
        if (_currentPoint is not null) Transform.Position = _currentPoint.Transform.Position;

        EntitySugar.FindLazy<GameStateMachine>()?.On<WinState>(_onWin, Entity);
        if (_travelAnimation is not null) _travelAnimation.Completed += _onArrival;
    }

    protected internal override void OnFrame()
    {
        // Only a press made while this level runs can end in a swipe: the click that loaded it (on the menu, or
        // on a win window's button) is released here, and must not become the level's first move.
        if (PInput.IsMousePressed)
        {
            _pressSeen = true;
            _lastPress = PointerPosition;
        }
        if (_isActing) return;
        if (_faceToGround) FaceToGround();
        if (IsTravelling)
        {
            QueueNearArrival();
            return;
        }
        if (PInput.IsMousePressed) _touchPosition = PointerPosition;
        var direction = DecodeInput(_touchPosition);
        if (direction.LengthSquared() < 1e-10f && _queued is { } queued) direction = queued;
        _queued = null;
        if (direction.LengthSquared() >= 1e-10f) MoveToNext(direction);
    }

    /// <summary>
    /// A move asked in the last <see cref="QueueWindow"/> seconds of a slide is kept for the arrival (the latest
    /// one wins); one asked earlier is ignored, as a move asked during a slide always was.
    /// </summary>
    private void QueueNearArrival()
    {
        var travel = _travelAnimation!.CurrentTween;
        float remaining = travel.Duration(true) - travel.Elapsed(true);
        bool released = PInput.IsMouseReleased;
        if (remaining > QueueWindow)
        {
            if (released) _pressSeen = false;
            return;
        }
        // A drag released now is measured from its own press, which may have come during the slide.
        var direction = DecodeInput(_lastPress);
        if (direction.LengthSquared() >= 1e-10f) _queued = direction;
    }

    /// <summary>The dead zone in pixels for the window's size now (it may have been resized).</summary>
    public static float DragDeadZone
    {
        get
        {
            var input = Engine.Input;
            return MathF.Max(MinimumDeadZone, DeadZoneShare * Math.Min(input.ScreenWidth, input.ScreenHeight));
        }
    }

    private static Vector3 PointerPosition
    {
        get
        {
            var p = Engine.Input.PointerPosition;
            return new Vector3(p.X, p.Y, 0f);
        }
    }

    /// <summary>The direction asked for in this frame by a released drag (measured from <paramref name="pressedAt"/>) and the keys.</summary>
    private Vector2 DecodeInput(Vector3 pressedAt)
    {
        var direction = Vector2.Zero;
        if (PInput.IsMousePressed) _touchPosition = PointerPosition;
        if (PInput.IsMouseReleased && _pressSeen)
        {
            _pressSeen = false;
            var pointer = PointerPosition;
            var drag = new Vector2(pointer.X - pressedAt.X, pointer.Y - pressedAt.Y);
            if (drag.Length() < DragDeadZone) return KeysAskFor(direction);
            float a = 360f - new Vector2(0f, 1f).Angle360(drag);
            if (a >= 0f && a <= 90f) direction.Y = -1f;
            else if (a >= 90f && a <= 180f) direction.X = -1f;
            else if (a >= 180f && a <= 270f) direction.Y = 1f;
            else if (a >= 270f && a <= 359f) direction.X = 1f;
        }
        return KeysAskFor(direction);
    }

    /// <summary>Keys override the component a drag set, and combine with each other, as W, S, A, D always did.</summary>
    private Vector2 KeysAskFor(Vector2 direction)
    {
        var keys = (_keys ??= KeyBindings.Current).DirectionAskedFor(Engine.Input);
        if (keys.Y != 0f) direction.Y = keys.Y;
        if (keys.X != 0f) direction.X = keys.X;
        return direction;
    }

    /// <summary>Puts the body on a travel point at once (an undone move); ignored unless the player is idle.</summary>
    public void PlaceAt(TravelPoint point)
    {
        ArgumentNullException.ThrowIfNull(point);
        if (!IsIdle) return;
        _currentPoint = point;
        Transform.Position = point.Transform.Position;
    }

    /// <summary>One move that way, if the current point has a next point there.</summary>
    public void MoveToNext(Vector2 direction)
    {
        if (_currentPoint is null || _travelAnimation is null) return;
        var next = _currentPoint.GetNext(direction);
        if (next is null)
        {
            (_refused ??= new RefusedMoveFeedback()).Refused(_bodyFolder, _currentPoint, direction);
            return;
        }

        _stopTween1.Pause();
        _stopTween2.Pause();
        AnimateRunBlendShape(PMath.RandomFloat(_runBlendShapeAnimation.to));
        FaceDirection(direction);
        _currentPoint = next;

        var target = next.Transform.Position;
        float duration = _durationPerUnit * Vector3.Distance(Transform.Position, target);
        _travelAnimation.SetEndPoint(target).SetDuration(duration).ReInit(false).Play();
        float stopAt = _travelAnimation.CalculatedDuration * (_stopAnimationOffset + 1f);
        Tweens.DelayedCall(MathF.Max(0f, stopAt), static o => ((PlayerMovement)o).PlayStopShake(), this, realTime: true);
    }

    private void FaceDirection(Vector2 direction)
    {
        if (_bodyFolder is null) return;
        float? yaw = direction.Y == 1f ? 90f
            : direction.Y == -1f ? 270f
            : direction.X == 1f ? 180f
            : direction.X == -1f ? 0f
            : null;
        if (yaw is null) return;
        var e = _bodyFolder.LocalEulerAngles;
        _bodyFolder.LocalEulerAngles = new Vector3(e.X, yaw.Value, e.Z);
    }

    private void OnPointMovementFinish()
    {
        Transform.Rotation = Quaternion.Identity;
        var body = Entity.GetComponent<Rigidbody>();
        if (body is not null) body.IsKinematic = true;
        PlayStopShake();
    }

    private void AnimateRunBlendShape(float weight)
    {
        if (_meshes.Length == 0) return;
        ReleaseIfStopped(_walkTween);
        _walkTween = Tweens.Float(this, static o => ((PlayerMovement)o).ReadShape(0), static (o, v) => ((PlayerMovement)o).WriteShape(0, v),
                weight, _runBlendShapeAnimation.duration)
            .SetEase(_runBlendShapeAnimation.ease);
    }

    private void PlayStopShake()
    {
        if (IsAbsentSelf()) return;
        Engine.Haptics.MediumImpact();
        _walkTween.Pause();
        if (_meshes.Length == 0) return;
        ReleaseIfStopped(_stopTween1);
        ReleaseIfStopped(_stopTween2);
        var first = Tweens.Sequence();
        var second = Tweens.Sequence();
        for (int i = 0; i < _stop1BlendShapeAnimation.Length; i++)
        {
            var key1 = _stop1BlendShapeAnimation[i];
            first.Append(Tweens.Float(this, static o => ((PlayerMovement)o).ReadShape(0), static (o, v) => ((PlayerMovement)o).WriteShape(0, v), key1.to, key1.duration).SetEase(_stopBlendEase));
            if (i >= _stop2BlendShapeAnimation.Length) continue;
            var key2 = _stop2BlendShapeAnimation[i];
            second.Append(Tweens.Float(this, static o => ((PlayerMovement)o).ReadShape(1), static (o, v) => ((PlayerMovement)o).WriteShape(1, v), key2.to, key2.duration).SetEase(_stopBlendEase));
        }
        _stopTween1 = first.Play();
        _stopTween2 = second.Play();
    }

    /// <summary>
    /// Kills a paused tween whose handle is about to be replaced: nothing could resume it, and it would stay alive
    /// until the scene ends (two stop shakes and a run squash per move). A playing one runs out as before.
    /// </summary>
    private static void ReleaseIfStopped(Tween previous)
    {
        if (previous.IsActive && !previous.IsPlaying) previous.Kill();
    }

    private bool IsAbsentSelf() => IsDestroyed || Entity.IsDestroyed;

    private float ReadShape(int shape)
    {
        var mesh = _meshes[0];
        return mesh.IsPresent() && shape < mesh.BlendShapeCount ? mesh.GetBlendShapeWeight(shape) : 0f;
    }

    private void WriteShape(int shape, float weight)
    {
        for (int i = 0; i < _meshes.Length; i++)
        {
            var mesh = _meshes[i];
            if (mesh.IsPresent() && shape < mesh.BlendShapeCount) mesh.SetBlendShapeWeight(shape, weight);
        }
    }

    private void FaceToGround()
    {
        if (!_canFace || _middleRay is null) return;
        var hit = Plinth.Utilities.PRay.GetForwardHit(_middleRay, _checkRaysLength, GroundMask);
        if (hit is not { } h) return;
        var e0 = Transform.LocalEulerAngles;
        Transform.Rotation = Euler.FromToRotation(Transform.Up, h.Normal) * Transform.Rotation;
        var e1 = Transform.LocalEulerAngles;
        if (Vector3.DistanceSquared(e0, e1) < 1e-10f) return;
        Transform.LocalEulerAngles = e0;
        _canFace = false;
        Tweens.RotateLocal(Transform, e1, 0.1f, RotateMode.Shortest).SetEase(_ease)
            .OnComplete(static o => ((PlayerMovement)o)._canFace = true, this);
    }

    internal static int GroundMask => SettingsFacade._gameData?.groundLayer ?? 0;

    /// <summary>A maze button asks for the action: it starts once the player stands still; input waits until it is over.</summary>
    /// <returns>The first action animation, whose completion ends the action.</returns>
    public PAnimation? OnAction()
    {
        if (_actionAnimations.Length == 0) return null;
        // One stomp per press: on arrival when the button is passed mid-slide, else now. A second start timed by
        // the slide's elapsed time would play the stomp mid-slide and again on arrival (the actions restart), and
        // the first one's end would let input in during the second.
        if (IsTravelling)
        {
            if (!_actionStartPending)
            {
                _actionStartPending = true;
                _travelAnimation!.Completed += _startActionOnArrival;
            }
        }
        else
        {
            StartActionAnimations();
        }
        _isActing = true;
        var first = _actionAnimations[0];
        if (!ReferenceEquals(_actionEndWatched, first))
        {
            _actionEndWatched = first;
            first.Completed += _onActionEnd;
        }
        return first;
    }

    private void StartActionOnArrival()
    {
        _actionStartPending = false;
        if (_travelAnimation is not null) _travelAnimation.Completed -= _startActionOnArrival;
        StartActionAnimations();
    }

    private void OnActionEnd()
    {
        if (_actionEndWatched is not null) _actionEndWatched.Completed -= _onActionEnd;
        _actionEndWatched = null;
        _isActing = false;
    }

    private void StartActionAnimations()
    {
        if (IsAbsentSelf()) return;
        if (_actionAnimationDelay <= 0f) PlayActionAnimations();
        else Tweens.DelayedCall(_actionAnimationDelay, static o => ((PlayerMovement)o).PlayActionAnimations(), this, realTime: true);
    }

    private void PlayActionAnimations()
    {
        if (IsAbsentSelf() || _actionAnimations.Length == 0) return;
        if (_actionAnimations[0].IsPlaying) return;
        // Restart, not play: a finished single-play animation ignores Play, so the second button's stomp would
        // never complete and input would wait for it for ever.
        for (int i = 0; i < _actionAnimations.Length; i++) _actionAnimations[i]?.Restart();
    }
}
