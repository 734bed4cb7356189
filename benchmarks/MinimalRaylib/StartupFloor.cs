using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Plinth.Benchmarks.Frames;

/// <summary>
/// The start-up floor: what a bare raylib program needs to show the game's first picture. The same window (size,
/// flags and context), then one frame of the same kind as the game's menu: rounded panels and buttons, and labels in
/// the system's bold font at the menu's sizes. Nothing is read, cached or laid out beyond what that picture needs.
/// </summary>
internal static class StartupFloor
{
    private static readonly bool Trace = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PLINTH_STARTUP_TRACE"));
    private static readonly long Started = Stopwatch.GetTimestamp();

    private static readonly Color Background = new(245, 240, 230, 255);
    private static readonly Color Panel = new(255, 255, 255, 255);
    private static readonly Color Ink = new(52, 45, 84, 255);
    private static readonly Color Soft = new(120, 110, 150, 255);
    private static readonly Color Green = new(92, 184, 110, 255);
    private static readonly Color PaleGreen = new(150, 210, 160, 255);
    private static readonly Color Gold = new(240, 180, 40, 255);
    private static readonly Color Focus = new(60, 110, 220, 255);

    private static readonly (string Name, string Price, Color Colour)[] Looks =
    [
        ("Berry", "Worn", new(240, 80, 120, 255)), ("Mint", "60$", new(60, 205, 150, 255)),
        ("Ocean", "90$", new(70, 140, 245, 255)), ("Sunny", "120$", new(255, 200, 60, 255)),
        ("Ember", "150$", new(250, 120, 60, 255)), ("Grape", "200$", new(150, 100, 230, 255)),
        ("Snow", "300$", new(235, 240, 245, 255)),
    ];

    public static int Run(string? fontPath, string? screenshot)
    {
        Mark("main");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The game's window: the same flags, size and GL context.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.VSyncHint | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(540, 960, "Minimal raylib");
        Mark("window open");
        // Printable ASCII and the middle dot are every glyph the menu shows; one size, scaled per label.
        var codepoints = new int[96];
        for (int c = 32; c < 127; c++) codepoints[c - 32] = c;
        codepoints[95] = 0xB7;
        Font font;
        if (fontPath is null) font = Raylib.GetFontDefault();
        else
        {
            font = Raylib.LoadFontEx(fontPath, 64, codepoints, codepoints.Length);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        }
        Mark("font loaded");

        Raylib.BeginDrawing();
        Raylib.ClearBackground(Background);
        DrawMenu(font);
        Mark("first frame drawn");
        Raylib.EndDrawing();
        Mark("first frame shown");
        if (screenshot is not null) SaveShown(font, screenshot);
        // The same probe as the game's: the moment the first frame is shown, for the start-up figures.
        if (Environment.GetEnvironmentVariable("PLINTH_STARTUP_PROBE") is { Length: > 0 } probe)
            File.WriteAllText(probe, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture));
        if (fontPath is not null) Raylib.UnloadFont(font);
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>The menu's layout in the 540 × 960 window: header, title, play button, level tiles and looks.</summary>
    private static void DrawMenu(Font font)
    {
        Raylib.DrawRectangleRounded(new Rectangle(20, 20, 75, 75), 0.3f, 8, Panel);
        for (int i = 0; i < 3; i++) Raylib.DrawRectangleRounded(new Rectangle(39, 42 + i * 13, 37, 6), 1f, 4, Ink);
        Raylib.DrawRectangleRounded(new Rectangle(355, 20, 165, 60), 1f, 12, Panel);
        Raylib.DrawCircle(385, 50, 22, Gold);
        Raylib.DrawCircleLines(385, 50, 15, new Color(200, 140, 20, 255));
        Label(font, "0", 460, 50, 28, Ink);
        Label(font, "Plinth", 270, 135, 96, Ink);
        Label(font, "Slide and paint every floor tile", 270, 207, 22, Soft);
        Raylib.DrawRectangleRoundedLinesEx(new Rectangle(124, 240, 292, 86), 1f, 16, 2f, Focus);
        Raylib.DrawRectangleRounded(new Rectangle(130, 245, 280, 75), 1f, 16, Green);
        Label(font, "Play level 1", 270, 282, 32, Panel);
        Label(font, "W A S D or swipe to slide  \u00B7  R restarts  \u00B7  Esc pauses", 270, 345, 18, Soft);
        Label(font, "Levels", 270, 390, 22, Ink);
        Raylib.DrawRectangleRounded(new Rectangle(90, 420, 60, 60), 0.3f, 8, Panel);
        Label(font, "1", 120, 450, 24, Ink);
        Label(font, "Looks", 270, 645, 22, Ink);
        for (int i = 0; i < Looks.Length; i++)
        {
            float x = 45 + (i % 4) * 115, y = 672 + (i / 4) * 145;
            var (name, price, colour) = Looks[i];
            Raylib.DrawRectangleRounded(new Rectangle(x, y, 105, 135), 0.2f, 8, Panel);
            Raylib.DrawRectangleRounded(new Rectangle(x + 27, y + 11, 51, 51), 0.35f, 8, colour);
            Label(font, name, x + 52, y + 78, 18, Ink);
            Raylib.DrawRectangleRounded(new Rectangle(x + 10, y + 89, 85, 37), 1f, 12, i == 0 ? Green : PaleGreen);
            Label(font, price, x + 52, y + 108, 18, Panel);
        }
    }

    /// <summary>For comparing the two pictures: the shown frame is gone after the swap, so it is drawn once more and kept.</summary>
    private static void SaveShown(Font font, string path)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Background);
        DrawMenu(font);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        Raylib.EndDrawing();
    }

    private static void Label(Font font, string text, float x, float y, float size, Color colour)
    {
        var extent = Raylib.MeasureTextEx(font, text, size, 0f);
        Raylib.DrawTextEx(font, text, new Vector2(MathF.Round(x - extent.X / 2f), MathF.Round(y - extent.Y / 2f)), size, 0f, colour);
    }

    private static void Mark(string step)
    {
        if (!Trace) return;
        double ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Console.Error.WriteLine($"startup {ms,8:F1} ms  [minimal] {step} (from main {Stopwatch.GetElapsedTime(Started).TotalMilliseconds:F1} ms)");
    }
}
