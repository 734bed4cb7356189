using System.Numerics;
using Plinth.Desktop.Rendering;
using Plinth.Platform;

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

    public DesktopRenderer(RaylibCanvas canvas)
    {
        _canvas = canvas;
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
        if (Runtime.Rendering.MainCamera is null) _canvas.Clear(Background);
        else _scene.Render(Runtime.Rendering, _canvas.PixelWidth, _canvas.PixelHeight);
        var labels = Runtime.Rendering.Labels;
        _canvas.BeginText();
        for (int i = 0; i < labels.Count; i++) DrawLabel(labels[i]);
        _ui.Draw(ui);
        _canvas.EndText();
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

    private void DrawLabel(TextLabel label)
    {
        if (string.IsNullOrEmpty(label.text) || !(label.fontSize > 0f)) return;
        float width = _canvas.Width, height = _canvas.Height;
        float scale = MathF.Min(width / ReferenceWidth, height / ReferenceHeight);
        // Anchors count up from the bottom like pointer positions; the screen counts down from the top.
        var centre = new Vector2(label.anchor.X * width, (1f - label.anchor.Y) * height);
        _canvas.TextCentred(_texts.Get(label, label.text), centre, label.fontSize * scale, label.color);
    }
}
