using System.Diagnostics;
using System.Numerics;
using Plinth.Benchmarks.Frames;
using Plinth.Desktop;
using Plinth.Platform;
using Plinth.UI;
using Raylib_cs;
using Color = Plinth.Platform.Color;
using PlinthImage = Plinth.Platform.Image;

// A canvas of 200 elements (70 rectangles, 60 rounded rectangles, 20 rounded buttons, 50 labels) in a 540 × 960
// window. --mode ui: the engine lays it out every frame (one element moves, so the whole canvas is laid out
// again), runs the pointer events and draws it through the desktop renderer. --mode bare: the same rectangles,
// rounded rectangles (with the same smooth rims) and texts drawn straight with raylib's calls and the same font.
// Prints the summary line.
string mode = "ui";
int frames = 600, warmup = 120;
string? screenshot = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--mode": mode = args[++i]; break;
        case "--frames": frames = int.Parse(args[++i]); break;
        case "--warmup": warmup = int.Parse(args[++i]); break;
        case "--screenshot": screenshot = args[++i]; break; // the last frame, to check both modes draw one picture
        default: Console.Error.WriteLine($"Plinth.UiBenchmark: unknown option '{args[i]}'"); return 2;
    }
}

using var window = new RaylibWindow(540, 960, "Plinth UI benchmark");
window.SetTargetFps(0);
var font = LoadFont();
var stats = new FrameStats();
var clock = new Stopwatch();
var shapes = Layout.Build();
// The part of each frame up to the batch handed to the driver, before the window shows it: the program's own work
// on the processor, without the rasterizer's (which both modes share; under a software renderer it is most of a frame).
var drawMs = new List<double>(frames);

if (mode == "bare")
{
    var texts = new byte[shapes.Length][];
    for (int i = 0; i < shapes.Length; i++) texts[i] = System.Text.Encoding.UTF8.GetBytes(shapes[i].Text + "\0");
    var quads = Bare.Quads(shapes);
    var moved = quads.ToArray();
    var (br, bg, bb, _) = new Color(0.96f, 0.94f, 0.90f).ToBytes(); // the renderer's background
    var background = new Raylib_cs.Color(br, bg, bb, (byte)255);
    for (int frame = 0; frame < warmup + frames; frame++)
    {
        // The same element moves a unit and back as in the engine's run (its quad comes first).
        float dx = (frame & 1) == 0 ? Layout.Scale : 0f;
        for (int v = 0; v < 4; v++) moved[v] = quads[v] with { X = quads[v].X + dx };
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        clock.Restart();
        window.BeginFrame();
        Raylib.ClearBackground(background);
        font.Begin();
        // Fans and rims are not all wound one way; the state holds for the one flush at the end.
        Rlgl.DisableBackfaceCulling();
        Bare.Submit(moved);
        for (int i = 0; i < shapes.Length; i++)
            if (shapes[i].Kind == ShapeKind.Label) Bare.Text(shapes[i], texts[i], font);
        font.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        double drawn = clock.Elapsed.TotalMilliseconds;
        if (screenshot is not null && frame == warmup + frames - 1) window.SaveScreenshot(screenshot);
        window.EndFrame();
        if (frame >= warmup) stats.Add(clock.Elapsed.TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - allocated);
        if (frame >= warmup) drawMs.Add(drawn);
    }
    Console.WriteLine(stats.Summary("bare raylib") + DrawSummary(drawMs));
    font.Dispose();
    return 0;
}

var runtime = new EngineRuntime(new EngineOptions { Input = new RaylibInput(), ConsoleSinks = [new TerminalConsole(colours: false)] });
runtime.AddSystem(new DesktopRenderer(new RaylibCanvas(font), window.Damage));
runtime.Start();
var canvasEntity = runtime.CreateEntity("Canvas");
var canvas = canvasEntity.AddComponent<Canvas>();
RectTransform? mover = null;
foreach (var s in shapes)
{
    var e = runtime.CreateEntity(s.Kind.ToString());
    e.Transform.SetParent(canvasEntity.Transform, false);
    var rt = e.AddComponent<RectTransform>();
    rt.SetAnchors(Vector2.Zero, Vector2.Zero);
    rt.Pivot = Vector2.Zero;
    rt.AnchoredPosition = new Vector2(s.X, s.Y);
    rt.SizeDelta = new Vector2(s.W, s.H);
    mover ??= rt;
    switch (s.Kind)
    {
        case ShapeKind.Rect: e.AddComponent<PlinthImage>().Color = s.Colour; break;
        case ShapeKind.Rounded:
        case ShapeKind.Button:
            var r = e.AddComponent<RoundedImage>();
            r.Color = s.Colour;
            r.CornerRadii = new Vector4(s.Radius);
            if (s.Kind == ShapeKind.Button) e.AddComponent<PButton>();
            break;
        default:
            var t = e.AddComponent<Text>();
            t.text = s.Text;
            t.FontSize = s.FontSize;
            t.Alignment = TextAlignment.TopLeft;
            t.Color = s.Colour;
            break;
    }
}
for (int frame = 0; frame < warmup + frames; frame++)
{
    // One element moves a unit and back: every frame lays the whole canvas out again.
    mover!.AnchoredPosition += new Vector2((frame & 1) == 0 ? 1f : -1f, 0f);
    if (frame == warmup) runtime.Timings.Reset();
    long allocated = GC.GetAllocatedBytesForCurrentThread();
    clock.Restart();
    window.BeginFrame();
    runtime.Tick(1f / 60f);
    Rlgl.DrawRenderBatchActive();
    double drawn = clock.Elapsed.TotalMilliseconds;
    long present = Stopwatch.GetTimestamp();
    if (screenshot is not null && frame == warmup + frames - 1) window.SaveScreenshot(screenshot);
    window.EndFrame();
    runtime.Timings.AddSince(FramePhase.Render, present);
    if (frame >= warmup) stats.Add(clock.Elapsed.TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - allocated);
    if (frame >= warmup) drawMs.Add(drawn);
}
Console.WriteLine(stats.Summary("engine ui") + DrawSummary(drawMs) + $" layouts={canvas.LayoutCount} phases_ms {runtime.Timings.Summary()}");
runtime.Dispose();
return 0;

