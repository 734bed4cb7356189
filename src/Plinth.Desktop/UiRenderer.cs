using System.Numerics;
using Plinth.Platform;
using Raylib_cs;
using Color = Plinth.Platform.Color;
using PlinthImage = Plinth.Platform.Image;

namespace Plinth.Desktop;

/// <summary>
/// Draws the UI's canvases over the 3D scene: in sort order, each element in its laid-out screen rectangle,
/// then the keyboard focus ring.
/// </summary>
/// <remarks>
/// Shapes and text share the labels' font program and one raylib batch. Per frame it walks the canvases' element
/// lists and draws; texts are encoded and measured again only when they change, so a steady screen allocates nothing.
/// </remarks>
internal sealed unsafe class UiRenderer
{
    private static readonly Color FocusColour = new(0.16f, 0.47f, 0.96f, 0.95f);

    private readonly RaylibCanvas _canvas;
    private readonly UiPainter _painter = new();
    private readonly Utf8Cache<Text> _texts = new();
    private readonly Dictionary<Text, Measured> _measured = new(ReferenceEqualityComparer.Instance);
    private float _height;

    private sealed class Measured
    {
        public string Text = "";
        public int Version;
        public float Size = -1f;
        public Vector2 Extent;
    }

    public UiRenderer(RaylibCanvas canvas) => _canvas = canvas;

    /// <summary>The texts as the native side reads them, for tests of the steady state.</summary>
    internal Utf8Cache<Text> Texts => _texts;

    public ITextMeasurer Measurer => new FontMeasurer(_canvas);

