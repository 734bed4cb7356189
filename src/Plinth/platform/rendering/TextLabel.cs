using System.Numerics;

namespace Plinth.Platform;

/// <summary>A line of text drawn over the scene at a point of the screen.</summary>
/// <remarks>
/// <see cref="anchor"/> is in screen fractions with (0, 0) the bottom-left corner and (1, 1) the top-right, the same
/// way up as pointer positions; the text is centred on it. <see cref="fontSize"/> is in pixels of the
/// 540 × 960 reference screen and scales with the window.
/// </remarks>
public sealed class TextLabel : Behaviour
{
    public string text = "";
    public float fontSize = 48f;
    public Color color = new(0.17f, 0.16f, 0.23f);
    public Vector2 anchor = new(0.5f, 0.5f);

    // Registered while live, so the host draws labels without walking the scene.
    protected internal override void OnEnabled() => EntityUnchecked.Runtime.Rendering.AddLabel(this);

    protected internal override void OnDisabled() => EntityUnchecked.Runtime.Rendering.RemoveLabel(this);
}