static string DrawSummary(List<double> ms)
{
    ms.Sort();
    return FormattableString.Invariant($" draw_median_ms={ms[ms.Count / 2]:0.000}");
}

static RaylibFont LoadFont()
{
    var path = SystemFonts.Find();
    var atlas = path is null ? null : FontAtlas.Prepare(path, FontAtlasCache.DefaultFolder(), out _);
    return atlas is null ? RaylibFont.BuiltIn() : RaylibFont.FromAtlas(atlas, out _);
}

internal enum ShapeKind { Rect, Rounded, Button, Label }

/// <summary>One element, in reference units of a 1080 × 1920 canvas from its bottom-left corner.</summary>
internal readonly record struct Shape(ShapeKind Kind, float X, float Y, float W, float H, float Radius, float FontSize, Color Colour, string Text);

internal static class Layout
{
    public const float Scale = 0.5f; // 540 × 960 shows the reference canvas at half size

    public static Shape[] Build()
    {
        var list = new List<Shape>();
        var tints = new[] { new Color(0.36f, 0.72f, 0.45f), new Color(0.23f, 0.21f, 0.32f, 0.8f), new Color(1f, 1f, 1f, 0.85f), new Color(0.95f, 0.6f, 0.2f) };
        for (int i = 0; i < 70; i++) list.Add(new Shape(ShapeKind.Rect, 20 + i % 10 * 105, 20 + i / 10 * 60, 90, 44, 0, 0, tints[i % 4], ""));
        for (int i = 0; i < 60; i++) list.Add(new Shape(ShapeKind.Rounded, 20 + i % 10 * 105, 460 + i / 10 * 70, 90, 56, 16, 0, tints[(i + 1) % 4], ""));
        for (int i = 0; i < 20; i++) list.Add(new Shape(ShapeKind.Button, 30 + i % 4 * 260, 900 + i / 4 * 100, 230, 84, 42, 0, tints[0], ""));
        for (int i = 0; i < 50; i++) list.Add(new Shape(ShapeKind.Label, 30 + i % 5 * 210, 1420 + i / 5 * 48, 200, 44, 0, 36, tints[1], $"Label {i + 1}"));
        return list.ToArray();
    }
}

/// <summary>
/// The floor: the picture's quads (the same rims and fans the engine draws) made once before the first frame and
/// sent with the fewest raylib calls, one run of quads with a colour call only where the colour changes;
/// the texts through raylib's own text call.
/// </summary>
internal static unsafe class Bare
{
    public static UiVertex[] Quads(Shape[] shapes)
    {
        const float k = Layout.Scale;
        var mesh = new UiMesh();
        var painter = new UiPainter { Target = mesh };
        foreach (var s in shapes)
        {
            float x = s.X * k, w = s.W * k, h = s.H * k, y = 960f - (s.Y * k + h);
            switch (s.Kind)
            {
                case ShapeKind.Rect:
                    painter.Rect(x, y, w, h, s.Colour);
                    break;
                case ShapeKind.Rounded:
                case ShapeKind.Button:
                    painter.RoundedRect(x, y, w, h, new Vector4(s.Radius), k);
                    painter.Fill(s.Colour);
                    break;
            }
        }
        return mesh.Vertices.ToArray();
    }

    public static void Submit(UiVertex[] vertices)
    {
        Rlgl.CheckRenderBatchLimit(vertices.Length);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.TexCoord2f(0f, 0f);
        uint colour = ~vertices[0].Rgba;
        foreach (var v in vertices)
        {
            if (v.Rgba != colour)
            {
                colour = v.Rgba;
                Rlgl.Color4ub((byte)colour, (byte)(colour >> 8), (byte)(colour >> 16), (byte)(colour >> 24));
            }
            Rlgl.Vertex2f(v.X, v.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public static void Text(in Shape s, byte[] text, RaylibFont font)
    {
        const float k = Layout.Scale;
        float x = s.X * k, h = s.H * k, y = 960f - (s.Y * k + h);
        var (r, g, b, a) = s.Colour.ToBytes();
        fixed (byte* p = text)
            Raylib.DrawTextEx(font.Font, (sbyte*)p, new Vector2(MathF.Round(x), MathF.Round(y)), s.FontSize * k, font.Spacing(s.FontSize * k), new Raylib_cs.Color(r, g, b, a));
    }
}
