namespace Plinth.Platform;

/// <summary>
/// After the after-frame hooks: updates every enabled virtual camera, then lets the main camera's
/// <see cref="CameraOperator"/> take the live rig's pose. Deterministic for the same frame deltas.
/// </summary>
public sealed class VirtualCameraSystem : EngineSystem
{
    public override FramePhase TimingPhase => FramePhase.Cameras;

    protected internal override void AfterFrame()
    {
        var world = Runtime.Rendering;
        var rigs = world.VirtualCameras;
        float dt = Runtime.Time.DeltaTime, unscaled = Runtime.Time.UnscaledDeltaTime;
        for (int i = 0; i < rigs.Count; i++) rigs[i].UpdateRig(dt);

        var main = world.MainCamera;
        if (main is null) return;
        var op = main.EntityUnchecked.GetComponent<CameraOperator>();
        if (op is not null && op.IsActiveAndEnabled) op.Step(rigs, dt, unscaled);
    }
}
