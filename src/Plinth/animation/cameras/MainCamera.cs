using System.Numerics;
using Plinth.Platform;

/// <summary>Moves its entity smoothly onto the player every physics step; children carry the camera's offset.</summary>
public sealed class MainCamera : Behaviour
{
    [Configured] private Transform? player = null;
    [Configured] private float smooth_speed = 10f;

    private Transform? main_camera;

    protected internal override void OnFirstFrame() => main_camera = Transform;

    protected internal override void OnFixedStep()
    {
        if (player is null || player.Entity.IsAbsent() || main_camera is null) return;
        float t = Math.Clamp(smooth_speed * Engine.Time.FixedDeltaTime, 0f, 1f);
        var position = main_camera.Position;
        main_camera.Position = position + (player.Position - position) * t;
    }
}

/// <summary>Switches the camera of its entity to render a depth texture, for shaders that sample the scene's depth.</summary>
public sealed class DepthTexture : Behaviour
{
    private Camera? cam;

    protected internal override void OnFirstFrame()
    {
        cam = Entity.GetComponent<Camera>();
        if (cam is not null) cam.DepthTextureMode = DepthTextureMode.Depth;
    }
}
