using System.Numerics;
using Plinth.Platform;
using Plinth.Utilities;

namespace Plinth.Common;

/// <summary>
/// Makes its entity follow another transform's position (per axis, with an offset and optional smoothing) and
/// optionally its rotation, every frame, every physics step or after every frame.
/// </summary>
/// <remarks>
/// Setting a target (on the first frame, or by writing <see cref="Target"/>) detaches the entity from its parent and
/// measures the offset, when those options are on; an absent target is ignored. Once the target is gone the entity
/// destroys itself at its next follow step when <see cref="destroyOnParentNull"/> is set.
/// </remarks>
public class TransformHook : Behaviour
{
    [Configured] private Transform? target;
    public bool hookRotation = true;
    public bool deattachParentOnStart = true;
    public bool useInitialSwift = true;
    public bool destroyOnParentNull = true;
    [Configured] private Vector3 _followAxes = Vector3.One;
    [Configured] protected float followSmoothness = -1f;
    [Configured] private bool _isEditor = false;
    [Configured] private UpdateType _updateType = UpdateType.PerFrame;
    private Vector3 _initialSwift;
    private Vector3 _followVelocity;

    /// <summary>The followed transform; writing a present one re-runs the attach steps, writing an absent one does nothing.</summary>
    public Transform? Target
    {
        get => target;
        set
        {
            if (value is null || value.Entity.IsDestroyed) return;
            target = value;
            if (deattachParentOnStart) Transform.SetParent(null);
            if (useInitialSwift) _initialSwift = Transform.Position - value.Position;
        }
    }

    public bool HasTarget => target is not null && !target.Entity.IsDestroyed;

    /// <summary>Whether the editor preview is asked for; there is no editor at run time.</summary>
    public bool IsEditorPreview => _isEditor;

    protected internal override void OnFirstFrame() => Target = target;

    protected internal override void OnFrame()
    {
        if (_updateType == UpdateType.PerFrame) Follow();
    }

    protected internal override void OnFixedStep()
    {
        if (_updateType == UpdateType.PerPhysicsStep) Follow();
    }

    protected internal override void OnAfterFrame()
    {
        if (_updateType == UpdateType.AfterFrame) Follow();
    }

    private void Follow()
    {
        if (!Enabled) return;
        if (!HasTarget)
        {
            if (destroyOnParentNull) Engine.Destroy(Entity);
            return;
        }
        var current = Transform.Position;
        var t = target!.Position;
        var goal = new Vector3(
            PMath.Almost(_followAxes.X, 1f, 0.01f) ? t.X + _initialSwift.X : current.X,
            PMath.Almost(_followAxes.Y, 1f, 0.01f) ? t.Y + _initialSwift.Y : current.Y,
            PMath.Almost(_followAxes.Z, 1f, 0.01f) ? t.Z + _initialSwift.Z : current.Z);
        if (followSmoothness >= 0f) goal = Smoothing.SmoothDamp(current, goal, ref _followVelocity, followSmoothness, Engine.Time.DeltaTime);
        Transform.Position = goal;
        if (hookRotation) Transform.Rotation = target.Rotation;
    }
}
