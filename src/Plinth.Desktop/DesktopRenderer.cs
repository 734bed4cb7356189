using System.Numerics;
using Plinth.Platform;

namespace Plinth.Desktop;

/// <summary>Draws the scene into the window each frame: a soft background and every text label.</summary>
/// <remarks>
/// A system of its own so a fuller renderer can take its place. Layout is in the 540 × 960 reference screen,
/// scaled to fit the window, so a resized or fullscreen window shows the same picture larger.
/// </remarks>
internal sealed class DesktopRenderer : EngineSystem
{
    public const float ReferenceWidth = 540f, ReferenceHeight = 960f;

    private static readonly Vector4 Background = new(0.96f, 0.94f, 0.90f, 1f);

    private readonly RaylibCanvas _canvas;

    public DesktopRenderer(RaylibCanvas canvas) => _canvas = canvas;

    // Late, so everything the frame changed is drawn.
    public override int Order => 1000;

    protected internal override void Draw() => Render();

    /// <summary>Draws the scene as it stands, also outside the frame loop (a screenshot after the last frame).</summary>
    public void Render()
    {
        _canvas.Clear(Background);
        var roots = Runtime.Roots;
        for (int i = 0; i < roots.Count; i++) DrawEntity(roots[i]);
    }

    private void DrawEntity(Entity entity)
    {
        if (entity.IsDestroyed || !entity.ActiveSelf) return;
        var components = entity.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is TextLabel label && label.IsActiveAndEnabled) DrawLabel(label);
        var children = entity.Transform.Children;
        for (int i = 0; i < children.Count; i++) DrawEntity(children[i].Entity);
    }

    private void DrawLabel(TextLabel label)
    {
        if (string.IsNullOrEmpty(label.text) || !(label.fontSize > 0f)) return;
        float width = _canvas.Width, height = _canvas.Height;
        float scale = MathF.Min(width / ReferenceWidth, height / ReferenceHeight);
        // Anchors count up from the bottom like pointer positions; the screen counts down from the top.
        var centre = new Vector2(label.anchor.X * width, (1f - label.anchor.Y) * height);
        _canvas.TextCentred(label.text, centre, label.fontSize * scale, label.Rgba);
    }
}
