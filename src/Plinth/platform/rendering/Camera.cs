using System.Numerics;

namespace Plinth.Platform;

/// <summary>What extra target a camera renders for shaders that sample the scene.</summary>
public enum DepthTextureMode
{
    None,
    /// <summary>A depth-only texture of the scene is kept for shaders that sample scene depth.</summary>
    Depth,
}

/// <summary>
/// A perspective camera: it looks along its entity's forward axis (+z) with up as +y; the viewport is the whole screen.
/// </summary>
/// <remarks>
/// Screen points are pixels with (0, 0) at the bottom left and y upward, the way the pointer counts; their z is the
/// depth in world units in front of the camera. The screen size is the one the host reports in <see cref="InputState"/>.
/// <see cref="Main"/> is the first enabled camera marked main, in the order cameras were enabled.
/// </remarks>
public sealed class Camera : Behaviour
{
    [Configured, ValueRange(1, 179)] private float _fieldOfView = 60f;
    [Configured, ValueRange(1e-4, 1e6)] private float _nearClipPlane = 0.1f;
    [Configured, ValueRange(1e-4, 1e9)] private float _farClipPlane = 500f;
    [Configured] private Color _clearColor = new(0.93f, 0.90f, 0.86f, 1f);
    [Configured] private bool _isMain = true;
    [Configured] private DepthTextureMode _depthTextureMode;

    /// <summary>The main camera of the running engine, or null.</summary>
    public static Camera? Main => Platform.Engine.IsRunning ? Platform.Engine.Current.Rendering.MainCamera : null;

    /// <summary>Vertical field of view in degrees (1 to 179).</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = float.IsFinite(value) ? Math.Clamp(value, 1f, 179f) : throw new ArgumentOutOfRangeException(nameof(value), value, $"The field of view of '{DisplayName}' must be a finite number of degrees.");
    }

    public float NearClipPlane
    {
        get => _nearClipPlane;
        set => _nearClipPlane = float.IsFinite(value) && value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, $"The near plane of '{DisplayName}' must be a positive distance.");
    }

    public float FarClipPlane
    {
        get => _farClipPlane;
        set => _farClipPlane = float.IsFinite(value) && value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, $"The far plane of '{DisplayName}' must be a positive distance.");
    }

    public Color ClearColor
    {
        get => _clearColor;
        set => _clearColor = value;
    }

    /// <summary>Whether this camera may be <see cref="Main"/>; off for secondary cameras.</summary>
    public bool IsMain
    {
        get => _isMain;
        set => _isMain = value;
    }

    public DepthTextureMode DepthTextureMode
    {
        get => _depthTextureMode;
        set => _depthTextureMode = value;
    }

    public int PixelWidth => Math.Max(0, EntityUnchecked.Runtime.Input.ScreenWidth);
    public int PixelHeight => Math.Max(0, EntityUnchecked.Runtime.Input.ScreenHeight);

    /// <summary>Width over height of the screen (1 while the screen has no size, for instance minimised).</summary>
    public float Aspect => PixelWidth > 0 && PixelHeight > 0 ? PixelWidth / (float)PixelHeight : 1f;

    // Far must lie beyond near; a bad pair is repaired here rather than producing a singular projection.
    private float SafeFar => MathF.Max(_farClipPlane, _nearClipPlane * 1.001f + 1e-4f);

    public Matrix4x4 ViewMatrix => CameraMath.View(Transform.Position, Transform.Rotation);

    public Matrix4x4 ProjectionMatrix => CameraMath.Perspective(_fieldOfView, Aspect, _nearClipPlane, SafeFar);

    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    public Frustum Frustum => Frustum.FromViewProjection(ViewProjectionMatrix);

    /// <summary>Pixels (y up) and depth of a world point; points behind the camera get a negative z.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => CameraMath.WorldToScreen(ViewProjectionMatrix, world, PixelWidth, PixelHeight);

    /// <summary>Like <see cref="WorldToScreenPoint"/> with x and y as fractions of the screen (0 to 1 inside).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var p = CameraMath.WorldToScreen(ViewProjectionMatrix, world, 1f, 1f);
        return p;
    }

    /// <summary>The world point at depth <c>screen.Z</c> in front of the camera under pixel (x, y).</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        CameraMath.ScreenToWorld(Transform.Position, Transform.Rotation, _fieldOfView, new Vector2(screen.X, screen.Y), screen.Z, PixelWidth, PixelHeight);

    /// <summary>The ray from the near plane through a pixel (y up).</summary>
    public Ray ScreenPointToRay(Vector2 screen) =>
        CameraMath.ScreenToRay(Transform.Position, Transform.Rotation, _fieldOfView, _nearClipPlane, screen, PixelWidth, PixelHeight);

    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    protected internal override void OnEnabled() => EntityUnchecked.Runtime.Rendering.AddCamera(this);

    protected internal override void OnDisabled() => EntityUnchecked.Runtime.Rendering.RemoveCamera(this);
}
