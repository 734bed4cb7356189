using System.Numerics;
using Plinth.Desktop.Rendering;
using Plinth.Platform;
using Raylib_cs;
using Color = Plinth.Platform.Color;

namespace Plinth.Desktop;

/// <summary>Draws the scene into the window each frame: the lit 3D scene from the main camera, then every text label and the UI's canvases.</summary>
/// <remarks>
/// Label layout is in the 540 × 960 reference screen, scaled to fit the window, so a resized or fullscreen window
/// shows the same picture larger. A minimised window draws nothing.
/// </remarks>
internal sealed class DesktopRenderer : EngineSystem
{
    public const float ReferenceWidth = 540f, ReferenceHeight = 960f;

    private static readonly Color Background = new(0.96f, 0.94f, 0.90f);

    private readonly RaylibCanvas _canvas;
    private readonly SceneRenderer _scene;
    private readonly Utf8Cache<TextLabel> _texts = new();
    private readonly UiRenderer _ui;

    private readonly ScreenDamage? _damage;
    // The labels and the UI drawn over the scene this frame and last, for what changed on screen.
    private readonly DrawnItems _overItems = new();

    /// <param name="canvas">The window's drawing.</param>
    /// <param name="damage">Told where each frame changed, so the window can show only that (the window's own).</param>
    public DesktopRenderer(RaylibCanvas canvas, ScreenDamage? damage = null)
    {
        _canvas = canvas;
        _damage = damage;
        _scene = new SceneRenderer();
        _ui = new UiRenderer(canvas);
    }

    /// <summary>The UI's part, for tests of its steady state.</summary>
    internal UiRenderer Ui => _ui;

    /// <summary>The 3D part, for the frame benchmark's figures.</summary>
    public SceneRenderer Scene => _scene;

    // Late, so everything the frame changed is drawn.
    public override int Order => 1000;

    protected override void Draw() => Render();

    /// <summary>Draws the scene as it stands, also outside the frame loop (a screenshot after the last frame).</summary>
    public void Render()
    {
        if (_canvas.IsMinimised || _canvas.PixelWidth <= 0 || _canvas.PixelHeight <= 0) return;
        var ui = Runtime.Rendering.Ui;
        if (ui.TextMeasurer is EstimatedTextMeasurer) ui.TextMeasurer = _ui.Measurer;
        _damage?.Begin(_canvas.PixelWidth, _canvas.PixelHeight);
        _ui.BeginFrame();
        // Boxes in window units are pixels only at a window without high-density scaling.
        var damage = _damage is not null && _canvas.PixelWidth == _canvas.Width && _canvas.PixelHeight == _canvas.Height ? _damage : null;
        bool waits = false;
        if (Runtime.Rendering.MainCamera is null) _canvas.Clear(Background);
        else waits = _scene.Render(Runtime.Rendering, _canvas.PixelWidth, _canvas.PixelHeight, damage);
        if (!waits) _damage?.MarkFull();
        _overItems.Begin();
        if (waits) Over(ui, _overItems, emit: false, default);
        if (waits && damage is not null) _overItems.AddChanges(damage);
        if (waits && damage is { IsFull: false })
        {
            // Over the last frame, which the window holds: each rectangle of the changes is drawn again, and only there.
            var rects = damage.Rects;
            for (int k = 0; k < rects.Length; k++)
            {
                var r = rects[k];
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableScissorTest();
                Rlgl.Scissor(r.X0, r.Y0, r.X1 - r.X0, r.Y1 - r.Y0);
                _scene.ShowPicture(r);
                _scene.ShowBlended(r);
                Over(ui, null, emit: true, r);
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableScissorTest();
            }
        }
        else
        {
            if (waits)
            {
                _scene.ShowPicture(default);
                _scene.ShowBlended(default);
            }
            // Listed as drawn unless measured already, for the next frame's changes.
            Over(ui, waits || damage is null ? null : _overItems, emit: true, default);
            if (damage is null) _overItems.Forget();
        }
        _damage?.End();
    }

    /// <summary>The labels and the UI over the scene: drawn (in <paramref name="clip"/> alone, if any) or only measured, each listed in <paramref name="items"/> when given.</summary>
    private void Over(UiSystem ui, DrawnItems? items, bool emit, in FrameCache.PixelRect clip)
    {
        var labels = Runtime.Rendering.Labels;
        if (emit) _canvas.BeginText();
        for (int i = 0; i < labels.Count; i++) Label(labels[i], items, emit, clip);
        if (emit)
        {
            _ui.Draw(ui, items, clip);
            _canvas.EndText();
        }
        else if (items is not null) _ui.Measure(ui, items);
    }

    /// <summary>The labels' texts as the native side reads them, for tests of the steady state.</summary>
    internal Utf8Cache<TextLabel> Texts => _texts;

    // The old scene's labels are gone by now.
    protected override void SceneLoaded(string sceneName)
    {
        _texts.Prune(static label => label.IsDestroyed);
        _ui.SceneLoaded();
        // A scene that would show only the background says so rather than leaving a blank window unexplained.
        var world = Runtime.Rendering;
        if (world.MainCamera is null && world.Labels.Count == 0 && world.Ui.Canvases.Count == 0)
            Runtime.Console.Error($"Scene '{sceneName}' has nothing to draw: no camera, canvas or text label is active in it.");
    }

    protected override void Shutdown()
    {
        _scene.Dispose();
        _canvas.Dispose();
    }

    private void Label(TextLabel label, DrawnItems? items, bool emit, in FrameCache.PixelRect clip)
    {
        if (string.IsNullOrEmpty(label.text) || !(label.fontSize > 0f)) return;
        float width = _canvas.Width, height = _canvas.Height;
        float scale = MathF.Min(width / ReferenceWidth, height / ReferenceHeight);
        // Anchors count up from the bottom like pointer positions; the screen counts down from the top.
        var centre = new Vector2(label.anchor.X * width, (1f - label.anchor.Y) * height);
        var utf8 = _texts.Get(label, label.text);
        float size = label.fontSize * scale;
        var (corner, extent, spacing) = _canvas.MeasureCentred(utf8, centre, size);
        var box = items is null && clip.IsEmpty ? default : UiRenderer.TextBox(corner, extent, size, _canvas.Height);
        items?.Add(box, UiRenderer.TextHash(utf8, corner, size, spacing, label.color));
        if (emit && (clip.IsEmpty || box.Overlaps(clip))) _canvas.Text(utf8, corner, size, spacing, label.color);
    }
}
