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
// rounded rectangles and texts drawn straight with raylib's own calls and the same font. Prints the summary line.
string mode = "ui";
int frames = 600, warmup = 120;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--mode": mode = args[++i]; break;
        case "--frames": frames = int.Parse(args[++i]); break;
        case "--warmup": warmup = int.Parse(args[++i]); break;
        default: Console.Error.WriteLine($"Plinth.UiBenchmark: unknown option '{args[i]}'"); return 2;
    }
}

using var window = new RaylibWindow(540, 960, "Plinth UI benchmark");
window.SetTargetFps(0);
var font = LoadFont();
var stats = new FrameStats();
var clock = new Stopwatch();
var shapes = Layout.Build();

if (mode == "bare")
{
    var texts = new byte[shapes.Length][];
    for (int i = 0; i < shapes.Length; i++) texts[i] = System.Text.Encoding.UTF8.GetBytes(shapes[i].Text + "\0");
    var background = new Raylib_cs.Color(244, 239, 233, 255);
    for (int frame = 0; frame < warmup + frames; frame++)
    {
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        clock.Restart();
        window.BeginFrame();
        Raylib.ClearBackground(background);
        font.Begin();
        for (int i = 0; i < shapes.Length; i++) Bare.Draw(shapes[i], texts[i], font);
        font.End();
        window.EndFrame();
        if (frame >= warmup) stats.Add(clock.Elapsed.TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - allocated);
    }
    Console.WriteLine(stats.Summary("bare raylib"));
    font.Dispose();
    return 0;
}

var runtime = new EngineRuntime(new EngineOptions { Input = new RaylibInput(), ConsoleSinks = [new TerminalConsole(colours: false)] });
runtime.AddSystem(new DesktopRenderer(new RaylibCanvas(font)));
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
    long present = Stopwatch.GetTimestamp();
    window.EndFrame();
    runtime.Timings.AddSince(FramePhase.Render, present);
    if (frame >= warmup) stats.Add(clock.Elapsed.TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - allocated);
}
Console.WriteLine(stats.Summary("engine ui") + $" layouts={canvas.LayoutCount} phases_ms {runtime.Timings.Summary()}");
runtime.Dispose();
return 0;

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

internal static unsafe class Bare
{
    public static void Draw(in Shape s, byte[] text, RaylibFont font)
    {
        const float k = Layout.Scale;
        float x = s.X * k, w = s.W * k, h = s.H * k, y = 960f - (s.Y * k + h);
        var (r, g, b, a) = s.Colour.ToBytes();
        var colour = new Raylib_cs.Color(r, g, b, a);
        switch (s.Kind)
        {
            case ShapeKind.Rect:
                Raylib.DrawRectangleRec(new Rectangle(x, y, w, h), colour);
                break;
            case ShapeKind.Rounded:
            case ShapeKind.Button:
                Raylib.DrawRectangleRounded(new Rectangle(x, y, w, h), s.Radius * k * 2f / MathF.Min(w, h), 0, colour);
                break;
            default:
                fixed (byte* p = text)
                    Raylib.DrawTextEx(font.Font, (sbyte*)p, new Vector2(MathF.Round(x), MathF.Round(y)), s.FontSize * k, font.Spacing(s.FontSize * k), colour);
                break;
        }
    }
}
