using System.Numerics;

namespace Plinth.Platform;

/// <summary>
/// The scene's sun: light shining along the entity's forward axis, with the soft sky and ground light around it and
/// the shadows it casts. The first enabled one lights the scene; without one the renderer uses <see cref="Fallback"/>.
/// </summary>
public sealed class DirectionalLight : Behaviour
{
    [Configured] private Color _color = new(1f, 0.97f, 0.92f, 1f);
    [Configured] private float _intensity = 0.65f;
    [Configured] private Color _skyColor = new(0.42f, 0.44f, 0.52f, 1f);
    [Configured] private Color _groundColor = new(0.3f, 0.27f, 0.26f, 1f);
    [Configured] private bool _shadows = true;
    [Configured] private float _shadowStrength = 0.75f;

    public Color Color { get => _color; set => _color = value; }
    public float Intensity { get => _intensity; set => _intensity = float.IsFinite(value) ? MathF.Max(0f, value) : _intensity; }
    /// <summary>Ambient light from above (surfaces facing up get this one).</summary>
    public Color SkyColor { get => _skyColor; set => _skyColor = value; }
    /// <summary>Ambient light from below.</summary>
    public Color GroundColor { get => _groundColor; set => _groundColor = value; }
    public bool Shadows { get => _shadows; set => _shadows = value; }
    /// <summary>0: shadows invisible; 1: shadowed surfaces get only the ambient light.</summary>
    public float ShadowStrength { get => _shadowStrength; set => _shadowStrength = Math.Clamp(value, 0f, 1f); }

    /// <summary>The way the light travels, in world space.</summary>
    public Vector3 Direction => Transform.Forward;

    /// <summary>The light used when a scene has none: from high up, slightly from the left and the back.</summary>
    public static LightSettings Fallback => new(
        Vector3.Normalize(new Vector3(0.45f, -1f, 0.3f)),
        new Color(1f, 0.97f, 0.92f, 1f), 0.65f,
        new Color(0.42f, 0.44f, 0.52f, 1f), new Color(0.3f, 0.27f, 0.26f, 1f),
        true, 0.75f);

    public LightSettings Settings => new(Direction, _color, _intensity, _skyColor, _groundColor, _shadows, _shadowStrength);

    protected internal override void OnEnabled() => EntityUnchecked.Runtime.Rendering.AddLight(this);

    protected internal override void OnDisabled() => EntityUnchecked.Runtime.Rendering.RemoveLight(this);
}

/// <summary>A directional light's values as the renderer reads them.</summary>
public readonly record struct LightSettings(
    Vector3 Direction, Color Color, float Intensity, Color SkyColor, Color GroundColor, bool Shadows, float ShadowStrength);
