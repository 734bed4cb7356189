using System.Numerics;
using Plinth.Platform;

namespace Plinth.Gameplay;

/// <summary>Once the player enters its trigger, pulls the object towards the player in steps that grow every frame.</summary>
/// <remarks>
/// The step is per frame, not per second: frame n after the start moves <see cref="magnetStartForce"/> ×
/// <see cref="magnetForceIncrease"/>^n towards the player's current position. It never stops by itself; picking the
/// object up ends it. Another entry restarts the acceleration.
/// </remarks>
public sealed class MagnetizeToPlayer : Behaviour
{
    public float magnetStartForce = 0.1f;
    public float magnetForceIncrease = 1.01f;

    private Transform? _player;
    private Vector3 _magnetForce;
    private float _magnetForceFactor;

    /// <summary>The last step taken.</summary>
    public Vector3 MagnetForce => _magnetForce;

    protected internal override void OnFirstFrame() => _player = Engine.FindFirst<Player>()?.Transform;

    protected internal override void OnTriggerEntered(TriggerReport trigger)
    {
        var entity = trigger.OtherEntity;
        if (entity.IsPresent() && entity.GetComponent<Player>() is not null) _magnetForceFactor = magnetStartForce;
    }

    protected internal override void OnFrame()
    {
        _magnetForceFactor *= magnetForceIncrease;
        if (_magnetForceFactor == 0f || _player.IsAbsent()) return;
        var position = Transform.Position;
        var towards = _player.Position - position;
        float length = towards.Length();
        _magnetForce = length > 0f ? towards / length * _magnetForceFactor : Vector3.Zero;
        Transform.Position = position + _magnetForce;
    }
}
