using System.Numerics;
using Plinth.Desktop.Rendering;
using Plinth.Platform;
using Raylib_cs;
using Color = Plinth.Platform.Color;

namespace Plinth.Desktop;

/// <summary>
/// Draws the UI's canvases over the 3D scene: in sort order, each element in its laid-out screen rectangle,
/// then the keyboard focus ring.
/// </summary>
/// <remarks>
/// Shapes and text share the labels' font program and one raylib batch. Per frame it walks the canvases' element
/// lists and submits each element's kept triangles where the element stands; shapes are built again, texts encoded
/// and measured again, only when they change, so a steady screen builds nothing and allocates nothing.
/// </remarks>
internal sealed unsafe class UiRenderer
{
    private static readonly Color FocusColour = new(0.16f, 0.47f, 0.96f, 0.95f);

    private readonly RaylibCanvas _canvas;
    private readonly UiElementShapes _shapes = new();
    private readonly UiBatch _batch = new();
    private readonly UiMesh _focusRing = new();
    private readonly Utf8Cache<Text> _texts = new();
    private readonly Dictionary<Text, Measured> _measured = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<Measured> _freeMeasured = new();
    private float _height;
    // The walk's list of what is drawn, whether it draws (not while measuring), and the rectangle drawn in, if any.
    private DrawnItems? _items;
    private bool _emit, _clipped;
    private FrameCache.PixelRect _clip;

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

    /// <summary>The elements' kept shapes, for tests of the steady state.</summary>
    internal UiElementShapes Shapes => _shapes;

    public ITextMeasurer Measurer => new FontMeasurer(_canvas);

    /// <summary>
    /// Draws every canvas of <paramref name="ui"/>; call between the font's Begin and End. With <paramref name="items"/>,
    /// adds each shape and text to it with its box in window pixels (at a window whose pixels are its units); with a
    /// <paramref name="clip"/> (in those pixels), draws only the shapes and texts whose box reaches into it.
    /// </summary>
    public void Draw(UiSystem ui, DrawnItems? items = null, in FrameCache.PixelRect clip = default) => Walk(ui, items, emit: true, clip);

    /// <summary>Adds what <see cref="Draw"/> would draw to <paramref name="items"/>, drawing nothing.</summary>
    public void Measure(UiSystem ui, DrawnItems items) => Walk(ui, items, emit: false, default);

    /// <summary>Starts a frame: its walks (measured, then drawn in parts) are of one frame for the kept shapes.</summary>
    public void BeginFrame() => _shapes.Cache.NextFrame();

