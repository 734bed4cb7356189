using System.Numerics;
using Plinth.Platform;

/// <summary>
/// Drives a soft-body blob: translation by the virtual axes every physics step, height scaling with Z and X,
/// pushes and temporary extra damping of the bones.
/// </summary>
/// <remarks>
/// The horizontal axis drives local forward and the vertical axis local left. The rest anchors of the bones'
/// first springs are recorded once the springs exist (the cube may wire itself after this component's first
/// frame), and scaling puts them back so that the springs rest in the scaled shape.
/// </remarks>
public sealed class MoveBlob : Behaviour
{
    public float Movespeed = 1f;
    public float drag_velocity = 100f;
    public float stability = 1f;
    public float scale_factore;
    public float min_scale = 0.3f;
    public float max_scale = 1f;
    public Entity[] bones = Array.Empty<Entity>();
    public Transform? player;
    public Transform? spawn_point;
    public Template? particle;

    private Vector3[] _connectedAnchor = Array.Empty<Vector3>();
    private Vector3[] _anchor = Array.Empty<Vector3>();
    private bool _recorded;

    protected internal override void OnFirstFrame()
    {
        player = Transform;
        RecordRestAnchors();
    }

    /// <summary>Records the rest anchors once every bone that will have a spring has one.</summary>
    private void RecordRestAnchors()
    {
        if (_recorded || bones is null) return;
        int count = bones.Length;
        var connected = new Vector3[count];
        var anchor = new Vector3[count];
        int withJoint = 0;
        for (int i = 0; i < count; i++)
        {
            var joint = FirstJoint(i);
            if (joint is null) continue;
            connected[i] = joint.connectedAnchor;
            anchor[i] = joint.anchor;
            withJoint++;
        }
        _connectedAnchor = connected;
        _anchor = anchor;
        _recorded = withJoint > 0;
    }

    private SpringJoint? FirstJoint(int bone) => bones[bone].IsPresent() ? bones[bone].GetComponent<SpringJoint>() : null;

    private Rigidbody? Body(int bone) => bones[bone].IsPresent() ? bones[bone].GetComponent<Rigidbody>() : null;

    protected internal override void OnFrame()
    {
        RecordRestAnchors();
        var input = Engine.Input;
        if (input.KeyHeld(Key.Z)) scale(-scale_factore);
        if (input.KeyHeld(Key.X)) scale(scale_factore);
    }

    protected internal override void OnFixedStep()
    {
        if (player is null || player.Entity.IsDestroyed) return;
        var input = Engine.Input;
        float v = input.GetAxis(InputState.VerticalAxis);
        float h = input.GetAxis(InputState.HorizontalAxis);
        float dt = Engine.Time.DeltaTime;
        player.Position += player.Forward * (h * Movespeed * dt);
        player.Position += player.Right * (-v * Movespeed * dt);
    }

    private void push(int way_to_push)
    {
        if (particle is not null && spawn_point is not null)
            Engine.Instantiate(particle, spawn_point.Position, Euler.ToQuaternion(-90f, 0f, 60f));
        if (player is null || player.LocalScale.Y <= 0.4f) return;
        Vector3 direction;
        int factor;
        if (Math.Abs(way_to_push) == 1) { direction = Vector3.UnitZ; factor = way_to_push; }
        else { direction = Vector3.UnitX; factor = way_to_push / 2; }
        for (int i = 0; i < bones.Length - 4; i++)
            Body(i)?.AddForce(direction * (drag_velocity * factor));
    }

    private void scale(float scale_y)
    {
        if (player is null) return;
        float h = player.LocalScale.Y;
        if ((scale_y > 0 && h < min_scale) || (scale_y < 0 && h > max_scale)) return;
        var s = player.LocalScale;
        player.LocalScale = new Vector3(s.X, h - scale_y, s.Z);
        RecordRestAnchors();
        for (int i = 0; i < bones.Length && i < _anchor.Length; i++)
        {
            var joint = FirstJoint(i);
            if (joint is null) continue;
            joint.connectedAnchor = _connectedAnchor[i];
            joint.anchor = _anchor[i];
        }
    }

    private void stabilization(int time)
    {
        for (int i = 0; i < bones.Length - 4; i++)
            if (Body(i) is { } body) body.drag += stability;
        Invoke(nameof(end_stabilization), time);
    }

    private void end_stabilization()
    {
        for (int i = 0; i < bones.Length - 4; i++)
            if (Body(i) is { } body) body.drag -= stability;
    }
}