    /// <summary>Draws every canvas of <paramref name="ui"/>; call between the font's Begin and End.</summary>
    public void Draw(UiSystem ui)
    {
        var canvases = ui.Canvases;
        if (canvases.Count == 0) return;
        _height = _canvas.Height;
        _painter.PixelsPerUnit = _canvas.Width > 0 ? (float)_canvas.PixelWidth / _canvas.Width : 1f;
        var focused = ui.FocusedElement;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        for (int c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            var elements = canvas.Elements;
            float scale = canvas.ScaleFactor;
            for (int i = 0; i < elements.Count; i++) DrawElement(elements[i], scale, ui.TextMeasurer);
            if (focused is not null && ReferenceEquals(focused.Canvas, canvas) && focused.IsLaidOut) FocusRing(focused, scale);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    public void SceneLoaded()
    {
        _texts.Prune(static t => t.IsDestroyed);
        foreach (var t in _measured.Keys)
            if (t.IsDestroyed) _measured.Remove(t);
    }

    private void DrawElement(RectTransform rt, float canvasScale, ITextMeasurer measurer)
    {
        var r = rt.ScreenRect;
        if (!(r.Width > 0f) || !(r.Height > 0f)) return;
        // Window units, y down.
        float x = r.X, y = _height - r.YMax, w = r.Width, h = r.Height;
        float scale = rt.Size.X > 0f ? w / rt.Size.X : canvasScale;
        if (rt.Slider is { Enabled: true } slider) DrawSlider(slider, x, y, w, h);
        var g = rt.Graphic;
        if (g is null || !g.Enabled || g.Color.A <= 0f) return;
        switch (g)
        {
            case PlinthImage image: DrawImage(image, x, y, w, h, scale); break;
            case Text text: DrawText(text, rt, x, y, w, h, scale, measurer); break;
        }
    }

    private void DrawImage(PlinthImage image, float x, float y, float w, float h, float scale)
    {
        float fill = image.FillAmount;
        if (fill <= 0f) return;
        var colour = image.Color;
        if (image.Sprite is not (UiSprite.None or UiSprite.Ellipse))
        {
            float size = image.PreserveAspect ? MathF.Min(w, h) : MathF.Max(w, h);
            UiSprites.Draw(_painter, image.Sprite, x + (w - size) * 0.5f, y + (h - size) * 0.5f, size, colour);
            return;
        }
        if (fill >= 1f && image.Sprite == UiSprite.None && image is not RoundedImage) { _painter.Rect(x, y, w, h, colour); return; }
        if (image.Sprite == UiSprite.Ellipse) _painter.Ellipse(x, y, w, h);
        else _painter.RoundedRect(x, y, w, h, image is RoundedImage rounded ? rounded.CornerRadii : Vector4.Zero, scale);
        if (fill >= 1f) { _painter.Fill(colour); return; }
        switch (image.FillMethod)
        {
            case FillMethod.Horizontal:
                if (image.FillOrigin == 1) _painter.ClipHalfPlane(new Vector2(-1f, 0f), -(x + w - w * fill));
                else _painter.ClipHalfPlane(new Vector2(1f, 0f), x + w * fill);
                _painter.Fill(colour);
                break;
            case FillMethod.Vertical:
                if (image.FillOrigin == 1) _painter.ClipHalfPlane(new Vector2(0f, 1f), y + h * fill);
                else _painter.ClipHalfPlane(new Vector2(0f, -1f), -(y + h - h * fill));
                _painter.Fill(colour);
                break;
            default:
                float sweep = fill * MathF.Tau;
                float start = -MathF.PI / 2f + image.FillOrigin * MathF.PI / 2f;
                if (!image.FillClockwise) start -= sweep;
                _painter.FillRadial(colour, new Vector2(x + w * 0.5f, y + h * 0.5f), start, sweep);
                break;
        }
    }

    private void DrawSlider(Slider slider, float x, float y, float w, float h)
    {
        var radius = new Vector4(MathF.Min(w, h) * 0.5f);
        _painter.RoundedRect(x, y, w, h, radius, 1f);
        _painter.Fill(slider.TrackColor);
        float v = slider.NormalizedValue;
        if (v <= 0f) return;
        _painter.RoundedRect(x, y, w, h, radius, 1f);
        if (v < 1f) _painter.ClipHalfPlane(new Vector2(1f, 0f), x + w * v);
        _painter.Fill(slider.FillColor);
    }

    private void DrawText(Text text, RectTransform rt, float x, float y, float w, float h, float scale, ITextMeasurer measurer)
    {
        var s = text.text;
        var chars = text.Chars;
        if (chars.IsEmpty) return;
        float size = text.DrawSize(measurer, rt.Size) * scale;
        if (!(size >= 1f)) return;
        var bytes = _texts.Get(text, s, text.Version, chars);
        if (!_measured.TryGetValue(text, out var m)) _measured.Add(text, m = new Measured());
        float spacing = _canvas.Font.Spacing(size);
        if (!ReferenceEquals(m.Text, s) || m.Version != text.Version || m.Size != size)
        {
            fixed (byte* p = bytes) m.Extent = Raylib.MeasureTextEx(_canvas.Font.Font, (sbyte*)p, size, spacing);
            m.Text = s;
            m.Version = text.Version;
            m.Size = size;
        }
        var at = Text.AlignmentPoint(text.Alignment);
        // Alignment fractions count up from the bottom; the window counts down.
        float px = x + (w - m.Extent.X) * at.X;
        float py = y + (h - m.Extent.Y) * (1f - at.Y);
        var (r, g, b, a) = text.Color.ToBytes();
        fixed (byte* p = bytes)
            Raylib.DrawTextEx(_canvas.Font.Font, (sbyte*)p, new Vector2(MathF.Round(px), MathF.Round(py)), size, spacing, new Raylib_cs.Color(r, g, b, a));
    }

    private void FocusRing(RectTransform rt, float scale)
    {
        var r = rt.ScreenRect;
        float grow = MathF.Max(3f, 10f * scale);
        float x = r.X - grow, y = _height - r.YMax - grow, w = r.Width + grow * 2f, h = r.Height + grow * 2f;
        var radii = rt.Graphic is RoundedImage ri ? ri.CornerRadii * scale + new Vector4(grow) : new Vector4(grow);
        _painter.RoundedRect(x, y, w, h, radii, 1f);
        _painter.StrokeOutline(FocusColour, MathF.Max(2.5f, 6f * scale));
    }

    /// <summary>Measures with the labels' font, for auto-fit; runs only when a text or its rectangle changes.</summary>
    private sealed class FontMeasurer(RaylibCanvas canvas) : ITextMeasurer
    {
        private byte[] _scratch = new byte[256];

        public Vector2 Measure(ReadOnlySpan<char> text, float size)
        {
            int count = System.Text.Encoding.UTF8.GetByteCount(text);
            if (_scratch.Length < count + 1) _scratch = new byte[count * 2 + 1];
            System.Text.Encoding.UTF8.GetBytes(text, _scratch);
            _scratch[count] = 0;
            fixed (byte* p = _scratch)
                return Raylib.MeasureTextEx(canvas.Font.Font, (sbyte*)p, size, canvas.Font.Spacing(size));
        }
    }
}