    private void Walk(UiSystem ui, DrawnItems? items, bool emit, in FrameCache.PixelRect clip)
    {
        var canvases = ui.Canvases;
        if (canvases.Count == 0) return;
        _items = items;
        _emit = emit;
        _clip = clip;
        _clipped = !clip.IsEmpty;
        _height = _canvas.Height;
        _shapes.PixelsPerUnit = _canvas.Width > 0 ? (float)_canvas.PixelWidth / _canvas.Width : 1f;
        var focused = ui.FocusedElement;
        if (emit)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableDepthTest();
        }
        for (int c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            var elements = canvas.Elements;
            float scale = canvas.ScaleFactor;
            for (int i = 0; i < elements.Count; i++) DrawElement(elements[i], scale, ui.TextMeasurer);
            if (focused is not null && ReferenceEquals(focused.Canvas, canvas) && focused.IsLaidOut) FocusRing(focused, scale);
        }
        if (emit)
        {
            _batch.Close();
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
        }
        _items = null;
    }

    public void SceneLoaded()
    {
        _texts.Prune(static t => t.IsDestroyed);
        _shapes.Cache.Prune();
        // Kept for the next scene's texts, so reloading a level allocates none of them.
        foreach (var t in _measured.Keys)
            if (t.IsDestroyed && _measured.Remove(t, out var m)) _freeMeasured.Push(m);
    }

    private void DrawElement(RectTransform rt, float canvasScale, ITextMeasurer measurer)
    {
        var r = rt.ScreenRect;
        if (!(r.Width > 0f) || !(r.Height > 0f)) return;
        // Window units, y down.
        float x = r.X, y = _height - r.YMax, w = r.Width, h = r.Height;
        float scale = rt.Size.X > 0f ? w / rt.Size.X : canvasScale;
        Shape(_shapes.Of(rt, w, h, scale), x, y);
        if (rt.Graphic is Text { Enabled: true } text && text.Color.A > 0f) DrawText(text, rt, x, y, w, h, scale, measurer);
    }

    private void DrawText(Text text, RectTransform rt, float x, float y, float w, float h, float scale, ITextMeasurer measurer)
    {
        var s = text.text;
        var chars = text.Chars;
        if (chars.IsEmpty) return;
        float size = text.DrawSize(measurer, rt.Size) * scale;
        if (!(size >= 1f)) return;
        var bytes = _texts.Get(text, s, text.Version, chars);
        if (!_measured.TryGetValue(text, out var m))
        {
            m = _freeMeasured.Count > 0 ? _freeMeasured.Pop() : new Measured();
            m.Size = -1f;
            _measured.Add(text, m);
        }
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
        var drawnAt = new Vector2(MathF.Round(px), MathF.Round(py));
        var box = TextBox(drawnAt, m.Extent, size, (int)_height);
        if (_items is not null) _items.Add(box, TextHash(bytes, drawnAt, size, spacing, text.Color));
        if (!_emit || (_clipped && !box.Overlaps(_clip))) return;
        _batch.Close();
        fixed (byte* p = bytes)
            Raylib.DrawTextEx(_canvas.Font.Font, (sbyte*)p, drawnAt, size, spacing, new Raylib_cs.Color(r, g, b, a));
    }

    /// <summary>The pixels a text drawn at <paramref name="corner"/> may touch: its extent, grown by what a glyph may reach past its advance.</summary>
    internal static FrameCache.PixelRect TextBox(Vector2 corner, Vector2 extent, float size, int height) =>
        ScreenDamage.FromWindowBox(corner.X, corner.Y, corner.X + extent.X, corner.Y + extent.Y, height, size * 0.5f + 2f);

    internal static ulong TextHash(ReadOnlySpan<byte> utf8, Vector2 corner, float size, float spacing, Color colour)
    {
        var hash = new DrawHash();
        hash.Add(utf8);
        hash.Add(new Vector3(corner, size));
        hash.Add(spacing);
        var (r, g, b, a) = colour.ToBytes();
        hash.Add(UiVertex.Pack(r, g, b, a));
        return hash.Value;
    }

    /// <summary>A shape moved by (<paramref name="dx"/>, <paramref name="dy"/>): listed as the box of its vertices, drawn where that reaches the clip.</summary>
    private void Shape(ReadOnlySpan<UiVertex> vertices, float dx, float dy)
    {
        if (vertices.Length == 0) return;
        if (_items is null && !_clipped)
        {
            if (_emit) _batch.Add(vertices, dx, dy);
            return;
        }
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < vertices.Length; i++)
        {
            var v = vertices[i];
            x0 = MathF.Min(x0, v.X);
            y0 = MathF.Min(y0, v.Y);
            x1 = MathF.Max(x1, v.X);
            y1 = MathF.Max(y1, v.Y);
        }
        var box = ScreenDamage.FromWindowBox(x0 + dx, y0 + dy, x1 + dx, y1 + dy, (int)_height, 2f);
        if (_items is not null)
        {
            var hash = new DrawHash();
            hash.Add(vertices);
            hash.Add(new Vector3(dx, dy, 0f));
            _items.Add(box, hash.Value);
        }
        if (_emit && (!_clipped || box.Overlaps(_clip))) _batch.Add(vertices, dx, dy);
    }

    private void FocusRing(RectTransform rt, float scale)
    {
        var r = rt.ScreenRect;
        float grow = MathF.Max(3f, 10f * scale);
        float x = r.X - grow, y = _height - r.YMax - grow, w = r.Width + grow * 2f, h = r.Height + grow * 2f;
        var radii = rt.Graphic is RoundedImage ri ? ri.CornerRadii * scale + new Vector4(grow) : new Vector4(grow);
        // One ring on screen at most: built where it stands each frame.
        _focusRing.Clear();
        var painter = _shapes.Painter;
        painter.Target = _focusRing;
        painter.RoundedRect(x, y, w, h, radii, 1f);
        painter.StrokeOutline(FocusColour, MathF.Max(2.5f, 6f * scale));
        Shape(_focusRing.Vertices, 0f, 0f);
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
